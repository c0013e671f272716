/*
 * Tests when RateUsController puts up its question, what each answer stores, and how a Yes leads
 * into the review service. The constructor sets a hand-driven clock, registers a pop-up template
 * under PanelAddress and makes the canvas that receives the pop-up. Tests then call Ask to show
 * the question, Answer to press a button, and Panels to count what is on the canvas.
 * ScriptedReview replaces the review service where the calls or failures matter, and
 * WinsOnlyRateUs supplies a game condition. Static services changed here are put back in Dispose.
 */
using System.Globalization;
using Engine;
using Microsoft.Xna.Framework;
using Tests.Framework.Core;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework.UI;

/// <summary>A review service that answers as told and records what it was asked.</summary>
public sealed class ScriptedReview : IInAppReview
{
    /// <summary>
    /// Null means success. A request error also withholds the flow object, so the two steps can be
    /// made to fail separately.
    /// </summary>
    public string? RequestError;
    public string? LaunchError;
    public readonly object Flow = new();
    public readonly List<string> Calls = new();

    public Task<ReviewStep> RequestReviewFlowAsync()
    {
        Calls.Add("request");
        // The task is already complete, so the caller gets its answer without waiting for a frame.
        return Task.FromResult(new ReviewStep(RequestError, RequestError == null ? Flow : null));
    }

    public Task<ReviewStep> LaunchReviewFlowAsync(object? flow)
    {
        // Compares by reference: a launch counts as correct when it receives the very object the
        // request handed out, and anything else is recorded under a different text.
        Calls.Add(flow == Flow ? "launch" : "launch without the flow");
        return Task.FromResult(new ReviewStep(LaunchError));
    }
}

/// <summary>Asks only after a won fight.</summary>
public class WinsOnlyRateUs : RateUsController
{
    public override bool ShowRateUsCondition(int IntParam, bool BoolParam, float FloatParam) => BoolParam;
}

public class RateUsTests : PersistenceTestBase
{
    private const string PanelAddress = "Test/UIRateUs.prefab";
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Time moves when a test calls AdvanceSeconds, not with the frames that Ask and Answer run.
    /// The delay tests depend on this, as they check a boundary of a single second.
    /// </summary>
    private readonly ManualClock _clock = new(Start);
    private readonly Canvas _canvas;

    public RateUsTests()
    {
        EngineSetup.InstallContent(typeof(RateUsController).Assembly);
        UseMainThreadContext();
        Clock.Current = _clock;
        // Registered before a controller asks, since the pop-up is made from this address when the
        // question is shown.
        Catalog.RegisterBuilder(PanelAddress, PanelTemplate);
        _canvas = UIFactory.Canvas();
    }

    /// <summary>
    /// InAppReview.Current, the loaded assets and the catalog are static and outlive the test
    /// instance; left as they are, a scripted review or template would leak into the next test.
    /// </summary>
    public override void Dispose()
    {
        InAppReview.Current = null;
        Assets.Reset();
        Catalog.Reset();
        base.Dispose();
    }

    private static GameObject PanelTemplate()
    {
        // The template is built inside the BuildingAssets scope, so it is made as an asset to be
        // instantiated and not as a pop-up in the scene. Leaving the method closes the scope.
        using (Runtime.World.BuildingAssets())
        {
            var root = UIFactory.Element("RateUs", null, Vector2.Zero, new Vector2(1920, 1080));
            var p = root.gameObject.AddComponent<UIRateUs>();
            p.Background = root.gameObject.AddComponent<Image>();
            var box = UIFactory.Image("Box", root, Vector2.Zero, new Vector2(800, 500));
            p.ScalableRect = box.rectTransform;
            p.InnerCGroup = box.gameObject.AddComponent<CanvasGroup>();
            p.YesButton = UIFactory.Button("Yes", box.transform, new Vector2(150, -150), new Vector2(200, 90), "Yes");
            p.NoButton = UIFactory.Button("No", box.transform, new Vector2(-150, -150), new Vector2(200, 90), "No");
            p.CloseButton = UIFactory.Button("Close", box.transform, new Vector2(360, 210), new Vector2(80, 80), "X");
            return root.gameObject;
        }
    }

    private T Controller<T>(string? address = PanelAddress) where T : RateUsController
    {
        var c = new GameObject("RateUs").AddComponent<T>();
        // The parent and the address must be set before ShowRateUs. Panels searches under this
        // same canvas, so a pop-up made elsewhere would not be counted.
        c.RateUsPanelParent = _canvas.transform;
        c.UIInfoPanelRef = address;
        return c;
    }

    private RateUsController Controller() => Controller<RateUsController>();

    /// <summary>
    /// Inactive pop-ups are included and destroyed ones dropped, so an empty list means deleted,
    /// not just hidden.
    /// </summary>
    private List<UIRateUs> Panels() =>
        _canvas.GetComponentsInChildren<UIRateUs>(true).Where(p => EngineObject.Exists(p)).ToList();

    /// <summary>Asks, and lets the pop-up be made and finish opening.</summary>
    private static void Ask(RateUsController c, bool win = true)
    {
        c.ShowRateUs(5, win, 0f);
        Frames(40);
    }

    private static void Answer(RateUsController c, Func<UIRateUs, Button?> which)
    {
        // Needs a pop-up on screen: with no instance this throws. The frames after the press let
        // the close animation and the deletion finish.
        which(c.UIRateUsInstance!)!.Press();
        Frames(60);
    }

    [Fact]
    public void A_fresh_install_is_asked_and_every_call_asks_again_until_the_player_answers()
    {
        var c = Controller();
        Assert.Equal(0, c.GetRateUsResult());
        Ask(c);
        var panel = Assert.Single(Panels());
        Assert.Same(panel, c.UIRateUsInstance);
        Assert.True(panel.IsPanelShown);
        Assert.False(panel.IsShowing());

        Answer(c, p => p.NoButton);
        Assert.Empty(Panels()); // deleted on close
        // A refusal starts the delay, so the clock has to move on by the full delay before the
        // question can return.
        _clock.AdvanceSeconds(c.RateUsDelaySec);
        Ask(c);
        Assert.Single(Panels());
    }

    [Fact]
    public void Yes_is_final_and_starts_the_review_flow()
    {
        var review = new ScriptedReview();
        InAppReview.Current = review;
        var c = Controller();
        Ask(c);
        Answer(c, p => p.YesButton);
        Assert.Equal(RateUsController.ResultAccepted, c.GetRateUsResult());
        Assert.Equal(new[] { "request", "launch" }, review.Calls);
        Assert.Empty(Panels());
        Assert.Equal(0, Errors());

        // Ten full delays pass, far more than a refusal needs, to show that an acceptance doesn't
        // run out.
        _clock.AdvanceSeconds(10 * c.RateUsDelaySec);
        Ask(c);
        Assert.Empty(Panels());
    }

    /// <summary>
    /// The first case fails before a flow exists, the second has its flow but fails at launch. Each
    /// logs one error with its code, and the Yes stays stored because the answer doesn't depend on
    /// the review's outcome.
    /// </summary>
    [Theory]
    [InlineData("NotAvailable", null, "the review flow was not given: NotAvailable")]
    [InlineData(null, "Cancelled", "the review flow did not launch: Cancelled")]
    public void A_failing_review_logs_its_code_and_keeps_the_answer(string? requestError, string? launchError, string logged)
    {
        InAppReview.Current = new ScriptedReview { RequestError = requestError, LaunchError = launchError };
        var c = Controller();
        Ask(c);
        Answer(c, p => p.YesButton);
        Assert.Equal(RateUsController.ResultAccepted, c.GetRateUsResult());
        var error = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(logged, error.Message);
    }

    /// <summary>
    /// With no code both platform calls are made and nothing is logged. With code 7 the sequence
    /// stops after requestReview and one error is logged.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(7, 1)]
    public void Yes_goes_through_the_platforms_review_and_logs_only_its_error_code(int? code, int errors)
    {
        ((SimUrlOpener)Services.Url).ReviewError = code;
        InAppReview.Current = new PlatformInAppReview();
        var c = Controller();
        Ask(c);
        Answer(c, p => p.YesButton);
        Frames(60);
        var calls = Services.CallsOf(SimUrlOpener.Service).Select(x => x.Call).ToList();
        Assert.Equal(code == null ? new[] { "requestReview", "launchReview" } : new[] { "requestReview" }, calls);
        Assert.Equal(errors, Errors());
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(NoInAppReview.NotAvailable));
    }

    /// <summary>
    /// InAppReview.Current is not set here, which selects the service that reports NotAvailable.
    /// The player's Yes is stored all the same.
    /// </summary>
    [Fact]
    public void Without_a_platform_review_service_the_stand_in_says_not_available()
    {
        var c = Controller();
        Ask(c);
        Answer(c, p => p.YesButton);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(NoInAppReview.NotAvailable));
        Assert.Equal(RateUsController.ResultAccepted, c.GetRateUsResult());
    }

    /// <summary>
    /// Three days are 3 * 24 * 3600 = 259200 seconds. One second less still blocks the question and
    /// the exact value lets it through, so the limit is inclusive. Closing with the X counts as a
    /// refusal just as No does.
    /// </summary>
    [Theory]
    [InlineData("No", 259199, false)]
    [InlineData("No", 259200, true)]
    [InlineData("Close", 259199, false)]
    [InlineData("Close", 259200, true)]
    public void A_refusal_waits_three_days(string button, int secondsLater, bool asksAgain)
    {
        var c = Controller();
        Ask(c);
        Answer(c, p => button == "No" ? p.NoButton : p.CloseButton);
        Assert.Equal(RateUsController.ResultDeclined, c.GetRateUsResult());
        Assert.Empty(Panels());

        _clock.AdvanceSeconds(secondsLater);
        Assert.Equal(asksAgain, c.IsRateUsDelayElapsed());
        Ask(c);
        Assert.Equal(asksAgain ? 1 : 0, Panels().Count);
    }

    [Fact]
    public void An_unreadable_refusal_time_lets_the_question_come_back_at_once()
    {
        var c = Controller();
        // Writes the saved state directly, as if a refusal had been stored with a broken date. If
        // the bad text counted as a recent refusal, the player might not be asked again.
        Persistence.SaveEncrypted(RateUsController.RateUsResultSaveKey, RateUsController.ResultDeclined);
        Persistence.SaveEncrypted(RateUsController.RateUsLastShow, "not a date");
        Assert.True(c.IsRateUsDelayElapsed());
        Ask(c);
        Assert.Single(Panels());
    }

    [Fact]
    public void The_refusal_time_is_the_utc_time_in_the_current_culture()
    {
        var c = Controller();
        Ask(c);
        Answer(c, p => p.NoButton);
        string stored = Persistence.GetEncrypted(RateUsController.RateUsLastShow, "")!;
        // The text is written with the current culture, so the expected value must be formatted
        // the same way. Start has no fraction of a second that the format could lose.
        Assert.Equal(Start.ToString(CultureInfo.CurrentCulture), stored);
    }

    [Fact]
    public void A_game_condition_decides_before_anything_else()
    {
        var c = Controller<WinsOnlyRateUs>();
        // The second question follows without moving the clock, so a question turned down by the
        // condition must not start the delay.
        Ask(c, win: false);
        Assert.Empty(Panels());
        Ask(c, win: true);
        Assert.Single(Panels());
    }

    [Fact]
    public void Asking_twice_before_the_pop_up_is_made_shows_one_pop_up()
    {
        var c = Controller();
        // No frame runs between these two calls, so the second arrives while the first pop-up is
        // still being made. The later call covers the other case, a pop-up already on screen.
        c.ShowRateUs(5, true, 0f);
        c.ShowRateUs(5, true, 0f);
        Frames(40);
        Assert.Single(Panels());
        c.ShowRateUs(5, true, 0f); // while it is up
        Frames(40);
        Assert.Single(Panels());
    }

    [Fact]
    public void A_missing_template_shows_nothing_and_a_later_question_may_try_again()
    {
        var c = Controller<RateUsController>("Test/Missing.prefab");
        Ask(c);
        Assert.Empty(Panels());
        Assert.Null(c.UIRateUsInstance);
        // The pending mark has to be cleared after the failed load, since a mark left set would
        // stand for a pop-up that isn't coming. The result stays 0, so the failure is not taken
        // for an answer.
        Assert.False(c.bPanelPending);
        Assert.Equal(0, c.GetRateUsResult());
    }

    [Fact]
    public void Listeners_come_off_with_the_answer_and_are_never_attached_twice()
    {
        var c = Controller();
        Ask(c);
        var p = c.UIRateUsInstance!;
        int yes = 0;
        p.ToggleListeners(true, () => yes++, null, null);
        p.ToggleListeners(true, () => yes++, null, null);
        // A count of 1 after two attaching calls shows that the listeners are replaced, not added;
        // otherwise one press would raise yes more than once.
        Assert.Equal(1, p.YesButton!.onClick.ListenerCount);
        p.YesButton.Press();
        Assert.Equal(1, yes);
        p.ToggleListeners(false, null, null, null);
        Assert.Equal(0, p.YesButton.onClick.ListenerCount);
        Assert.Equal(0, p.NoButton!.onClick.ListenerCount);
    }
}
