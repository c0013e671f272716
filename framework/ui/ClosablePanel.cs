using Engine;

namespace TovrinPlugin;

/// <summary>
/// A panel with a close button: a tap on it closes the panel, the back key presses it (so whatever listens
/// to it runs as on a tap), and the panel's object may go away at the end of its close.
/// </summary>
public abstract class ClosablePanel : Panel
{
    public Button? CloseButton;
    public bool DeleteOnClose;

    public override bool IsDeleteOnClose => DeleteOnClose;

    /// <summary>The button the back key presses: the close button, or a pop-up's dismiss button when that is its way out.</summary>
    public virtual Button? BackButton => CloseButton;

    public override bool IsCanCloseByBack => CanPressByBack(BackButton);

    public override void CloseByBack()
    {
        if (CanPressByBack(BackButton)) BackButton!.Press();
    }

    public override void Start()
    {
        if (CloseButton != null) CloseButton.onClick.AddListener(Close);
        UIManager.EnsureBackButton();
    }
}
