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

    /// <summary>A pop-up on a shared canvas, shown and at rest, counting the taps on its close button.</summary>
    private static PopupPanel SharedPopup(Transform canvas, string name, int[] taps, int index)
    {
        var root = UIFactory.Stretch(name, canvas);
        var p = root.gameObject.AddComponent<PopupPanel>();
        p.DeleteOnClose = false;
        p.CloseButton = UIFactory.Button("Close", root, new Vector2(150, 100), new Vector2(80, 80), "X");
        p.CloseButton.onClick.AddListener(() => taps[index]++);
        Frames(1);
        p.Show();
        Frames(40);
        return p;
    }

    [Fact]
    public void The_popup_drawn_on_top_answers_first_whichever_was_shown_last()
    {
        // A pop-up that opens over another one's canvas place, as the rate-us question does over the
        // open-now offer: shown first, drawn last.
        var canvas = UIFactory.Canvas().transform;
        var taps = new int[2];
        var over = SharedPopup(canvas, "RateUs", taps, 0);
        var under = SharedPopup(canvas, "OpenNow", taps, 1);
        under.transform.SetAsFirstSibling();

        Esc();
        Assert.Equal(new[] { 1, 0 }, taps);
        Assert.False(over.IsPanelShown);
        Esc();
        Assert.Equal(new[] { 1, 1 }, taps);
        Assert.False(under.IsPanelShown);
        Assert.Equal(0, Errors());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_screens_marked_button_answers_when_it_is_drawn_on_top_and_only_once_it_has_popped_in(bool screenOnTop, bool notPoppedIn)
    {
        var taps = new int[2];
        var canvas = UIFactory.Canvas().transform;
        var popup = SharedPopup(canvas, "Settings", taps, 0);
        var screen = UIFactory.Stretch("Achievements", canvas);
        var close = UIFactory.Button("Close", screen, Vector2.Zero, new Vector2(80, 80), "X", () => taps[1]++);
        close.gameObject.AddComponent<BackKeyButton>();
        if (!screenOnTop) screen.SetAsFirstSibling();
        if (notPoppedIn) close.transform.localScale = Vector3.Zero;
        bool asked = false;
        UIManager.I.AddBackHandler(() => asked = true);

        Esc();
        int[] want = !screenOnTop ? new[] { 1, 0 } : notPoppedIn ? new[] { 0, 0 } : new[] { 0, 1 };
        Assert.Equal(want, taps);
        Assert.Equal(screenOnTop, popup.IsPanelShown);
        // A screen on top keeps the press from the pop-up below and from the screens' handlers.
        Assert.False(asked);
        Assert.Equal(0, Errors());
    }
}
