using System.Text;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace TovrinPlugin;

/// <summary>
/// File and resource helpers. Resources are the catalogue's text resources ("Locale_EN"); files are plain
/// paths. Objects go to bytes as JSON of a record type the caller names, wrapped with that type's name,
/// so reading back never builds a type the stored data asks for. Missing files and resources give
/// nothing; failures are logged and give nothing.
/// </summary>
public static class SaveLoadData
{
    /// <summary>Where the editor-only <see cref="SaveObjectToResourceFolder{T}"/> writes; null until set.</summary>
    public static string? EditorResourcesPath { get; set; }

    /// <summary>The data folder, "/v", the application version and "/".</summary>
    public static string SaveConfigPath => DataPaths.Folder + "/v" + Application.version + "/";

    /// <summary>Writes the bytes to Path + Name + PostFix, creating the folder when needed.</summary>
    public static bool SaveBytesToFile(string Name, string Path, byte[] Data, string PostFix)
    {
        string file = Path + Name + PostFix;
        try
        {
            if (!string.IsNullOrEmpty(Path) && !Directory.Exists(Path)) Directory.CreateDirectory(Path);
            File.WriteAllBytes(file, Data);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Unable to write file " + file + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The bytes of Path + Name + PostFix; nothing when there is no such file.</summary>
    public static byte[]? LoadBytesFromFile(string Name, string Path, string PostFix) => ReadFile(Path + Name + PostFix);

    /// <summary>The bytes of a text resource; nothing (and no error) when there is no such resource.</summary>
    public static byte[]? LoadBytesFromResourcesData(string fileName) =>
        Catalog.Contains(fileName) ? Assets.LoadBytes(fileName) : null;

    /// <summary>The text of a text resource; nothing (and no error) when there is no such resource.</summary>
    public static string? LoadTextFileFromRes(string FileName) =>
        Catalog.Contains(FileName) ? Assets.LoadText(FileName) : null;

    /// <summary>The file's lines joined without line breaks; nothing when there is no such file.</summary>
    public static string? LoadTextFile(string FilePath)
    {
        if (!File.Exists(FilePath)) return null;
        try
        {
            return string.Concat(File.ReadLines(FilePath));
        }
        catch (Exception e)
        {
            Log.Error("Unable to read file " + FilePath + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A text resource read as JSON into <typeparamref name="T"/>; the default for a missing or empty
    /// resource (without an error) and for text that does not parse (with one).
    /// </summary>
    public static T? LoadObjectFromJSONRes<T>(string FileName)
    {
        string? text = LoadTextFileFromRes(FileName);
        if (string.IsNullOrWhiteSpace(text)) return default;
        return JsonSettings.FromJson<T>(text);
    }

    /// <summary>Writes the record's JSON to Path + FileName + ".json".</summary>
    public static bool SaveAsJSON<T>(T SaveData, string Path, string FileName)
    {
        string json = JsonSettings.ToJson(SaveData);
        if (json.Length == 0) return false;
        return SaveBytesToFile(FileName, Path, Encoding.UTF8.GetBytes(json), ".json");
    }

    /// <summary>The record as bytes: UTF-8 JSON of {"Type": its type's name, "Data": the record}.</summary>
    public static byte[]? ToByteArray<T>(T Object)
    {
        if (Object == null) return null;
        string json = JsonSettings.ToJson(Object);
        if (json.Length == 0) return null;
        return Encoding.UTF8.GetBytes("{\"Type\":" + JsonConvert.ToString(TypeName<T>()) + ",\"Data\":" + json + "}");
    }

    /// <summary>
    /// The record of type <typeparamref name="T"/> read back from <see cref="ToByteArray{T}"/>'s bytes;
    /// nothing when the bytes hold another type or are not such a record.
    /// </summary>
    public static T? FromByteArray<T>(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return default;
        try
        {
            using var reader = new JsonTextReader(new StringReader(Encoding.UTF8.GetString(bytes)))
            {
                DateParseHandling = DateParseHandling.None,
            };
            if (JToken.ReadFrom(reader) is not JObject envelope) return default;
            if (envelope.Value<string>("Type") != TypeName<T>() || envelope["Data"] is not { } data) return default;
            return data.ToObject<T>(JsonSerializer.Create(JsonSettings.Save));
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or FormatException)
        {
            Log.Error("Unable to read object of type " + TypeName<T>() + ": " + e.Message);
            return default;
        }
    }

    public static T? LoadObjectFromFile<T>(string path) => FromByteArray<T>(ReadFile(path));

    /// <summary>Every file of the folder whose name matches the pattern, read in the order the folder lists them.</summary>
    public static List<T?> LoadObjects<T>(string path, string pathPattern)
    {
        var objects = new List<T?>();
        if (!Directory.Exists(path)) return objects;
        try
        {
            foreach (string file in Directory.GetFiles(path, pathPattern)) objects.Add(LoadObjectFromFile<T>(file));
        }
        catch (Exception e)
        {
            Log.Error("Unable to list " + path + ": " + e.Message);
        }
        return objects;
    }

    public static T? LoadObjectFromResourcesData<T>(string FileName) => FromByteArray<T>(LoadBytesFromResourcesData(FileName));

    /// <summary>Editing the project only: writes the object under <see cref="EditorResourcesPath"/> as FileName + ".bytes".</summary>
    public static bool SaveObjectToResourceFolder<T>(T Object, string FileName)
    {
        if (string.IsNullOrEmpty(EditorResourcesPath))
        {
            Log.Error("No editor resources folder is set; " + FileName + " was not written");
            return false;
        }
        byte[]? bytes = ToByteArray(Object);
        return bytes != null && SaveBytesToFile(FileName, EditorResourcesPath, bytes, ".bytes");
    }

    private static string TypeName<T>() => typeof(T).FullName ?? typeof(T).Name;

    private static byte[]? ReadFile(string file)
    {
        if (!File.Exists(file)) return null;
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e)
        {
            Log.Error("Unable to read file " + file + ": " + e.Message);
            return null;
        }
    }
}
