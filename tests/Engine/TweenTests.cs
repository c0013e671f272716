/*
 * Checks how tweens advance, end, chain and report through their callbacks. A test creates tweens
 * on a fresh Transform or UI element, steps time by hand with Runtime.Frame or Frames, and
 * compares the value with what the elapsed time should give. Creating a tween changes nothing yet;
 * values move and callbacks fire while frames run, so expected values depend on the number of
 * steps taken. Many tests set Ease.Linear to keep that arithmetic plain, because the default ease
 * is a curve.
 */
using Engine;
using Microsoft.Xna.Framework;
using Xunit;

namespace Tests.Engine;

public class TweenTests : EngineTestBase
{
    /// <summary>
    /// Ten of these steps make one second, so five steps are half way through a one-second tween.
    /// </summary>
    private const float Dt = 0.1f;

    private static Transform NewTransform(string name = "T") => new GameObject(name).transform;

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void RealTimeTweensMoveWhileGameTimeIsStoppedAndGameTimeOnesWait(bool realTime, float expectedAfterHalf)
    {
        // With game time stopped, only tweens that were set to real time may advance: after 0.5 s
        // one reads 0.5 and the other is still at 0.
        Time.timeScale = 0;
        var t = NewTransform();
        t.DOLocalMoveX(1f, 1f).SetEase(Ease.Linear).SetUpdate(realTime);
        Frames(5, Dt);
        Assert.Equal(expectedAfterHalf, t.localPosition.X, 4);
    }

    [Theory]
    [InlineData(0.5f, 3, 1f)]
    [InlineData(0.25f, 1, 1f)]
    [InlineData(0.6f, 10, 0.5f)]
    public void PunchSwingsAndReturnsExactlyToItsStart(float duration, int vibrato, float elasticity)
    {
        var t = NewTransform();
        t.localScale = new Vector3(2, 2, 1);
        bool done = false;
        t.DOPunchScale(new Vector3(0.2f, 0.2f, 0), duration, vibrato, elasticity).OnComplete(() => done = true);
        // Both start outside the expected swing so that the first frame replaces them. The loop's
        // 100 frames cover 1 s, longer than the longest case of 0.6 s, and stop a tween that never
        // completes from hanging the test.
        float max = 0, min = 10;
        for (int i = 0; i < 100 && !done; i++)
        {
            Runtime.Frame(0.01f);
            max = MathF.Max(max, t.localScale.X);
            min = MathF.Min(min, t.localScale.X);
        }
        Assert.True(done);
        // Compared exactly: a punch that ended slightly off would make the scale drift with every
        // repeat.
        Assert.Equal(new Vector3(2, 2, 1), t.localScale);
        // The peak is the start plus the punch, 2 + 0.2 = 2.2. The range has a lower bound because
        // the first swing may peak between two frames or be damped a little.
        Assert.InRange(max, 2.15f, 2.2001f);
        Assert.True(min < 2f, "the punch swings back past its start");
    }

    [Fact]
    public void PunchRotationSwingsAboutTheStartAngleAndEndsOnIt()
    {
        var t = NewTransform();
        t.localEulerAngles = new Vector3(0, 0, 30);
        bool done = false;
        t.DOPunchRotation(new Vector3(0, 0, 90), 0.5f, 10, 1f).OnComplete(() => done = true);
        float max = 0, min = 360;
        for (int i = 0; i < 100 && !done; i++)
        {
            Runtime.Frame(0.01f);
            // Angles read as 0 to 360, so a swing to -40 would show as 320 and be taken for the
            // maximum. Values above 180 are shifted down by 360 first; the peak is then 30 + 90 =
            // 120.
            float z = t.localEulerAngles.Z > 180 ? t.localEulerAngles.Z - 360 : t.localEulerAngles.Z;
            max = MathF.Max(max, z);
            min = MathF.Min(min, z);
        }
        Assert.True(done);
        Assert.Equal(30f, t.localEulerAngles.Z, 3);
        Assert.InRange(max, 110f, 120.01f);
        Assert.True(min < 30f, "the punch swings back past its start");
    }

    [Fact]
    public void KilledTweenNeverCompletesButReportsItsKill()
    {
        var t = NewTransform();
        bool completed = false, killed = false;
        var tw = t.DOMoveX(5, 1).OnComplete(() => completed = true).OnKill(() => killed = true);
        Frames(3, Dt);
        tw.Kill();
        // The position is remembered after the kill; twenty more frames would have finished the
        // move, so an equal value proves that it stopped.
        float x = t.position.X;
        Frames(20, Dt);
        Assert.False(completed);
        Assert.True(killed);
        Assert.False(tw.IsActive());
        Assert.Equal(x, t.position.X);
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEnd()
    {
        var t = NewTransform();
        bool completed = false;
        t.DOMoveX(5, 1).OnComplete(() => completed = true);
        t.DOScale(3, 1);
        Runtime.Frame(Dt);
        // Kill returns the number of tweens it ended on the target, here the move and the scale.
        // With complete set, each jumps to its end value and fires its OnComplete, without any
        // further frame.
        Assert.Equal(2, Tweens.Kill(t, complete: true));
        Assert.True(completed);
        Assert.Equal(5, t.position.X);
        Assert.Equal(new Vector3(3), t.localScale);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ZeroDurationCompletesOnTheNextUpdateWithItsCallback()
    {
        var rt = (RectTransform)new GameObject("E", typeof(RectTransform)).transform;
        int completions = 0;
        rt.DOAnchorPos(new Vector2(10, 20), 0).OnComplete(() => completions++);
        // Even with no duration the value is not written at creation, which leaves the caller time
        // to chain OnComplete. The next frame sets it and fires the callback, once only.
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        Assert.Equal(0, completions);
        Runtime.Frame(Dt);
        Assert.Equal(new Vector2(10, 20), rt.anchoredPosition);
        Assert.Equal(1, completions);
        Frames(3, Dt);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void SequenceRunsItsPartsInOrderEachFromWhereThePreviousLeft()
    {
        var t = NewTransform();
        var log = new List<string>();
        // The timeline in seconds: grow and move from 0 to 0.2, a gap to 0.3, the callback at 0.3,
        // shrink from 0.3 to 0.5. Join shares the start of the part appended before it, and Insert
        // at 0.05 places its part by absolute time, so neither lengthens the total of 0.5.
        var seq = Tweens.Sequence();
        seq.Append(t.DOScale(1.5f, 0.2f).SetEase(Ease.Linear).OnStart(() => log.Add("grow")).OnComplete(() => log.Add("grown")));
        seq.Join(t.DOLocalMoveX(4, 0.2f).OnComplete(() => log.Add("moved")));
        seq.AppendInterval(0.1f);
        seq.AppendCallback(() => log.Add("callback"));
        seq.Append(t.DOScale(1f, 0.2f).SetEase(Ease.Linear).OnStart(() => log.Add("shrink")));
        seq.Insert(0.05f, Tweens.To(() => 0f, _ => log.Add("inserted"), 1f, 0f));
        seq.OnComplete(() => log.Add("done"));
        Assert.Equal(0.5f, seq.Duration(), 4);

        Frames(2, Dt); // 0.2 s
        Assert.Equal(new Vector3(1.5f), t.localScale);
        Assert.Equal(new[] { "grow", "inserted", "grown", "moved" }, log);
        // At 0.4 s the shrink is half done. It must have taken its start value of 1.5 when it
        // began, not when it was created at scale 1, or there would be nothing to shrink.
        Frames(2, Dt); // 0.4 s: half way back
        Assert.Equal(1.25f, t.localScale.X, 3);
        Frames(2, Dt);
        Assert.Equal(new Vector3(1f), t.localScale);
        Assert.Equal(4f, t.localPosition.X, 4);
        Assert.Equal(new[] { "grow", "inserted", "grown", "moved", "callback", "shrink", "done" }, log);
    }

    [Fact]
    public void DestroyedTargetEndsItsTweensSilently()
    {
        var go = new GameObject("Gone");
        var img = new GameObject("Img", typeof(RectTransform)).AddComponent<Image>();
        bool completed = false, killed = false;
        // When a target is destroyed its tweens are dropped with neither OnComplete nor OnKill,
        // unlike an explicit Kill, which does report. Callbacks therefore can't count on running
        // if the object may go away.
        go.transform.DOMoveY(3, 0.5f).OnComplete(() => completed = true).OnKill(() => killed = true);
        img.DOFade(0, 0.5f).OnComplete(() => completed = true);
        // The appended callback has no target of its own, but the sequence ends with the destroyed
        // target of its first part, so the callback must not run either.
        var seq = Tweens.Sequence().Append(go.transform.DOScale(2, 0.5f)).AppendCallback(() => completed = true);
        Runtime.Frame(Dt);
        EngineObject.Destroy(go);
        EngineObject.Destroy(img.gameObject);
        Frames(10, Dt);
        Assert.False(completed);
        Assert.False(killed);
        Assert.Equal(0, Errors());
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void CompletionFiresWhileAnotherTweenRunsOnTheSameTarget()
    {
        var t = NewTransform();
        var done = new List<string>();
        // Two punches on one property of one target do not replace each other. After 0.3 s only
        // the 0.2 s one has completed, and after 0.7 s both have.
        t.DOPunchScale(new Vector3(0.1f), 0.2f).OnComplete(() => done.Add("short"));
        t.DOPunchScale(new Vector3(0.1f), 0.6f).OnComplete(() => done.Add("long"));
        Frames(3, Dt);
        Assert.Equal(new[] { "short" }, done);
        Frames(4, Dt);
        Assert.Equal(new[] { "short", "long" }, done);
    }

    [Fact]
    public void KillingInsideCallbacksIsSafe()
    {
        var t = NewTransform();
        int updates = 0;
        // Declared before the callback that captures it, and filled in only after that callback is
        // attached, hence the null-conditional call.
        Tween? other = null;
        var self = t.DOMoveX(1, 1);
        // The first update kills the running tween and the one queued behind it while the tweens
        // are being walked. The count stays at 1 and the second tween never moves Y.
        self.OnUpdate(() => { updates++; self.Kill(); other?.Kill(); });
        other = t.DOMoveY(1, 1);
        var u = NewTransform("U");
        bool chained = false;
        // The new tween is created after KillAll, so it is not among those killed and must still
        // run on the following update.
        u.DOScale(2, 0).OnComplete(() => { Tweens.KillAll(); u.DOLocalMoveX(7, 0).OnComplete(() => chained = true); });
        Frames(3, Dt);
        Assert.Equal(1, updates);
        Assert.Equal(0f, t.position.Y);
        Assert.True(chained, "a tween made in a callback runs on the next update");
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void LoopsRepeatYoyoAndContinue()
    {
        var a = NewTransform("A");
        var b = NewTransform("B");
        var c = NewTransform("C");
        a.DOLocalMoveX(1, 0.2f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        b.DOLocalMoveX(1, 0.2f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        int steps = 0;
        c.DOLocalMoveX(1, 0.2f).SetEase(Ease.Linear).SetLoops(-1).OnStepComplete(() => steps++);
        // At 0.3 s each is half way through its second pass of 0.2 s. Yoyo is on its way back from
        // 1, so it reads 0.5; Incremental goes on from 1, so it reads 1.5.
        Frames(3, Dt);
        Assert.Equal(0.5f, a.localPosition.X, 3);
        Assert.Equal(1.5f, b.localPosition.X, 3);
        // At 0.6 s Yoyo has ended at its start and Incremental has added up three passes. The
        // tween with -1 loops has stepped three times and stays active.
        Frames(3, Dt);
        Assert.Equal(0f, a.localPosition.X, 3);
        Assert.Equal(3f, b.localPosition.X, 3);
        Assert.Equal(3, steps);
        Assert.True(Tweens.IsTweening(c));
    }

    [Fact]
    public void PauseHoldsAndPlayResumes()
    {
        var t = NewTransform();
        var tw = t.DOLocalMoveX(1, 1).SetEase(Ease.Linear);
        Frames(2, Dt);
        // The paused frames must not count: 0.2 s before and 0.2 s after the pause give 0.4,
        // although 0.9 s have passed.
        tw.Pause();
        Frames(5, Dt);
        Assert.Equal(0.2f, t.localPosition.X, 3);
        Assert.False(tw.IsPlaying());
        tw.Play();
        Frames(2, Dt);
        Assert.Equal(0.4f, t.localPosition.X, 3);
    }

    [Fact]
    public void DelayWaitsAndStartValuesAreTakenWhenTheTweenStarts()
    {
        var t = NewTransform();
        bool started = false;
        t.DOLocalMoveX(10, 0.2f).SetEase(Ease.Linear).SetDelay(0.3f).OnStart(() => started = true);
        Frames(2, Dt);
        // Moved during the delay of 0.3 s. The start value is read when the delay ends, so half of
        // the way from 6 to 10 gives 8; a value read at creation would give 5.
        t.localPosition = new Vector3(6, 0, 0);
        Assert.False(started);
        Frames(2, Dt); // 0.4 s: 0.1 s into the move from 6
        Assert.True(started);
        Assert.Equal(8f, t.localPosition.X, 3);
    }

    [Fact]
    public void PathGoesThroughEveryWaypointAndEndsAtTheLast()
    {
        var t = NewTransform();
        var points = new[] { new Vector3(2, 3, 0), new Vector3(4, 0, 0) };
        var seen = new List<Vector3>();
        t.DOPath(points, 1f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(t.position));
        Frames(100, 0.01f);
        Assert.Equal(points[^1], t.position);
        // A frame need not fall exactly on the waypoint, so coming within 0.1 of it is enough. The
        // height limit below lets the path bulge slightly above the waypoint's Y of 3.
        Assert.Contains(seen, p => Vector3.Distance(p, points[0]) < 0.1f);
        Assert.True(seen.Max(p => p.Y) < 3.3f);
    }

    [Fact]
    public void UiShortcutsReachTheirEndValues()
    {
        var canvas = UIFactory.Canvas();
        var img = UIFactory.Image("I", canvas.transform, Vector2.Zero, new Vector2(10, 10));
        var group = img.gameObject.AddComponent<CanvasGroup>();
        var text = UIFactory.Text("T", canvas.transform, Vector2.Zero, new Vector2(10, 10), "x");
        var slider = new GameObject("S", typeof(RectTransform)).AddComponent<Slider>();
        // Makes room for the end value of 7 used below.
        slider.maxValue = 10;
        img.type = Image.Type.Filled;
        img.DOFillAmount(0.25f, 0.2f);
        img.DOColor(Color.Red, 0.2f);
        group.DOFade(0.5f, 0.2f);
        text.DOFade(0f, 0.2f);
        slider.DOValue(7f, 0.2f, snapping: true);
        img.rectTransform.DOSizeDelta(new Vector2(30, 40), 0.2f);
        // 0.3 s, past the 0.2 s of each tween, so the end values must hold without overshoot.
        Frames(3, Dt);
        Assert.Equal(0.25f, img.fillAmount, 4);
        Assert.Equal(Color.Red, img.color);
        Assert.Equal(0.5f, group.alpha, 4);
        Assert.Equal(0, text.color.A);
        Assert.Equal(7f, slider.value);
        Assert.Equal(new Vector2(30, 40), img.rectTransform.sizeDelta);
    }

    [Fact]
    public void DelayedCallCountsRealTimeByDefault()
    {
        Time.timeScale = 0;
        int calls = 0;
        Tweens.DelayedCall(0.25f, () => calls++);
        // Adds 10 instead of 1, so the final count tells which of the two calls ran: 1 means only
        // the real-time one did while game time stood still.
        Tweens.DelayedCall(0.25f, () => calls += 10, ignoreTimeScale: false);
        Frames(3, Dt);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void CustomCurveShapesTheProgress()
    {
        var t = NewTransform();
        // Reaches full progress at half time and stays there, so after 0.5 s X is already 10,
        // where a linear move would be at 5.
        var curve = new EaseCurve(new EaseKey(0, 0), new EaseKey(0.5f, 1), new EaseKey(1, 1));
        t.DOLocalMoveX(10, 1).SetEase(curve);
        Frames(5, Dt);
        Assert.Equal(10f, t.localPosition.X, 3);
        Assert.Equal(0.5f, EaseCurve.Linear(0, 0, 1, 1).Evaluate(0.5f), 5);
    }

    /// <summary>
    /// Taken from the enum itself, so an ease added later is tested without touching this list.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroEndsAtOneAndParsesByItsExactName(Ease ease)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), 4);
        Assert.True(Eases.TryParse(ease.ToString(), out var parsed));
        Assert.Equal(ease, parsed);
    }

    /// <summary>
    /// Case, surrounding blanks and numbers are all refused. The general Enum.TryParse would accept
    /// "5" and trim "OutBack ", so it can't stand in for this parser on its own.
    /// </summary>
    [Theory]
    [InlineData("outBack")]
    [InlineData("5")]
    [InlineData("OutBack ")]
    [InlineData("")]
    [InlineData(null)]
    public void EaseNamesParseOnlyExactly(string? name) => Assert.False(Eases.TryParse(name, out _));

    [Fact]
    public void DefaultEaseIsOutQuad()
    {
        var t = NewTransform();
        t.DOLocalMoveX(1, 1);
        Frames(5, Dt);
        // OutQuad at half time is 1 - (1 - 0.5)² = 0.75, which tells it apart from a linear 0.5.
        Assert.Equal(0.75f, t.localPosition.X, 3);
    }
}
