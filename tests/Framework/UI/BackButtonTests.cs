using Engine;
using Microsoft.Xna.Framework;
using Tests.Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework.UI;

/// <summary>Esc as the back button: the top pop-up first, then the screens' handlers, latest first.</summary>
public class BackButtonTests : EngineTestBase
{
    private static void Esc()
    {
        TapBack();
        Frames(50); // past any close animation
    }

    private static PopupPanel Shown(int[] taps, int index)
    {
        var p = PanelKitTests.Popup(deleteOnClose: false);
        p.CloseButton!.onClick.AddListener(() => taps[index]++);
        Frames(1);
        p.Show();
        Frames(40);
        return p;
    }

    [Fact]
    public void Each_press_closes_the_top_open_popup_as_a_tap_on_its_close_button_then_asks_the_screens()
    {
        var taps = new int[2];
        var under = Shown(taps, 0);
        var top = Shown(taps, 1);
        var asked = new List<string>();
        UIManager.I.AddBackHandler(() => { asked.Add("first"); return true; });
        UIManager.I.AddBackHandler(() => { asked.Add("latest"); return false; });

        Esc();
        Assert.Equal(new[] { 0, 1 }, taps);
        Assert.False(top.IsPanelShown);
        Assert.True(under.IsPanelShown);
        Esc();
        Assert.Equal(new[] { 1, 1 }, taps);
        Assert.False(under.IsPanelShown);
        Assert.Empty(asked);

        // Nothing open: the latest handler is asked first, and one that takes the press ends the round.
        Esc();
        Assert.Equal(new[] { "latest", "first" }, asked);
        Assert.Equal(0, Errors());
    }

    [Theory]
    [InlineData("no close button")]
    [InlineData("close button off")]
    [InlineData("editing text")]
    public void A_popup_that_cannot_close_by_back_stays_open_and_keeps_the_press_from_the_screens(string situation)
    {
        var taps = new int[1];
        var p = Shown(taps, 0);
        InputField? field = null;
        switch (situation)
        {
            case "no close button": p.CloseButton = null; break;
            case "close button off": p.CloseButton!.interactable = false; break;
            default:
                field = p.gameObject.AddComponent<InputField>();
                field.text = "my car";
                field.ActivateInputField();
                break;
        }
        bool asked = false;
        UIManager.I.AddBackHandler(() => asked = true);

        Esc();
        Assert.True(p.IsPanelShown);
        Assert.False(p.IsClosing());
        Assert.Equal(0, taps[0]);
        // A text field's Esc only ends the edit; a pop-up without a way out keeps the press.
        Assert.False(asked);
        if (field != null) Assert.False(field.isFocused);
    }
}
