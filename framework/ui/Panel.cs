using Engine;

namespace TovrinPlugin;

/// <summary>
/// A panel that shows and closes in two phases: the start sets a flag and begins the derived panel's
/// animation, which ends in <see cref="OnShowFinish"/> or <see cref="OnCloseFinish"/>. Requests that
/// arrive while either animation runs are dropped.
/// </summary>
public class Panel : Behaviour, IPanel
{
    public Action<IPanel>? PanelCloseStartCallback;
    public Action<IPanel, bool>? PanelCloseFinishCallback;
    public bool IsShowingAnim;
    public bool IsClosingAnim;
    public bool IsPanelShown;

    private static long _shows;

    /// <summary>Whether the back button may close the panel: pop-ups whose close button can be pressed say yes.</summary>
    public virtual bool IsCanCloseByBack => false;

    /// <summary>What the back button does to the panel; a plain panel closes.</summary>
    public virtual void CloseByBack() => Close();

    /// <summary>Counts up with every show of any panel: the panel shown last is on top.</summary>
    public long ShowOrder { get; private set; }

    /// <summary>
    /// Whether a back button can press this close button now: it exists, is active and interactable, and
    /// is on screen at a size a finger could tap (a button that has not popped in yet is not).
    /// </summary>
    public static bool CanPressByBack(Button? closeButton)
        => closeButton != null && EngineObject.Exists(closeButton) && closeButton.IsActive() && closeButton.IsInteractable()
           && IsShown(closeButton.transform);

    private static bool IsShown(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            if (MathF.Abs(p.localScale.X) < 1e-3f || MathF.Abs(p.localScale.Y) < 1e-3f) return false;
        return true;
    }

    public GameObject GetGameObject() => gameObject;
    public bool IsShowing() => IsShowingAnim;
    public bool IsClosing() => IsClosingAnim;

    public void InitCloseCallbacksInUIManager(Action<IPanel>? startCallback, Action<IPanel, bool>? finishCallback)
    {
        PanelCloseStartCallback = startCallback;
        PanelCloseFinishCallback = finishCallback;
    }

    /// <summary>Whether the panel's object goes away at the end of its close.</summary>
    public virtual bool IsDeleteOnClose => false;

    public virtual void Show()
    {
        if (IsShowingAnim || IsClosingAnim) return;
        IsShowingAnim = true;
        IsPanelShown = true;
        ShowOrder = ++_shows;
        OnShowStart();
    }

    public virtual void Close()
    {
        if (IsShowingAnim || IsClosingAnim) return;
        IsClosingAnim = true;
        OnCloseStart();
    }

    protected virtual void OnShowStart() { }

    protected virtual void OnShowFinish() => IsShowingAnim = false;

    protected virtual void OnCloseStart() => PanelCloseStartCallback?.Invoke(this);

    protected virtual void OnCloseFinish()
    {
        IsClosingAnim = false;
        IsPanelShown = false;
        PanelCloseFinishCallback?.Invoke(this, IsDeleteOnClose);
    }
}
