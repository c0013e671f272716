using Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop;

/// <summary>
/// One picture of the gallery: a scene by its registered name, then a short script of waits and player-like
/// actions, then the picture. The stand-ins choose by themselves unless the picture is of their overlays.
/// </summary>
public sealed class GalleryShot
{
    private readonly List<(float seconds, Func<bool>? until, Func<bool>? keep, Action? act)> _steps = new();

    public GalleryShot(string name, string scene)
    {
        Name = name;
        Scene = scene;
    }

    /// <summary>The picture's file name without ".png": says what it shows.</summary>
    public string Name { get; }

    public string Scene { get; }

    /// <summary>Run after the fresh world and data folder exist, before the scene loads (saved state to start from).</summary>
    public Action? Setup { get; private set; }

    public GalleryShot Before(Action setup)
    {
        Setup = setup;
        return this;
    }

    /// <summary>From this step on, the stand-ins wait for a choice on their overlays, as in a played game.</summary>
    public GalleryShot WithOverlays() => Do(() => Services.Interactive = true);

    /// <summary>Lets this much game time pass; with <paramref name="keep"/>, as in <see cref="Until"/>.</summary>
    public GalleryShot Wait(float seconds, Func<bool>? keep = null)
    {
        _steps.Add((seconds, null, keep, null));
        return this;
    }

    /// <summary>
    /// Lets game time pass until the condition holds (at most <paramref name="max"/> seconds). With
    /// <paramref name="keep"/>, the state the picture needs must hold on every frame on the way: the picture
    /// fails as soon as it does not (a fight that ended before its middle, say).
    /// </summary>
    public GalleryShot Until(Func<bool> condition, float max = 20f, Func<bool>? keep = null)
    {
        _steps.Add((max, condition, keep, null));
        return this;
    }

    public GalleryShot Do(Action act)
    {
        _steps.Add((0, null, null, act));
        return this;
    }

    /// <summary>The script's last step is an action, whose effect a further frame brings to the screen.</summary>
    internal bool EndsWithAction => _steps.Count > 0 && _steps[^1].act != null;

    /// <summary>Runs the script on fixed frames; false when a condition was never met.</summary>
    internal bool Play(float step)
    {
        bool met = true;
        foreach (var (seconds, until, keep, act) in _steps)
        {
            if (act != null)
            {
                try { act(); }
                catch (Exception e) { Log.Error($"Gallery picture '{Name}': its action failed: {e.Message}"); met = false; }
                continue;
            }
            int frames = (int)MathF.Ceiling(seconds / step);
            bool done = until == null;
            for (int i = 0; i < frames && !Runtime.QuitRequested; i++)
            {
                if (keep != null && !Holds(keep))
                {
                    Log.Error($"Gallery picture '{Name}': the screen left its state before the picture.");
                    return false;
                }
                if (until != null && Holds(until)) { done = true; break; }
                Runtime.Frame(step);
            }
            if (keep != null && !Holds(keep))
            {
                Log.Error($"Gallery picture '{Name}': the screen left its state before the picture.");
                return false;
            }
            if (!done && until != null && !Holds(until))
            {
                Log.Error($"Gallery picture '{Name}': the screen did not reach its state within {seconds} s.");
                met = false;
            }
        }
        return met;
    }

    private static bool Holds(Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception) { return false; }
    }
}

/// <summary>
/// Writes one PNG of every screen and state in <see cref="GalleryShots.All"/>: each picture starts from a fresh
/// world and a fresh data folder, runs its scene on fixed 1/60 s frames without drawing them, and draws only
/// the frame it keeps, at the size of --window (1280 × 720 unless told).
/// </summary>
internal static class Gallery
{
    public const float Step = 1f / 60f;

    /// <summary>Beside the pictures: one line per picture, its name and what the game showed on its frame.</summary>
    public const string StatesFile = "states.txt";

    /// <summary>0 when every picture was written and reached its state, 1 otherwise.</summary>
    public static int Run(GraphicsDevice device, GpuSink sink, HostOptions options, string folder)
    {
        var (width, height) = options.Window ?? (1280, 720);
        string dataRoot = Path.Combine(Path.GetTempPath(), $"ormund-gallery-{Environment.ProcessId}");
        int failed = 0, written = 0;
        var states = new List<string>();
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var shot in GalleryShots.All())
            {
                if (!Take(device, sink, options, shot, Path.Combine(dataRoot, shot.Name), width, height, Path.Combine(folder, shot.Name + ".png"), states))
                    failed++;
                else written++;
            }
            File.WriteAllLines(Path.Combine(folder, StatesFile), states);
        }
        catch (Exception e)
        {
            Log.Error($"The gallery stopped: {e.Message}");
            failed++;
        }
        finally
        {
            try { Runtime.Reset(); } catch (Exception e) { Log.Exception(e); }
            try { if (Directory.Exists(dataRoot)) Directory.Delete(dataRoot, true); }
            catch (Exception e) { Log.Info($"Gallery data folder left behind: {e.Message}"); }
        }
        Log.Info($"Gallery: {written} pictures written to {Path.GetFullPath(folder)}, {failed} failed.");
        return failed == 0 ? 0 : 1;
    }

    private static bool Take(GraphicsDevice device, GpuSink sink, HostOptions options, GalleryShot shot, string dataDir,
        int width, int height, string path, List<string> states)
    {
        var o = HostOptions.Parse(Array.Empty<string>());
        o.Scene = shot.Scene;
        o.Seed = options.Seed ?? 1;
        o.DataDir = dataDir;
        o.Lang = options.Lang;
        // Templates and configurations live in the world that is reset: they load again.
        Assets.Reset();
        ConfigAssets.Clear();
        sink.ReleaseTextures();
        Host.Prepare(o);
        Log.ClearCapture();
        Services.Interactive = false;
        AudioBackend.Device = null;
        TextMetrics.Measurer = new FontMeasurer();
        Screen.width = width;
        Screen.height = height;
        try { shot.Setup?.Invoke(); }
        catch (Exception e) { Log.Error($"Gallery picture '{shot.Name}': its set-up failed: {e.Message}"); return false; }
        if (!Host.LoadFirstScene(o))
        {
            Log.Error($"Gallery picture '{shot.Name}': no scene '{shot.Scene}'.");
            return false;
        }
        bool met = shot.Play(Step);
        // After a closing action one more frame lets its effect pass through layout and tweens; otherwise the
        // picture is of the frame the script stopped at (a pop-up's very first frame, say).
        if (shot.EndsWithAction) Runtime.Frame(Step);
        states.Add($"{shot.Name}: {string.Join(", ", GalleryState.Describe())}");
        return Screenshot.Take(device, sink, width, height, path) && met;
    }
}
