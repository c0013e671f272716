/*
 * Tests the loading overlay, the show/hide element and the message panels by starting an
 * animation, letting a measured time pass and checking callbacks, alphas, positions and active
 * flags. The clocks differ: the loader follows game time, while the element and the messages run
 * on real time, and tests set Time.timeScale to 0 to tell them apart. The helpers Loader, Element
 * and Message build an object with its fields set, and the message queue test registers such a
 * message as a template.
 */
using Engine;
using Microsoft.Xna.Framework;
using Tests.Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework.UI;

public class LoaderAndMessageTests : EngineTestBase
{
    /// <summary>
    /// Rounds up to whole frames and adds two, so that an animation of exactly s seconds has ended:
    /// 0.5 s becomes 32 frames.
    /// </summary>
    private static void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f) + 2);

    private static UILoaderBetween Loader(out Image front, out Image hidden)
    {
        var canvas = UIFactory.Canvas();
        UIFactory.Image("Other", canvas.transform, Vector2.Zero, new Vector2(10, 10));
        var rt = UIFactory.Stretch("Loader", canvas.transform);
        // Put behind its sibling, so that the later check for the last place shows the loader
        // moving itself to the top.
        rt.SetAsFirstSibling();
        var loader = rt.gameObject.AddComponent<UILoaderBetween>();
        front = UIFactory.Image("Front", rt, Vector2.Zero, new Vector2(100, 100));
        hidden = UIFactory.Image("Hidden", rt, Vector2.Zero, new Vector2(100, 100));
        hidden.gameObject.SetActive(false);
        loader.LoaderBcgrImages.AddRange(new[] { front, hidden });
        loader.LoaderCGroup = rt.gameObject.AddComponent<CanvasGroup>();
        loader.NormalObject = new GameObject("Normal");
        loader.HintObject = new GameObject("Hint");
        return loader;
    }

    [Fact]
    public void ShowCallsBackOnceTheLoaderCoversAndHideSwitchesItOff()
    {
        var loader = Loader(out var front, out var hidden);
        Assert.Equal(loader.transform.parent!.childCount - 1, loader.transform.GetSiblingIndex());
        front.SetAlpha(0f);
        hidden.SetAlpha(0.3f);
        int shown = 0, hiddenCalls = 0;
        loader.Show(() => shown++, false);
        Assert.Equal(0.5f, loader.timeToShowHide);
        Assert.True(loader.NormalObject!.activeSelf);
        Assert.False(loader.HintObject!.activeSelf);
        // These 20 frames are 0.33 s of the 0.5 s fade, so the callback must still be waiting.
        Frames(20);
        Assert.Equal(0, shown);
        Seconds(0.5f);
        Assert.Equal(1, shown);
        Assert.Equal(255, front.color.A);
        Assert.Equal(0.3f, hidden.color.A / 255f, 2); // an image switched off itself is not faded in
        Assert.True(loader.IsEnabled());

        loader.Hide(() => hiddenCalls++, false);
        Frames(1);
        Assert.True(hidden.color.A > 200); // the hide starts every image from full
        Seconds(0.5f);
        Assert.Equal(1, hiddenCalls);
        Assert.False(loader.gameObject.activeSelf);
        Assert.Equal(0, front.color.A);
        Assert.False(loader.IsEnabled());
        Assert.Equal(0.5f, loader.timeToShowHide);
        Assert.Equal(1, shown);
    }

    [Fact]
    public void TheLoaderCountsGameTimeAndTheOverlayRunsItsActionUnderCover()
    {
        var loader = Loader(out var front, out _);
        loader.timeToShowHide = 0.2f;
        // A second of stopped game time must leave the action uncalled; once time runs, 0.2 s
        // cover the screen, the action runs, and another 0.2 s uncover it.
        Time.timeScale = 0f;
        var seen = new List<string>();
        loader.ShowHideOverlay(() => seen.Add("between, covered " + loader.IsEnabled()), true);
        Assert.True(loader.HintObject!.activeSelf);
        Assert.False(loader.NormalObject!.activeSelf);
        Seconds(1f);
        Assert.Empty(seen);
        Time.timeScale = 1f;
        Seconds(0.2f);
        Assert.Equal(new[] { "between, covered True" }, seen);
        Seconds(0.2f);
        Assert.False(loader.gameObject.activeSelf);
    }

    [Fact]
    public void LoaderWithNothingSetStillWorks()
    {
        var loader = new GameObject("Bare", typeof(RectTransform)).AddComponent<UILoaderBetween>();
        int calls = 0;
        loader.EnableFakeText();
        // No images, group or hint objects are set; each callback still has to come once.
        loader.Show(() => calls++, true);
        Seconds(0.5f);
        loader.Hide(() => calls++, false);
        Seconds(0.5f);
        Assert.Equal(2, calls);
        Assert.True(loader.IsEnabled());
        Assert.Equal(0, Errors());
    }

    private static UIShowHideElement Element(bool move, bool scale)
    {
        var canvas = UIFactory.Canvas();
        // Starts at (5, 5), which is neither the hidden nor the shown place, so a test can tell
        // whether the element was moved at all.
        var rt = UIFactory.Element("E", canvas.transform, new Vector2(5, 5), new Vector2(50, 50));
        var she = rt.gameObject.AddComponent<UIShowHideElement>();
        she.bMove = move;
        she.HiddenPosition = new Vector2(0, -300);
        she.ShownPosition = new Vector2(0, 100);
        she.bScale = scale;
        she.HiddenScale = Vector3.Zero;
        she.ShownScale = Vector3.One;
        return she;
    }

    [Fact]
    public void ShowHideElementMovesAndScalesOnRealTime()
    {
        var she = Element(move: true, scale: true);
        she.gameObject.SetActive(false);
        she.transform.localScale = new Vector3(0.5f);
        Time.timeScale = 0f;
        she.Show(true);
        Assert.True(she.gameObject.activeSelf);
        Frames(1);
        Assert.True(she.Rect!.anchoredPosition.Y < -200); // put at the hidden place first
        Seconds(she.Duration);
        Assert.Equal(new Vector2(0, 100), she.Rect.anchoredPosition);
        Assert.Equal(Vector3.One, she.transform.localScale);
        she.Hide(false);
        Seconds(she.Duration);
        Assert.Equal(new Vector2(0, -300), she.Rect.anchoredPosition);
        Assert.False(she.gameObject.activeSelf);
    }

    [Fact]
    public void ShowHideElementWithNothingToAnimateOnlySwitchesOn()
    {
        var she = Element(move: false, scale: false);
        she.gameObject.SetActive(false);
        she.Show(true);
        Assert.True(she.gameObject.activeSelf);
        // With neither move nor scale there is no animation, and Hide leaves the element on and in
        // place.
        she.Hide(true);
        Seconds(1f);
        Assert.True(she.gameObject.activeSelf);
        Assert.Equal(new Vector2(5, 5), she.Rect!.anchoredPosition);
    }

    [Fact]
    public void HideRightAfterShowStillEndsHidden()
    {
        var she = Element(move: true, scale: false);
        she.Show(false);
        // Called in the same frame as Show, it has to win: the show under way must not leave the
        // element on at the end.
        she.Hide(false);
        Seconds(she.Duration);
        Assert.False(she.gameObject.activeSelf);
    }

    private static UIPopupMessage Message(Transform? parent = null)
    {
        // Falls back to a new canvas; the template in the queue test passes its own parent
        // instead.
        var rt = UIFactory.Element("Msg", parent ?? UIFactory.Canvas().transform, Vector2.Zero, new Vector2(300, 80));
        var msg = rt.gameObject.AddComponent<UIPopupMessage>();
        msg.Description = UIFactory.Text("Text", rt, Vector2.Zero, new Vector2(300, 80), "");
        msg.SHE = rt.gameObject.AddComponent<UIShowHideElement>();
        msg.SHE.bScale = true;
        msg.SHE.ShownScale = Vector3.One;
        return msg;
    }

    [Fact]
    public void MessageHidesAfterItsTimeOnRealTimeAndANewShowRestartsIt()
    {
        var msg = Message();
        Time.timeScale = 0f;
        msg.Show("SID_NoKey");
        Assert.Equal("SID_NoKey", msg.Description!.text); // no language loaded: the key itself
        Seconds(1.0f);
        // Restarts the time. At the next check about 2 s have passed since the first message but
        // only about 1 s since this one, so the panel is still on; it has gone after a further 0.2
        // s plus the closing animation.
        msg.Show("SID_Again");
        Seconds(1.0f);
        Assert.True(msg.gameObject.activeSelf);
        Seconds(0.2f + msg.SHE!.Duration);
        Assert.False(msg.gameObject.activeSelf);
    }

    [Fact]
    public void AFourthMessageReusesTheOldestPanelAndDrawsItOnTop()
    {
        UseMainThreadContext();
        // Assets and Catalog are reset here and again at the end, so that the template does not
        // reach other tests.
        Assets.Reset();
        Catalog.Reset();
        EngineSetup.InstallContent(typeof(UIPopUps).Assembly);
        Catalog.RegisterBuilder("Test/Message", () =>
        {
            // The template and its parent are built inside this scope, which closes only after the
            // object to return exists.
            using (Runtime.World.BuildingAssets()) return Message(new GameObject("Template", typeof(RectTransform)).transform).gameObject;
        });
        try
        {
            var host = UIFactory.Stretch("PopUps", UIFactory.Canvas().transform).gameObject.AddComponent<UIPopUps>();
            host.InfoPanelRef = "Test/Message";
            host.ShowInfoPanel("one");
            host.ShowInfoPanel("two"); // asked before the first arrives: a panel of its own
            Frames(3);
            host.ShowInfoPanel("three");
            Frames(3);
            Assert.Equal(3, host.InfoPanels.Count);
            var oldest = host.InfoPanels.Peek();
            Assert.Equal("one", oldest.Description!.text);
            // The front panel is taken, given the new text and put at the back: one, two, three
            // becomes two, three, four, with four in the panel that held one.
            host.ShowInfoPanel("four");
            Assert.Equal(3, host.InfoPanels.Count);
            Assert.Same(oldest, host.InfoPanels.Last());
            Assert.Equal("four", oldest.Description.text);
            Assert.Equal(host.transform.childCount - 1, oldest.transform.GetSiblingIndex());

            // The front panel is now the one showing two. Once it is destroyed two live ones
            // remain, and the next message needs a new panel to bring the count back to 3.
            EngineObject.Destroy(host.InfoPanels.Peek().gameObject);
            Frames(1);
            host.ShowInfoPanel("five"); // a destroyed panel is dropped, not reused
            Frames(3);
            Assert.Equal(3, host.InfoPanels.Count);
            Assert.All(host.InfoPanels, p => Assert.True(EngineObject.Exists(p)));
            Assert.Equal(0, Errors());
        }
        finally
        {
            Assets.Reset();
            Catalog.Reset();
        }
    }
}
