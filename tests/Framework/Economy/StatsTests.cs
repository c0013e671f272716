/*
 * Covers Stats, a store of named numbers, texts and dates kept under one save key, and the load
 * result of ACloudService. Started makes a component and calls BeginPlay, which loads the stored
 * record or begins a new one. Sets change the record in memory and Save writes it to Prefs, so a
 * second Started with the same key sees just what was saved.
 */
using Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework;

public class StatsTests : EconomyTestBase
{
    private const string Key = "DefaultStatsSaveKey";

    private static Stats Started()
    {
        var stats = NewComponent<Stats>("User");
        stats.BeginPlay(Key);
        return stats;
    }

    [Fact]
    public void ANewRecordHoldsItsSampleNumberAndCreationTime()
    {
        Stats stats = Started();
        Assert.Equal(123, stats.Get_INT("SomeNumber"));
        Assert.Equal(0, stats.Get_INT("TotalWins"));
        Assert.Equal(Start, stats.Get_DT("DateTime_Created"));
        Assert.Equal("", stats.Get_STR("Nope"));
        Assert.Equal(default, stats.Get_DT("Nope"));
    }

    /// <summary>
    /// Ties go to the even neighbour: 2.5 gives 2 but 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(16777217f, 16777216)] // a float holds every integer only up to 2^24
    public void IntegersAreFloatsReadBackHalfToEven(float stored, int read)
    {
        Stats stats = Started();
        stats.Set_FLOAT("Counter", stored);
        Assert.Equal(read, stats.Get_INT("Counter"));
        // The setter returns the value as stored, not as passed: 16777217 has no exact float and
        // comes back one lower.
        Assert.Equal(16777216, stats.Set_INT("Big", 16777217));
    }

    [Fact]
    public void SetsAreKeptOnlyOnceSaved()
    {
        Stats stats = Started();
        Assert.Equal(3, stats.Set_INT("TotalWins", 3));
        Assert.Equal(3, stats.Get_INT("TotalWins"));

        stats.BeginPlay(Key); // nothing saved yet: the stored record (none) comes back
        Assert.Equal(0, stats.Get_INT("TotalWins"));

        stats.Set_INT("TotalWins", 4);
        stats.Set_STRING("Name", "Ann");
        stats.Save();
        Stats other = Started();
        Assert.Equal(4, other.Get_INT("TotalWins"));
        Assert.Equal("Ann", other.Get_STR("Name"));
        Assert.True(Prefs.HasKey(Key + "_cr"));
    }

    [Fact]
    public void DatesKeepWholeSecondsOnly()
    {
        Stats stats = Started();
        var withMs = new DateTime(2025, 1, 2, 3, 4, 5, 678);
        Assert.Equal(new DateTime(2025, 1, 2, 3, 4, 5), stats.Set_DT("Last", withMs));
        Assert.Equal(new DateTime(2025, 1, 2, 3, 4, 5), stats.Get_DT("Last"));
        // A date is held as text, so a text that can't be parsed reads as the default date instead
        // of throwing.
        stats.Set_STRING("Broken", "not a date");
        Assert.Equal(default, stats.Get_DT("Broken"));
    }

    [Fact]
    public void EmptyNamesAreIgnoredAndNothingWorksBeforeStart()
    {
        Stats stats = Started();
        Assert.Equal(0, stats.Set_INT("", 5));
        Assert.Equal("", stats.Set_STRING("", "x"));
        // A missing entry counts as 0, and the new total is returned: 0 + 2 = 2, then 2 + 3 = 5.
        Assert.Equal(2f, stats.MyStats!.DeltaStat("D", 2f));
        Assert.Equal(5f, stats.MyStats.DeltaStat("D", 3f));
        Assert.Equal(0f, new FStats().GetFloat("D"));

        // Without BeginPlay there is no record: sets return 0 or the default date, and Save writes
        // nothing.
        var idle = NewComponent<Stats>("Idle");
        Assert.Equal(0, idle.Set_INT("A", 1));
        Assert.Equal(0, idle.Get_INT("A"));
        Assert.Equal(default, idle.Set_DT("A", Start));
        idle.Save();
        Assert.False(Prefs.HasKey("_cr"));
    }

    [Fact]
    public void AnUnreadableRecordStartsTheStatisticsOver()
    {
        // Written straight to the Prefs key, past the encryption, so loading can't read it.
        Prefs.SetString(Key + "_cr", "garbage");
        Stats stats = Started();
        Assert.Equal(123, stats.Get_INT("SomeNumber"));
        Assert.True(Errors() >= 1);
    }

    [Fact]
    public void TheBaseCloudServiceReportsFailureAtOnce()
    {
        var cloud = NewComponent<ACloudService>("Cloud");
        // Nullable because Assert.False fails on null, so the test also catches an event that
        // wasn't raised.
        bool? result = null;
        cloud.EventOnCloudSaveLoaded += r => result = r;
        cloud.CloudLoad();
        Assert.False(result);
    }
}
