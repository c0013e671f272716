namespace Engine;

/// <summary>
/// The game's sound files by clip name ("S_Click_2" is content/sounds/S_Click_2.wav), read on first use
/// and kept. The host points <see cref="Folder"/> at the sounds folder; without one every lookup is null.
/// </summary>
public static class AudioClips
{
    private static readonly Dictionary<string, AudioClip?> Cache = new(StringComparer.Ordinal);
    private static string? _folder;

    public static string? Folder
    {
        get => _folder;
        set
        {
            _folder = value;
            lock (Cache) Cache.Clear();
        }
    }

    /// <summary>The clip of that name, or null (logged once per name) when there is no such readable file.</summary>
    public static AudioClip? Get(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var c)) return c;
            c = null;
            bool plainName = name.Length > 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !name.Contains("..", StringComparison.Ordinal);
            if (_folder != null && plainName)
            {
                var path = Path.Combine(_folder, name + ".wav");
                if (File.Exists(path)) c = Wav.Load(path);
                else Log.Error($"Sound '{name}' not found.");
            }
            else if (!plainName) Log.Error($"Sound name '{name}' is not a plain file name.");
            Cache[name] = c;
            return c;
        }
    }

    /// <summary>Every clip of the folder, in name order.</summary>
    public static List<AudioClip> All()
    {
        var list = new List<AudioClip>();
        if (_folder == null || !Directory.Exists(_folder)) return list;
        foreach (var path in Directory.GetFiles(_folder, "*.wav").OrderBy(p => p, StringComparer.Ordinal))
            if (Get(Path.GetFileNameWithoutExtension(path)) is { } c) list.Add(c);
        return list;
    }
}
