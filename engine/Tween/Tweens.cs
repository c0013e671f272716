using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// Makes and runs tweens. Every tween is updated once a frame after LateUpdate (game or real time, per
/// tween). Tweens made during the update start on the next one.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> Active = new(256);
    private static int _generation;

    private static void Sync()
    {
        if (_generation == Runtime.Generation) return;
        _generation = Runtime.Generation;
        Active.Clear();
        Runtime.AddSystem(FramePhase.PostLateUpdate, Update);
    }

    internal static T Register<T>(T t) where T : Tween
    {
        Sync();
        Active.Add(t);
        return t;
    }

    /// <summary>One tween update (the frame loop calls it after LateUpdate).</summary>
    internal static void Update()
    {
        int n = Active.Count;
        float game = Time.deltaTime, real = Time.unscaledDeltaTime;
        for (int i = 0; i < n; i++)
        {
            var t = Active[i];
            if (t._killed || t._owner != null || !t._playing) continue;
            try { t.Step(t._realTime ? real : game); }
            catch (Exception e) { Log.Exception(e); t.KillSilently(); }
        }
        Active.RemoveAll(static t => t._killed || t._owner != null);
    }

    /// <summary>Live tweens that are not parts of a sequence.</summary>
    public static int ActiveCount
    {
        get { Sync(); return Active.Count(t => !t._killed && t._owner == null); }
    }

    private static bool Matches(Tween t, object targetOrId) => ReferenceEquals(t.target, targetOrId) || Equals(t.id, targetOrId);

    /// <summary>Kills every tween whose target or id is this; with <paramref name="complete"/> they jump to their end first. Returns how many.</summary>
    public static int Kill(object? targetOrId, bool complete = false)
    {
        if (targetOrId == null) return 0;
        Sync();
        int count = 0;
        // Tweens made by the callbacks of a kill join the end of the list and are not gone over;
        // nothing leaves the list outside the update, so the indices hold (no copy per call: parts kill
        // their tweens as they are destroyed).
        for (int i = 0, n = Active.Count; i < n; i++)
        {
            var t = Active[i];
            if (!t._killed && t._owner == null && Matches(t, targetOrId))
            {
                t.Kill(complete);
                count++;
            }
        }
        return count;
    }

    /// <summary>Kills every tween.</summary>
    public static int KillAll(bool complete = false)
    {
        Sync();
        int count = 0;
        foreach (var t in Active.ToArray())
            if (!t._killed && t._owner == null) { t.Kill(complete); count++; }
        return count;
    }

    public static bool IsTweening(object? targetOrId)
    {
        if (targetOrId == null) return false;
        Sync();
        return Active.Any(t => !t._killed && t._owner == null && t._playing && Matches(t, targetOrId));
    }

    public static int Complete(object? targetOrId)
    {
        if (targetOrId == null) return 0;
        Sync();
        int count = 0;
        foreach (var t in Active.ToArray())
            if (!t._killed && t._owner == null && Matches(t, targetOrId)) { t.Complete(); count++; }
        return count;
    }

    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Calls back after a delay (real time unless <paramref name="ignoreTimeScale"/> is false).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
        => Register(new Tweener(0, static () => { }, static (_, _) => { })).SetDelay(delay).SetUpdate(ignoreTimeScale).SetEase(Ease.Linear).OnComplete(callback);

    // ---- value tweens -------------------------------------------------------------------------

    /// <summary>A tween between the getter's value at the start and an end value, written through the setter.</summary>
    public static Tweener To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        T start = default!;
        return Register(new Tweener(duration,
            () => start = getter(),
            (p, loop) => setter(lerp(start, end, loop + p))));
    }

    public static Tweener To(Func<float> getter, Action<float> setter, float end, float duration) => To(getter, setter, end, duration, LerpFloat);
    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => To(getter, setter, end, duration, LerpV2);
    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => To(getter, setter, end, duration, LerpV3);
    public static Tweener To(Func<Color> getter, Action<Color> setter, Color end, float duration) => To(getter, setter, end, duration, LerpColor);

    internal static float LerpFloat(float a, float b, float t) => a + (b - a) * t;
    internal static Vector2 LerpV2(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    internal static Vector3 LerpV3(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>Colour channels move in floats (overshooting eases clamp at the ends).</summary>
    internal static Color LerpColor(Color a, Color b, float t)
    {
        var va = a.ToVector4();
        var vb = b.ToVector4();
        return new Color(va + (vb - va) * t);
    }
}
