namespace Engine;

/// <summary>
/// Content the game cannot go on without (the content folder, its catalogue, a scene file, what a stand-alone
/// fight is built from) could not be loaded. The first report of a run is kept and announced; the host shows
/// it in the window, or, without one, ends the run with it and a non-zero exit code.
/// </summary>
public static class ContentFailure
{
    private static readonly object Gate = new();

    /// <summary>The first report of the run, naming the file; null while everything loaded.</summary>
    public static string? Message { get; private set; }

    /// <summary>The file (or what stands for it) of the first report.</summary>
    public static string? File { get; private set; }

    /// <summary>Raised once, for the first report, on the thread that reported it.</summary>
    public static event Action<string>? Reported;

    /// <summary>Reports that <paramref name="file"/> cannot be loaded, and why (logged as an error).</summary>
    public static void Report(string file, string problem)
    {
        string message = $"The game cannot go on: {file} cannot be loaded ({problem}).";
        Action<string>? raise;
        lock (Gate)
        {
            if (Message != null) return;
            Message = message;
            File = file;
            raise = Reported;
        }
        raise?.Invoke(message);
    }

    /// <summary>Forgets the report and the listeners (a new run in the same process, tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Message = null;
            File = null;
            Reported = null;
        }
    }
}
