using System.Text.RegularExpressions;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace TovrinPlugin;

/// <summary>One language file: its language code and the texts by string id.</summary>
[Serializable]
public class LocaleData
{
    public string? LanguageCode;
    public List<LocaleEntry>? Data = new();

    public LocaleData() { }

    public LocaleData(string languageCode)
    {
        LanguageCode = languageCode;
    }

    /// <summary>"Locale_" + code + ".json" (or ".bytes").</summary>
    public string GetFileName(bool json) => Locale.ResourcePrefix + LanguageCode + (json ? ".json" : ".bytes");
}

/// <summary>A localised text under its string id.</summary>
[Serializable]
public class LocaleEntry
{
    public string? SID;
    public string? LString;

    public LocaleEntry() { }

    public LocaleEntry(string sid, string lString)
    {
        SID = sid;
        LString = lString;
    }
}

/// <summary>
/// Reads a language file forgivingly: an entry that is not a pair of texts is skipped with an error, and a
/// file whose JSON is broken keeps every entry that still reads on its own. Every error names the file.
/// </summary>
public static class LocaleFileReader
{
    private static readonly Regex CodePattern = new("\"LanguageCode\"\\s*:\\s*\"([^\"\\\\]*)\"", RegexOptions.CultureInvariant);
    private static readonly Regex EntryPattern = new("\\{(?:[^{}\"]|\"(?:[^\"\\\\]|\\\\.)*\")*\\}", RegexOptions.CultureInvariant);

    /// <summary>The record the text holds; nothing when it holds neither a language code nor an entry.</summary>
    public static LocaleData? Read(string? text, string source)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error("Language file " + source + " is empty");
            return null;
        }
        JToken root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            root = JToken.ReadFrom(reader);
        }
        catch (JsonReaderException e)
        {
            Log.Error("Language file " + source + " is damaged (" + e.Message + "): keeping the entries that still read");
            return Salvage(text, source);
        }
        if (root is not JObject file)
        {
            Log.Error("Language file " + source + " does not hold a language record");
            return null;
        }
        var data = new LocaleData { LanguageCode = file["LanguageCode"] is JValue { Type: JTokenType.String } code ? (string?)code : null };
        if (file["Data"] is JArray entries)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                LocaleEntry? entry = EntryOf(entries[i]);
                if (entry != null) data.Data!.Add(entry);
                else Log.Error("Language file " + source + ": entry " + i + " is not a text with a SID and an LString, skipped");
            }
        }
        else if (file["Data"] != null) Log.Error("Language file " + source + ": its Data is not a list of texts");
        return data;
    }

    /// <summary>A SID with its text; the text may be absent (an empty text), anything else is no entry.</summary>
    private static LocaleEntry? EntryOf(JToken token)
    {
        if (token is not JObject o || o["SID"] is not JValue { Type: JTokenType.String } sid) return null;
        JToken? text = o["LString"];
        if (text != null && text.Type is not (JTokenType.String or JTokenType.Null)) return null;
        return new LocaleEntry((string)sid!, text?.Type == JTokenType.String ? (string)text! : "");
    }

    private static LocaleData? Salvage(string text, string source)
    {
        Match code = CodePattern.Match(text);
        var data = new LocaleData { LanguageCode = code.Success ? code.Groups[1].Value : null };
        foreach (Match m in EntryPattern.Matches(text))
        {
            try
            {
                if (EntryOf(JToken.Parse(m.Value)) is { } entry) data.Data!.Add(entry);
            }
            catch (JsonReaderException)
            {
                // A damaged entry is the one that is lost.
            }
        }
        if (!code.Success && data.Data!.Count == 0) return null;
        Log.Error("Language file " + source + ": " + data.Data!.Count + " entries kept");
        return data;
    }
}
