using System.Globalization;

namespace TovrinPlugin;

/// <summary>
/// Short texts for timers: the largest unit alone (5m), the two largest units (1h 5m or 01h 05m), all
/// units, or a colon clock. The unit postfixes are localised (days, hours, minutes, seconds).
/// </summary>
public static class TimerFormat
{
    private static readonly string[] DefaultTimeIds = { "d", "h", "m", "s" };

    /// <summary>The unit postfixes: days, hours, minutes, seconds.</summary>
    public static string[] TimeIds = (string[])DefaultTimeIds.Clone();

    /// <summary>Takes the postfixes when there are more than three of them; otherwise keeps the current ones.</summary>
    public static void SetTimePostfixes(string[]? newTimeIds)
    {
        if (newTimeIds != null && newTimeIds.Length > 3) TimeIds = newTimeIds;
    }

    /// <summary>The largest non-zero unit among days, hours and minutes; else the seconds: "1h", "45s".</summary>
    public static string OneDigitTime(double Seconds)
    {
        TimeSpan t = ToSpan(Seconds);
        string[] ids = Postfixes(TimeIds);
        if (t.Days != 0) return Format("{0}{1}", t.Days, ids[0]);
        if (t.Hours != 0) return Format("{0}{1}", t.Hours, ids[1]);
        if (t.Minutes != 0) return Format("{0}{1}", t.Minutes, ids[2]);
        return Format("{0}{1}", t.Seconds, ids[3]);
    }

    /// <summary>The two largest units without padding: "1d 1h", "1h 2m", "1m 5s".</summary>
    public static string ShortTime_ZeroesFree(double Seconds) => TwoUnits(ToSpan(Seconds), TimeIds, "{0}{1} {2}{3}");

    /// <summary>The two largest units, two digits each: "01h 02m", "00m 05s".</summary>
    public static string ShortTime(double seconds) => ShortTime(ToSpan(seconds), TimeIds);

    public static string ShortTime(TimeSpan sec, string[]? timePostfixes) =>
        TwoUnits(sec, timePostfixes, "{0:D2}{1:D1} {2:D2}{3:D1}");

    /// <summary>Every unit, two digits each; days only when there are any: "01h 02m 05s", "01d 01h 01m 01s".</summary>
    public static string LongTime(double seconds) => LongTime(ToSpan(seconds), TimeIds);

    public static string LongTime(TimeSpan sec, string[]? timePostfixes)
    {
        string[] ids = Postfixes(timePostfixes);
        object[] args = { sec.Days, ids[0], sec.Hours, ids[1], sec.Minutes, ids[2], sec.Seconds, ids[3] };
        return sec.Days != 0
            ? Format("{0:D2}{1:D1} {2:D2}{3:D1} {4:D2}{5:D1} {6:D2}{7:D1}", args)
            : Format("{2:D2}{3:D1} {4:D2}{5:D1} {6:D2}{7:D1}", args);
    }

    /// <summary>A colon clock from the largest non-zero unit down: "01:02:05", "01:05".</summary>
    public static string TimeWithoutLocale(double seconds)
    {
        TimeSpan t = ToSpan(seconds);
        object[] args = { t.Days, ":", t.Hours, ":", t.Minutes, ":", t.Seconds };
        if (t.Days != 0) return Format("{0:D2}{1:D1}{2:D2}{3:D1}{4:D2}{5:D1}{6:D2}", args);
        if (t.Hours != 0) return Format("{0:D2}{1:D1}{2:D2}{3:D1}{4:D2}", args[2..]);
        return Format("{0:D2}{1:D1}{2:D2}", args[4..]);
    }

    /// <summary>
    /// The duration rounded to whole milliseconds, halves away from zero (TimeSpan itself no longer rounds).
    /// Not a number reads as zero; durations beyond what a time span holds are clamped to its limits.
    /// </summary>
    public static TimeSpan ToSpan(double seconds)
    {
        if (double.IsNaN(seconds)) return TimeSpan.Zero;
        double ms = Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);
        double MaxMs = TimeSpan.MaxValue.Ticks / (double)TimeSpan.TicksPerMillisecond;
        if (ms >= MaxMs) return TimeSpan.MaxValue;
        if (ms <= -MaxMs) return TimeSpan.MinValue;
        return new TimeSpan((long)ms * TimeSpan.TicksPerMillisecond);
    }

    private static string TwoUnits(TimeSpan t, string[]? timePostfixes, string format)
    {
        string[] ids = Postfixes(timePostfixes);
        if (t.Days != 0) return Format(format, t.Days, ids[0], t.Hours, ids[1]);
        if (t.Hours != 0) return Format(format, t.Hours, ids[1], t.Minutes, ids[2]);
        return Format(format, t.Minutes, ids[2], t.Seconds, ids[3]);
    }

    /// <summary>Four postfixes: the given ones, with the defaults standing in for missing entries.</summary>
    private static string[] Postfixes(string[]? given)
    {
        if (given is { Length: >= 4 } && Array.TrueForAll(given, s => s != null)) return given;
        var ids = new string[4];
        for (int i = 0; i < 4; i++) ids[i] = given != null && i < given.Length && given[i] != null ? given[i] : DefaultTimeIds[i];
        return ids;
    }

    private static string Format(string format, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);
}
