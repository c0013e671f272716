/*
 * Checks that a captured error can be found by level and text.
 */
using Engine;
using Xunit;

namespace Tests;

public class SmokeTests
{
    [Fact]
    public void LogCapturesLines()
    {
        Log.ClearCapture();
        Log.Error("boom");
        Assert.True(Log.Has(LogLevel.Error, "boom"));
    }
}
