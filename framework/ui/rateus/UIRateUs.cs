using Engine;

namespace TovrinPlugin;

/// <summary>The "do you like the game?" pop-up: Yes, No, and the pop-up's own close button.</summary>
public class UIRateUs : PopupPanel
{
    public Button? YesButton;
    public Button? NoButton;

    [NonSerializedField] public Action? CurrentYesCallback;
    [NonSerializedField] public Action? CurrentNoCallback;
    [NonSerializedField] public Action? CurrentCloseCallback;

    /// <summary>Attaches the three handlers, or detaches the ones attached last (the arguments are then ignored).</summary>
    public void ToggleListeners(bool bOn, Action? Yes, Action? No, Action? Close)
    {
        if (bOn)
        {
            // Attaching again replaces the handlers, so no button ever fires one twice.
            ToggleListeners(false, null, null, null);
            CurrentYesCallback = Yes;
            CurrentNoCallback = No;
            CurrentCloseCallback = Close;
        }
        Bind(YesButton, CurrentYesCallback, bOn);
        Bind(NoButton, CurrentNoCallback, bOn);
        Bind(CloseButton, CurrentCloseCallback, bOn);
        if (!bOn) CurrentYesCallback = CurrentNoCallback = CurrentCloseCallback = null;
    }

    public void Toggle(bool bShow, Action? Yes, Action? No, Action? Close)
    {
        ToggleListeners(bShow, Yes, No, Close);
        if (bShow) Show();
        else this.Close();
    }

    private static void Bind(Button? button, Action? callback, bool bOn)
    {
        if (button == null || callback == null) return;
        if (bOn) button.onClick.AddListener(callback);
        else button.onClick.RemoveListener(callback);
    }
}
