/*
 * Exercises pop-ups, the fading BigPanel and the UIManager by building small scenes in code,
 * stepping the engine by frames and reading the panels' state between steps. A typical test builds
 * a panel, lets a frame pass, calls Show or Close, then waits with Seconds for a time taken from
 * the panel's own constants. Track writes a panel's close callbacks into _journal, so that their
 * order and the delete flag can be compared as text. Setting Time.timeScale to 0 tells animations
 * on real time from those on game time.
 */
using Engine;
using Microsoft.Xna.Framework;
using Tests.Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework.UI;

public class PanelKitTests : EngineTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the journal starts empty and
    /// needs no clearing.
    /// </summary>
    private readonly List<string> _journal = new();

    /// <summary>A pop-up as a scene has it: a dim background, a content box with its group, a close button.</summary>
    internal static PopupPanel Popup(bool scalable = true, bool background = true, bool deleteOnClose = true)
    {
        // The Background image sits on the stretched root while the group and the scaled rect sit
        // on the inner box, so the fade and the scaling act on different objects. Switching off
        // scalable or background leaves that reference unset, which is how the tests reach the
        // paths without content rect or fade.
        var canvas = UIFactory.Canvas();
        var root = UIFactory.Stretch("Popup", canvas.transform);
        var p = root.gameObject.AddComponent<PopupPanel>();
        p.DeleteOnClose = deleteOnClose;
        if (background) p.Background = root.gameObject.AddComponent<Image>();
        var box = UIFactory.Image("Box", root, Vector2.Zero, new Vector2(400, 300));
        p.InnerCGroup = box.gameObject.AddComponent<CanvasGroup>();
        if (scalable) p.ScalableRect = box.rectTransform;
        p.CloseButton = UIFactory.Button("Close", box.transform, new Vector2(150, 100), new Vector2(80, 80), "X");
        return p;
    }

    /// <summary>
    /// Call this before Close, or the start entry is missed. The flag is joined as text, so a
    /// deleting close writes "finish True" and a hiding one "finish False".
    /// </summary>
    private void Track(Panel p) => p.InitCloseCallbacksInUIManager(
        x => _journal.Add("start"), (x, del) => _journal.Add("finish " + del));

    /// <summary>
    /// Turns seconds into frames at 60 a second, rounded up, plus two frames of margin: 0.5 s gives
    /// 30 + 2 = 32 frames. The margin matters where a test expects something to be still running
    /// afterwards.
    /// </summary>
    private static void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f) + 2);

    /// <summary>
    /// The case with time scale 0 proves that the opening animation ignores game time; with scale 1
    /// the same waits must give the same result.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void PopupShowRunsOnRealTimeAndRefusesACloseMeanwhile(float timeScale)
    {
        var p = Popup();
        Frames(1);
        Time.timeScale = timeScale;
        p.Show();
        Assert.True(p.IsShowing() && p.IsPanelShown);
        Assert.False(p.InnerCGroup!.blocksRaycasts);
        // The dropped call is not queued either: the show runs to its end below and the panel
        // stays open.
        p.Close(); // the frame it opens: dropped
        Assert.False(p.IsClosing());
        Seconds(PopupPanel.PunchTime);
        Assert.False(p.IsShowing());
        Assert.True(p.InnerCGroup.blocksRaycasts);
        Assert.Equal(Vector3.One, p.ScalableRect!.localScale);
        // The colour channel is a byte, so 0.82 can't be met exactly: 209 / 255 is about 0.8196,
        // which equals 0.82 at two decimals.
        Assert.Equal(0.82f, p.Background!.color.A / 255f, 2);
    }

    [Fact]
    public void PopupWithoutContentRectFinishesItsShowHalfASecondLaterEvenWhenPaused()
    {
        var p = Popup(scalable: false);
        Frames(1);
        Time.timeScale = 0f;
        p.Show();
        // Twenty frames are a third of a second, short of the half second, so the show must still
        // be running; the wait after it carries the total past the end.
        Frames(20);
        Assert.True(p.IsShowing());
        Seconds(PopupPanel.PunchTime);
        Assert.False(p.IsShowing());
    }

    /// <summary>
    /// Both cases share one timeline: the start callback comes at once, the shrink ends first, and
    /// the finish callback waits for the background fade. The delete flag decides the last step,
    /// whether the object is destroyed or merely deactivated.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PopupCloseFinishesWithTheBackgroundFadeThenGoesAwayOrHides(bool deleteOnClose)
    {
        var p = Popup(deleteOnClose: deleteOnClose);
        Track(p);
        Frames(1);
        p.Show();
        Seconds(PopupPanel.PunchTime);
        Time.timeScale = 0f; // the close runs on real time too
        p.Close();
        Assert.True(p.IsClosing());
        Assert.Equal(new[] { "start" }, _journal);
        Seconds(PopupPanel.ShrinkTime);
        Assert.Equal(new Vector3(0, 0, 1), p.ScalableRect!.localScale);
        // This holds while the fade outlasts the shrink by more than the two margin frames of
        // Seconds. Bringing the two constants closer together would break the check.
        Assert.Single(_journal); // the fade is longer than the shrink
        Seconds(PopupPanel.BackgroundFadeOutTime - PopupPanel.ShrinkTime);
        Assert.Equal(new[] { "start", "finish " + deleteOnClose }, _journal);
        Assert.False(p.IsPanelShown || p.IsClosing());
        // The finish callback has already run here; one more frame passes before the object itself
        // is checked.
        Frames(1);
        if (deleteOnClose) Assert.False(EngineObject.Exists(p.gameObject));
        else Assert.False(p.gameObject.activeSelf);
        Assert.Equal(0, Errors());
    }

    /// <summary>
    /// The close normally ends with the background fade, so a pop-up with no background needs
    /// another way to reach its finish. Without it the journal would stop at "start" and the object
    /// would stay active.
    /// </summary>
    [Fact]
    public void PopupWithoutBackgroundStillFinishesItsClose()
    {
        var p = Popup(background: false, deleteOnClose: false);
        Track(p);
        Frames(1);
        p.Show();
        Seconds(PopupPanel.PunchTime);
        p.Close();
        Seconds(PopupPanel.BackgroundFadeOutTime);
        Assert.Equal(new[] { "start", "finish False" }, _journal);
        Assert.False(p.gameObject.activeSelf);
    }

    [Fact]
    public void TheCloseButtonClosesAndAShownPopupShowsAgain()
    {
        var p = Popup(deleteOnClose: false);
        Frames(1);
        p.Show();
        Seconds(PopupPanel.PunchTime);
        p.Show(); // already shown: plays the show again
        Assert.True(p.IsShowing());
        // Read in the same frame as the second Show: the replay puts the background back to fully
        // clear at once, instead of fading on from its shown alpha.
        Assert.Equal(0, p.Background!.color.A);
        Seconds(PopupPanel.PunchTime);
        p.CloseButton!.Press();
        Assert.True(p.IsClosing());
        Seconds(PopupPanel.BackgroundFadeOutTime);
        Assert.False(p.gameObject.activeSelf);
    }

    /// <summary>
    /// Two frames into the opening the tweens are still running. Destroying the object must take
    /// them out of the active count, without a logged error from a tween touching a dead target.
    /// </summary>
    [Fact]
    public void DestroyingAnOpeningPopupStopsItsTweens()
    {
        var p = Popup();
        Frames(1);
        p.Show();
        Frames(2);
        EngineObject.Destroy(p.gameObject);
        Frames(1);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, Errors());
    }

    /// <summary>
    /// Contrast with the pop-up: a full second at time scale 0 leaves the show unfinished, and it
    /// completes after the scale returns to 1. Closing blocks input at once but leaves the object
    /// active at alpha 0, hence "finish False".
    /// </summary>
    [Fact]
    public void BigPanelFadesOnGameTimeAndStaysActiveFadedOut()
    {
        var canvas = UIFactory.Canvas();
        var rt = UIFactory.Stretch("Big", canvas.transform);
        var big = rt.gameObject.AddComponent<BigPanel>();
        big.CGroup = rt.gameObject.AddComponent<CanvasGroup>();
        Track(big);
        Frames(1);
        Time.timeScale = 0f;
        big.Show();
        Seconds(1f);
        Assert.True(big.IsShowing()); // paused: game time stands still
        Time.timeScale = 1f;
        Seconds(BigPanel.FadeTime);
        Assert.False(big.IsShowing());
        Assert.Equal(1f, big.CGroup.alpha, 3);
        Assert.True(big.CGroup.blocksRaycasts);
        big.Close();
        Assert.False(big.CGroup.blocksRaycasts);
        Seconds(BigPanel.FadeTime);
        Assert.Equal(new[] { "start", "finish False" }, _journal);
        Assert.True(big.gameObject.activeSelf);
        Assert.Equal(0f, big.CGroup.alpha, 3);
    }

    /// <summary>A panel whose close finishes at once, as a panel with no animation does.</summary>
    private sealed class InstantPanel : Panel
    {
        /// <summary>
        /// The base call comes first so that the start of the close is reported before its finish;
        /// swapping the two would reverse the events the manager test compares.
        /// </summary>
        protected override void OnCloseStart()
        {
            base.OnCloseStart();
            OnCloseFinish();
        }
        protected override void OnShowStart() => OnShowFinish();
    }

    [Fact]
    public void ManagerTracksShownPanelsAndClosesThemAll()
    {
        var ui = UIManager.I;
        var events = new List<string>();
        ui.PanelStartShowEvent += p => events.Add("show");
        ui.PanelStartCloseEvent += p => events.Add("close start");
        ui.PanelFinishCloseEvent += p => events.Add("close finish");
        // The handlers are already attached, so a stray event from this call on an empty list
        // would show up in the final comparison.
        ui.CloseTopPanel(true); // nothing listed: nothing happens

        var a = new GameObject("A").AddComponent<InstantPanel>();
        var b = new GameObject("B").AddComponent<InstantPanel>();
        ui.ShowPanel(a);
        ui.ShowPanel(b);
        // The list keeps the order of showing, and its last entry is the top one: closing the top
        // removes b and leaves a.
        Assert.Equal(new IPanel[] { a, b }, ui.Panels);
        ui.CloseTopPanel(false);
        Assert.Equal(new IPanel[] { a }, ui.Panels);
        ui.ShowPanel(b);
        ui.CloseAll(); // closes that finish at once take their panels off the list meanwhile
        Assert.Empty(ui.Panels);
        // Reads as two shows, b closing, b shown again, then two complete closes from CloseAll.
        // Each panel finishes before the next starts, so the list shrinks while CloseAll is
        // working through it.
        Assert.Equal(new[] { "show", "show", "close start", "close finish", "show", "close start", "close finish", "close start", "close finish" }, events);
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void ManagerOutlivesSceneLoadsClosingWhatIsOpenAndFindsTheContainer()
    {
        // The next scene holds just a canvas with the main canvas tag, which is what the manager
        // has to find after the load.
        SceneManager.Register("Next", _ =>
        {
            var c = UIFactory.Canvas("Main");
            c.gameObject.tag = UIManager.MainCanvasTag;
        });
        // The reference is taken before the load and used after it, so the checks below run on the
        // same manager that had the pop-up open.
        var ui = UIManager.I;
        var p = Popup(deleteOnClose: true);
        Frames(1);
        ui.ShowPanel(p);
        Seconds(PopupPanel.PunchTime);
        SceneManager.LoadScene("Next");
        Frames(2);
        Assert.True(UIManager.Exist);
        Assert.Empty(ui.Panels);
        Assert.NotNull(ui.MainCanvas);
        Assert.Same(ui.MainCanvas!.transform, ui.PopupsContainer);
        Assert.Equal(0, Errors());
    }

    /// <summary>
    /// Here the manager and the pop-up both act on the close: one drops the panel from its list,
    /// the other destroys its object. The error count shows that neither trips over the other.
    /// </summary>
    [Fact]
    public void ADeletingPopupClosedThroughTheManagerIsDestroyedWithoutComplaint()
    {
        var ui = UIManager.I;
        var p = Popup(deleteOnClose: true);
        Frames(1);
        ui.ShowPanel(p);
        Seconds(PopupPanel.PunchTime);
        ui.CloseTopPanel(false);
        Seconds(PopupPanel.BackgroundFadeOutTime);
        Frames(1);
        Assert.Empty(ui.Panels);
        Assert.False(EngineObject.Exists(p.gameObject));
        Assert.Equal(0, Errors());
    }
}
