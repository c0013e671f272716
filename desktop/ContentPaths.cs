namespace Desktop;

/// <summary>Finds the game's content folder: $ORMUND_CONTENT, else the nearest "content" folder at or above the program.</summary>
internal static class ContentPaths
{
    private static string? _root;
    private static bool _searched;

    public static string? Root
    {
        get
        {
            if (_searched) return _root;
            _searched = true;
            var env = Environment.GetEnvironmentVariable("ORMUND_CONTENT");
            if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return _root = Path.GetFullPath(env);
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var c = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(c)) return _root = c;
            }
            return null;
        }
    }

    /// <summary>A folder under content/, or null when it does not exist.</summary>
    public static string? Folder(string name)
    {
        var r = Root;
        if (r == null) return null;
        var p = Path.Combine(r, name);
        return Directory.Exists(p) ? p : null;
    }
}
