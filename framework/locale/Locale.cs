using System.Collections;
using System.Globalization;
using Engine;

namespace TovrinPlugin;

/// <summary>
/// Localised texts by string id ("SID_..."). One language file is loaded at a time, and English beside it:
/// a text the language lacks is shown in English (logged once per id), and an id no table holds gives the
/// id itself, so a missing text shows its id instead of failing.
/// </summary>
public class Locale : Behaviour
{
    /// <summary>Text resources are named this plus the language code ("Locale_EN").</summary>
    public const string ResourcePrefix = "Locale_";

    /// <summary>The localised list of the four time-unit postfixes, comma-separated.</summary>
    public const string TimeFormatSID = "SID_TIME_FORMAT";

    /// <summary>What every text id begins with.</summary>
    public const string IdPrefix = "SID_";

    /// <summary>The device's language as the operating system reports it; tests put their own here.</summary>
    public static Func<CultureInfo> SystemCulture { get; set; } = () => CultureInfo.CurrentUICulture;

    /// <summary>The live instance; set at the end of <see cref="Init"/>, whatever its outcome.</summary>
    public static Locale? I { get; private set; }

    /// <summary>The table of the current language; absent until a file is loaded.</summary>
    [NonSerializedField]
    public Dictionary<string, string>? CurrentLocaleDictionary;

    /// <summary>The English table, for texts the current language lacks; absent until English is loaded.</summary>
    [NonSerializedField]
    public Dictionary<string, string>? EnglishDictionary;

    /// <summary>
    /// A language to start in instead of the device's (a host's option for looking at a language); none by
    /// default. Its file is loaded, and English when it does not load, as for a device language.
    /// </summary>
    public static Constants.Lang? StartLanguage { get; set; }

    // Ids already reported as shown in English, or as held by no table.
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public Constants.Lang CurrentLanguage { get; private set; }

    /// <summary>Raised once at the end of <see cref="Init"/> with the success flag.</summary>
    public event Action<bool>? OnInitDone;

    /// <summary>Raised after a successful <see cref="ChangeLanguage"/>.</summary>
    public event Action? OnLanguageChangedEvent;

    /// <summary>The text of the id in the live table; the id unchanged while there is none.</summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(SID))]
    public static string? GetText(string? SID) => EngineObject.Exists(I) ? I!.Get(SID) : SID;

    public static Locale? Get() => I;

    /// <summary>
    /// The text of the trimmed id; its English text when the current language lacks it; the trimmed id when
    /// no table holds it. Each id that falls back is logged once.
    /// </summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(SID))]
    public string? Get(string? SID)
    {
        if (string.IsNullOrEmpty(SID)) return SID;
        string key = SID.Trim();
        if (CurrentLocaleDictionary != null && CurrentLocaleDictionary.TryGetValue(key, out var text)) return text;
        if (EnglishDictionary != null && EnglishDictionary.TryGetValue(key, out var english))
        {
            if (_reported.Add(key)) Log.Warning("No " + CurrentLanguage + " text for " + key + ": showing the English one", this);
            return english;
        }
        // Only ids are reported: a label may hand in a text already looked up.
        if ((CurrentLocaleDictionary != null || EnglishDictionary != null) && key.StartsWith(IdPrefix, StringComparison.Ordinal) && _reported.Add(key))
            Log.Warning("No text for " + key + " in any language", this);
        return key;
    }

    /// <summary>
    /// For a scene started on its own, with no one to load its texts: loads the device language once
    /// (kept across scene loads, as the game manager keeps its own) and fills the labels already started.
    /// A frame-stepped routine; nothing when the texts are loaded.
    /// </summary>
    public static IEnumerator EnsureLoaded()
    {
        if (EngineObject.Exists(I)) yield break;
        var locale = new GameObject("Locale").AddComponent<Locale>();
        DontDestroyOnLoad(locale.gameObject);
        bool done = false;
        locale.OnInitDone += _ => done = true;
        locale.Init();
        while (!done && EngineObject.Exists(locale)) yield return null;
        foreach (LocaleText label in FindObjectsOfType<LocaleText>(true))
            if (label.Label == null) label.Start();
    }

    /// <summary>Starts loading the device language's file; the result arrives through <see cref="OnInitDone"/>.</summary>
    public void Init() => StartCoroutine(InitRoutine());

    /// <summary>Starts loading another language; nothing changes when its file does not load.</summary>
    public void ChangeLanguage(Constants.Lang NewLanguage) => StartCoroutine(ChangeLanguageRoutine(NewLanguage));

    /// <summary>
    /// The game's language for a device culture: Russian, Spanish, simplified Chinese, Japanese, Korean,
    /// Portuguese and Indonesian have their own; every other language (German and French too, and
    /// Chinese that is plain or traditional) gets English.
    /// </summary>
    public static Constants.Lang FromCulture(CultureInfo? culture)
    {
        if (culture == null) return Constants.Lang.EN;
        string[] parts = culture.Name.Split('-');
        switch (parts[0].ToLowerInvariant())
        {
            case "ru": return Constants.Lang.RU;
            case "es": return Constants.Lang.ES;
            case "ja": return Constants.Lang.JA;
            case "ko": return Constants.Lang.KO;
            case "pt": return Constants.Lang.PT;
            case "id":
            case "in": return Constants.Lang.ID;
            case "zh":
                foreach (string part in parts.Skip(1))
                    if (part.Equals("Hans", StringComparison.OrdinalIgnoreCase)
                        || part.Equals("CN", StringComparison.OrdinalIgnoreCase)
                        || part.Equals("SG", StringComparison.OrdinalIgnoreCase))
                        return Constants.Lang.ZH;
                return Constants.Lang.EN;
            default: return Constants.Lang.EN;
        }
    }

    private IEnumerator InitRoutine()
    {
        CurrentLanguage = StartLanguage is { } chosen and not Constants.Lang.NUM ? chosen : FromCulture(SafeSystemCulture());
        var data = new LocaleData();
        yield return LoadLanguageData(CurrentLanguage.ToString(), data);
        if (!Loaded(data) && CurrentLanguage != Constants.Lang.EN)
        {
            Log.Error("Can't load locale " + CurrentLanguage + ". Try to load English", this);
            yield return LoadLanguageData(Constants.Lang.EN.ToString(), data);
            if (Loaded(data)) CurrentLanguage = Constants.Lang.EN;
        }
        bool success = Loaded(data);
        if (success)
        {
            TakeTable(data);
            yield return LoadEnglishFallback();
        }
        I = this;
        // The stand-ins' own forms (the consent form) speak the player's language too.
        Services.Texts = static id => GetText(id);
        PassTimePostfixes();
        OnInitDone?.Invoke(success);
    }

    private IEnumerator ChangeLanguageRoutine(Constants.Lang NewLanguage)
    {
        var data = new LocaleData();
        yield return LoadLanguageData(NewLanguage.ToString(), data);
        if (!Loaded(data)) yield break;
        TakeTable(data);
        Persistence.Lang = CurrentLanguage;
        yield return LoadEnglishFallback();
        foreach (LocaleText label in FindObjectsOfType<LocaleText>(true)) label.UpdateText(this);
        PassTimePostfixes();
        OnLanguageChangedEvent?.Invoke();
    }

    /// <summary>Waits one frame, then reads the language file into <paramref name="target"/>.</summary>
    private IEnumerator LoadLanguageData(string code, LocaleData target)
    {
        yield return null;
        string name = ResourcePrefix + code;
        string? text = SaveLoadData.LoadTextFileFromRes(name);
        LocaleData? loaded = string.IsNullOrWhiteSpace(text) ? null : LocaleFileReader.Read(text, FileOf(name));
        if (loaded == null)
        {
            Log.Error("[ERROR] Can't load Language Data with Lang = " + code, this);
            yield break;
        }
        target.Data = loaded.Data;
        target.LanguageCode = loaded.LanguageCode;
    }

    /// <summary>
    /// The English table beside the current one: the current table itself when the language is English,
    /// else English's own file, read once.
    /// </summary>
    private IEnumerator LoadEnglishFallback()
    {
        if (CurrentLanguage == Constants.Lang.EN && CurrentLocaleDictionary != null)
        {
            EnglishDictionary = CurrentLocaleDictionary;
            yield break;
        }
        if (EnglishDictionary != null && !ReferenceEquals(EnglishDictionary, CurrentLocaleDictionary)) yield break;
        EnglishDictionary = null;
        var english = new LocaleData();
        yield return LoadLanguageData(Constants.Lang.EN.ToString(), english);
        if (Loaded(english)) EnglishDictionary = BuildTable(english);
    }

    /// <summary>The file behind a resource, for error lines; the resource's name when it has none.</summary>
    private static string FileOf(string resource) =>
        Catalog.TryResolve(resource, out var entry) && entry.FullPath != null ? entry.FullPath : resource;

    private static bool Loaded(LocaleData data) => !string.IsNullOrEmpty(data.LanguageCode);

    private void TakeTable(LocaleData data)
    {
        InitLocaleDictionary(data);
        if (TryParseCode(data.LanguageCode, out var lang)) CurrentLanguage = lang;
    }

    /// <summary>A new table from a file with entries (the first text of an id wins); an empty file keeps the old table.</summary>
    private void InitLocaleDictionary(LocaleData data)
    {
        var table = BuildTable(data);
        if (table == null) return;
        CurrentLocaleDictionary = table;
        _reported.Clear();
    }

    private static Dictionary<string, string>? BuildTable(LocaleData data)
    {
        if (data.Data == null || data.Data.Count == 0) return null;
        var table = new Dictionary<string, string>();
        foreach (LocaleEntry entry in data.Data)
            if (!string.IsNullOrEmpty(entry?.SID)) table.TryAdd(entry.SID, entry.LString ?? "");
        return table;
    }

    /// <summary>A language code exactly as the enumeration names it; numbers and the count name no language.</summary>
    public static bool TryParseCode(string? code, out Constants.Lang lang)
    {
        lang = Constants.Lang.EN;
        if (string.IsNullOrEmpty(code) || code == nameof(Constants.Lang.NUM)) return false;
        if (Array.IndexOf(Enum.GetNames<Constants.Lang>(), code) < 0) return false;
        lang = Enum.Parse<Constants.Lang>(code);
        return true;
    }

    private void PassTimePostfixes() => TimerFormat.SetTimePostfixes(Get(TimeFormatSID).Split(','));

    private static CultureInfo? SafeSystemCulture()
    {
        try
        {
            return SystemCulture();
        }
        catch (Exception e)
        {
            Log.Error("Unable to read the device language: " + e.Message);
            return null;
        }
    }

    public override void OnDestroy()
    {
        if (I == this) I = null;
    }
}
