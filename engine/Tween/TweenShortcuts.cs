/*
 * Builds ready-made tweens that move, turn, scale, shake or recolour an object. Simple changes go
 * through Make, which hands a getter, a setter and a lerp to Tweens.To. Rotations, punches, shakes
 * and paths build a Tweener themselves: its startup step captures the start state once the delay
 * has passed, and its apply step writes a value computed from that state and the eased progress.
 * The captured state lives in the closures, so each tween has its own. Setting the target lets
 * DOKill find the tween and lets it stop when the object is destroyed.
 */
using Microsoft.Xna.Framework;

namespace Engine;

public enum PathType { Linear, CatmullRom }

/// <summary>Tween shortcuts on transforms and UI elements; each tween's target is the object it changes.</summary>
public static class TweenShortcuts
{
    /// <summary>
    /// The target has to be passed beside the delegates, because a tween cannot tell from a getter
    /// and setter which object they work on.
    /// </summary>
    private static Tweener Make<T>(object target, Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp)
        => Tweens.To(get, set, end, duration, lerp).SetTarget(target);

    // ---- transforms ---------------------------------------------------------------------------

    public static Tweener DOMove(this Transform t, Vector3 end, float duration)
        => Make(t, () => t.position, v => t.position = v, end, duration, Tweens.LerpV3);

    /// <summary>
    /// The whole position is read again at each write and only X replaced, so a DOMoveY or other
    /// code can change the remaining axes meanwhile.
    /// </summary>
    public static Tweener DOMoveX(this Transform t, float end, float duration)
        => Make(t, () => t.position.X, v => { var p = t.position; p.X = v; t.position = p; }, end, duration, Tweens.LerpFloat);

    public static Tweener DOMoveY(this Transform t, float end, float duration)
        => Make(t, () => t.position.Y, v => { var p = t.position; p.Y = v; t.position = p; }, end, duration, Tweens.LerpFloat);

    public static Tweener DOLocalMove(this Transform t, Vector3 end, float duration)
        => Make(t, () => t.localPosition, v => t.localPosition = v, end, duration, Tweens.LerpV3);

    public static Tweener DOLocalMoveX(this Transform t, float end, float duration)
        => Make(t, () => t.localPosition.X, v => { var p = t.localPosition; p.X = v; t.localPosition = p; }, end, duration, Tweens.LerpFloat);

    public static Tweener DOLocalMoveY(this Transform t, float end, float duration)
        => Make(t, () => t.localPosition.Y, v => { var p = t.localPosition; p.Y = v; t.localPosition = p; }, end, duration, Tweens.LerpFloat);

    public static Tweener DOScale(this Transform t, Vector3 end, float duration)
        => Make(t, () => t.localScale, v => t.localScale = v, end, duration, Tweens.LerpV3);

    /// <summary>
    /// The single number fills all three axes, Z included.
    /// </summary>
    public static Tweener DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);

    /// <summary>Turns to world Euler angles (degrees) the short way round.</summary>
    public static Tweener DORotate(this Transform t, Vector3 endEuler, float duration)
        => Rotate(t, () => t.eulerAngles, q => t.rotation = q, endEuler, duration);

    /// <summary>Turns to local Euler angles (degrees) the short way round.</summary>
    public static Tweener DOLocalRotate(this Transform t, Vector3 endEuler, float duration)
        => Rotate(t, () => t.localEulerAngles, q => t.localRotation = q, endEuler, duration);

    /// <summary>
    /// Interpolates the angles, not quaternions, from a start read at startup. From 350 to 10
    /// degrees delta is 20, so the turn ends at 370, the same direction as 10. Adding the loop
    /// index lets incremental loops turn on by delta each time; for other loop types Tween passes
    /// 0.
    /// </summary>
    private static Tweener Rotate(Transform t, Func<Vector3> get, Action<Quaternion> set, Vector3 end, float duration)
    {
        Vector3 start = default, delta = default;
        var tw = new Tweener(duration,
            () =>
            {
                start = get();
                delta = new Vector3(Shortest(start.X, end.X), Shortest(start.Y, end.Y), Shortest(start.Z, end.Z));
            },
            (p, loop) => set(Transform.FromEuler(start + delta * (loop + p))));
        return Tweens.Register(tw).SetTarget(t);
    }

    private static float Shortest(float from, float to)
    {
        // The remainder keeps the sign of the difference and stays within 360 either way, so one
        // correction is enough. From 350 to 10 it is -340, which becomes 20. Exactly 180 or -180
        // is left as it is.
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// Shakes the scale out by <paramref name="punch"/> and back, swinging <paramref name="vibrato"/>
    /// times a second with shrinking strength (backward swings scaled by <paramref name="elasticity"/>,
    /// 0..1); ends exactly at the scale it started from.
    /// </summary>
    public static Tweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Offsets(t, () => t.localScale, v => t.localScale = v, duration, p => Punch(punch, p, vibrato, duration, elasticity));

    /// <summary>Like <see cref="DOPunchScale"/> for the local Euler angles (degrees).</summary>
    public static Tweener DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Offsets(t, () => t.localEulerAngles, v => t.localEulerAngles = v, duration, p => Punch(punch, p, vibrato, duration, elasticity));

    /// <summary>Like <see cref="DOPunchScale"/> for the local position.</summary>
    public static Tweener DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Offsets(t, () => t.localPosition, v => t.localPosition = v, duration, p => Punch(punch, p, vibrato, duration, elasticity));

    /// <summary>Shakes the local position by random offsets up to <paramref name="strength"/>, ending where it started.</summary>
    public static Tweener DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => t.DOShakePosition(duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);

    /// <summary>
    /// The random points are drawn once, at startup, so every loop repeats the same shake. Linear
    /// ease keeps the points evenly timed; a later SetEase on the returned tween replaces it.
    /// </summary>
    public static Tweener DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        Vector3[] points = Array.Empty<Vector3>();
        Vector3 start = default;
        var tw = new Tweener(duration,
            () =>
            {
                start = t.localPosition;
                points = ShakePoints(strength, duration, vibrato, randomness, fadeOut);
            },
            (p, _) => t.localPosition = start + AlongPoints(points, p));
        return Tweens.Register(tw).SetTarget(t).SetEase(Ease.Linear);
    }

    /// <summary>
    /// Writes start plus offset, never the current value plus offset, so offsets don't pile up, and
    /// a zero offset at the end restores the start exactly.
    /// </summary>
    private static Tweener Offsets(Transform t, Func<Vector3> get, Action<Vector3> set, float duration, Func<float, Vector3> offset)
    {
        Vector3 start = default;
        var tw = new Tweener(duration, () => start = get(), (p, _) => set(start + offset(p)));
        return Tweens.Register(tw).SetTarget(t).SetEase(Ease.Linear);
    }

    /// <summary>
    /// The punch offset at progress p: half-swings of a sine, first outward by the full punch, each next
    /// one smaller by an equal step down to nothing, backward ones scaled by the elasticity.
    /// </summary>
    internal static Vector3 Punch(Vector3 punch, float p, int vibrato, float duration, float elasticity)
    {
        // The sine of a float pi is not exactly 0, so both ends are answered apart.
        if (p >= 1f || p <= 0f) return Vector3.Zero;
        // Each swing is two half-swings: vibrato 10 over 0.5 seconds gives 10. At least two are
        // made, so that even a very short punch goes out and back.
        int halves = Math.Max(2, (int)MathF.Round(2f * Math.Max(1, vibrato) * duration));
        float u = p * halves;
        int k = Math.Min(halves - 1, (int)u);
        float phase = u - k;
        float amp = 1f - k / (float)halves;
        // The sine below covers half a turn and is never negative, so the direction comes from
        // here. Elasticity 0 leaves the object at its start during the backward half-swings.
        if (k % 2 == 1) amp *= -Math.Clamp(elasticity, 0f, 1f);
        // With 10 half-swings and elasticity 1, p = 0.15 is the middle of the second one: k = 1,
        // amp = -0.9, sine 1, so the offset is -0.9 of the punch.
        return punch * (amp * MathF.Sin(MathF.PI * phase));
    }

    private static Vector3[] ShakePoints(Vector3 strength, float duration, int vibrato, float randomness, bool fadeOut)
    {
        // Counts the intervals between points, so there is one point more: vibrato 10 over 0.5
        // seconds gives 5 intervals and 6 points.
        int n = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * duration));
        var pts = new Vector3[n + 1];
        float angle = Rng.Range(0f, 360f);
        for (int i = 1; i < n; i++)
        {
            // Half a turn plus a random part sends each point roughly opposite the last; with
            // randomness 0 they alternate along one line.
            angle += 180f + Rng.Range(-randomness, randomness);
            float a = angle * MathF.PI / 180f;
            // With n = 5 the four inner points get 0.8, 0.6, 0.4 and 0.2 of the strength.
            float f = fadeOut ? 1f - i / (float)n : 1f;
            pts[i] = new Vector3(MathF.Cos(a) * strength.X, MathF.Sin(a) * strength.Y, 0) * f;
        }
        return pts; // first and last are zero
    }

    /// <summary>Straight-line interpolation through evenly timed points.</summary>
    private static Vector3 AlongPoints(Vector3[] pts, float p)
    {
        if (pts.Length == 0) return Vector3.Zero;
        if (p <= 0) return pts[0];
        if (p >= 1) return pts[^1];
        // With 6 points, p = 0.5 gives u = 2.5, halfway between pts[2] and pts[3]. As p is below 1
        // here, pts[i + 1] exists.
        float u = p * (pts.Length - 1);
        int i = (int)u;
        return Vector3.Lerp(pts[i], pts[i + 1], u - i);
    }

    /// <summary>Moves along waypoints from the current world position (Catmull-Rom: 10 segments per section, even speed).</summary>
    public static Tweener DOPath(this Transform t, Vector3[] waypoints, float duration, PathType type = PathType.CatmullRom)
        => Path(t, () => t.position, v => t.position = v, waypoints, duration, type);

    /// <summary>Like <see cref="DOPath"/> in local space.</summary>
    public static Tweener DOLocalPath(this Transform t, Vector3[] waypoints, float duration, PathType type = PathType.CatmullRom)
        => Path(t, () => t.localPosition, v => t.localPosition = v, waypoints, duration, type);

    private static Tweener Path(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3[] waypoints, float duration, PathType type)
    {
        var path = new TweenPath();
        // The path is built only at startup, from where the object is then, so the copy keeps
        // later changes to the caller's array out of it. It also makes a null array throw here, in
        // the caller's own call.
        var copy = waypoints.ToArray();
        var tw = new Tweener(duration, () => path.Build(get(), copy, type), (p, _) => set(path.At(p)));
        return Tweens.Register(tw).SetTarget(t);
    }

    // ---- rectangles and UI -----------------------------------------------------------------------

    public static Tweener DOAnchorPos(this RectTransform t, Vector2 end, float duration)
        => Make(t, () => t.anchoredPosition, v => t.anchoredPosition = v, end, duration, Tweens.LerpV2);

    public static Tweener DOAnchorPosX(this RectTransform t, float end, float duration)
        => Make(t, () => t.anchoredPosition.X, v => t.anchoredPosition = new Vector2(v, t.anchoredPosition.Y), end, duration, Tweens.LerpFloat);

    public static Tweener DOAnchorPosY(this RectTransform t, float end, float duration)
        => Make(t, () => t.anchoredPosition.Y, v => t.anchoredPosition = new Vector2(t.anchoredPosition.X, v), end, duration, Tweens.LerpFloat);

    public static Tweener DOSizeDelta(this RectTransform t, Vector2 end, float duration)
        => Make(t, () => t.sizeDelta, v => t.sizeDelta = v, end, duration, Tweens.LerpV2);

    /// <summary>Fades a graphic's alpha (0..1).</summary>
    public static Tweener DOFade(this Graphic g, float endAlpha, float duration)
        => Make(g, () => g.color.A / 255f, g.SetAlpha, endAlpha, duration, Tweens.LerpFloat);

    public static Tweener DOColor(this Graphic g, Color end, float duration)
        => Make(g, () => g.color, c => g.color = c, end, duration, Tweens.LerpColor);

    public static Tweener DOFillAmount(this Image i, float end, float duration)
        => Make(i, () => i.fillAmount, v => i.fillAmount = v, Math.Clamp(end, 0f, 1f), duration, Tweens.LerpFloat);

    /// <summary>
    /// Group alpha is already 0..1, so it needs no division by 255 as a graphic's colour does.
    /// </summary>
    public static Tweener DOFade(this CanvasGroup g, float endAlpha, float duration)
        => Make(g, () => g.alpha, v => g.alpha = v, endAlpha, duration, Tweens.LerpFloat);

    /// <summary>Moves a slider's value (rounded to whole numbers with <paramref name="snapping"/>).</summary>
    public static Tweener DOValue(this Slider s, float end, float duration, bool snapping = false)
        => Make(s, () => s.value, v => s.value = snapping ? MathF.Round(v, MidpointRounding.ToEven) : v, end, duration, Tweens.LerpFloat);

    /// <summary>Kills the tweens of this object (<see cref="Tweens.Kill"/>).</summary>
    public static int DOKill(this EngineObject o, bool complete = false) => Tweens.Kill(o, complete);
}

/// <summary>A path through waypoints as a polyline, walked at even speed.</summary>
internal sealed class TweenPath
{
    /// <summary>
    /// Runs parallel to _len: _len[i] is the distance along the path from the first point to
    /// _pts[i], so it never decreases. Build has to fill both before At is used.
    /// </summary>
    private readonly List<Vector3> _pts = new();
    private readonly List<float> _len = new();
    private const int SegmentsPerSection = 10;

    public void Build(Vector3 start, Vector3[] waypoints, PathType type)
    {
        _pts.Clear();
        _len.Clear();
        var wp = new List<Vector3> { start };
        wp.AddRange(waypoints);
        if (type == PathType.Linear) _pts.AddRange(wp);
        else CatmullRom(wp);
        // Running totals: points 3 and then 4 units apart give 0, 3, 7.
        _len.Add(0);
        for (int i = 1; i < _pts.Count; i++) _len.Add(_len[^1] + Vector3.Distance(_pts[i - 1], _pts[i]));
    }

    private void CatmullRom(List<Vector3> wp)
    {
        // Sections add their end but not their start, so shared waypoints are not doubled. A start
        // and three waypoints make three sections and 31 points.
        _pts.Add(wp[0]);
        if (wp.Count < 2) return;
        for (int s = 0; s < wp.Count - 1; s++)
        {
            var p1 = wp[s];
            var p2 = wp[s + 1];
            // The first and last sections lack an outer neighbour, so one is made by mirroring the
            // other end of the section. A path of just two points thereby stays straight.
            var p0 = s > 0 ? wp[s - 1] : p1 + (p1 - p2);
            var p3 = s + 2 < wp.Count ? wp[s + 2] : p2 + (p2 - p1);
            for (int i = 1; i <= SegmentsPerSection; i++)
            {
                float t = i / (float)SegmentsPerSection, t2 = t * t, t3 = t2 * t;
                // Gives p1 at t = 0 and p2 at t = 1, so the curve passes through each waypoint; p0
                // and p3 only bend it.
                _pts.Add(0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3));
            }
        }
    }

    public Vector3 At(float p)
    {
        if (_pts.Count == 0) return Vector3.Zero;
        float total = _len[^1];
        // A lone point, or points all in one place, have no length to walk along.
        if (_pts.Count == 1 || total <= 0) return _pts[^1];
        float d = p * total;
        if (d <= 0) return _pts[0];
        if (d >= total) return _pts[^1];
        // When d is not in the list, the search returns the complement of the index of the next
        // larger length. For lengths 0, 3, 7 and p = 0.5, d is 3.5, i becomes 2 and f is 0.5 / 4 =
        // 0.125 of the way from point 1 to point 2.
        int i = _len.BinarySearch(d);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, _pts.Count - 1);
        float seg = _len[i] - _len[i - 1];
        // Repeated points make a segment of length 0, which must not be divided by.
        float f = seg <= 0 ? 0 : (d - _len[i - 1]) / seg;
        return Vector3.Lerp(_pts[i - 1], _pts[i], f);
    }

    /// <summary>The polyline's points (for tests and debugging).</summary>
    public IReadOnlyList<Vector3> Points => _pts;
}
