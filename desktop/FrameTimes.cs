using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;

namespace Desktop;

/// <summary>
/// The frame-time report (--frame-times FILE): the moment of every presented frame (taken right after the
/// buffer swap), the interval since the one before, the scene on screen, and the moment of each scene
/// change; at the end of the run the file gets every frame and a table per phase of the run. A phase is a
/// scene change with the frames from <see cref="Before"/> before it to <see cref="After"/> after it (the
/// loader fading in, the new scene's build, its first frames and the loader fading out), or a scene's
/// steady frames outside those windows. Each frame also counts the UI layout rebuilds it ran.
/// </summary>
internal sealed class FrameTimes
{
    public static readonly TimeSpan Before = TimeSpan.FromSeconds(0.6), After = TimeSpan.FromSeconds(2.0);

    private readonly struct Change
    {
        public Change(double at, string from, string to) { At = at; From = from; To = to; }
        public readonly double At;
        public readonly string From, To;
    }

    private readonly string _path;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<Change> _changes = new();
    private readonly List<string> _sceneNames = new();
    // One entry per presented frame; grown rarely (an hour at 60 frames a second fits in the first block).
    private double[] _at = new double[1 << 18];
    private ushort[] _scene = new ushort[1 << 18];
    private int[] _rebuilds = new int[1 << 18];
    private int _count;
    private string? _lastName;
    private ushort _lastIndex;

    public FrameTimes(string path)
    {
        _path = path;
        SceneManager.activeSceneChanged += OnSceneChanged;
    }

    /// <summary>Seconds since the recorder started.</summary>
    private double Now => _clock.Elapsed.TotalSeconds;

    private void OnSceneChanged(Scene? from, Scene to)
    {
        if (string.IsNullOrEmpty(from?.name)) return; // the first scene, before the first frame
        _changes.Add(new Change(Now, from!.name, to.name));
    }

    /// <summary>Called right after a frame was presented.</summary>
    public void Presented()
    {
        if (_count == _at.Length)
        {
            Array.Resize(ref _at, _count * 2);
            Array.Resize(ref _scene, _count * 2);
            Array.Resize(ref _rebuilds, _count * 2);
        }
        _at[_count] = Now;
        _rebuilds[_count] = LayoutRebuilder.Rebuilds;
        _scene[_count] = SceneIndex(SceneManager.GetActiveScene().name);
        _count++;
    }

    private ushort SceneIndex(string name)
    {
        if (ReferenceEquals(name, _lastName)) return _lastIndex;
        int i = _sceneNames.IndexOf(name);
        if (i < 0) { i = _sceneNames.Count; _sceneNames.Add(name); }
        _lastName = name;
        return _lastIndex = (ushort)i;
    }

    /// <summary>The name a phase of the loop goes by.</summary>
    internal static string ChangeName(string from, string to) => (from, to) switch
    {
        ("Loading", "Lobby") => "arrival",
        ("Lobby", "Combat") => "Fight pressed",
        ("Combat", "Lobby") => "back to the lobby",
        _ => $"{from} -> {to}",
    };

    internal static string SteadyName(string scene) => scene switch
    {
        "Loading" => "loading",
        "Lobby" => "steady lobby",
        "Combat" => "steady fight",
        _ => $"steady {scene}",
    };

    /// <summary>The phase of a frame presented at <paramref name="at"/> in <paramref name="scene"/>.</summary>
    internal static string PhaseOf(double at, string scene, IReadOnlyList<(double at, string from, string to)> changes)
    {
        foreach (var c in changes)
            if (at >= c.at - Before.TotalSeconds && at <= c.at + After.TotalSeconds) return ChangeName(c.from, c.to);
        return SteadyName(scene);
    }

    /// <summary>Writes the file; the table also goes to the log.</summary>
    public void Write()
    {
        SceneManager.activeSceneChanged -= OnSceneChanged;
        var changes = _changes.Select(c => (c.At, c.From, c.To)).ToList();
        var phases = new List<string>();
        var byPhase = new Dictionary<string, List<double>>();
        var rebuilt = new Dictionary<string, int>();
        var all = new List<double>();
        int allRebuilt = 0;
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine("# Ormund frame times: every presented frame, its interval since the one before, its scene and its phase.");
        sb.AppendLine(inv, $"# window {Screen.width}x{Screen.height}, {_count} frames, phases: a scene change from {Before.TotalSeconds:0.0} s before it to {After.TotalSeconds:0.0} s after it.");
        sb.AppendLine("# t_s\tinterval_ms\tscene\tphase\tlayout_rebuilds");
        int next = 0;
        for (int i = 0; i < _count; i++)
        {
            while (next < changes.Count && changes[next].At <= _at[i])
            {
                sb.AppendLine(inv, $"# scene change at {changes[next].At:0.000} s: {changes[next].From} -> {changes[next].To}");
                next++;
            }
            if (i == 0) continue; // the first frame has no interval
            double ms = (_at[i] - _at[i - 1]) * 1000.0;
            string scene = _sceneNames[_scene[i]];
            string phase = PhaseOf(_at[i], scene, changes);
            int layouts = _rebuilds[i] - _rebuilds[i - 1];
            if (!byPhase.TryGetValue(phase, out var list)) { byPhase[phase] = list = new List<double>(); phases.Add(phase); rebuilt[phase] = 0; }
            list.Add(ms);
            all.Add(ms);
            rebuilt[phase] += layouts;
            allRebuilt += layouts;
            sb.AppendLine(inv, $"{_at[i]:0.0000}\t{ms:0.00}\t{scene}\t{phase}\t{layouts}");
        }
        for (; next < changes.Count; next++)
            sb.AppendLine(inv, $"# scene change at {changes[next].At:0.000} s: {changes[next].From} -> {changes[next].To}");
        var table = Table(phases.Select(p => (p, (IReadOnlyList<double>)byPhase[p], rebuilt[p])).Append(("whole run", all, allRebuilt)));
        sb.AppendLine("#");
        foreach (var line in table) sb.Append("# ").AppendLine(line);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(_path, sb.ToString());
            Log.Info($"Frame times written to {_path}:\n{string.Join('\n', table)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Frame times could not be written to '{_path}': {e.Message}");
        }
    }

    /// <summary>
    /// A markdown table: per phase, frames, the 50th, 95th and 99th percentile, the longest, how many took
    /// over 33 and 50 ms, and the frames' layout rebuilds.
    /// </summary>
    internal static List<string> Table(IEnumerable<(string phase, IReadOnlyList<double> ms, int layouts)> rows)
    {
        var inv = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            "| phase | frames | p50 ms | p95 ms | p99 ms | max ms | > 33 ms | > 50 ms | layout rebuilds |",
            "|---|---|---|---|---|---|---|---|---|",
        };
        foreach (var (phase, ms, layouts) in rows)
        {
            if (ms.Count == 0) { lines.Add($"| {phase} | 0 | | | | | | | |"); continue; }
            var sorted = ms.OrderBy(x => x).ToArray();
            lines.Add(string.Format(inv, "| {0} | {1} | {2:0.0} | {3:0.0} | {4:0.0} | {5:0.0} | {6} | {7} | {8} |",
                phase, sorted.Length, Percentile(sorted, 50), Percentile(sorted, 95), Percentile(sorted, 99), sorted[^1],
                sorted.Count(x => x > 33.0), sorted.Count(x => x > 50.0), layouts));
        }
        return lines;
    }

    /// <summary>The nearest-rank percentile of sorted values.</summary>
    internal static double Percentile(double[] sorted, double p)
    {
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
