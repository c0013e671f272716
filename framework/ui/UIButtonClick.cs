using Engine;

namespace TovrinPlugin;

/// <summary>
/// Base of every game button: a derived class writes <see cref="OnButtonClick"/>, and the base attaches
/// it to the button of the same object while the component is enabled, so a hidden screen's buttons
/// never fire.
/// </summary>
public class UIButtonClick : Behaviour
{
    /// <summary>The button of the same object, taken when the object is created.</summary>
    [NonSerializedField] public Button? MyButton;

    public sealed override void Awake() => OnAwakeRoutine();
    public sealed override void OnEnable() => OnEnableRoutine();
    public sealed override void OnDisable() => OnDisableRoutine();

    protected virtual void OnEnableRoutine() => ToggleClickListener(true);

    protected virtual void OnDisableRoutine() => ToggleClickListener(false);

    protected virtual void OnAwakeRoutine() => MyButton = GetComponent<Button>();

    /// <summary>Adds or removes this object's click handler on <see cref="MyButton"/>.</summary>
    public void ToggleClickListener(bool bOn)
    {
        if (MyButton == null) return;
        if (bOn) MyButton.onClick.AddListener(OnButtonClick);
        else MyButton.onClick.RemoveListener(OnButtonClick);
    }

    public virtual void OnButtonClick() => Log.Warning("Implement method in inherited scripts...", this);
}

/// <summary>Plays the click sound on the UI channel whenever the button of its object is clicked.</summary>
public class ButtonClickSound : Behaviour
{
    public const string ClickSound = "Click";

    [NonSerializedField] public Button? Button;

    public override void Start()
    {
        Button = GetComponent<Button>();
        Button?.onClick.AddListener(OnClick);
    }

    public override void OnDestroy() => Button?.onClick.RemoveListener(OnClick);

    private void OnClick() => Audio.I?.PlaySound(ClickSound, -1, Audio.ESFXType.UI);
}
