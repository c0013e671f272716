/*
 * Checks the plugin's small helpers: list and number utilities, text and item comparison,
 * transform searches, link opening, and sprite and prefab loading. Random helpers are seeded
 * first, so a run repeats the same draws and a set comparison can check a whole range. The link
 * and asset classes work on static state such as the current opener and the catalogue, so their
 * constructors set it up and Dispose clears it before the base class cleans up. Sprite loads
 * finish only while frames are stepped, so those tests look at the image before and after Frames.
 */
using System.Collections;
using Engine;
using Microsoft.Xna.Framework;
using Tests.Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework.Core;

public class CoreListAndValueTests : EngineTestBase
{
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void SafeReadOutsideAListGivesTheDefault(int index)
    {
        // Both collections hold two elements, so index 2 is the first one past the end. For value
        // types the default is a zeroed struct, so a caller can't tell a miss from a stored zero.
        var colours = new List<Color> { Color.Red, Color.Blue };
        Vector2[] points = { Vector2.One, Vector2.UnitX };

        Assert.Equal(new Color(0, 0, 0, 0), colours.GetSafe(index));
        Assert.Equal(Vector2.Zero, points.GetSafe(index));
        Assert.Null(new List<string> { "a", "b" }.GetSafe(index));
        Assert.Null(((List<string>?)null).GetSafe(0));
        Assert.Equal(Color.Blue, colours.GetSafe(1));
    }

    [Fact]
    public void RandomPicksEveryElementAndNeverOneOutside()
    {
        // With 300 draws from three elements a missed one is practically impossible, so the set
        // must equal the whole list; the seed makes the outcome repeatable.
        Rng.InitState(7);
        var list = new List<string> { "a", "b", "c" };
        var seen = Enumerable.Range(0, 300).Select(_ => list.Random()).ToHashSet();

        Assert.Equal(new HashSet<string?> { "a", "b", "c" }, seen);
        Assert.Equal("only", new[] { "only" }.Random());
        Assert.Equal(0, new List<int>().Random());
        Assert.Null(((List<string>?)null).Random());
        Assert.True(new List<int>().IsNullOrEmpty() && ((List<int>?)null).IsNullOrEmpty() && !list.IsNullOrEmpty());
    }

    [Theory]
    [InlineData(1, 5, 1, 5)]
    [InlineData(0, 0, 1, 1)]
    [InlineData(10, 2, 8, 11)]
    [InlineData(-5, 1, 1, 1)]
    public void RandomNearDrawsBetweenItsBoundsWithTheTopExcluded(int value, int delta, int lowest, int highest)
    {
        // The draw starts at value - delta, raised to at least 1, and stops before value + delta.
        // For 10 and 2 that is 8 to 11; for 1 and 5 the lower end of -4 becomes 1, giving 1 to 5;
        // for -5 and 1 both ends lie below 1 and only 1 is left.
        Rng.InitState(3);
        var drawn = Enumerable.Range(0, 400).Select(_ => value.RandomNear(delta)).ToHashSet();
        Assert.Equal(Enumerable.Range(lowest, highest - lowest + 1).ToHashSet(), drawn);
    }

    /// <summary>
    /// The last case spans nearly the whole int range, whose width overflows to -1 in int
    /// arithmetic and would then look smaller than the 500 values asked for. Getting 100 values
    /// shows that the size check copes with it.
    /// </summary>
    [Fact]
    public void RndNumsGivesDistinctValuesOrAllOrNone()
    {
        Rng.InitState(11);
        // Asking for as many values as the range holds gives them all in ascending order, top
        // excluded. Asking for one more gives an empty list, not a partial one, and so does an
        // empty or reversed range.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, ExtensionMethods.RndNums(0, 5, 5));
        Assert.Empty(ExtensionMethods.RndNums(0, 5, 6));
        Assert.Empty(ExtensionMethods.RndNums(5, 5, 0));
        Assert.Empty(ExtensionMethods.RndNums(6, 5, 1));

        var three = ExtensionMethods.RndNums(0, 100, 3);
        Assert.Equal(3, three.Distinct().Count());
        Assert.All(three, v => Assert.InRange(v, 0, 99));

        // Stops after 100 draws even when it has not found enough distinct values.
        Assert.InRange(ExtensionMethods.RndNums(int.MinValue, int.MaxValue, 500).Count, 100, 100);
    }

    [Theory]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1e-12f, 1f, 0f)]
    public void AngleRunsClockwiseFromUpInZeroTo360(float x, float y, float degrees)
    {
        // The -1e-12 row is the rounding case: its angle is a hair below 0, and adding 360 in
        // float gives exactly 360, which is out of range, so it has to come back as 0.
        float angle = new Vector2(x, y).Angle();
        Assert.Equal(degrees, angle, 3);
        Assert.InRange(angle, 0f, 359.9999f);
    }

    /// <summary>
    /// Arctangent tells -0 from 0: straight down is -180 degrees with the negative zero and 180
    /// without, and both must end as 180.
    /// </summary>
    [Fact]
    public void NegativeZeroAcrossStillGivesAnAngleInRange() =>
        Assert.Equal(180f, new Vector2(-0f, -1f).Angle(), 3);

    [Fact]
    public void RotateTurnsCounterClockwiseByDegrees()
    {
        // Called by its class name: the vector type's own Rotate (radians, in place) wins over an extension.
        var turned = ExtensionMethods.Rotate(Vector2.UnitX, 90f);
        // With Y pointing up, right turns to up and up turns to left, the opposite sense to Angle,
        // which grows clockwise.
        Assert.Equal(0f, turned.X, 5);
        Assert.Equal(1f, turned.Y, 5);
        Assert.Equal(-1f, ExtensionMethods.Rotate(new Vector2(0, 1), 90f).X, 5);
    }

    [Fact]
    public void NearInCircleStaysInsideTheRadiusAndKeepsDepth()
    {
        Rng.InitState(5);
        var centre = new Vector3(10, -4, 3);
        for (int i = 0; i < 100; i++)
        {
            var p = centre.NearInCircleRaidus(2f);
            Assert.Equal(3f, p.Z);
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(10, -4)) <= 2.0001f);
        }
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 1f, false, 0.5f)]
    [InlineData(15f, 0f, 10f, 0f, 1f, false, 1.5f)]
    [InlineData(15f, 0f, 10f, 0f, 1f, true, 1f)]
    [InlineData(-5f, 0f, 10f, 0f, 1f, true, 0f)]
    [InlineData(-5f, 0f, 10f, 0f, 1f, false, -0.5f)]
    public void RemapAndItsClamp(float value, float fromA, float fromB, float toA, float toB, bool clamped, float expected)
    {
        Assert.Equal(expected, Utils.Remap(value, new Vector2(fromA, fromB), new Vector2(toA, toB), clamped), 5);
        // The overload with plain numbers takes no clamp flag and extrapolates, so it is compared
        // only on the unclamped rows: 15 in 0 to 10 maps to 1.5 in 0 to 1.
        if (!clamped) Assert.Equal(expected, Utils.Remap(value, fromA, fromB, toA, toB), 5);
    }

    [Fact]
    public void InRangeIncludesBothEnds()
    {
        Assert.True(Utils.InRange(1, 1, 3) && Utils.InRange(3, 1, 3));
        Assert.False(Utils.InRange(0, 1, 3) || Utils.InRange(4, 1, 3));
    }
}

public class CoreTextAndItemTests : EngineTestBase
{
    /// <summary>
    /// The -0.001 row separates flooring from truncation: -0.1 floors to -1, whereas cutting off
    /// the decimals would give 0.
    /// </summary>
    [Theory]
    [InlineData(0.256f, true, "25%")]
    [InlineData(0.256f, false, "25")]
    [InlineData(1f, true, "100%")]
    [InlineData(-0.001f, false, "-1")]
    [InlineData(0f, true, "0%")]
    public void ToPercentFloorsTheHundredfold(float value, bool symbol, string text) =>
        Assert.Equal(text, value.ToPercent(symbol));

    [Fact]
    public void TextCleanUpOfTheTwoFlavours()
    {
        // The two cleaners agree on spaces and line breaks but differ on null: the extension turns
        // it into an empty string, while the Utils method hands null back.
        Assert.Equal("abc", " a\nb\r c ".RemoveNewLinesAndSpaces());
        Assert.Equal("", ((string?)null).RemoveNewLinesAndSpaces());
        Assert.Equal("abc", Utils.RemoveAllWhitespacesAndNewLines(" a\nb\r c "));
        Assert.Null(Utils.RemoveAllWhitespacesAndNewLines(null));
        Assert.Equal("", Utils.RemoveAllWhitespacesAndNewLines(""));
        Assert.Equal("a\tb", Utils.RemoveAllWhitespacesAndNewLines("a\tb")); // tabs stay
        Assert.True("x".NotNulAndEmpty());
        Assert.False("".NotNulAndEmpty() || ((string?)null).NotNulAndEmpty());
    }

    [Fact]
    public void ListToStringWritesPresentElementsEachFollowedByATab()
    {
        Assert.Equal("( 1\t2\t )", Utils.ListToString(new List<int> { 1, 2 }));
        // A null element is skipped together with its tab, and an empty or null list gives an
        // empty string without the brackets.
        Assert.Equal("( a\tc\t )", Utils.ListToString(new List<string?> { "a", null, "c" }));
        Assert.Equal("", Utils.ListToString(new List<int>()));
        Assert.Equal("", Utils.ListToString<int>(null));
    }

    [Fact]
    public void XorEncryptionKeepsTheLengthAndUndoesItself()
    {
        const string text = "Hello, Ω!";
        string? once = Utils.XorEncryption(text, 0x12345);
        Assert.Equal(text.Length, once!.Length);
        // A char holds 16 bits, so only the low part of the key counts: 0x12345 acts as 0x2345,
        // and 'H' (0x48) becomes 0x230D. The same key applied again cancels itself and restores
        // the text.
        Assert.Equal((char)('H' ^ 0x2345), once[0]);
        Assert.Equal(text, Utils.XorEncryption(once, 0x12345));
        Assert.Null(Utils.XorEncryption("", 1));
        Assert.Null(Utils.XorEncryption(null, 1));
    }

    /// <summary>
    /// Type and UID must both match in exact case and be non-empty, so two items with the same
    /// empty UID still differ. Amounts play no part: the first pair differs in both numbers and
    /// matches.
    /// </summary>
    public static TheoryData<Item?, Item?, bool> TypeUidPairs => new()
    {
        { new Item("WHEEL", "W1", 1, 0), new Item("WHEEL", "W1", 5, 9), true },
        { new Item("WHEEL", "W1", 1, 0), new Item("WHEEL", "W2", 1, 0), false },
        { new Item("WHEEL", "W1", 1, 0), new Item("ARMOR", "W1", 1, 0), false },
        { new Item("", "W1", 1, 0), new Item("", "W1", 1, 0), false },
        { new Item("WHEEL", "", 1, 0), new Item("WHEEL", "", 1, 0), false },
        { new Item("wheel", "W1", 1, 0), new Item("WHEEL", "W1", 1, 0), false },
        { null, new Item("WHEEL", "W1", 1, 0), false },
        { new Item("WHEEL", "W1", 1, 0), null, false },
    };

    [Theory]
    [MemberData(nameof(TypeUidPairs))]
    public void TypeUIDEqualNeedsBothPresentAndNonEmpty(Item? a, Item? b, bool equal) =>
        Assert.Equal(equal, a.TypeUIDEqual(b));

    [Fact]
    public void FirstWithTypeUIDAndKindTests()
    {
        var second = new Item("LootBox", "L1", 2, 0);
        var list = new List<Item> { new("Resource", "SOFT", 1, 0), second, new("LootBox", "L1", 7, 0) };

        // Two entries share this type and UID, with amounts 2 and 7, so the check for the same
        // object proves that the earlier one is returned, as the list's own instance.
        Assert.Same(second, list.GetFirstWithTypeUID(new Item("LootBox", "L1", 0, 0)));
        Assert.Null(list.GetFirstWithTypeUID(new Item("LootBox", "L2", 0, 0)));
        Assert.Null(((List<Item>?)null).GetFirstWithTypeUID(second));
        Assert.Null(list.GetFirstWithTypeUID(null));

        Assert.True(second.IsLootBox() && list[0].IsResource());
        Assert.False(second.IsResource() || list[0].IsLootBox());
        Assert.False(((Item?)null).IsLootBox() || new Item().IsResource() || new Item("lootbox", "x", 1, 0).IsLootBox());
    }
}

public class CoreTransformTests : EngineTestBase
{
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        // False keeps the local placement instead of the world one. Children are appended in call
        // order, which the search tests rely on.
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void FindTransformSearchesEachSubtreeBeforeTheNextChild()
    {
        var root = new GameObject("Root");
        var a = Child(root, "A");
        var laterX = Child(root, "X");
        // This X is created after laterX but sits under A, the first child, so a depth-first
        // search meets it first; a level-by-level search would return laterX.
        var deepX = Child(Child(a, "A1"), "X");

        Assert.Same(deepX.transform, root.transform.FindTransform("X"));
        Assert.Same(laterX.transform, laterX.transform.FindTransform("X"));
        Assert.Same(root.transform, root.transform.FindTransform("Root"));
        Assert.Null(root.transform.FindTransform(""));
        Assert.Null(root.transform.FindTransform("Nope"));
        Assert.Null(((Transform?)null).FindTransform("X"));
    }

    [Fact]
    public void FindAllComponentsWalksDepthFirstIncludingInactiveObjects()
    {
        var root = new GameObject("Root", typeof(Recorder));
        var a = Child(root, "A");
        var a1 = Child(a, "A1");
        a1.AddComponent<Recorder>();
        var b = Child(root, "B");
        b.AddComponent<Recorder>();
        // Makes A1 inactive through its parent, and its component still has to be found.
        a.SetActive(false);

        var found = new List<Recorder>();
        Utils.FindAllComponents(root.transform, found);

        Assert.Equal(new[] { "Root", "A1", "B" }, found.Select(r => r.name));
        Utils.FindAllComponents<Recorder>(root.transform, null);
        Utils.FindAllComponents(null, found);
        Assert.Equal(3, found.Count);
    }
}

public class CoreLinkTests : EngineTestBase
{
    private sealed class Recording : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public void Open(string url) => Opened.Add(url);
    }

    private readonly Recording _opener = new();

    public CoreLinkTests()
    {
        UrlOpener.Current = _opener;
        ConfigAssets.Clear();
        Catalog.Reset();
    }

    public override void Dispose()
    {
        UrlOpener.Current = null;
        ConfigAssets.Clear();
        base.Dispose();
    }

    [Theory]
    [InlineData("https://kelvara.example/ormund", true)]
    [InlineData("http://kelvara.example/", true)]
    [InlineData("HTTPS://KELVARA.EXAMPLE/", true)]
    [InlineData("market://details?id=com.kelvara.ormund", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("kelvara.example/ormund", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyWebLinksReachTheOpener(string? url, bool opened)
    {
        // The scheme alone decides, ignoring case, and an accepted link is passed on unchanged,
        // capitals included. Text without a scheme, an empty string and null are refused alike,
        // with one error and no exception.
        Utils.OpenURL(url, "ignored title");
        Assert.Equal(opened ? new[] { url! } : Array.Empty<string>(), _opener.Opened);
        Assert.Equal(opened ? 0 : 1, Log.Count(LogLevel.Error, "only http and https"));
    }

    [Fact]
    public void FixedLinksComeFromContentAndTheStoreLinkIsTheWebPage()
    {
        Utils.OpenGameStoreUrl();
        Utils.OpenTermsAndPrivacyUrl();
        Utils.OpenInstagramUrl();

        Assert.Equal(3, _opener.Opened.Count);
        Assert.All(_opener.Opened, url => Assert.StartsWith("https://", url));
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void FailingOpenerIsLoggedNotThrown()
    {
        UrlOpener.Current = new ThrowingOpener();
        Utils.OpenURL("https://kelvara.example/");
        Assert.True(Log.Has(LogLevel.Error, "Unable to open \"https://kelvara.example/\""));
    }

    private sealed class ThrowingOpener : IUrlOpener
    {
        public void Open(string url) => throw new InvalidOperationException("no browser");
    }
}

public class CoreAssetLoadTests : EngineTestBase
{
    public class FakeImage : Behaviour, ISpriteTarget
    {
        public Sprite? sprite { get; set; }
    }

    private const string Address = "Resource/SOFT.png";

    public CoreAssetLoadTests()
    {
        Assets.Reset();
        Catalog.Reset();
        Catalog.Load(Path.Combine(Catalog.FindContentRoot(AppContext.BaseDirectory)!, "test"));
        EngineSetup.InstallContent(typeof(CoreAssetLoadTests).Assembly);
        UseMainThreadContext();
    }

    public override void Dispose()
    {
        Assets.Reset();
        Catalog.Reset();
        base.Dispose();
    }

    private static FakeImage Image() => new GameObject("Icon").AddComponent<FakeImage>();

    [Fact]
    public void SpriteIsSetOnALaterFrameWhenTheImageIsAlive()
    {
        var image = Image();
        image.LoadSpriteAsync(Address);
        Assert.Null(image.sprite);

        Frames(2);
        Assert.Equal("SOFT", image.sprite!.name);
        // A successful load keeps its reference for as long as the image uses the sprite, so the
        // count is 1 and not 0.
        Assert.Equal(1, Assets.ReferenceCount<Sprite>(Address));
    }

    [Fact]
    public void ImageDestroyedBeforeTheLoadCompletesGetsNothingAndTheLoadIsGivenBack()
    {
        var image = Image();
        image.LoadSpriteAsync(Address);
        // The target goes away between the request and its completion, so the finishing load must
        // drop its own reference; otherwise the count would stay at 1 with no image left to use
        // it.
        EngineObject.DestroyImmediate(image.gameObject);

        Frames(2);
        Assert.Null(image.sprite);
        Assert.Equal(0, Assets.ReferenceCount<Sprite>(Address));
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void FailedLoadLeavesTheImageAsItWas()
    {
        var image = Image();
        var before = new Sprite(Texture.White, new Rectangle(0, 0, 1, 1), Vector2.Zero);
        image.sprite = before;

        image.LoadSpriteAsync("Missing.png");
        Frames(2);

        Assert.Same(before, image.sprite);
        Assert.Equal(0, Assets.ReferenceCount<Sprite>("Missing.png"));
    }

    [Fact]
    public void AViewThatLoadsAgainReleasesItsEarlierLoadAndOnlyTheNewerPictureShows()
    {
        // The way a pooled or refilled view loads its picture: release the earlier handle, then load.
        var image = new GameObject("I", typeof(RectTransform)).AddComponent<Image>();
        var earlier = image.LoadSpriteAsync(Address);
        earlier!.Release();
        // A different address is used so that a late result of the released load would show up in
        // the comparison with the newer handle's sprite.
        var newer = image.LoadSpriteAsync("Sheet[Left]");

        Frames(2);
        Assert.Equal(0, Assets.ReferenceCount<Sprite>(Address));
        Assert.Same(newer!.Result, image.sprite);
        Assert.NotNull(image.sprite);
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void RoutineFormPollsUntilTheLoadIsDone()
    {
        var image = Image();
        IEnumerator routine = image.LoadSprite(Address);
        image.StartCoroutine(routine);
        Assert.Null(image.sprite);

        Frames(3);
        Assert.NotNull(image.sprite);
    }

    [Fact]
    public void ConfigurationPrefabIsPutUnderTheGivenParent()
    {
        // An in-memory template answers for the address, so no content entry is needed. The
        // instance has to keep the name Configs and be a direct child, because Find looks it up by
        // that name under the holder.
        Catalog.RegisterBuilder(Utils.ConfigPrefabAddress, () => PrefabJson.BuildTemplate("{ \"name\": \"Configs\" }", Utils.ConfigPrefabAddress)!);
        var holder = Image();
        holder.StartCoroutine(Utils.LoadConfigPrefab(holder.transform));

        Frames(4);
        Assert.NotNull(holder.transform.Find("Configs"));
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void ConfigurationPrefabThatDoesNotLoadIsReported()
    {
        var holder = Image();
        holder.StartCoroutine(Utils.LoadConfigPrefab(holder.transform));

        Frames(4);
        Assert.Equal(0, holder.transform.childCount);
        Assert.True(Log.Has(LogLevel.Error, "Unable to load Confgis!"));
    }
}
