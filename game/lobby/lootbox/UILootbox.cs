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

    private readonly BoxPicture _picture = new();

    /// <summary>The pending or finished load of the box picture.</summary>
    public AssetHandle<Sprite>? BoxIconLoadingHandle => _picture.Loading;

    public static string BoxIconAddress(string? UID) => BoxIconAddressPrefix + UID + ".png";

    public override void Awake() => MyButton ??= GetComponent<Button>();

    public override void OnEnable() => MyButton?.onClick.AddListener(OnClick);

    public override void OnDisable()
    {
        MyButton?.onClick.RemoveListener(OnClick);
        _picture.Drop();
    }

    public override void OnDestroy() => _picture.Release();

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
            _picture.Drop();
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

        _picture.Load(BoxIconAddress(MyLootbox.UID), BoxIcon);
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
}
