using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// The preference store kept in one JSON file:
/// <c>{"format": 1, "values": {"Lang": {"int": 0}, "SOUND_VOLUME": {"float": 0.5}, "UserData_cr": {"string": "…"}}}</c>.
/// Writes are atomic: a temp file beside it is written and flushed to disk, then renamed over the file while
/// the previous file is kept as <c>.bak</c>. Loading reads the file, else (missing or damaged) the backup,
/// else a temp file left by an interrupted first save, and logs which copy it used; a damaged copy is moved
/// aside (<c>.damaged-STAMP</c>), never deleted. A store that started without reading any copy never
/// replaces a backup it found. With <see cref="EnableAutoSave"/> every change reaches the disk on its own
/// shortly after it was made. No operation throws: a folder that cannot be written is logged and the values
/// stay in memory.
/// </summary>
public sealed class FilePrefsStore : PrefsStoreBase
{
    public const string DefaultFileName = "prefs.json";
    private const int Format = 1;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>How long the host's store waits after a change before writing it: every change is on disk within a second.</summary>
    public static readonly TimeSpan DefaultAutoSaveDelay = TimeSpan.FromSeconds(0.5);

    /// <summary>How long a write that failed on its own schedule waits before it is tried again.</summary>
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(5);

    /// <summary>Which copy the values were read from.</summary>
    public enum Source { None, Main, Backup, Temp }

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    public string TempPath => FilePath + ".tmp";

    /// <summary>Where the values came from when the store was opened.</summary>
    public Source LoadedFrom { get; private set; }

    /// <summary>Runs after the temp file is on disk and before it replaces the file: where tests simulate a crash.</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>How many saves reached the disk.</summary>
    public int WriteCount { get; private set; }

    // Each save takes the values as they are (a snapshot, numbered) and writes it; a snapshot older than
    // what is already on disk is dropped, so writes that run on another thread never go back in time.
    private readonly object _writeGate = new();
    private readonly object _chainGate = new(); // never held during a write: the frame that starts one never waits
    private bool _keepBackup;
    private long _snapshots, _written;
    private Task _background = Task.CompletedTask;
    private TimeSpan? _autoSaveDelay;
    private long _dirtySince, _nextTry;
    private string? _lastAutoSaveFailure;
    private Dictionary<string, JToken> _unreadable = new(StringComparer.Ordinal);

    // What the file held besides the values, "format" included: a newer version's fields, written back as they were.
    private Dictionary<string, JToken> _root = new(StringComparer.Ordinal);

    public FilePrefsStore(string filePath)
    {
        try
        {
            FilePath = Path.GetFullPath(filePath);
        }
        catch (Exception e)
        {
            // Saves will fail and say so; the values live in memory for the run.
            FilePath = filePath ?? "";
            Log.Error($"Preference file path \"{filePath}\" is not usable: {e.Message}");
        }
        lock (Gate) LoadFromDisk();
    }

    /// <summary>The store in the data folder (<see cref="DataPaths"/>), file "prefs.json".</summary>
    public static FilePrefsStore InDataFolder() => new(DataPaths.PathOf(DefaultFileName));

    /// <summary>
    /// From now on <see cref="Tick"/> writes the values once they have been changed for <paramref name="delay"/>:
    /// everything done in a frame goes out together, on another thread, so the frame never waits for the disk.
    /// </summary>
    public void EnableAutoSave(TimeSpan delay)
    {
        lock (Gate) _autoSaveDelay = delay < TimeSpan.Zero ? TimeSpan.Zero : delay;
    }

    /// <summary>Stops writing on its own; writes already under way finish.</summary>
    public void DisableAutoSave()
    {
        lock (Gate) _autoSaveDelay = null;
    }

    public bool AutoSaves
    {
        get { lock (Gate) return _autoSaveDelay != null; }
    }

    protected override bool OnRemoved(string? key)
    {
        if (key != null) return _unreadable.Remove(key);
        bool any = _unreadable.Count > 0;
        _unreadable.Clear();
        return any;
    }

    protected override void MarkChanged()
    {
        if (!IsDirty) _dirtySince = System.Diagnostics.Stopwatch.GetTimestamp();
        base.MarkChanged();
    }

    /// <summary>Called between frames: starts a write in the background when changes have waited long enough.</summary>
    public void Tick()
    {
        Snapshot? snapshot;
        lock (Gate)
        {
            if (_autoSaveDelay is not { } delay || !IsDirty) return;
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (now < _nextTry || System.Diagnostics.Stopwatch.GetElapsedTime(_dirtySince, now) < delay) return;
            snapshot = TakeSnapshot();
        }
        if (snapshot is { } taken) WriteLater(taken);
    }

    // Apart from Tick, so that the write's closure is made only when there is a write (Tick runs every frame).
    private void WriteLater(Snapshot taken)
    {
        lock (_chainGate) _background = _background.ContinueWith(_ => WriteInBackground(taken), TaskScheduler.Default);
    }

    /// <summary>Waits for the writes started by <see cref="Tick"/>.</summary>
    public void WaitForWrites()
    {
        Task pending;
        lock (_chainGate) pending = _background;
        pending.Wait();
    }

    private void WriteInBackground(Snapshot snapshot)
    {
        if (Write(snapshot, out string? failure))
        {
            if (_lastAutoSaveFailure != null) Log.Info($"Preferences saved to {FilePath} again");
            _lastAutoSaveFailure = null;
            return;
        }
        // A folder that stays unwritable is reported once, not every few seconds, and tried again now and then.
        if (failure != _lastAutoSaveFailure) Log.Error($"Preferences could not be saved to {FilePath}: {failure}; values kept in memory");
        _lastAutoSaveFailure = failure;
        lock (Gate) _nextTry = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(RetryDelay.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
    }

    public override void Save()
    {
        Snapshot? snapshot;
        lock (Gate) snapshot = TakeSnapshot();
        if (snapshot is { } taken && !Write(taken, out string? failure))
            Log.Error($"Preferences could not be saved to {FilePath}: {failure}; values kept in memory");
    }

    /// <summary>
    /// The end of a run: the last save, then the backup made equal to it, so that after a normal quit either
    /// copy holds everything. A backup this run could not read is left alone.
    /// </summary>
    public void Close()
    {
        DisableAutoSave();
        Save();
        WaitForWrites();
        lock (_writeGate)
        {
            if (_keepBackup || IsDirty || !File.Exists(FilePath)) return;
            string copy = BackupPath + ".tmp";
            try
            {
                File.Copy(FilePath, copy, overwrite: true);
                using (var fs = new FileStream(copy, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) fs.Flush(flushToDisk: true);
                File.Move(copy, BackupPath, overwrite: true);
            }
            catch (Exception e)
            {
                Log.Warning($"Preference backup {BackupPath} was not brought up to date: {e.Message}");
                try { File.Delete(copy); } catch (Exception) { }
            }
        }
    }

    /// <summary>
    /// Saves, then copies the file beside it as NAME.LABEL-STAMP (never over an existing file) and returns the
    /// copy's path; null, with an error line, when there was nothing to copy or the copy failed.
    /// </summary>
    public string? KeepCopy(string label)
    {
        Save();
        WaitForWrites();
        lock (_writeGate)
        {
            if (!File.Exists(FilePath)) return null;
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string target = $"{FilePath}.{label}-{stamp}";
            for (int i = 2; File.Exists(target); i++) target = $"{FilePath}.{label}-{stamp}-{i}";
            try
            {
                File.Copy(FilePath, target);
                return target;
            }
            catch (Exception e)
            {
                Log.Error($"Preferences could not be copied to {target}: {e.Message}");
                return null;
            }
        }
    }

    private readonly record struct Snapshot(byte[] Bytes, long Number);

    /// <summary>The values as text, when they changed since the last snapshot. Call under <see cref="PrefsStoreBase.Gate"/>.</summary>
    private Snapshot? TakeSnapshot()
    {
        if (!IsDirty) return null;
        IsDirty = false;
        return new Snapshot(StrictUtf8.GetBytes(Serialize()), ++_snapshots);
    }

    /// <summary>Writes a snapshot unless a newer one is on disk already; false with the reason when the write failed.</summary>
    private bool Write(Snapshot snapshot, out string? failure)
    {
        failure = null;
        lock (_writeGate)
        {
            if (snapshot.Number <= _written) return true;
            try
            {
                string? dir = Path.GetDirectoryName(FilePath);
                if (dir != null) DataPaths.EnsureFolder(dir);
                using (var fs = new FileStream(TempPath, PrivateFile(System.IO.FileMode.Create, FileAccess.Write)))
                {
                    fs.Write(snapshot.Bytes, 0, snapshot.Bytes.Length);
                    fs.Flush(flushToDisk: true);
                }
                BeforeReplace?.Invoke();
                // Replace renames over the file in one step and keeps the old one as the backup, so the file on
                // disk is always either the previous or the new version, whole. A backup that this run could
                // not read stays as it is: the rename then goes straight over the file.
                if (File.Exists(FilePath) && !_keepBackup) File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
                else File.Move(TempPath, FilePath, overwrite: true);
                _written = snapshot.Number;
                lock (Gate) WriteCount++;
                return true;
            }
            catch (Exception e)
            {
                // Written again at the next chance, with whatever changed since.
                lock (Gate) MarkChanged();
                failure = e.Message;
                return false;
            }
        }
    }

    /// <summary>Options of a file the store makes: for its owner alone, since the values hold purchases and consent.</summary>
    internal static FileStreamOptions PrivateFile(System.IO.FileMode mode, FileAccess access)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = DataPaths.FileMode;
        return options;
    }

    private void LoadFromDisk()
    {
        LoadedFrom = Source.None;
        bool mainThere = File.Exists(FilePath);
        if (mainThere)
        {
            if (TryRead(FilePath, out var values, out var unreadable, out var unknownRoot, out string? problem))
            {
                ReplaceAll(values);
                _unreadable = unreadable;
                _root = unknownRoot;
                LoadedFrom = Source.Main;
                Log.Info($"Preferences read from {FilePath}");
                if (File.Exists(TempPath))
                    Log.Warning($"Preference temp file {TempPath} was left by an interrupted save; the last whole save in {FilePath} is used");
                return;
            }
            Log.Error($"Preference file {FilePath} is damaged ({problem}); moved aside as {MoveAside(FilePath)}");
        }
        else if (!File.Exists(BackupPath) && !File.Exists(TempPath))
        {
            return; // the first run: nothing saved yet
        }
        else
        {
            Log.Error($"Preference file {FilePath} is missing");
        }

        // From here on the file on disk must be written again, whatever we start from.
        IsDirty = true;
        if (TryCopy(BackupPath, "backup", Source.Backup)) return;
        if (TryCopy(TempPath, "unfinished save", Source.Temp)) return;
        // Nothing could be read. A backup still there (it could not be moved aside) is never written over.
        _keepBackup = File.Exists(BackupPath);
        Log.Error($"No readable copy of the preferences in {Path.GetDirectoryName(FilePath)}; starting empty");
    }

    /// <summary>Takes the values from another copy; a damaged one is moved aside. False when it is missing or damaged.</summary>
    private bool TryCopy(string path, string what, Source source)
    {
        if (!File.Exists(path)) return false;
        if (TryRead(path, out var values, out var unreadable, out var unknownRoot, out string? problem))
        {
            ReplaceAll(values);
            _unreadable = unreadable;
            _root = unknownRoot;
            LoadedFrom = source;
            Log.Warning($"Preferences restored from the {what} {path} ({values.Count} entries)");
            return true;
        }
        Log.Error($"Preference {what} {path} is damaged too ({problem}); moved aside as {MoveAside(path)}");
        return false;
    }

    /// <summary>Renames a damaged file to NAME.damaged-STAMP; returns the new name (or a note when that failed).</summary>
    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int i = 2; File.Exists(target) || Directory.Exists(target); i++) target = $"{path}.damaged-{stamp}-{i}";
        try
        {
            File.Move(path, target);
            return Path.GetFileName(target);
        }
        catch (Exception e)
        {
            return $"(could not move it: {e.Message})";
        }
    }

    private static bool TryRead(string path, out List<KeyValuePair<string, object>> values, out Dictionary<string, JToken> unreadable,
        out Dictionary<string, JToken> unknownRoot, out string? problem)
    {
        values = new List<KeyValuePair<string, object>>();
        unreadable = new Dictionary<string, JToken>(StringComparer.Ordinal);
        unknownRoot = new Dictionary<string, JToken>(StringComparer.Ordinal);
        problem = null;
        JObject root;
        try
        {
            string text = StrictUtf8.GetString(File.ReadAllBytes(path));
            using var reader = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            if (JToken.ReadFrom(reader) is not JObject obj) { problem = "not a JSON object"; return false; }
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment) { problem = "text after the end"; return false; }
            }
            root = obj;
        }
        catch (Exception e)
        {
            problem = e.Message;
            return false;
        }

        if (root["values"] is not JObject entries) { problem = "no \"values\" object"; return false; }
        if (root["format"] is JValue { Type: JTokenType.Integer } f && f.Value<long>() > Format)
            Log.Warning($"Preference file {path} has format {f}, newer than {Format}; reading what is known");
        foreach (var prop in root.Properties())
            if (prop.Name != "values") unknownRoot[prop.Name] = prop.Value.DeepClone();

        foreach (var prop in entries.Properties())
        {
            if (TryReadValue(prop.Value, out object? value)) values.Add(new(prop.Name, value));
            else
            {
                // Not one of ours (or damaged): written back as it stands until the key is set or deleted.
                unreadable[prop.Name] = prop.Value.DeepClone();
                Log.Warning($"Preference entry \"{prop.Name}\" in {path} is unreadable; kept as it is");
            }
        }
        return true;
    }

    private static bool TryReadValue(JToken token, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? value)
    {
        value = null;
        if (token is not JObject { Count: 1 } obj) return false;
        var prop = obj.Properties().First();
        if (prop.Value is not JValue v) return false;
        switch (prop.Name)
        {
            case "int" when v.Type == JTokenType.Integer:
                long l = v.Value<long>();
                if (l < int.MinValue || l > int.MaxValue) return false;
                value = (int)l;
                return true;
            case "float" when v.Type is JTokenType.Float or JTokenType.Integer:
                value = (float)v.Value<double>();
                return true;
            case "float" when v.Type == JTokenType.String:
                // NaN and the infinities are written as text.
                if (!float.TryParse(v.Value<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed)) return false;
                value = parsed;
                return true;
            case "string" when v.Type == JTokenType.String:
                value = v.Value<string>()!;
                return true;
            default:
                return false;
        }
    }

    private string Serialize()
    {
        var sw = new StringWriter(CultureInfo.InvariantCulture);
        using (var w = new JsonTextWriter(sw) { Formatting = Formatting.Indented })
        {
            w.WriteStartObject();
            w.WritePropertyName("format");
            // A newer file keeps its number: the values are still written the way every version reads them.
            if (_root.TryGetValue("format", out var read) && read is JValue { Type: JTokenType.Integer } newer && newer.Value<long>() > Format)
                w.WriteValue(newer.Value<long>());
            else w.WriteValue(Format);
            foreach (var (name, value) in _root)
            {
                if (name == "format") continue;
                w.WritePropertyName(name);
                value.WriteTo(w);
            }
            w.WritePropertyName("values");
            w.WriteStartObject();
            var entries = SnapshotSorted();
            foreach (var (key, raw) in _unreadable)
                if (!HasKeyUnlocked(key)) entries.Add(new(key, raw));
            if (_unreadable.Count > 0) entries.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            foreach (var (key, value) in entries)
            {
                w.WritePropertyName(key);
                if (value is JToken kept)
                {
                    w.Formatting = Formatting.None;
                    kept.WriteTo(w);
                    w.Formatting = Formatting.Indented;
                    continue;
                }
                // One line an entry.
                w.Formatting = Formatting.None;
                w.WriteStartObject();
                switch (value)
                {
                    case int i:
                        w.WritePropertyName("int");
                        w.WriteValue(i);
                        break;
                    case float f:
                        w.WritePropertyName("float");
                        WriteFloat(w, f);
                        break;
                    default:
                        w.WritePropertyName("string");
                        w.WriteValue((string)value);
                        break;
                }
                w.WriteEndObject();
                w.Formatting = Formatting.Indented;
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return sw.ToString();
    }

    /// <summary>The shortest text that reads back as the same float; NaN and the infinities as strings.</summary>
    private static void WriteFloat(JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture));
        else w.WriteValue(f.ToString(CultureInfo.InvariantCulture));
    }
}
