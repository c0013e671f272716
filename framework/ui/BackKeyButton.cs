using Engine;

namespace TovrinPlugin;

/// <summary>
/// Marks the button the back key (Esc) presses on a screen that is not a panel: its close button, or the
/// dismiss button of a pop-up whose only way out it is. The back key goes to whatever is drawn on top, these
/// buttons and the open panels alike; a marked button that cannot be pressed yet (not popped in) still takes it.
/// </summary>
public class BackKeyButton : Behaviour
{
    private static readonly List<BackKeyButton> Live = new();
    private static int _generation;

    public Button? Target => GetComponent<Button>();

    /// <summary>Whether a press now would reach the button.</summary>
    public bool CanPress => Panel.CanPressByBack(Target);

    public override void OnEnable()
    {
        Sync();
        if (!Live.Contains(this)) Live.Add(this);
        UIManager.EnsureBackButton();
    }

    public override void OnDisable() => Live.Remove(this);

    /// <summary>Presses the button when it can be pressed, as a tap would.</summary>
    public void Press()
    {
        if (CanPress) Target!.Press();
    }

    /// <summary>The marked button on an active screen that is drawn over every other one, or null.</summary>
    public static BackKeyButton? Top()
    {
        Sync();
        BackKeyButton? top = null;
        for (int i = Live.Count - 1; i >= 0; i--)
        {
            var b = Live[i];
            if (!EngineObject.Exists(b) || !b.isActiveAndEnabled) { Live.RemoveAt(i); continue; }
            if (b.Target == null) continue;
            if (top == null || Canvas.CompareDrawOrder(b.transform, top.transform) > 0) top = b;
        }
        return top;
    }

    private static void Sync()
    {
        if (_generation == Runtime.Generation) return;
        _generation = Runtime.Generation;
        Live.Clear();
    }
}
