using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// The game's preference store. Starts as a memory store; the host points <see cref="Store"/> at the file
/// store in the data folder before the first scene. Game code calls these and never flushes: the store writes
/// every change within a second, and the host saves on scene change, pause, quit and the stop signals. What
/// must be on disk before the player sees it (a reward) asks for <see cref="SaveAtEndOfFrame"/>.
/// </summary>
public static class Prefs
{
    private static IPrefsStore _store = new MemoryPrefsStore();
    private static volatile bool _saveRequested;

    /// <summary>Saves once the frame's work is done and before it is drawn: everything the frame decided goes out together.</summary>
    public static void SaveAtEndOfFrame() => _saveRequested = true;

    /// <summary>Whether a save waits for the end of the frame.</summary>
    public static bool SaveRequested => _saveRequested;

    /// <summary>
    /// The frame loop's end: the save that <see cref="SaveAtEndOfFrame"/> asked for, at once; otherwise a file
    /// store writes, in the background, the changes that have waited long enough.
    /// </summary>
    internal static void EndOfFrame()
    {
        if (_saveRequested)
        {
            _saveRequested = false;
            _store.Save();
        }
        else if (_store is FilePrefsStore file) file.Tick();
    }

    /// <summary>The current store; setting null puts a fresh memory store in place.</summary>
    [AllowNull]
    public static IPrefsStore Store
    {
        get => _store;
        set => _store = value ?? new MemoryPrefsStore();
    }

    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public static string? GetString(string key, string? defaultValue = "") => _store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public static void SetString(string key, string value) => _store.SetString(key, value);

    public static bool HasKey(string key) => _store.HasKey(key);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void DeleteAll() => _store.DeleteAll();
    public static void Save() => _store.Save();

    /// <summary>The end of the run: the last save (a file store also brings its backup up to date).</summary>
    public static void Close()
    {
        if (_store is FilePrefsStore file) file.Close();
        else _store.Save();
    }
}
