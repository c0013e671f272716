using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// The preference store kept in one JSON file:
/// <c>{"format": 1, "values": {"Lang": {"int": 0}, "SOUND_VOLUME": {"float": 0.5}, "UserData_cr": {"string": "…"}}}</c>.
/// Writes are atomic: a temp file beside it is written and flushed to disk, then renamed over the file while
/// the previous file is kept as <c>.bak</c>. A damaged file is moved aside (<c>.damaged-STAMP</c>), logged, and
/// the backup (else nothing) is used. No operation throws: a folder that cannot be written is logged and the
/// values stay in memory.
/// </summary>
public sealed class FilePrefsStore : PrefsStoreBase
{
    public const string DefaultFileName = "prefs.json";
    private const int Format = 1;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    public string TempPath => FilePath + ".tmp";

    /// <summary>Runs after the temp file is on disk and before it replaces the file: where tests simulate a crash.</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>How many saves reached the disk.</summary>
    public int WriteCount { get; private set; }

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

    public override void Save()
    {
        lock (Gate)
        {
            if (!IsDirty) return;
            try
            {
                byte[] bytes = StrictUtf8.GetBytes(Serialize());
                string? dir = Path.GetDirectoryName(FilePath);
                if (dir != null) Directory.CreateDirectory(dir);
                using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes, 0, bytes.Length);
                    fs.Flush(flushToDisk: true);
                }
                BeforeReplace?.Invoke();
                // Replace renames over the file in one step and keeps the old one as the backup, so the file on
                // disk is always either the previous or the new version, whole.
                if (File.Exists(FilePath)) File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
                else File.Move(TempPath, FilePath, overwrite: true);
                IsDirty = false;
                WriteCount++;
            }
            catch (Exception e)
            {
                Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}; values kept in memory");
            }
        }
    }

    private void LoadFromDisk()
    {
        if (!File.Exists(FilePath)) return;
        if (TryRead(FilePath, out var values, out string? problem))
        {
            ReplaceAll(values);
            return;
        }
        Log.Error($"Preference file {FilePath} is damaged ({problem}); moved aside as {MoveAside(FilePath)}");
        // From here on the file on disk must be written again, whatever we start from.
        IsDirty = true;
        if (!File.Exists(BackupPath)) return;
        if (TryRead(BackupPath, out values, out problem))
        {
            ReplaceAll(values);
            Log.Warning($"Preferences restored from the backup {BackupPath}");
            return;
        }
        Log.Error($"Preference backup {BackupPath} is damaged too ({problem}); moved aside as {MoveAside(BackupPath)}; starting empty");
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

    private static bool TryRead(string path, out List<KeyValuePair<string, object>> values, out string? problem)
    {
        values = new List<KeyValuePair<string, object>>();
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

        foreach (var prop in entries.Properties())
        {
            if (TryReadValue(prop.Value, out object? value)) values.Add(new(prop.Name, value));
            else Log.Warning($"Preference entry \"{prop.Name}\" in {path} is unreadable; skipped");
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
            w.WriteValue(Format);
            w.WritePropertyName("values");
            w.WriteStartObject();
            foreach (var (key, value) in SnapshotSorted())
            {
                w.WritePropertyName(key);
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
