/*
 * Pins how TimerFormat writes a number of seconds in its five forms and how it accepts unit
 * postfixes. Each table row names a form, which FormatsDurations maps to the method to call. The
 * postfixes are static state shared by these calls, and one test replaces them, so the constructor
 * and Dispose set them to d, h, m, s around each test.
 */
using TovrinPlugin;
using Xunit;

namespace Tests.Framework;

public class TimerFormatTests : IDisposable
{
    public TimerFormatTests() => TimerFormat.TimeIds = new[] { "d", "h", "m", "s" };

    public void Dispose() => TimerFormat.TimeIds = new[] { "d", "h", "m", "s" };

    /// <summary>
    /// "one" shows only the largest unit that is not zero, so 5 h 59 s gives "5h". "short" shows
    /// two neighbouring units and moves up once there is a day: 90061 is 86400 + 3600 + 60 + 1,
    /// which gives "01d 01h". "free" does the same without padding the numbers to two digits.
    /// </summary>
    public static TheoryData<string, double, string> Table => new()
    {
        { "one", 3725, "1h" },
        { "one", 45, "45s" },
        { "one", 0, "0s" },
        { "one", 90061, "1d" },
        { "one", 3600 * 5 + 59, "5h" },
        { "one", 60, "1m" },
        { "one", 59.9996, "1m" }, // 59 999.6 ms rounds up to a whole minute
        { "one", 59.9994, "59s" },
        { "one", double.NaN, "0s" },
        { "free", 3725, "1h 2m" },
        { "free", 65, "1m 5s" },
        { "free", 90061, "1d 1h" },
        { "free", 5, "0m 5s" },
        { "short", 3725, "01h 02m" },
        { "short", 5, "00m 05s" },
        { "short", 90061, "01d 01h" },
        { "short", -65, "-01m -05s" },
        { "long", 3725, "01h 02m 05s" },
        { "long", 90061, "01d 01h 01m 01s" },
        { "long", 5, "00h 00m 05s" },
        { "clock", 3725, "01:02:05" },
        { "clock", 65, "01:05" },
        { "clock", 90061, "01:01:01:01" },
        { "clock", 0.4, "00:00" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void FormatsDurations(string form, double seconds, string expected)
    {
        string text = form switch
        {
            "one" => TimerFormat.OneDigitTime(seconds),
            "free" => TimerFormat.ShortTime_ZeroesFree(seconds),
            "short" => TimerFormat.ShortTime(seconds),
            "long" => TimerFormat.LongTime(seconds),
            _ => TimerFormat.TimeWithoutLocale(seconds),
        };
        Assert.Equal(expected, text);
    }

    [Fact]
    public void PostfixesAreReplacedOnlyByFourOrMore()
    {
        // Neither three postfixes nor null may change anything, so the defaults still show in the
        // next assertion.
        TimerFormat.SetTimePostfixes(new[] { "д", "ч", "м" });
        TimerFormat.SetTimePostfixes(null);
        Assert.Equal("01h 02m", TimerFormat.ShortTime(3725));

        TimerFormat.SetTimePostfixes("д,ч,м,с".Split(','));
        Assert.Equal("01ч 02м", TimerFormat.ShortTime(3725));
        Assert.Equal("1м 5с", TimerFormat.ShortTime_ZeroesFree(65));
        // The explicit forms use what they are given; missing entries fall back to the defaults.
        Assert.Equal("01h 02m 05x", TimerFormat.LongTime(TimeSpan.FromSeconds(3725), new[] { "d", "h", "m", "x" }));
        Assert.Equal("01h 02m", TimerFormat.ShortTime(TimeSpan.FromSeconds(3725), new[] { "d" }));
    }

    [Theory]
    [InlineData(1e300)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void HugeDurationsAreClampedInsteadOfFailing(double seconds)
    {
        // These values lie outside what a TimeSpan can hold, where TimeSpan.FromSeconds would
        // throw, so ToSpan has to give the nearest limit.
        Assert.Equal(seconds > 0 ? TimeSpan.MaxValue : TimeSpan.MinValue, TimerFormat.ToSpan(seconds));
        Assert.NotEmpty(TimerFormat.LongTime(seconds));
    }
}
