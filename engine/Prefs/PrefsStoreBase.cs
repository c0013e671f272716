using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// The values of a store in memory: each key maps to a boxed int, float or string, so a key keeps the type
/// it was last set with. Tracks whether anything changed since the last save.
/// </summary>
public abstract class PrefsStoreBase : IPrefsStore
{
    protected readonly object Gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>True when a value was set or deleted since the last successful save.</summary>
    public bool IsDirty { get; protected set; }

    public int GetInt(string key, int defaultValue = 0) => TryGet(key, out int v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => TryGet(key, out float v) ? v : defaultValue;

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public string? GetString(string key, string? defaultValue = "") => TryGet(key, out string? v) ? v : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key)
    {
        if (key is null) return false;
        lock (Gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        if (key is null) return;
        lock (Gate)
        {
            if (_values.Remove(key) | OnRemoved(key)) MarkChanged();
        }
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            if (!OnRemoved(null) && _values.Count == 0) return;
            _values.Clear();
            MarkChanged();
        }
    }

    public abstract void Save();

    /// <summary>A key (null: every key) is being deleted, under <see cref="Gate"/>; true when the store held more under it than its values.</summary>
    protected virtual bool OnRemoved(string? key) => false;

    /// <summary>Whether the key holds a value. Call under <see cref="Gate"/>.</summary>
    protected bool HasKeyUnlocked(string key) => _values.ContainsKey(key);

    /// <summary>Marks the values changed (under <see cref="Gate"/>); a store that writes on its own schedules it here.</summary>
    protected virtual void MarkChanged() => IsDirty = true;

    /// <summary>Number of keys held.</summary>
    public int Count
    {
        get { lock (Gate) return _values.Count; }
    }

    private bool TryGet<T>(string key, [MaybeNullWhen(false)] out T value)
    {
        value = default;
        if (key is null) return false;
        lock (Gate)
        {
            if (!_values.TryGetValue(key, out var boxed)) return false;
            if (boxed is not T typed)
            {
                // Read as unset, like an unreadable entry, and said once: it stays as it is until it is set.
                if (_wrongKindReported.Add(key))
                    Log.Warning($"Preference entry \"{key}\" holds {KindOf(boxed)}, not {KindOf(typeof(T))}: read as unset; kept as it is");
                return false;
            }
            value = typed;
            return true;
        }
    }

    private readonly HashSet<string> _wrongKindReported = new(StringComparer.Ordinal);

    private static string KindOf(object value) => KindOf(value.GetType());

    private static string KindOf(Type type) =>
        type == typeof(int) ? "an integer" : type == typeof(float) ? "a float" : "a text";

    private void Set(string key, object value)
    {
        if (key is null)
        {
            Log.Error("Preference key is null; value not stored");
            return;
        }
        lock (Gate)
        {
            // Equals on the boxes compares type and value (and treats NaN as equal to NaN), so setting what is
            // already there changes nothing and writes nothing.
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            MarkChanged();
        }
    }

    /// <summary>The values in key order (ordinal), for writing out. Call under <see cref="Gate"/>.</summary>
    protected List<KeyValuePair<string, object>> SnapshotSorted()
    {
        var list = _values.ToList();
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>Replaces every value (after loading). Call under <see cref="Gate"/>.</summary>
    protected void ReplaceAll(IEnumerable<KeyValuePair<string, object>> values)
    {
        _values.Clear();
        foreach (var kv in values) _values[kv.Key] = kv.Value;
    }
}

/// <summary>A store that lives in memory only: the default before the host opens the file, and the fake for tests.</summary>
public sealed class MemoryPrefsStore : PrefsStoreBase
{
    /// <summary>How many saves found something to write; tests read it.</summary>
    public int SaveCount { get; private set; }

    public override void Save()
    {
        lock (Gate)
        {
            if (!IsDirty) return;
            IsDirty = false;
            SaveCount++;
        }
    }
}
