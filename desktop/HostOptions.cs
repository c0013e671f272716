using System.Globalization;

namespace Desktop;

/// <summary>
/// The program's command line: --scene NAME, --headless, --frames N, --seed N, --screenshot FILE, --data-dir DIR,
/// --lang CODE, --fullscreen, --window WxH, --gallery DIR, --window-frames, --frame-times FILE.
/// </summary>
public sealed class HostOptions
{
    public string? Scene;
    public bool Headless;
    /// <summary>Without a window, frames last as long as a window's do, drawn from the seed (--window-frames).</summary>
    public bool WindowFrames;
    public int? Frames;
    public int? Seed;
    public string? Screenshot;
    public string? DataDir;
    /// <summary>A language code to start in instead of the device's language ("DE", "JA").</summary>
    public string? Lang;
    public bool Fullscreen;
    /// <summary>The window's size in pixels (--window WxH); null keeps 1280 × 720.</summary>
    public (int Width, int Height)? Window;
    /// <summary>Folder that receives one picture of every screen (--gallery DIR).</summary>
    public string? Gallery;
    /// <summary>File that receives every presented frame's interval and a table per phase of the run (--frame-times FILE).</summary>
    public string? FrameTimes;
    public bool Help;
    public readonly List<string> Errors = new();

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            int? NextInt()
            {
                var s = Next();
                if (s == null) return null;
                if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 0) return v;
                o.Errors.Add($"{a} needs a whole number, not '{s}'");
                return null;
            }
            switch (a)
            {
                case "--scene": o.Scene = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--window-frames": o.WindowFrames = true; break;
                case "--frames": o.Frames = NextInt(); break;
                case "--seed": o.Seed = NextInt(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--lang": o.Lang = Next(); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--window": o.Window = ParseSize(a, Next(), o.Errors); break;
                case "--gallery": o.Gallery = Next(); break;
                case "--frame-times": o.FrameTimes = Next(); break;
                case "--help": case "-h": o.Help = true; break;
                default: o.Errors.Add($"unknown option '{a}'"); break;
            }
        }
        return o;
    }

    /// <summary>"WxH" with both sides from 64 to 8192 pixels; anything else is an error.</summary>
    private static (int, int)? ParseSize(string option, string? s, List<string> errors)
    {
        if (s == null) return null;
        var parts = s.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide)
            return (w, h);
        errors.Add($"{option} needs a size such as 1280x720 (sides {MinWindowSide} to {MaxWindowSide}), not '{s}'");
        return null;
    }

    public const int MinWindowSide = 64, MaxWindowSide = 8192;

    public const string Usage =
        "Options: --scene NAME  --headless  --frames N  --seed N  --screenshot FILE  --data-dir DIR  --lang CODE  --fullscreen"
        + "  --window WxH  --gallery DIR  --window-frames  --frame-times FILE";
}
