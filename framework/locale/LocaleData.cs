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
