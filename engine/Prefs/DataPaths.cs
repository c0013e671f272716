namespace Engine;

/// <summary>
/// The folder where saved data lives. First match wins: the host's --data-dir (<see cref="Override"/>), the
/// environment variable <see cref="EnvironmentVariable"/>, $XDG_DATA_HOME/<see cref="FolderName"/>,
/// ~/.local/share/<see cref="FolderName"/>. Both names come from <see cref="Application.productName"/>,
/// which the host sets. The folder is made when something is written there.
/// </summary>
public static class DataPaths
{
    /// <summary>The product's name in capitals (other characters than letters and digits as "_"), then "_DATA_DIR".</summary>
    public static string EnvironmentVariable =>
        string.Concat(Application.productName.Select(c => char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_')) + "_DATA_DIR";

    /// <summary>The folder's name under the user's data folder: the product's name.</summary>
    public static string FolderName => Application.productName;

    /// <summary>Set by the host from --data-dir; null or empty for none.</summary>
    public static string? Override { get; set; }

    /// <summary>The data folder as a full path (not created).</summary>
    public static string Folder => Resolve(Override, Environment.GetEnvironmentVariable, HomeFolder());

    /// <summary>A file in the data folder, which is created here when missing (failure is logged, never thrown).</summary>
    public static string PathOf(string fileName)
    {
        string folder = Folder;
        EnsureFolder(folder);
        return Path.Combine(folder, fileName);
    }

    /// <summary>Who may use a data folder made here: its owner alone (it holds purchases and consent).</summary>
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Who may read and write a file made in the data folder: its owner alone.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder when missing (for its owner alone); false (and an error line) when that fails.</summary>
    public static bool EnsureFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) return true;
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, FolderMode);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Data folder {folder} could not be created: {e.Message}");
            return false;
        }
    }

    /// <summary>The order of choice, with the environment and home folder passed in.</summary>
    public static string Resolve(string? overrideDir, Func<string, string?> environment, string? home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        string? fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(Path.GetFullPath(xdg), FolderName);
        if (string.IsNullOrWhiteSpace(home))
        {
            string fallback = Path.Combine(Path.GetTempPath(), FolderName);
            Log.Warning($"No home folder; saved data goes to {fallback}");
            return fallback;
        }
        return Path.Combine(Path.GetFullPath(home), ".local", "share", FolderName);
    }

    private static string? HomeFolder()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrWhiteSpace(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }
}
