using System.Collections;
using Engine;

namespace TovrinPlugin;

/// <summary>
/// Owns the player's lootbox slots and every rule on them: a new box goes to the first free slot, a
/// limited number of ordinary boxes open at once, a box opens on a timer of whole UTC seconds and can be
/// sped up, and an opened box is drawn into rewards from its gacha box. Supply slots always hold a
/// supply box that reopens itself. Every change raises <see cref="EventOnUpdate"/> and saves the slots.
/// </summary>
public class LootBoxController : Behaviour
{
    public delegate void OnLootBoxUpdate(FLootBoxStore PlayerBoxes);
    public delegate void OnLootBoxReward(FLootBox Box, int Amount, List<Item>? Reward);

    private const string BadSlot = "GetMyBox -> Bad Parameters!";
    private static readonly WaitForSeconds OneSecond = new(1f);

    /// <summary>Preference key of the slots.</summary>
    public string SaveFileKey = "LootBoxesKey";

    /// <summary>Raised once the slots are set up.</summary>
    public event OnLootBoxUpdate? EventOnInitDone;
    /// <summary>Raised after every change of the slots (not for the seconds a box has been opening).</summary>
    public event OnLootBoxUpdate? EventOnUpdate;
    /// <summary>Raised after every opening with the drawn rewards (none when the gacha box is unknown); nothing is granted here.</summary>
    public event OnLootBoxReward? EventOnLootBoxOpenReward;

    public LootBoxConfigSO? Data;

    [NonSerializedField]
    public FLootBoxStore? PlayerBoxes;

    /// <summary>The drawer; the one on this object (made when missing) unless another is set.</summary>
    public Gacha? GACHA;

    /// <summary>The running one-second timer, or none.</summary>
    [NonSerializedField]
    public Coroutine? TickCoroutineHandle;

    public void BeginPlay()
    {
        if (!EngineObject.Exists(GACHA)) GACHA = GetComponent<Gacha>() ?? gameObject.AddComponent<Gacha>();
        GACHA!.Init(Data?.GACHAData);
        InitPlayerBoxes();
    }

    // ---- setting up ----------------------------------------------------------------------------

    private void InitPlayerBoxes()
    {
        FLootBoxStore template = Data?.StoreSettings ?? new FLootBoxStore();
        if (Data?.StoreSettings == null) Log.Error("Loot box configuration has no slot template!", this);
        List<FLootBox?> templateSlots = template.Slots ?? new List<FLootBox?>();

        FLootBoxStore? saved = Persistence.GetEncrypted<FLootBoxStore?>(SaveFileKey, null);
        if (saved?.Slots != null && saved.Slots.Count == templateSlots.Count)
        {
            PlayerBoxes = saved;
            for (int i = 0; i < templateSlots.Count; i++) saved.Slots[i] = Reconcile(templateSlots[i], saved.Slots[i]);
        }
        else
        {
            Log.Warning("Init new Loot boxes store for player!", this);
            PlayerBoxes = NewStore(templateSlots);
        }
        PlayerBoxes.SimultaneousOpeningBoxesCount = template.SimultaneousOpeningBoxesCount;
        EventOnInitDone?.Invoke(PlayerBoxes);

        for (int i = 0; i < SlotCount; i++)
        {
            FLootBox? box = PlayerBoxes.Slots![i];
            if (box != null && box.IsSupply() && box.State is FLootBox.EState.NONE or FLootBox.EState.IDLE) StartOpen(i);
        }
        Save();
    }

    /// <summary>
    /// A supply slot per supply box of the template, ready to open at once; a free slot for every other
    /// entry. A supply box the catalogue lacks leaves a free slot in its place, so the slot count always
    /// matches the template and a saved store is never dropped for it.
    /// </summary>
    private FLootBoxStore NewStore(List<FLootBox?> templateSlots)
    {
        var store = new FLootBoxStore { Slots = new List<FLootBox?>() };
        PlayerBoxes = store;
        foreach (FLootBox? entry in templateSlots)
        {
            FLootBox? box = entry != null && entry.IsSupply() ? CatalogueCopy(entry.UID) : null;
            store.Slots.Add(box);
        }
        for (int i = 0; i < store.Slots.Count; i++)
        {
            FLootBox? box = store.Slots[i];
            if (box == null) continue;
            box.TimeLabel = Clock.UtcNow;
            SpeedUp(i, box.OpenConditions!.MaxAmount);
        }
        return store;
    }

    /// <summary>
    /// One saved slot against its template entry. A supply entry refills a free slot and refreshes the
    /// timer and draws of a saved supply box (its elapsed seconds stay); a saved ordinary box stays. Any
    /// other entry (free, or naming an ordinary box) keeps what the player has, except a supply box that
    /// no longer belongs there.
    /// </summary>
    private FLootBox? Reconcile(FLootBox? entry, FLootBox? saved)
    {
        if (entry == null || !entry.IsSupply()) return saved != null && saved.IsSupply() ? null : saved;
        if (FLootBox.IsEmpty(saved)) return CatalogueCopy(entry.UID);
        if (!saved!.IsSupply()) return saved;
        FLootBox? authored = Data?.GetBox(entry.UID);
        if (authored == null)
        {
            Log.Error("Unable to find loot box by UID: " + entry.UID, this);
            return saved;
        }
        int elapsed = saved.OpenConditions?.Amount ?? 0;
        saved.OpenConditions = new Item(authored.OpenConditions) { Amount = elapsed };
        saved.RewardAmount = authored.RewardAmount;
        return saved;
    }

    private FLootBox? CatalogueCopy(string? UID)
    {
        FLootBox? authored = Data?.GetBox(UID);
        if (authored != null) return new FLootBox(authored);
        Log.Error("Unable to find loot box by UID: " + UID, this);
        return null;
    }

    // ---- slot operations -----------------------------------------------------------------------

    /// <summary>A new box of that kind in the first free slot, state NEW; the slot index, or -1.</summary>
    public int AddBox(string? NewBoxUID)
    {
        FLootBox? authored = Data?.GetBox(NewBoxUID);
        if (authored == null)
        {
            Log.Error("Unable to find loot box by UID: " + NewBoxUID, this);
            return -1;
        }
        int slot = FreeSlotIndex();
        if (slot < 0)
        {
            Log.Error("There is no free slot!", this);
            return -1;
        }
        PlayerBoxes!.Slots![slot] = new FLootBox(authored) { State = FLootBox.EState.NEW };
        UpdateStep();
        return slot;
    }

    /// <summary>Starts (or restarts) the slot's timer; an ordinary box is refused at the opening limit.</summary>
    public void StartOpen(int SlotNum)
    {
        FLootBox? box = GetMyBox(SlotNum);
        if (FLootBox.IsEmpty(box))
        {
            Log.Error(string.Format("Unablet o fidn box in slot! {0}", SlotNum), this);
            return;
        }
        if (!box!.IsSupply() && OpeningLimitReached())
        {
            Log.Error("Simultaneous opening boxes limit reached!", this);
            return;
        }
        box.TimeLabel = Clock.UtcNow;
        box.OpenConditions ??= new Item();
        box.OpenConditions.Amount = 0;
        box.State = FLootBox.EState.OPENING;
        UpdateStep();
    }

    /// <summary>Moves the slot's start time back by <paramref name="Amount"/> seconds; a box that never started is left alone.</summary>
    public void SpeedUp(int SlotNum, int Amount)
    {
        FLootBox? box = GetMyBox(SlotNum);
        if (FLootBox.IsEmpty(box) || box!.TimeLabel == default) return;
        box.TimeLabel = AddSeconds(box.TimeLabel, -(double)Amount);
        UpdateBoxTimer(box);
        UpdateStep();
    }

    /// <summary>Opens the slot's box whatever its state: an ordinary box leaves the slot, a supply box starts over.</summary>
    public void OpenSlot(int SlotNum)
    {
        FLootBox? box = GetMyBox(SlotNum);
        if (FLootBox.IsEmpty(box)) return;
        OpenBox(box, 1);
        if (!box!.IsSupply())
        {
            RemoveBoxFromSlot(SlotNum);
            return;
        }
        box.OpenConditions ??= new Item();
        box.OpenConditions.Amount = 0;
        box.State = FLootBox.EState.IDLE;
        box.TimeLabel = default;
        StartOpen(SlotNum);
    }

    public void RemoveBoxFromSlot(int SlotNum)
    {
        if (!ValidSlot(SlotNum))
        {
            Log.Error(BadSlot, this);
            return;
        }
        PlayerBoxes!.Slots![SlotNum] = null;
        UpdateStep();
    }

    internal void SetIdle(int SlotNum)
    {
        FLootBox? box = GetMyBox(SlotNum);
        if (FLootBox.IsEmpty(box)) return;
        box!.State = FLootBox.EState.IDLE;
        UpdateStep();
    }

    /// <summary>What a click on the slot does in its state: NEW → idle, IDLE → start, OPENING → speed up, READY → open.</summary>
    public void BoxAction(int SlotNum, int Amount)
    {
        FLootBox? box = GetMyBox(SlotNum);
        if (FLootBox.IsEmpty(box)) return;
        switch (box!.State)
        {
            case FLootBox.EState.NEW: SetIdle(SlotNum); break;
            case FLootBox.EState.IDLE: StartOpen(SlotNum); break;
            case FLootBox.EState.OPENING: SpeedUp(SlotNum, Amount); break;
            case FLootBox.EState.READY_TO_OPEN: OpenSlot(SlotNum); break;
        }
    }

    /// <summary>Draws Amount × the box's draws from its gacha box and reports them; no slot changes.</summary>
    public void OpenBox(FLootBox? BoxToOpen, int Amount)
    {
        if (BoxToOpen == null) return;
        int draws = (int)Math.Clamp((long)Amount * BoxToOpen.RewardAmount, int.MinValue, int.MaxValue);
        List<Item>? rewards = GACHA != null ? GACHA.OpenBox(BoxToOpen.GACHAuid, draws) : null;
        EventOnLootBoxOpenReward?.Invoke(BoxToOpen, Amount, rewards);
    }

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>The slot's box as held (not a copy); none for a free slot, and an error for a bad index.</summary>
    public FLootBox? GetMyBox(int SlotNum)
    {
        if (!ValidSlot(SlotNum))
        {
            Log.Error(BadSlot, this);
            return null;
        }
        return PlayerBoxes!.Slots![SlotNum];
    }

    /// <summary>The first free slot, either form; -1 when there is none.</summary>
    public int FreeSlotIndex() => PlayerBoxes?.Slots?.FindIndex(FLootBox.IsEmpty) ?? -1;

    /// <summary>How many slots are free, either form.</summary>
    public int FreeSlotsAmount() => PlayerBoxes?.Slots?.Count(FLootBox.IsEmpty) ?? 0;

    public int OpeningBoxAmount(bool bExceptSupply) =>
        PlayerBoxes?.Slots?.Count(b => !FLootBox.IsEmpty(b) && b!.State == FLootBox.EState.OPENING && !(bExceptSupply && b.IsSupply())) ?? 0;

    public bool OpeningLimitReached() => OpeningBoxAmount(true) >= (PlayerBoxes?.SimultaneousOpeningBoxesCount ?? 0);

    public void Save()
    {
        if (PlayerBoxes != null) Persistence.SaveEncrypted(SaveFileKey, PlayerBoxes);
    }

    // ---- the timer -----------------------------------------------------------------------------

    /// <summary>Starts or stops the one-second timer. A timer that ended on its own counts as stopped.</summary>
    public void ToggleTickCoroutine(bool bNewTickFlag)
    {
        bool running = TickCoroutineHandle is { IsRunning: true };
        if (bNewTickFlag)
        {
            if (running)
            {
                Log.Error("Tick Coroutine is already running!", this);
                return;
            }
            TickCoroutineHandle = StartCoroutine(TickRoutine());
            return;
        }
        if (running) StopCoroutine(TickCoroutineHandle);
        else Log.Error("Unable to stop coroutine: Tick Coroutine is not running!", this);
        TickCoroutineHandle = null;
    }

    private IEnumerator TickRoutine()
    {
        while (gameObject.activeInHierarchy)
        {
            for (int i = 0; i < SlotCount; i++)
            {
                FLootBox? box = PlayerBoxes!.Slots![i];
                if (!FLootBox.IsEmpty(box) && box!.State == FLootBox.EState.OPENING) UpdateBoxTimer(box);
            }
            yield return OneSecond;
        }
        TickCoroutineHandle = null;
    }

    /// <summary>Whole seconds since the opening started (half to even, none before it); the box is ready once they reach its need.</summary>
    private void UpdateBoxTimer(FLootBox Box)
    {
        Box.OpenConditions ??= new Item();
        float elapsed = (float)(Clock.UtcNow - Box.TimeLabel).TotalSeconds;
        // A clock set back before the start counts as no time yet: the time left is never more than the box's own.
        Box.OpenConditions.Amount = Math.Max(0, Rounding.ToInt(elapsed));
        if (Box.OpenConditions.Amount < Box.OpenConditions.MaxAmount) return;
        Box.State = FLootBox.EState.READY_TO_OPEN;
        UpdateStep();
    }

    private void UpdateStep()
    {
        if (PlayerBoxes == null) return;
        EventOnUpdate?.Invoke(PlayerBoxes);
        Save();
    }

    private int SlotCount => PlayerBoxes?.Slots?.Count ?? 0;

    private bool ValidSlot(int SlotNum) => SlotNum >= 0 && SlotNum < SlotCount;

    private static DateTime AddSeconds(DateTime time, double seconds)
    {
        double room = seconds < 0 ? (time - DateTime.MinValue).TotalSeconds : (DateTime.MaxValue - time).TotalSeconds;
        if (Math.Abs(seconds) < room) return time.AddSeconds(seconds);
        // Never the zero date: that would read as "not started".
        return seconds < 0 ? DateTime.MinValue.AddTicks(1) : DateTime.MaxValue;
    }

    public override void OnDestroy() => TickCoroutineHandle = null;
}
