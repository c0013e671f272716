/*
 * Holds the clocks that Runtime.Frame advances once per frame, before any system or behaviour
 * runs. Runtime.FixedStep raises _inFixedStep around its work, which switches deltaTime and the
 * time properties to the fixed clock, so the same game code works in both loops.
 */
namespace Engine;

/// <summary>Frame time. Game time follows <see cref="timeScale"/>; real ("unscaled") time does not.</summary>
public static class Time
{
    /// <summary>
    /// Runtime.Frame caps the real delta before scaling: a 1 s frame at timeScale 2 gives
    /// _deltaTime 2/3, while _unscaledDeltaTime stays 1.
    /// </summary>
    internal static float _deltaTime, _unscaledDeltaTime, _timeScale = 1f, _fixedDeltaTime = 0.02f;
    internal static double _time, _unscaledTime, _levelStart, _fixedTime, _realtime;
    internal static int _frameCount;
    internal static bool _inFixedStep;

    /// <summary>Game seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => _inFixedStep ? _fixedDeltaTime : _deltaTime;
    public static float unscaledDeltaTime => _unscaledDeltaTime;
    public static float smoothDeltaTime => deltaTime;

    public static float timeScale
    {
        get => _timeScale;
        // Negative or NaN becomes 0, which stops game time and fixed steps.
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    public static float time => (float)(_inFixedStep ? _fixedTime : _time);
    public static double timeAsDouble => _inFixedStep ? _fixedTime : _time;
    public static float unscaledTime => (float)_unscaledTime;
    public static double unscaledTimeAsDouble => _unscaledTime;
    /// <summary>
    /// The fixed clock can trail _time, so the difference is held at 0 or above.
    /// </summary>
    public static float timeSinceLevelLoad => (float)Math.Max(0, (_inFixedStep ? _fixedTime : _time) - _levelStart);
    public static float realtimeSinceStartup => (float)_realtime;

    public static float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        // NaN also fails this comparison and gives the minimum.
        set => _fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    public static float fixedTime => (float)_fixedTime;
    public static int frameCount => _frameCount;

    /// <summary>The longest frame the game clock accepts (a long stall is not replayed).</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    internal static void Reset()
    {
        _deltaTime = _unscaledDeltaTime = 0;
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        _time = _unscaledTime = _levelStart = _fixedTime = _realtime = 0;
        _frameCount = 0;
        _inFixedStep = false;
        maximumDeltaTime = 1f / 3f;
    }
}
