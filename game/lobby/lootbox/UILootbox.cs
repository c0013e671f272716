using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// One lootbox slot in the lobby: the box picture (or the empty-slot picture), the time-left bar of an
/// opening box, the "ready" animation with its checkmark, and a click. It only shows what the
/// controller holds: the controller's own timer keeps the record's seconds current.
/// </summary>
public class UILootbox : WithTickingCoroutine
{
    public delegate void OnUIBoxClick(UILootbox ClickedBox);

    public const string BoxIconAddressPrefix = "Assets/_Ormund/Art/UI/Lootboxes/T_LootBox_";

    public Image? BoxIcon;
    public GameObject? DoneCheckmark;
    public GameObject? EmptyImageGO;
    public Slider? TimerSlider;
    public Text? TimerLabel;
    /// <summary>The "ready" animation on the box picture.</summary>
    public Behaviour? ReadyToOpenAnim;
    [NonSerializedField] public Button? MyButton;

    /// <summary>The slot's record as the controller holds it; none for an empty slot.</summary>
    [NonSerializedField] public FLootBox? BoxData;
    [NonSerializedField] public int BoxSlotIndex;
    [NonSerializedField] public OnUIBoxClick? ClickCallback;

    /// <summary>The pending or finished load of the box picture.</summary>
    [NonSerializedField] public AssetHandle<Sprite>? BoxIconLoadingHandle;

    /// <summary>The load whose sprite the picture shows now; released when another takes its place.</summary>
    private AssetHandle<Sprite>? _shownIcon;

    public static string BoxIconAddress(string? UID) => BoxIconAddressPrefix + UID + ".png";

    public override void Awake() => MyButton ??= GetComponent<Button>();

    public override void OnEnable() => MyButton?.onClick.AddListener(OnClick);

    public override void OnDisable()
    {
        MyButton?.onClick.RemoveListener(OnClick);
        DropIconLoad();
    }

    public override void OnDestroy()
    {
        DropIconLoad();
        ReleaseShownIcon();
    }

    public void BeginPlay(OnUIBoxClick ClickCallbackToSet) => ClickCallback = ClickCallbackToSet;

    private void OnClick() => ClickCallback?.Invoke(this);

    /// <summary>Binds the view to a slot's record (none for an empty slot) and redraws it.</summary>
    public void Refresh(FLootBox? MyLootbox, int BoxIndex)
    {
        // A box without a kind is a free slot to the controller, and so it is here.
        if (FLootBox.IsEmpty(MyLootbox)) MyLootbox = null;
        BoxData = MyLootbox;
        BoxSlotIndex = BoxIndex;

        if (MyLootbox == null)
        {
            ToggleTickCoroutine(false, 0f);
            if (MyButton != null) MyButton.interactable = false;
            SetAnimator(false);
            if (BoxIcon != null) BoxIcon.gameObject.SetActive(false);
            if (TimerSlider != null) TimerSlider.gameObject.SetActive(false);
            if (EmptyImageGO != null) EmptyImageGO.SetActive(true);
            DropIconLoad();
            return;
        }

        // A slot that gets a box again (a reward while the lobby is up) is clickable again.
        if (MyButton != null) MyButton.interactable = true;
        if (EmptyImageGO != null) EmptyImageGO.SetActive(false);
        if (BoxIcon != null) BoxIcon.gameObject.SetActive(true);

        if (MyLootbox.State == FLootBox.EState.OPENING)
        {
            if (TimerSlider != null) TimerSlider.gameObject.SetActive(true);
            UpdateTimer();
            // Every change of any slot redraws every view: a tick already running goes on as it is.
            if (!IsTicking) ToggleTickCoroutine(true, 0f);
            SetAnimator(false);
        }
        else
        {
            ToggleTickCoroutine(false, 0f);
            SetAnimator(true);
            if (TimerSlider != null) TimerSlider.gameObject.SetActive(false);
        }

        LoadIcon(BoxIconAddress(MyLootbox.UID));
    }

    protected override void TickRoutine() => UpdateTimer();

    /// <summary>Seconds left of the record's opening, as the label and the bar (1 at the start, 0 when done).</summary>
    public void UpdateTimer()
    {
        Item? open = BoxData?.OpenConditions;
        if (open == null) return;
        int left = open.MaxAmount - open.Amount;
        if (TimerLabel != null) TimerLabel.text = TimerFormat.ShortTime_ZeroesFree(left);
        // A box authored without an opening time would divide by zero: it reads as done.
        if (TimerSlider != null) TimerSlider.value = open.MaxAmount > 0 ? (float)left / open.MaxAmount : 0f;
    }

    /// <summary>The ready animation with its checkmark; switched off, the animated picture is put back at rest.</summary>
    public void SetAnimator(bool on)
    {
        if (ReadyToOpenAnim != null)
        {
            ReadyToOpenAnim.enabled = on;
            if (!on && ReadyToOpenAnim.transform is RectTransform rect)
            {
                rect.localScale = Vector3.One;
                rect.anchoredPosition = Vector2.Zero;
            }
        }
        if (DoneCheckmark != null) DoneCheckmark.SetActive(on);
    }

    private void LoadIcon(string address)
    {
        DropIconLoad();
        var handle = Assets.LoadSpriteAsync(address);
        BoxIconLoadingHandle = handle;
        handle.Completed += OnIconLoaded;
    }

    private void OnIconLoaded(AssetHandle<Sprite> handle)
    {
        handle.Completed -= OnIconLoaded;
        if (handle != BoxIconLoadingHandle || !EngineObject.Exists(this)) return;
        // A failed load leaves the picture as it was.
        if (handle.Status != AssetStatus.Succeeded || handle.Result == null || BoxIcon == null) return;
        if (_shownIcon != handle) ReleaseShownIcon();
        _shownIcon = handle;
        BoxIcon.sprite = handle.Result;
    }

    /// <summary>Forgets a load that has not reached the picture yet.</summary>
    private void DropIconLoad()
    {
        var handle = BoxIconLoadingHandle;
        if (handle == null) return;
        BoxIconLoadingHandle = null;
        handle.Completed -= OnIconLoaded;
        // The sprite on show stays valid until another replaces it.
        if (handle != _shownIcon) handle.Release();
    }

    private void ReleaseShownIcon()
    {
        _shownIcon?.Release();
        _shownIcon = null;
    }
}
