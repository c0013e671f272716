using System.Globalization;
using Engine;

namespace TovrinPlugin;

/// <summary>
/// The player's statistics as stored: named numbers (integers too, as single-precision floats, exact up
/// to 2^24) and named texts (date-times too). Empty names are ignored.
/// </summary>
[Serializable]
public class FStats
{
    public Dictionary<string, float>? FloatData;
    public Dictionary<string, string>? StringData;

    /// <summary>A new record: "SomeNumber" = 123 and "DateTime_Created" = now (UTC).</summary>
    public static FStats New()
    {
        var stats = new FStats();
        stats.SetFloatStat("SomeNumber", 123);
        stats.SetStringStat("DateTime_Created", Stats.DateText(Clock.UtcNow));
        return stats;
    }

    public float SetFloatStat(string? UID, float NewValue)
    {
        if (string.IsNullOrEmpty(UID)) return 0f;
        FloatData ??= new Dictionary<string, float>();
        FloatData[UID] = NewValue;
        return NewValue;
    }

    public string SetStringStat(string? UID, string? NewValue)
    {
        if (string.IsNullOrEmpty(UID)) return "";
        StringData ??= new Dictionary<string, string>();
        StringData[UID] = NewValue ?? "";
        return StringData[UID];
    }

    public float GetFloat(string? UID) =>
        !string.IsNullOrEmpty(UID) && FloatData != null && FloatData.TryGetValue(UID, out float v) ? v : 0f;

    public string GetString(string? UID) =>
        !string.IsNullOrEmpty(UID) && StringData != null && StringData.TryGetValue(UID, out var s) && s != null ? s : "";

    public float DeltaStat(string? UID, float Delta) => SetFloatStat(UID, GetFloat(UID) + Delta);
}

/// <summary>
/// The player's statistics, saved enciphered under the key given at start. Setting a statistic does
/// not save it: the owner calls <see cref="Save"/>. Before <see cref="BeginPlay"/> every operation
/// gives 0, the empty text or the zero date and changes nothing.
/// </summary>
public class Stats : Behaviour
{
    [NonSerializedField]
    public FStats? MyStats;

    public string MySaveKey = "";

    /// <summary>Loads the record stored under the key (a new one when there is none or it can't be read).</summary>
    public void BeginPlay(string StatsSaveKey)
    {
        MySaveKey = StatsSaveKey;
        MyStats = Load(StatsSaveKey);
    }

    public static FStats Load(string SaveKey) => Persistence.GetEncrypted<FStats?>(SaveKey, null) ?? FStats.New();

    /// <summary>Stores the value and returns it as now held (rounded half to even).</summary>
    public int Set_INT(string Key, int Value) => MyStats == null ? 0 : Rounding.ToInt(MyStats.SetFloatStat(Key, Value));

    public float Set_FLOAT(string Key, float Value) => MyStats?.SetFloatStat(Key, Value) ?? 0f;

    public string Set_STRING(string Key, string Value) => MyStats?.SetStringStat(Key, Value) ?? "";

    /// <summary>Stores the date-time as text and returns what that text reads back as (whole seconds).</summary>
    public DateTime Set_DT(string Key, DateTime Value)
    {
        if (MyStats == null) return default;
        return ParseDate(MyStats.SetStringStat(Key, DateText(Value)));
    }

    public int Get_INT(string Key) => MyStats == null ? 0 : Rounding.ToInt(MyStats.GetFloat(Key));

    public float Get_FLOAT(string Key) => MyStats?.GetFloat(Key) ?? 0f;

    public string Get_STR(string Key) => MyStats?.GetString(Key) ?? "";

    public DateTime Get_DT(string Key) => MyStats == null ? default : ParseDate(MyStats.GetString(Key));

    public void Save()
    {
        if (MyStats != null) Persistence.SaveEncrypted(MySaveKey, MyStats);
    }

    /// <summary>The general date-and-time form, in the invariant culture.</summary>
    internal static string DateText(DateTime value) => value.ToString("G", CultureInfo.InvariantCulture);

    private static DateTime ParseDate(string text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime parsed) ? parsed : default;
}

/// <summary>
/// A hook for loading saved state from a cloud service. The base has no service and reports failure at once.
/// The game has no cloud service and uses none: kept as the framework's hook for one.
/// </summary>
public class ACloudService : Behaviour
{
    public delegate void OnCloudSaveLoaded(bool bResult);

    public event OnCloudSaveLoaded? EventOnCloudSaveLoaded;

    public virtual void CloudLoad() => OnLoadComplete(false);

    public virtual void OnLoadComplete(bool bResult) => EventOnCloudSaveLoaded?.Invoke(bResult);
}
