/*
 * Tests Persistence, which keeps enciphered records, plain switches, date texts and a histogram of
 * visits in Prefs. A record is turned into JSON, XORed with a repeating key, written as Base64 and
 * stored under its name plus "_cr". The key is a GUID, itself kept in Prefs under MB280XGHJ,
 * followed by a suffix from the settings asset. PersistenceTestBase gives each test an empty
 * memory store and a known suffix, and its Dispose undoes both because they sit in static state.
 */
using System.Globalization;
using System.Text;
using Engine;
using Tests.Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework.Core;

/// <summary>A small saved record: public fields in order, a list, an enumeration and a date.</summary>
[Serializable]
public class FSample
{
    /// <summary>
    /// Stored as a number, not a name: ARMOR is written as 2, so renumbering the members changes
    /// what saved records mean.
    /// </summary>
    public enum EKind { NONE = 0, WHEEL = 1, ARMOR = 2 }

    /// <summary>
    /// The fields are written in declaration order, so moving one breaks the JSON spelled out by
    /// hand in the cipher test.
    /// </summary>
    public string? Name;
    public int Count;
    public EKind Kind;
    public List<int> Values = new();
    public DateTime When;
}

/// <summary>A fresh memory store and a known key suffix for every test.</summary>
public abstract class PersistenceTestBase : EngineTestBase
{
    /// <summary>
    /// 11 ASCII characters, which with the 36 of a GUID make the 47-character key that the tests
    /// expect.
    /// </summary>
    protected const string Suffix = "TestSuffix!";
    protected const string Guid = "0f8fad5b-d9cb-469f-a165-70867728950e";

    protected PersistenceTestBase()
    {
        Prefs.Store = new MemoryPrefsStore();
        UseSuffix(Suffix);
    }

    protected static void UseSuffix(string suffix)
    {
        // Putting the asset is not enough on its own: Persistence takes up the new suffix through
        // the reload that follows.
        ConfigAssets.Put(PersistenceSettings.Address, new PersistenceSettings { KeySuffix = suffix });
        Persistence.ReloadSettings();
    }

    public override void Dispose()
    {
        // The assets are cleared before the reload, or Persistence would pick the test suffix up
        // again.
        ConfigAssets.Clear();
        Persistence.ReloadSettings();
        Prefs.Store = null;
        base.Dispose();
    }

    /// <summary>
    /// The default name has to stay long: the cipher test needs JSON of more than 94 bytes, twice
    /// the key, to see the key repeat.
    /// </summary>
    protected static FSample Sample(string name = "Long enough to make the text wrap the key", int count = 7) => new()
    {
        Name = name,
        Count = count,
        Kind = FSample.EKind.ARMOR,
        Values = new() { 3, 1, 2 },
        When = new DateTime(2024, 12, 31, 23, 59, 1, DateTimeKind.Utc),
    };
}

public class CorePersistenceRecordTests : PersistenceTestBase
{
    [Fact]
    public void SavedRecordReadsBackEqualAndIsStoredOnlyEnciphered()
    {
        Persistence.SaveEncrypted("UserData", Sample());

        var loaded = Persistence.GetEncrypted("UserData", new FSample())!;

        // FSample has no equality of its own, so the two objects are compared through their JSON.
        Assert.Equal(JsonSettings.ToJson(Sample()), JsonSettings.ToJson(loaded));
        // Comparing DateTime values ignores the kind, so it is checked separately.
        Assert.Equal(DateTimeKind.Utc, loaded.When.Kind);
        Assert.True(Prefs.HasKey("UserData_cr"));
        Assert.False(Prefs.HasKey("UserData"));
        Assert.DoesNotContain("Long enough", Prefs.GetString("UserData_cr"));
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void PlainValuesRoundTripToo()
    {
        // The 890 milliseconds show that fractions of a second survive the round trip.
        var date = new DateTime(2025, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc);
        Persistence.SaveEncrypted("Amount", 42);
        Persistence.SaveEncrypted("Answer", "later");
        Persistence.SaveEncrypted("LastShow", date);

        // The defaults differ from the saved values, so a read that fell back to its default would
        // fail here.
        Assert.Equal(42, Persistence.GetEncrypted("Amount", -1));
        Assert.Equal("later", Persistence.GetEncrypted("Answer", ""));
        Assert.Equal(date, Persistence.GetEncrypted("LastShow", DateTime.MinValue));
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void StoredTextIsTheHandComputedCipherOfTheJson()
    {
        // Set before the first save, which would otherwise make a random GUID and leave the key
        // unknown.
        Prefs.SetString("MB280XGHJ", Guid);
        var record = Sample();
        Persistence.SaveEncrypted("Known", record);
        Persistence.SaveEncrypted("Again", record);

        // The JSON, written out by hand, is longer than the 47-character key, so the key repeats.
        const string json = "{\"Name\":\"Long enough to make the text wrap the key\",\"Count\":7,\"Kind\":2," +
                            "\"Values\":[3,1,2],\"When\":\"2024-12-31T23:59:01Z\"}";
        byte[] key = Encoding.ASCII.GetBytes(Guid + Suffix);
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        Assert.True(bytes.Length > 2 * key.Length);
        // Byte i is XORed with key byte i mod 47, so byte 47 meets the first key character again.
        // The first byte, "{" (0x7B), meets "0" (0x30) and becomes 0x4B.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(bytes[i] ^ key[i % key.Length]);

        Assert.Equal(47, Persistence.CryptoKey.Length);
        Assert.Equal(Convert.ToBase64String(bytes), Prefs.GetString("Known_cr"));
        // The keystream starts afresh for every record.
        Assert.Equal(Prefs.GetString("Known_cr"), Prefs.GetString("Again_cr"));
    }

    [Fact]
    public void LegacyPlainEntryWinsUntilTheNextSaveRemovesIt()
    {
        Persistence.SaveEncrypted("Stats", Sample("enciphered"));
        // Written straight into the store and after the save, because a save removes the plain
        // entry of the same name.
        Prefs.SetString("Stats", JsonSettings.ToJson(Sample("legacy")));

        Assert.Equal("legacy", Persistence.GetEncrypted("Stats", new FSample())!.Name);

        Persistence.SaveEncrypted("Stats", Sample("fresh"));
        Assert.False(Prefs.HasKey("Stats"));
        Assert.Equal("fresh", Persistence.GetEncrypted("Stats", new FSample())!.Name);
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void UnreadableLegacyEntryIsLoggedAndTheEncipheredOneRead()
    {
        Persistence.SaveEncrypted("Stats", Sample("enciphered"));
        // JSON cut off in the middle of a value: it costs one error, and the read goes on to the
        // enciphered entry.
        Prefs.SetString("Stats", "{\"Name\": oops");

        Assert.Equal("enciphered", Persistence.GetEncrypted("Stats", new FSample())!.Name);
        Assert.Equal(1, Errors());

        // With nothing enciphered behind it, the caller's default comes back.
        Prefs.SetString("Other", "not json");
        var fallback = new FSample();
        Assert.Same(fallback, Persistence.GetEncrypted("Other", fallback));
        // The count runs over the whole test: one error for each of the two broken plain entries.
        Assert.Equal(2, Errors());
    }

    [Fact]
    public void NeverSavedKeyGivesTheDefaultAndMakesNoGuid()
    {
        var fallback = new FSample();
        Assert.Same(fallback, Persistence.GetEncrypted("Nothing", fallback));
        Assert.Equal(5, Persistence.GetEncrypted("NoAmount", 5));
        // A key that was never saved needs no deciphering, so the read returns before a GUID is
        // made.
        Assert.False(Prefs.HasKey("MB280XGHJ"));
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void AbsentRecordIsStoredAsNullAndReadsBackAbsent()
    {
        Persistence.SaveEncrypted<FSample?>("Offer", null);
        Assert.True(Prefs.HasKey("Offer_cr"));
        // The default passed in is not null, so a null result shows that a stored null is told
        // apart from a missing entry.
        Assert.Null(Persistence.GetEncrypted<FSample?>("Offer", new FSample()));
    }

    [Fact]
    public void LostGuidMakesEveryRecordReadAsItsDefaultOnceEach()
    {
        // Records, not bare numbers: a one-digit number deciphered with another GUID can come out as
        // another digit instead of failing.
        Persistence.SaveEncrypted("UserData", Sample());
        Persistence.SaveEncrypted("LootBoxesKey", Sample("slots"));
        string oldGuid = Prefs.GetString("MB280XGHJ");
        // The first read below makes a new GUID, so both records decipher to text that does not
        // parse. Each read then logs one error and hands back its default.
        Prefs.DeleteKey("MB280XGHJ");

        var fallback = new FSample();
        Assert.Same(fallback, Persistence.GetEncrypted("UserData", fallback));
        Assert.Same(fallback, Persistence.GetEncrypted("LootBoxesKey", fallback));
        Assert.Equal(2, Errors());

        string newGuid = Prefs.GetString("MB280XGHJ");
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", newGuid);
        Assert.NotEqual(oldGuid, newGuid);

        // The next saves write under the new GUID and read back.
        Persistence.SaveEncrypted("LootBoxesKey", 4);
        Assert.Equal(4, Persistence.GetEncrypted("LootBoxesKey", -1));
        // The GUID made during the failed read is the one that stays; later saves and reads do not
        // replace it.
        Assert.Equal(newGuid, Prefs.GetString("MB280XGHJ"));
    }

    /// <summary>
    /// The first text fails as Base64. The second is well-formed Base64 and fails only once it has
    /// been deciphered and parsed.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")]
    public void DamagedEntryGivesTheDefaultWithOneErrorAndStays(string damaged)
    {
        Prefs.SetString("UserData_cr", damaged);

        var fallback = new FSample();
        Assert.Same(fallback, Persistence.GetEncrypted("UserData", fallback));
        Assert.Equal(1, Errors());
        Assert.Equal(1, Log.Count(LogLevel.Error, "Saved entry \"UserData_cr\" is unreadable: "));
        // A failed read leaves the damaged text where it is; only a later save replaces it.
        Assert.Equal(damaged, Prefs.GetString("UserData_cr"));

        // The save that replaces it leaves the old text beside it, copied once however often it is read.
        Persistence.GetEncrypted("UserData", fallback);
        Persistence.SaveEncrypted("UserData", Sample());
        // The default is null here, so the name can only come from the stored record.
        Assert.Equal("Long enough to make the text wrap the key", Persistence.GetEncrypted<FSample?>("UserData", null)!.Name);
        Assert.Equal(damaged, Prefs.GetString("UserData_cr.damaged"));
        Assert.Equal(1, Log.Count(LogLevel.Warning, "is kept as \"UserData_cr.damaged\""));
    }

    /// <summary>
    /// A usable suffix has exactly 11 ASCII characters. The first text has 5, the second 12, and
    /// the third has 11 of which one is not ASCII.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("twelve chars")]
    [InlineData("élevenchars")]
    [InlineData("")]
    public void WithoutAUsableSuffixNothingIsEncipheredAndSavesStayUntouched(string suffix)
    {
        // Saved while the good suffix is still in force, so there is a stored text and a GUID that
        // the later calls could spoil.
        Persistence.SaveEncrypted("UserData", Sample("kept"));
        string stored = Prefs.GetString("UserData_cr");
        string guid = Prefs.GetString("MB280XGHJ");
        UseSuffix(suffix);

        Persistence.SaveEncrypted("UserData", Sample("lost"));
        Persistence.SaveEncrypted("Fresh", 1);
        var fallback = new FSample();
        Assert.Same(fallback, Persistence.GetEncrypted("UserData", fallback));

        Assert.Equal(stored, Prefs.GetString("UserData_cr"));
        Assert.False(Prefs.HasKey("Fresh_cr"));
        Assert.Equal(guid, Prefs.GetString("MB280XGHJ"));
        Assert.Equal(string.Empty, Persistence.CryptoKey);
        // The setting is reported once, then each save and read that needed the key.
        Assert.Equal(1, Log.Count(LogLevel.Error, "no valid key suffix"));
        // One for the setting, two for the refused saves and one for the refused read.
        Assert.Equal(4, Errors());

        // A legacy plain entry needs no key and still reads.
        Prefs.SetString("Legacy", "12");
        Assert.Equal(12, Persistence.GetEncrypted("Legacy", 0));
    }

    [Fact]
    public void ShippedContentHasAUsableSuffix()
    {
        // Drops the test suffix, so the reload has to find the settings that ship with the
        // content. A length of 47 then means a suffix of 11 characters.
        ConfigAssets.Clear();
        Catalog.Reset();
        Persistence.ReloadSettings();

        Assert.Equal(47, Persistence.CryptoKey.Length);
        Assert.Equal(0, Errors());
    }
}

public class CorePersistenceEntryTests : PersistenceTestBase
{
    [Fact]
    public void SwitchesHaveTheirDefaultsAndAreStoredAsPlainIntegers()
    {
        Assert.Equal((0, 1, 1, Constants.Lang.EN), (Persistence.Vibration, Persistence.Sounds, Persistence.BGMusic, Persistence.Lang));
        // Lang reads as EN both when EN was chosen and when nothing was stored; this call tells
        // the two apart.
        Assert.False(Persistence.IsHasSavedLang());

        Persistence.Vibration = 1;
        Persistence.Sounds = 0;
        Persistence.BGMusic = 0;
        Persistence.Lang = Constants.Lang.JA;

        // The fallback of 1 matters for the two entries that hold 0: if they had not been stored,
        // they would read as 1 and fail.
        Assert.Equal((1, 0, 0, 3), (Prefs.GetInt("VibrOnOff"), Prefs.GetInt("SFXOnOff", 1), Prefs.GetInt("BGMusicOnOff", 1), Prefs.GetInt("Lang")));
        Assert.Equal(Constants.Lang.JA, Persistence.Lang);
        Assert.True(Persistence.IsHasSavedLang());
    }

    [Theory]
    [InlineData(10)]
    [InlineData(-3)]
    [InlineData(99)]
    public void StoredNumberThatNamesNoLanguageReadsAsEnglish(int stored)
    {
        Prefs.SetInt("Lang", stored);
        Assert.Equal(Constants.Lang.EN, Persistence.Lang);
    }

    /// <summary>
    /// The flag picks one exact form, with or without seconds. A text in the other form, or with
    /// the year first, gives DateTime.MinValue, written here as 1, 1, 1, 0, 0, 0.
    /// </summary>
    [Theory]
    [InlineData("12/31/2024 23:59", false, 2024, 12, 31, 23, 59, 0)]
    [InlineData("01/02/2025 03:04:05", true, 2025, 1, 2, 3, 4, 5)]
    [InlineData("12/31/2024 23:59", true, 1, 1, 1, 0, 0, 0)]
    [InlineData("2024-12-31 23:59", false, 1, 1, 1, 0, 0, 0)]
    [InlineData("", false, 1, 1, 1, 0, 0, 0)]
    public void StoredDateTextsParseExactlyInTheirForm(string text, bool seconds, int y, int mo, int d, int h, int mi, int s)
    {
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), Persistence.GetTimeFromPersist(text, seconds));
        // Year 1 marks the rows that should not parse. An empty text gives the same date but is
        // not logged, so it is left out.
        bool malformed = text.Length > 0 && y == 1;
        Assert.Equal(malformed ? 1 : 0, Log.Count(LogLevel.Info, "Error parsing Time!"));
    }

    [Fact]
    public void DatesAreWrittenInTheInvariantMinuteOrSecondForm()
    {
        var previous = CultureInfo.CurrentCulture;
        // German dates use dots, so a text written with the current culture would not match the
        // slashes below.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var date = new DateTime(2024, 7, 8, 9, 10, 11);
            Persistence.SaveTimeToPersist("A", date, false);
            Persistence.SaveTimeToPersist("B", date, true);

            Assert.Equal("07/08/2024 09:10", Prefs.GetString("A"));
            Assert.Equal("07/08/2024 09:10:11", Prefs.GetString("B"));
            // Only B can be compared with the full date: the minute form under A has lost the 11
            // seconds.
            Assert.Equal(date, Persistence.GetTimeFromPersistByKey("B", true));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}

public class CorePersistenceVisitTests : PersistenceTestBase
{
    private readonly ManualClock _clock;

    public CorePersistenceVisitTests()
    {
        // Local time is two hours ahead of UTC: 07:10:45 UTC is 09:10:45 local.
        _clock = new ManualClock(new DateTime(2025, 5, 6, 7, 10, 45), TimeSpan.FromHours(2));
        Clock.Current = _clock;
    }

    /// <summary>
    /// Reads the stored JSON directly, so the counters are checked apart from the code that picks
    /// the busiest hour.
    /// </summary>
    private static int[] Counters() => JsonSettings.FromJson<Persistence.VisitedTimesWrapper>(Prefs.GetString("VisitedTime"))!.visitedTimes!;

    private void VisitAfter(double minutes)
    {
        // The minutes count from the previous call, whether or not that visit was counted.
        _clock.AdvanceSeconds(minutes * 60);
        Persistence.AddVisitedTime(Clock.Now);
    }

    [Fact]
    public void VisitIsCountedOncePerThirtyMinutesFromTheLastCountedOne()
    {
        Assert.True(Persistence.IsFirstTimePlaying());
        VisitAfter(0);                 // 09:10:45, stored as 09:10
        Assert.False(Persistence.IsFirstTimePlaying());
        Assert.Equal("05/06/2025 09:10", Prefs.GetString("LastActiveTime"));
        VisitAfter(29);                // 09:39:45: too soon
        // The stored time has lost its 45 seconds, so the wait runs from 09:10:00. This visit
        // counts although only 29 minutes and 15 seconds have passed since the first one.
        VisitAfter(0.25);              // 09:40:00: 30 minutes after 09:10, counted
        VisitAfter(20);                // 10:00: too soon after 09:40
        VisitAfter(10);                // 10:10: counted in hour 10

        int[] counts = Counters();
        // Visits fall into the local hour: 09:10 and 09:40 both raise counter 9, while in UTC they
        // would raise counter 7.
        Assert.Equal(2, counts[9]);
        Assert.Equal(1, counts[10]);
        Assert.Equal(3, counts.Sum());
        Assert.Equal("{\"visitedTimes\":[0,0,0,0,0,0,0,0,0,2,1,0,0,0,0,0,0,0,0,0,0,0,0,0]}", Prefs.GetString("VisitedTime"));
        Assert.Equal(9, Persistence.GetMostVisitedTime());
    }

    [Fact]
    public void LastActiveTimeInTheFutureCountsNothing()
    {
        // Local time is 09:10:45, nearly three hours before this stored time, so the visit is not
        // counted.
        Prefs.SetString("LastActiveTime", "05/06/2025 12:00");
        VisitAfter(0);
        Assert.False(Prefs.HasKey("VisitedTime"));
    }

    /// <summary>
    /// Without a readable list of 24 counters the answer is 11. All zeros are a valid list whose
    /// first hour wins, so they give 0. With 5 at both 9 and 20 the answer is 9; raising the latter
    /// to 6 makes it 20.
    /// </summary>
    [Theory]
    [InlineData(null, 11)]
    [InlineData("", 11)]
    [InlineData("{broken", 11)]
    [InlineData("{\"visitedTimes\":null}", 11)]
    [InlineData("{\"visitedTimes\":[4,9,1]}", 11)]
    [InlineData("{\"visitedTimes\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0]}", 0)]
    [InlineData("{\"visitedTimes\":[1,0,0,0,0,0,0,0,0,5,0,0,0,0,0,0,0,0,0,0,5,0,0,2]}", 9)]
    [InlineData("{\"visitedTimes\":[1,0,0,0,0,0,0,0,0,5,0,0,0,0,0,0,0,0,0,0,6,0,0,2]}", 20)]
    public void MostVisitedHourTakesTheEarliestOfEqualCounters(string? stored, int hour)
    {
        // A null row leaves the key out of the store, which differs from storing an empty text.
        if (stored != null) Prefs.SetString("VisitedTime", stored);
        Assert.Equal(hour, Persistence.GetMostVisitedTime());
        Assert.Equal(0, Errors());
    }

    [Theory]
    [InlineData("{broken")]
    [InlineData("{\"visitedTimes\":[4,9,1]}")]
    public void UnreadableHistogramStartsAfreshOnTheNextVisit(string stored)
    {
        Prefs.SetString("VisitedTime", stored);
        VisitAfter(0);
        int[] counts = Counters();
        Assert.Equal(24, counts.Length);
        Assert.Equal(1, counts[9]);
        // The short list is dropped, not padded: keeping 4, 9 and 1 would bring the sum to 15.
        Assert.Equal(1, counts.Sum());
    }
}
