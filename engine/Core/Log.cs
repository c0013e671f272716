using System.Globalization;
using System.Text;

namespace Engine;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, object? Context, double Time);

/// <summary>
/// The engine's log: levels, an optional context object, console and file output, and a capture that
/// tests read ("log X and return a default" behaviours).
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogEntry> Captured = new();
    private static StreamWriter? _file;

    /// <summary>Lowest level written to the console; everything is captured and written to the file.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public static bool ConsoleEnabled { get; set; } = true;
    /// <summary>Keep lines in memory for <see cref="Entries"/>; on by default, bounded.</summary>
    public static bool CaptureEnabled { get; set; } = true;
    public static int CaptureLimit { get; set; } = 10000;

    /// <summary>Raised for every line (on the calling thread).</summary>
    public static event Action<LogEntry>? MessageLogged;

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void InfoFormat(string format, params object?[] args) => Write(LogLevel.Info, string.Format(CultureInfo.InvariantCulture, format, args), null);
    public static void WarningFormat(string format, params object?[] args) => Write(LogLevel.Warning, string.Format(CultureInfo.InvariantCulture, format, args), null);
    public static void ErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, string.Format(CultureInfo.InvariantCulture, format, args), null);

    public static void Exception(Exception e, object? context = null) => Write(LogLevel.Error, e.ToString(), context);

    public static void Write(LogLevel level, string message, object? context)
    {
        var entry = new LogEntry(level, message, context, SafeTime());
        lock (Gate)
        {
            if (CaptureEnabled)
            {
                if (Captured.Count >= CaptureLimit) Captured.RemoveRange(0, CaptureLimit / 2);
                Captured.Add(entry);
            }
            string line = Format(entry);
            if (ConsoleEnabled && level >= ConsoleLevel) ToConsole(level, line);
            if (_file != null) ToFile(line);
        }
        MessageLogged?.Invoke(entry);
    }

    /// <summary>The console never stops the game: a closed or broken console just loses the line.</summary>
    private static void ToConsole(LogLevel level, string line)
    {
        try
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.WriteLine(line);
        }
        catch (Exception) { }
    }

    /// <summary>
    /// Writes a line to the file; when that fails (a full disk, a folder gone) the file is given up for the
    /// run, the console says so once, and every later line goes to the console alone. Call under the gate.
    /// </summary>
    private static void ToFile(string line)
    {
        try
        {
            _file!.WriteLine(line);
        }
        catch (Exception e)
        {
            string? path = (_file?.BaseStream as FileStream)?.Name;
            try { _file?.Dispose(); } catch (Exception) { }
            _file = null;
            FileFailure = e.Message;
            ToConsole(LogLevel.Error, $"The log file {path} cannot be written ({e.Message}): the log goes on here, on the console only.");
            // The line that failed is not lost: it goes to the console too when the console would not show it.
            if (!ConsoleEnabled) ToConsole(LogLevel.Info, line);
        }
    }

    /// <summary>The file the log is written to; null when there is none.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return (_file?.BaseStream as FileStream)?.Name; }
    }

    /// <summary>Why writing the log file failed, the first time it did in this run; null while it works.</summary>
    public static string? FileFailure { get; private set; }

    /// <summary>Where the time stamp of a line comes from; the frame loop points it at its real-time clock.</summary>
    public static Func<double> TimeSource { get; set; } = () => 0;

    private static double SafeTime()
    {
        try { return TimeSource(); } catch { return 0; }
    }

    public static string Format(LogEntry e)
    {
        var sb = new StringBuilder();
        sb.Append('[').Append(e.Time.ToString("0.000", CultureInfo.InvariantCulture)).Append("] ");
        sb.Append(e.Level switch { LogLevel.Warning => "WARN  ", LogLevel.Error => "ERROR ", _ => "INFO  " });
        sb.Append(e.Message);
        if (e.Context is ILogContext n) sb.Append(" (").Append(n.LogName).Append(')');
        return sb.ToString();
    }

    /// <summary>Also write every line to a file (appending). Pass null to stop.</summary>
    public static void SetFile(string? path)
    {
        lock (Gate)
        {
            try { _file?.Dispose(); } catch (Exception) { } // the last buffered lines may not fit a full disk
            _file = null;
            FileFailure = null;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                _file = new StreamWriter(new FileStream(path, options)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                FileFailure = e.Message;
                ToConsole(LogLevel.Error, $"The log file {path} cannot be written ({e.Message}): the log goes on here, on the console only.");
            }
        }
    }

    /// <summary>This run's log file in the data folder: the product's name in small letters, then ".log".</summary>
    public static string RunLogName => Application.productName.ToLowerInvariant() + ".log";

    /// <summary>The run before's log file: the product's name in small letters, then ".previous.log".</summary>
    public static string PreviousRunLogName => Application.productName.ToLowerInvariant() + ".previous.log";

    /// <summary>
    /// Starts this run's log file in <paramref name="folder"/>: the last run's file becomes the previous one
    /// (an older previous one goes), and every line from now on is written to the new file too.
    /// </summary>
    public static string? StartRunLog(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string current = Path.Combine(folder, RunLogName);
            SetFile(null);
            if (File.Exists(current)) File.Move(current, Path.Combine(folder, PreviousRunLogName), overwrite: true);
            SetFile(current);
            lock (Gate) if (_file != null) ToFile($"Run started {DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
            return current;
        }
        catch (Exception e)
        {
            Warning($"No log file in {folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>A copy of the captured lines.</summary>
    public static IReadOnlyList<LogEntry> Entries
    {
        get { lock (Gate) return Captured.ToArray(); }
    }

    public static void ClearCapture()
    {
        lock (Gate) Captured.Clear();
    }

    /// <summary>Captured lines of the level that contain the text.</summary>
    public static int Count(LogLevel level, string contains)
    {
        lock (Gate) return Captured.Count(e => e.Level == level && e.Message.Contains(contains, StringComparison.Ordinal));
    }

    public static bool Has(LogLevel level, string contains) => Count(level, contains) > 0;
}

/// <summary>Anything that names itself in a log line's context.</summary>
public interface ILogContext
{
    string LogName { get; }
}
