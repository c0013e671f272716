using System.Globalization;
using Engine;
using Newtonsoft.Json;

namespace TovrinPlugin;

/// <summary>
/// The one way the game keeps state between runs. Every record is written as JSON (<see cref="JsonSettings.Save"/>),
/// enciphered with the installation's key and stored as Base64 under its key plus "_cr". An older plain
/// entry under the bare key is still read, and the next save of that key removes it. Besides the records
/// it owns a few plain entries: the player's switches, the language, the last-active time and the
/// histogram of the hours at which the player comes back. Holds no state of its own beyond the key
/// suffix read from content.
/// </summary>
public static class Persistence
{
    public const string EncryptedSuffix = "_cr";
    public const string DTFormat = "MM/dd/yyyy HH:mm";
    public const string DTFormatSec = "MM/dd/yyyy HH:mm:ss";

    /// <summary>The hour <see cref="GetMostVisitedTime"/> gives when nothing has been counted.</summary>
    public const int DefaultMostVisitedHour = 11;

    /// <summary>A visit is counted at most once in this span, measured from the last counted one.</summary>
    public static readonly TimeSpan VisitInterval = TimeSpan.FromMinutes(30);

    private static string? _suffix;
    private static bool _settingsRead;

    /// <summary>The visit histogram: one counter per hour of the day.</summary>
    [Serializable]
    public class VisitedTimesWrapper
    {
        public int[]? visitedTimes = new int[HoursPerDay];

        public const int HoursPerDay = 24;
    }

    // ---- the key ---------------------------------------------------------------------------------

    /// <summary>
    /// The installation key: the installation GUID (made and stored on first use) followed by the fixed
    /// suffix from content. Empty when the suffix setting is missing or invalid; then nothing is made.
    /// </summary>
    public static string CryptoKey
    {
        get
        {
            string? suffix = KeySuffix;
            if (suffix == null) return string.Empty;
            string guid = Prefs.GetString(Constants.UserPrefKeys.UserEKey, "");
            if (string.IsNullOrEmpty(guid))
            {
                guid = Guid.NewGuid().ToString("D");
                Prefs.SetString(Constants.UserPrefKeys.UserEKey, guid);
            }
            return guid + suffix;
        }
    }

    /// <summary>The fixed key suffix, read once from <see cref="PersistenceSettings.Address"/>; null (logged once) when unusable.</summary>
    private static string? KeySuffix
    {
        get
        {
            if (_settingsRead) return _suffix;
            _settingsRead = true;
            var settings = ConfigAssets.Load<PersistenceSettings>(PersistenceSettings.Address);
            _suffix = PersistenceSettings.IsValidSuffix(settings?.KeySuffix) ? settings!.KeySuffix : null;
            if (_suffix == null)
                Log.Error($"Persistence: no valid key suffix at \"{PersistenceSettings.Address}\" ({PersistenceSettings.SuffixLength} printable ASCII characters); saved records can't be enciphered");
            return _suffix;
        }
    }

    /// <summary>Reads the key suffix setting again on next use (tests, tools).</summary>
    public static void ReloadSettings()
    {
        _settingsRead = false;
        _suffix = null;
    }

    // ---- records ---------------------------------------------------------------------------------

    /// <summary>
    /// The record stored under <paramref name="Key"/>, or <paramref name="defaultValue"/> when there is
    /// none or it can't be read (one error line). A legacy plain entry wins when it parses. A record saved
    /// as absent reads back as absent.
    /// </summary>
    public static T? GetEncrypted<T>(string Key, T defaultValue)
    {
        if (string.IsNullOrEmpty(Key))
        {
            Log.Error("Persistence: a record key is empty");
            return defaultValue;
        }
        string plain = Prefs.GetString(Key, "");
        if (!string.IsNullOrWhiteSpace(plain))
        {
            if (TryParse(Key, plain, out T? legacy)) return legacy;
            // An unreadable plain entry must not hide the enciphered one.
        }
        string stored = Prefs.GetString(Key + EncryptedSuffix, "");
        if (string.IsNullOrEmpty(stored)) return defaultValue;
        string key = CryptoKey;
        if (key.Length == 0)
        {
            Log.Error($"Unable to read \"{Key}\": saved records can't be deciphered without the key suffix");
            return defaultValue;
        }
        string json;
        try
        {
            json = XOREncryption.Decrypt(stored, key);
        }
        catch (Exception e)
        {
            Log.Error(Unreadable(Key + EncryptedSuffix, e));
            KeepAside(Key + EncryptedSuffix, stored);
            return defaultValue;
        }
        if (TryParse(Key + EncryptedSuffix, json, out T? value)) return value;
        KeepAside(Key + EncryptedSuffix, stored);
        return defaultValue;
    }

    /// <summary>What an unreadable entry is copied to, so that the save which replaces it loses nothing for good.</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>
    /// Copies an entry that can't be read beside it (entry + ".damaged"): the record falls back to its default
    /// and is written afresh by its next save, and the text it had (readable again with the right key, say
    /// after the installation key was lost) stays in the store.
    /// </summary>
    private static void KeepAside(string entry, string text)
    {
        string aside = entry + DamagedSuffix;
        if (Prefs.GetString(aside, null) == text) return;
        Prefs.SetString(aside, text);
        Log.Warning($"The unreadable entry \"{entry}\" is kept as \"{aside}\"");
    }

    /// <summary>Stores <paramref name="Data"/> enciphered under <paramref name="Key"/> + "_cr" and drops the plain entry.</summary>
    public static void SaveEncrypted<T>(string Key, T Data)
    {
        if (string.IsNullOrEmpty(Key))
        {
            Log.Error("Persistence: a record key is empty");
            return;
        }
        string json = JsonSettings.ToJson(Data);
        if (string.IsNullOrEmpty(json)) return;
        string key = CryptoKey;
        if (key.Length == 0)
        {
            Log.Error($"Unable to save \"{Key}\": saved records can't be enciphered without the key suffix");
            return;
        }
        string enciphered = XOREncryption.Encrypt(json, key);
        if (string.IsNullOrEmpty(enciphered)) return;
        Prefs.SetString(Key + EncryptedSuffix, enciphered);
        if (Prefs.HasKey(Key)) Prefs.DeleteKey(Key);
    }

    /// <summary>The error line for a stored entry that can't be read: the entry's key, then the failure's message.</summary>
    private static string Unreadable(string entry, Exception e) => $"Saved entry \"{entry}\" is unreadable: {e.Message}";

    /// <summary>Parses a stored text; false with an error line (the failure's message) when it can't.</summary>
    private static bool TryParse<T>(string entry, string json, out T? value)
    {
        try
        {
            value = JsonConvert.DeserializeObject<T>(json, JsonSettings.Save);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(Unreadable(entry, e));
            value = default;
            return false;
        }
    }

    // ---- switches --------------------------------------------------------------------------------

    /// <summary>Vibration switch, 1 = on; off when never set.</summary>
    public static int Vibration
    {
        get => Prefs.GetInt(Constants.UserPrefKeys.Vibration, 0);
        set => Prefs.SetInt(Constants.UserPrefKeys.Vibration, value);
    }

    /// <summary>Sound-effects switch, 1 = on; on when never set.</summary>
    public static int Sounds
    {
        get => Prefs.GetInt(Constants.UserPrefKeys.Sounds, 1);
        set => Prefs.SetInt(Constants.UserPrefKeys.Sounds, value);
    }

    /// <summary>Music switch, 1 = on; on when never set.</summary>
    public static int BGMusic
    {
        get => Prefs.GetInt(Constants.UserPrefKeys.BGMusic, 1);
        set => Prefs.SetInt(Constants.UserPrefKeys.BGMusic, value);
    }

    /// <summary>The chosen language; English when never set or when the stored number names no language.</summary>
    public static Constants.Lang Lang
    {
        get
        {
            int stored = Prefs.GetInt(Constants.UserPrefKeys.Lang, (int)Constants.Lang.EN);
            return stored >= 0 && stored < (int)Constants.Lang.NUM ? (Constants.Lang)stored : Constants.Lang.EN;
        }
        set => Prefs.SetInt(Constants.UserPrefKeys.Lang, (int)value);
    }

    public static bool IsHasSavedLang() => Prefs.HasKey(Constants.UserPrefKeys.Lang);

    // ---- times -----------------------------------------------------------------------------------

    public static bool IsFirstTimePlaying() => !Prefs.HasKey(Constants.UserPrefKeys.LastActiveTime);

    public static DateTime GetLastActiveTime() => GetTimeFromPersistByKey(Constants.UserPrefKeys.LastActiveTime, false);

    /// <summary>Stores the local now as the last-active time, to the minute.</summary>
    public static void SetLastActiveTime() => SaveTimeToPersist(Constants.UserPrefKeys.LastActiveTime, Clock.Now, false);

    /// <summary>
    /// A stored date text in the minute or the second form (invariant culture, exact); the zero date for an
    /// empty text, and the information line "Error parsing Time!" with the zero date for one that does not parse.
    /// </summary>
    public static DateTime GetTimeFromPersist(string? DateTimeString, bool bSaveSeconds)
    {
        if (string.IsNullOrEmpty(DateTimeString)) return DateTime.MinValue;
        if (DateTime.TryParseExact(DateTimeString, bSaveSeconds ? DTFormatSec : DTFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.None, out var parsed))
            return parsed;
        Log.Info("Error parsing Time!");
        return DateTime.MinValue;
    }

    public static DateTime GetTimeFromPersistByKey(string Key, bool bSaveSeconds) =>
        GetTimeFromPersist(Prefs.GetString(Key, ""), bSaveSeconds);

    /// <summary>Stores a date as plain text under <paramref name="Key"/>; its time-zone kind is not kept.</summary>
    public static void SaveTimeToPersist(string Key, DateTime DT, bool bSaveSeconds) =>
        Prefs.SetString(Key, DT.ToString(bSaveSeconds ? DTFormatSec : DTFormat, CultureInfo.InvariantCulture));

    // ---- visit histogram -------------------------------------------------------------------------

    /// <summary>
    /// Counts one visit at the hour of <paramref name="time"/>, unless the last counted visit was less
    /// than 30 minutes ago by the local clock (or lies in the future).
    /// </summary>
    public static void AddVisitedTime(DateTime time)
    {
        DateTime last = GetLastActiveTime();
        if (last != DateTime.MinValue && Clock.Now - last < VisitInterval) return;
        var histogram = ReadHistogram() ?? new VisitedTimesWrapper();
        histogram.visitedTimes![time.Hour]++;
        Prefs.SetString(Constants.UserPrefKeys.VisitedTime, JsonSettings.ToJson(histogram));
        SetLastActiveTime();
    }

    /// <summary>The hour of the day with the most counted visits (the earliest among equals); 11 with no readable histogram.</summary>
    public static int GetMostVisitedTime()
    {
        var histogram = ReadHistogram();
        if (histogram == null) return DefaultMostVisitedHour;
        int[] counts = histogram.visitedTimes!;
        int best = 0;
        for (int hour = 1; hour < counts.Length; hour++)
            if (counts[hour] > counts[best]) best = hour;
        return best;
    }

    /// <summary>The stored histogram; null when it is missing, does not parse or does not hold 24 counters.</summary>
    private static VisitedTimesWrapper? ReadHistogram()
    {
        string text = Prefs.GetString(Constants.UserPrefKeys.VisitedTime, "");
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var histogram = JsonConvert.DeserializeObject<VisitedTimesWrapper>(text, JsonSettings.Save);
            return histogram?.visitedTimes?.Length == VisitedTimesWrapper.HoursPerDay ? histogram : null;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
