/*
 * Pins down how JsonSettings turns records into text and back; a change to the expected strings
 * here means a change to the save format. The tests go from whole user data, compared with its
 * exact text, to small private classes that isolate a rule on members, dates or references. Others
 * feed in bad or damaged text, where a failed read gives the caller's default and logs an error
 * instead of throwing. Log entries are shared, so tests that look at them clear the capture first.
 */
using System.Globalization;
using Engine;
using Newtonsoft.Json;
using Ormund;
using TovrinPlugin;
using Xunit;
using static Tests.Records.RecordFixtures;
using ESide = Ormund.FSparePart.ESide;
using EType = Ormund.FSparePart.EType;

namespace Tests.Records;

public class JsonSettingsTests
{
    /// <summary>
    /// Holds values that are easy to lose: a fraction in Rotation, a null Stats list and a
    /// MaxAmount other than 0. The pilot is Parts[0] and the wheel Parts[1], an order the tests
    /// rely on.
    /// </summary>
    private static FUserData SampleUser()
    {
        var wheel = Part(EType.WHEEL, 3, 1, 90.5f, ESide.RIGHT, ESide.LEFT); // turned to TOP and BOTTOM
        wheel.UID = "W1";
        wheel.Rarity = FSparePart.ERarity.RARE;
        wheel.bFlipHorizontally = true;
        wheel.Stats = new() { Stat("Health", 10), Stat("MotorSpeed", 150, FSparePart.StatMFType) };
        var pilot = Pilot(3, 2);
        pilot.UID = "P1";
        pilot.Stats = null;

        var inventory = new ItemStore();
        inventory.Add(new Item("WHEEL", "W1", 2, 0));
        inventory.Add(new Item("PILOT", "P1", 1, 0));
        inventory.Add(new Item("Resource", "RATING", 40, 100));
        return new FUserData { UserCar = Car(pilot, wheel), Inv = inventory };
    }

    [Fact]
    public void UserDataRoundTripKeepsEveryField()
    {
        FUserData saved = SampleUser();
        string json = JsonSettings.ToJson(saved);

        FUserData loaded = JsonSettings.FromJson<FUserData>(json)!;

        // Equal text cannot show a field that is missing from both writes, which is why values are
        // also checked one by one below.
        Assert.Equal(json, JsonSettings.ToJson(loaded));
        Assert.Equal("TestCar", loaded.UserCar!.UID);
        FSparePart wheel = loaded.UserCar.Parts![1];
        Assert.Equal(("W1", EType.WHEEL, FSparePart.ERarity.RARE, Cell(3, 1), 90.5f, true),
            (wheel.UID, wheel.MyType, wheel.Rarity, wheel.Slot, wheel.Rotation, wheel.bFlipHorizontally));
        Assert.Equal(new[] { ESide.RIGHT, ESide.LEFT }, wheel.Connectors);
        Assert.Equal(150f, wheel.GetMotorSpeedMF());
        Assert.Null(loaded.UserCar.Parts[0].Stats);
        Assert.Equal(new[] { "WHEEL", "PILOT", "Resource" }, loaded.Inv!.Data!.Keys);
        Assert.Equal(100, loaded.Inv.Get("Resource", "RATING")!.MaxAmount);

        // The grid is not saved: a loaded car knows its cells only after InitGrid.
        Assert.Null(loaded.UserCar.GetPart(Cell(3, 2)));
        loaded.UserCar.InitGrid();
        Assert.Same(loaded.UserCar.Parts[0], loaded.UserCar.GetPart(Cell(3, 2)));
        // The wheel sits next to the pilot in the same column, but its saved sides are RIGHT and
        // LEFT, so the link holds only when the loaded rotation is applied to them.
        Assert.True(loaded.UserCar.IsPartConnectedToThePilot(Cell(3, 1)));
    }

    [Fact]
    public void UserDataTextHasFieldsInOrderAndEnumsAsNumbers()
    {
        CultureInfo culture = CultureInfo.CurrentCulture;
        // German number format writes 90.5 as 90,5, which would break the JSON. The finally block
        // restores the culture even when the comparison fails, so later code on this thread is not
        // affected.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            string json = JsonSettings.ToJson(SampleUser());

            // Enums go out as numbers: WHEEL is 1, RARE 3, RIGHT 3 and LEFT 1. Renumbering an enum
            // would change the meaning of existing saves.
            Assert.Equal(
                "{\"UserCar\":{\"UID\":\"TestCar\",\"Parts\":[" +
                "{\"UID\":\"P1\",\"MyType\":0,\"Rarity\":0,\"Stats\":null,\"Slot\":{\"x\":3,\"y\":2},\"Connectors\":[0],\"Rotation\":0.0,\"bFlipHorizontally\":false}," +
                "{\"UID\":\"W1\",\"MyType\":1,\"Rarity\":3,\"Stats\":[" +
                "{\"Type\":\"Stat\",\"UID\":\"Health\",\"Amount\":10,\"MaxAmount\":0}," +
                "{\"Type\":\"StatMF\",\"UID\":\"MotorSpeed\",\"Amount\":150,\"MaxAmount\":0}]," +
                "\"Slot\":{\"x\":3,\"y\":1},\"Connectors\":[3,1],\"Rotation\":90.5,\"bFlipHorizontally\":true}]}," +
                "\"Inv\":{\"Data\":{" +
                "\"WHEEL\":{\"W1\":{\"Type\":\"WHEEL\",\"UID\":\"W1\",\"Amount\":2,\"MaxAmount\":0}}," +
                "\"PILOT\":{\"P1\":{\"Type\":\"PILOT\",\"UID\":\"P1\",\"Amount\":1,\"MaxAmount\":0}}," +
                "\"Resource\":{\"RATING\":{\"Type\":\"Resource\",\"UID\":\"RATING\",\"Amount\":40,\"MaxAmount\":100}}}}}",
                json);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void MembersOfANewerSaveThatThisVersionDoesNotKnowAreWrittenBackAsTheyWere()
    {
        // The unknown members sit at two depths: an object inside UserCar, an array and a null at
        // the top. If a read and a write dropped them, opening a newer save here would erase its
        // data.
        string newer = "{\"UserCar\":{\"UID\":\"C\",\"Parts\":[],\"Paint\":{\"hue\":3}},\"Inv\":null,\"Garage\":[1,2],\"Note\":null}";
        var read = JsonSettings.FromJson<FUserData>(newer)!;
        Assert.Equal("C", read.UserCar!.UID);
        string again = JsonSettings.ToJson(read);
        var tree = Newtonsoft.Json.Linq.JObject.Parse(again);
        Assert.Equal(new[] { 1, 2 }, tree["Garage"]!.Select(t => (int)t));
        Assert.Equal(Newtonsoft.Json.Linq.JTokenType.Null, tree["Note"]!.Type);
        Assert.Equal(3, (int)tree["UserCar"]!["Paint"]!["hue"]!);
        // A record made by this version has nothing more than its own members.
        Assert.DoesNotContain("Garage", JsonSettings.ToJson(new FUserData()));
    }

    [Fact]
    public void NewRecordsWriteTheirAbsentMembersAsNull()
    {
        Assert.Equal("{\"UserCar\":null,\"Inv\":null}", JsonSettings.ToJson(new FUserData()));
        Assert.Equal("{\"Data\":null}", JsonSettings.ToJson(new ItemStore()));
        Assert.Equal("{\"MyType\":0,\"UID\":null,\"Slot\":{\"x\":0,\"y\":0},\"Rotation\":0.0}",
            JsonSettings.ToJson(new FSparePartShort()));
    }

    [Fact]
    public void DerivedCountIsWrittenButNeverRead()
    {
        var blueprint = new FCarShort
        {
            UID = "BP1",
            PartsShort = new() { new FSparePartShort { MyType = EType.ARMOR, UID = "A1", Slot = Cell(1, 2), Rotation = 180 } },
        };

        Assert.Equal(
            "{\"UID\":\"BP1\",\"PartsShort\":[{\"MyType\":2,\"UID\":\"A1\",\"Slot\":{\"x\":1,\"y\":2},\"Rotation\":180.0}],\"PartsCount\":1}",
            JsonSettings.ToJson(blueprint));
        // The text claims 99 parts but lists none, and the count is 0: it follows the list, so a
        // stale number cannot disagree with it.
        Assert.Equal(0, JsonSettings.FromJson<FCarShort>("{\"UID\":\"BP1\",\"PartsCount\":99}")!.PartsCount);
    }

    /// <summary>
    /// Visible alone reaches the text. The other members show kinds that are left out, among them a
    /// property with a setter, a private field and a delegate.
    /// </summary>
    private class Hidden
    {
        public int Visible = 1;
        public int Property { get; set; } = 2;
        [JsonIgnore] public int Ignored = 3;
        [NonSerialized] public int NotSerialized = 4;
#pragma warning disable CS0414 // written only to prove it is left out
        private int _private = 5;
#pragma warning restore CS0414
        public Action? Callback = () => { };
        public event Action? Raised;
        public void Raise() => Raised?.Invoke();
    }

    private class Base { public int A = 1; }
    /// <summary>
    /// Sum has no setter and is written, after the fields, while Hidden.Property has one and is
    /// not.
    /// </summary>
    private class Derived : Base { public int B = 2; public int Sum => A + B; }

    [Fact]
    public void OnlyPublicFieldsAreWrittenBaseClassFirst()
    {
        Assert.Equal("{\"Visible\":1}", JsonSettings.ToJson(new Hidden()));
        Assert.Equal("{\"A\":1,\"B\":2,\"Sum\":3}", JsonSettings.ToJson(new Derived()));
    }

    private class Defaults
    {
        public int Kept = 7;
        public List<int> Replaced = new() { 1, 2 };
        public string Text = "";
    }

    [Fact]
    public void ReadingKeepsConstructorValuesReplacesListsAndIgnoresStrangers()
    {
        // The $type member names a real class but is passed over like an unknown one: the type
        // argument alone decides what is created.
        Defaults read = JsonSettings.FromJson<Defaults>(
            "{\"$type\":\"System.IO.FileInfo, System.IO\",\"Unknown\":{\"a\":[1]},\"Replaced\":[3],\"Text\":\"2024-05-01T10:20:30Z\"}")!;

        Assert.Equal(7, read.Kept);
        // Adding to the constructor's list instead of replacing it would give 1, 2, 3.
        Assert.Equal(new[] { 3 }, read.Replaced);
        Assert.Equal("2024-05-01T10:20:30Z", read.Text); // a date-like text stays text
        Assert.Equal(2, JsonSettings.FromJson<Item>("{\"$ref\":\"1\",\"$id\":\"2\",\"Amount\":2}")!.Amount);
    }

    private class Times
    {
        public DateTime Utc;
        public DateTime Local;
        public DateTime Unspecified;
    }

    [Fact]
    public void DateTimesAreRoundTripText()
    {
        var local = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);
        // A tick is 100 ns, so 5,000,000 ticks add half a second, written as .5 without trailing
        // zeros.
        var times = new Times
        {
            Utc = new DateTime(2024, 5, 1, 10, 20, 30, DateTimeKind.Utc).AddTicks(5_000_000),
            Local = local,
            Unspecified = new DateTime(2024, 5, 1, 8, 0, 0, DateTimeKind.Unspecified),
        };

        string json = JsonSettings.ToJson(times);
        Times back = JsonSettings.FromJson<Times>(json)!;

        // The check stops after the local time because the offset that follows depends on the
        // machine's time zone.
        Assert.StartsWith("{\"Utc\":\"2024-05-01T10:20:30.5Z\",\"Local\":\"2024-05-01T12:00:00", json);
        Assert.EndsWith(",\"Unspecified\":\"2024-05-01T08:00:00\"}", json);
        // DateTime equality ignores Kind, so Kind is compared beside the value.
        Assert.Equal((times.Utc, DateTimeKind.Utc), (back.Utc, back.Utc.Kind));
        Assert.Equal((local, DateTimeKind.Local), (back.Local, back.Local.Kind));
        Assert.Equal((times.Unspecified, DateTimeKind.Unspecified), (back.Unspecified, back.Unspecified.Kind));
        Assert.Equal(DateTimeKind.Utc, JsonSettings.FromJson<Times>("{\"Utc\":\"2024-05-01T10:20:30Z\"}")!.Utc.Kind);
    }

    [Fact]
    public void DictionariesKeepTheOrderOfTheText()
    {
        var read = JsonSettings.FromJson<Dictionary<string, int>>("{\"zeta\":1,\"alpha\":2,\"mid\":3}")!;

        Assert.Equal(new[] { "zeta", "alpha", "mid" }, read.Keys);
        Assert.Equal("{\"zeta\":1,\"alpha\":2,\"mid\":3}", JsonSettings.ToJson(read));
    }

    private class Node
    {
        public string Name = "n";
        public Node? Self;
    }

    [Fact]
    public void AnObjectMetAgainInsideItselfIsSkipped()
    {
        var node = new Node();
        node.Self = node;

        // Self is left out altogether, unlike an absent member, which is written as null;
        // following it would never end.
        Assert.Equal("{\"Name\":\"n\"}", JsonSettings.ToJson(node));
    }

    private class Throwing { public int Value => throw new InvalidOperationException(); }

    [Fact]
    public void AFailedWriteLogsAndGivesEmptyText()
    {
        Log.ClearCapture();

        // The getter's exception does not reach the caller, who has to take empty text as the sign
        // of failure.
        Assert.Equal("", JsonSettings.ToJson(new Throwing()));
        Assert.True(Log.Has(LogLevel.Error, "Error getting value from 'Value'"));
    }

    /// <summary>
    /// Besides broken syntax, the rows cover well-formed JSON that does not fit: an array for an
    /// object, a fraction for an integer, and 99999999999, which is above the int limit of
    /// 2147483647. The last row is a valid object with text after it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Amount\":\"many\"}")]
    [InlineData("{\"Amount\":1.5}")]
    [InlineData("{\"Amount\":99999999999}")]
    [InlineData("{\"Amount\":1} trailing")]
    public void BadTextGivesTheDefaultWithAnError(string json)
    {
        var fallback = new Item("Resource", "RATING", 1, 0);
        Log.ClearCapture();

        // Same asks for the very object passed in, so a partly filled record cannot come back.
        Assert.Same(fallback, JsonSettings.FromJson(json, fallback));
        Assert.Null(JsonSettings.FromJson<Item>(json));
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void JsonNullReadsAsAnAbsentRecordNotTheDefault()
    {
        Log.ClearCapture();

        // The text null is a valid answer, so the default is not used and nothing is logged. An
        // int cannot hold null, so for it the read below counts as failed.
        Assert.Null(JsonSettings.FromJson("null", new Item()));
        Assert.Equal("null", JsonSettings.ToJson(null));
        Assert.Empty(Log.Entries);
        Assert.Equal(5, JsonSettings.FromJson("null", 5)); // no absent integer: the default, with an error
        Assert.True(Log.Has(LogLevel.Error, ""));
    }

    [Fact]
    public void DamagedPartListsLoadAndBehave()
    {
        // Loading accepts a null entry and a part far off in cell (40, -3); the calls that follow
        // have to cope with both.
        FCar car = JsonSettings.FromJson<FCar>(
            "{\"UID\":\"C\",\"Parts\":[null,{\"UID\":\"P\",\"MyType\":0,\"Slot\":{\"x\":1,\"y\":1},\"Connectors\":[0]}," +
            "{\"UID\":\"X\",\"MyType\":3,\"Slot\":{\"x\":40,\"y\":-3},\"Connectors\":[9]}]}")!;

        car.InitGrid();
        car.RemoveAllDisconnectedParts();
        var copy = new FCar(car);

        Assert.Equal("P", car.GetPart(Cell(1, 1))!.UID);
        // Neither the null entry nor the unconnected part is in the copy. The pilot alone is left,
        // which is enough for a valid car.
        Assert.Equal(new[] { "P" }, copy.Parts!.Select(p => p.UID));
        Assert.True(copy.IsValid());
    }
}
