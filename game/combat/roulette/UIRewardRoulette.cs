using System.Collections;
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The reward roulette of the end screen: the possible lootboxes laid out as a fan over a half circle, a
/// pointer swinging across it. Stopping costs a rewarded ad; when the ad completes the box under the
/// pointer is won. Declining gives the reward up.
/// </summary>
public class UIRewardRoulette : Behaviour, IRewardRoulette
{
    public const string AdPlacement = "roulette_play";
    public const string WinSound = "LootboxOpen";
    public const float RewardAnimDuration = 2f;
    public const float LoseButtonPopTime = 0.25f;

    public UIShowHideElement? ShowHideHere;
    [NonSerializedField] public CombatRouletteCTR.OnRouletteStop? CallMeBack;
    /// <summary>Parent of the sectors and the centre of the fan.</summary>
    public RectTransform? PossibleRewardsParent;
    public Image? RoulettePointer;
    /// <summary>The pointer's range in whole degrees.</summary>
    public int PointerRange = 180;
    /// <summary>The pointer's position, 0 to <see cref="PointerRange"/>.</summary>
    [NonSerializedField] public int CurrentRoulettePos;
    /// <summary>Radians of the swing's sine per second.</summary>
    public float PointerSpeed = 1f;
    /// <summary>Swing time: grows only while running, never reset.</summary>
    [NonSerializedField] public float ElapsedTime;
    public float LoseItAppearDelay = 2f;
    [NonSerializedField] public bool bRunning;
    public UIRouletteSector? RSectorPrefab;
    [NonSerializedField] public List<UIRouletteSector> Sectors = new();
    public Button? StopButton;
    public Button? LoseButton;

    /// <summary>The configured rewards; none without configuration.</summary>
    public static List<Item>? PossibleRewards =>
        Configs.Exist ? Configs.I.CombatRewards?.RouletteConfig?.RoulettePossibleRewards : null;

    public void Show(CombatRouletteCTR.OnRouletteStop? Callback)
    {
        InitRewardsVisual();
        CallMeBack = Callback;
        ShowHideHere?.Show(false);
        bRunning = true;
        if (LoseButton != null)
        {
            Transform t = LoseButton.transform;
            Tweens.Kill(t);
            t.localScale = Vector3.Zero;
            t.DOScale(1f, LoseButtonPopTime).SetDelay(LoseItAppearDelay).SetUpdate(true);
        }
    }

    void IRewardRoulette.Show(Action<Item?> OnStop) => Show(OnStop == null ? null : OnStop.Invoke);

    public void Hide() => ShowHideHere?.Hide(false);

    /// <summary>Lays the sectors out from the first reward at -90 degrees to the last at +90, the middle ones largest.</summary>
    public void InitRewardsVisual()
    {
        if (!Configs.Exist) return;
        foreach (UIRouletteSector old in Sectors)
            if (EngineObject.Exists(old)) EngineObject.Destroy(old.gameObject);
        Sectors = new List<UIRouletteSector>();
        List<Item>? rewards = PossibleRewards;
        if (rewards == null || RSectorPrefab == null) return;
        int n = rewards.Count;
        int h = n / 2;
        for (int v = 0; v < n; v++)
        {
            UIRouletteSector sector = EngineObject.Instantiate(RSectorPrefab, PossibleRewardsParent);
            sector.gameObject.SetActive(true);
            sector.transform.localEulerAngles = new Vector3(0, 0, SectorAngle(v, n));
            sector.BeginPlay(rewards[v], ScaleCoef(v, h));
            Sectors.Add(sector);
        }
    }

    /// <summary>The sector's angle: evenly from -90 to +90 degrees; a single reward sits at -90.</summary>
    public static float SectorAngle(int Index, int Count) =>
        Count > 1 ? Index / (float)(Count - 1) * 180f - 90f : -90f;

    /// <summary>1 in the middle, a quarter less three places away, smaller beyond.</summary>
    public static float ScaleCoef(int Index, int Half) => 1f - 0.25f * Math.Abs(Index - Half) / 3f;

    /// <summary>The pointer's position after <paramref name="Time"/> seconds of swinging.</summary>
    public static int PointerPos(float Time, float Speed, int Range) =>
        (int)MathF.Round(MathF.Abs(MathF.Sin(Time * Speed)) * Range, MidpointRounding.ToEven);

    public override void Update()
    {
        if (!bRunning) return;
        ElapsedTime += Engine.Time.deltaTime;
        CurrentRoulettePos = PointerPos(ElapsedTime, PointerSpeed, PointerRange);
        if (RoulettePointer != null)
            RoulettePointer.transform.eulerAngles = new Vector3(0, 0, CurrentRoulettePos - 90f);
    }

    /// <summary>The stop: asks for the rewarded ad; true while one is being shown.</summary>
    public bool OnStopClick()
    {
        GameSeams.Hub?.HapticPositiveLight();
        if (GameSeams.HubExists)
        {
            bool shown = OrmundStatics.RewardAdsRoutineWithSubstitution(gameObject, OnFinishAds, AdPlacement);
            if (!shown) return false;
            bRunning = false;
            return true;
        }
        // A roulette on its own (no game manager, no ads) stops for free.
        OnFinishAds(true);
        return false;
    }

    public void OnFinishAds(bool bSuccess)
    {
        if (bSuccess) StartCoroutine(RewardCoroutine(RewardAnimDuration));
        if (StopButton != null) StopButton.enabled = !bSuccess;
        bRunning = !bSuccess;
    }

    public IEnumerator RewardCoroutine(float AnimDuration)
    {
        if (StopButton != null) StopButton.gameObject.SetActive(false);
        if (LoseButton != null) LoseButton.gameObject.SetActive(false);
        if (Audio.Exist) Audio.I!.PlaySound(WinSound, -1, Audio.ESFXType.INGAME);
        Item? reward = GetRewardItem(out int index);
        if (reward != null && index >= 0 && Sectors.GetSafe(index) is { } sector && EngineObject.Exists(sector))
            sector.PlayPickAnimation(AnimDuration * 0.75f);
        yield return new WaitForSeconds(AnimDuration);
        CallMeBack?.Invoke(reward);
    }

    /// <summary>
    /// A copy of the reward under the pointer (whoever gets it may change it; the configuration stays as
    /// it is); none without configuration or outside the list.
    /// </summary>
    public Item? GetRewardItem(out int RewardIndex)
    {
        RewardIndex = -1;
        List<Item>? rewards = PossibleRewards;
        if (rewards == null) return null;
        RewardIndex = RewardIndexAt(CurrentRoulettePos, PointerRange, rewards.Count);
        return rewards.GetSafe(RewardIndex) is { } reward ? new Item(reward) : null;
    }

    /// <summary>The index under a pointer position: the position's share of the range over the n - 1 gaps, halves to even.</summary>
    public static int RewardIndexAt(int Pos, int Range, int Count)
    {
        if (Range == 0) return 0;
        return (int)MathF.Round(Pos / (float)Range * (Count - 1), MidpointRounding.ToEven);
    }

    public void OnNoThanksClick() => CallMeBack?.Invoke(null);
}
