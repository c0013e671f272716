/*
 * Tests how the asset catalogue turns an address into a file or a builder, and how it refuses
 * addresses. AssetsTestBase gives each test the same start: xUnit creates a new instance per test,
 * so its constructor resets the static Assets and Catalog and loads the fixture, and Dispose
 * resets them again. Tests then resolve addresses against that fixture, or replace it with inline
 * JSON or the real content folder. Outcomes are read from the returned entry and from the captured
 * log.
 */
using Engine;
using Xunit;

namespace Tests.Engine;

/// <summary>Each asset test starts from the fixture under content/test, with nothing loaded.</summary>
public abstract class AssetsTestBase : IDisposable
{
    /// <summary>
    /// Searches upwards from the test output folder. If nothing is found the static initializer
    /// throws, and all tests built on this class fail.
    /// </summary>
    protected static readonly string RealContent = Catalog.FindContentRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("content/ not found above the test folder");
    /// <summary>
    /// Must stay below RealContent, as static fields are initialized in the order they are written.
    /// </summary>
    protected static readonly string Fixture = Path.Combine(RealContent, "test");

    protected AssetsTestBase()
    {
        // The log is cleared before the fixture is loaded, so warnings from that load stay
        // captured; MalformedEntriesAreSkippedWithAWarning counts them.
        Log.ClearCapture();
        Log.ConsoleEnabled = false;
        Assets.Reset();
        Catalog.Reset();
        Catalog.Load(Fixture);
    }

    public virtual void Dispose()
    {
        Assets.Reset();
        Catalog.Reset();
    }

    /// <summary>
    /// Counts the Error level alone, since loading the fixture already leaves two warnings in the
    /// log.
    /// </summary>
    protected static int Errors() => Log.Entries.Count(e => e.Level == LogLevel.Error);
}

public class AssetsCatalogTests : AssetsTestBase
{
    /// <summary>
    /// Name comes from the address, not from the file: "Resource/SOFT.png" leads to art/sheet.png
    /// but is named SOFT. For a bracketed address it is the part in brackets, and for a path it is
    /// the last part without its extension.
    /// </summary>
    [Theory]
    [InlineData("Resource/SOFT.png", "art/sheet.png", "SOFT")]
    [InlineData("Locale_EN", "text/Locale_EN.json", "Locale_EN")]
    [InlineData("T_Icons_SpareParts[T_Icon_WHEEL_W01]", "art/icons/T_Icon_WHEEL_W01.png", "T_Icon_WHEEL_W01")]
    [InlineData("T_Icons_SpareParts[T_Icon_not there yet]", "art/icons/T_Icon_not there yet.png", "T_Icon_not there yet")]
    [InlineData("Assets/_Ormund/Prefabs/Combat/SpareParts/SparePart_WHEEL_W01.prefab", "prefabs/parts/SparePart_WHEEL_W01.prefab", "SparePart_WHEEL_W01")]
    [InlineData("Roundabout", "text/../text/Locale_EN.json", "Roundabout")]
    public void AddressesResolveToFilesInsideTheContentFolder(string address, string relative, string name)
    {
        Assert.True(Catalog.TryResolve(address, out var e));
        Assert.Equal(CatalogEntryKind.File, e.Kind);
        Assert.Equal(relative, e.RelativePath);
        // RelativePath keeps the catalogue's spelling while FullPath is normalized:
        // "text/../text/Locale_EN.json" ends as text/Locale_EN.json under the fixture and is
        // accepted, because it stays inside.
        Assert.Equal(Path.GetFullPath(Path.Combine(Fixture, relative)), e.FullPath);
        Assert.Equal(name, e.Name);
        Assert.Equal(0, Errors());
    }

    /// <summary>
    /// Three kinds of refusal. Addresses are keys matched with their case, so "resource/soft.png"
    /// and a raw path such as "/etc/passwd" are simply unknown. The plain Escape/ entries are
    /// listed but lead out of the content folder. Text that would fill a pattern's star must be a
    /// plain file name: not empty, not "..", and without either slash.
    /// </summary>
    [Theory]
    [InlineData("Nope", "Unknown asset address")]
    [InlineData("", "address is empty")]
    [InlineData("resource/soft.png", "Unknown asset address")]
    [InlineData("../../etc/passwd", "Unknown asset address")]
    [InlineData("/etc/passwd", "Unknown asset address")]
    [InlineData("Escape/Parent", "outside the content folder")]
    [InlineData("Escape/Sneaky", "outside the content folder")]
    [InlineData("Escape/Absolute", "outside the content folder")]
    [InlineData("Escape[../../catalog.json]", "not a plain file name")]
    [InlineData("Escape[..]", "not a plain file name")]
    [InlineData("Escape[]", "not a plain file name")]
    [InlineData("T_Icons_SpareParts[a/b]", "not a plain file name")]
    [InlineData("T_Icons_SpareParts[a\\b]", "not a plain file name")]
    [InlineData("Assets/_Ormund/Prefabs/Combat/SpareParts/Sub/X.prefab", "not a plain file name")]
    [InlineData("Bad/NotAPath", "Unknown asset address")]
    public void UnknownAndUnsafeAddressesResolveToNothingWithAnError(string address, string message)
    {
        Assert.False(Catalog.TryResolve(address, out var e));
        Assert.Null(e);
        // On failure the captured messages are shown, so the actual reason can be read from the
        // test output.
        Assert.True(Log.Has(LogLevel.Error, message), string.Join("\n", Log.Entries.Select(x => x.Message)));
        // The loading calls go through the same check and give null instead of throwing.
        Assert.Null(Assets.LoadText(address));
        Assert.Null(Assets.LoadBytes(address));
    }

    [Fact]
    public void MalformedEntriesAreSkippedWithAWarning()
    {
        // Loaded in the constructor: the two-star pattern and the number are not entries.
        Assert.Equal(2, Log.Count(LogLevel.Warning, "is malformed"));
        Assert.False(Catalog.Contains("Bad/TwoStars/a/b"));
    }

    [Fact]
    public void ExactEntriesWinOverPatternsAndLongerPatternsOverShorter()
    {
        // LoadJson replaces the fixture's entries. "Icons[Big_Two]" fits both patterns; the longer
        // "Icons[Big_*]" wins, its star stands for "Two", and the result is long/Two.png.
        Catalog.LoadJson("""
            {"entries": {
              "Icons[*]": "short/*.png",
              "Icons[Big_*]": "long/*.png",
              "Icons[Big_One]": "exact.png"
            }}
            """, Fixture);
        Assert.True(Catalog.TryResolve("Icons[Big_One]", out var exact));
        Assert.True(Catalog.TryResolve("Icons[Big_Two]", out var longer));
        Assert.True(Catalog.TryResolve("Icons[Small]", out var shorter));
        Assert.Equal("exact.png", exact.RelativePath);
        Assert.Equal("long/Two.png", longer.RelativePath);
        Assert.Equal("short/Small.png", shorter.RelativePath);
    }

    [Theory]
    [InlineData("not json at all", "is not valid JSON")]
    [InlineData("{\"entries\": [1]}", "has no \"entries\" object")]
    public void ABrokenCatalogueMeansEveryAddressIsUnknown(string json, string message)
    {
        // The fixture knows Locale_EN, so its absence afterwards shows that a failed load also
        // drops the earlier entries.
        Catalog.LoadJson(json, Fixture);
        Assert.True(Log.Has(LogLevel.Error, message));
        Assert.False(Catalog.TryResolve("Locale_EN", out _));
    }

    [Fact]
    public void BuildersWinOverFilesAndCanBeRemoved()
    {
        var made = new object();
        // This address also has a file entry in the fixture; the builder hides it until it is
        // unregistered.
        Catalog.RegisterBuilder("Locale_EN", () => "{\"LanguageCode\":\"EN\",\"Data\":[]}");
        Catalog.RegisterBuilder("Screens/Settings", () => made);

        Assert.True(Catalog.TryResolve("Screens/Settings", out var e));
        Assert.Equal(CatalogEntryKind.Builder, e.Kind);
        Assert.Same(made, e.Builder!());
        Assert.Equal("{\"LanguageCode\":\"EN\",\"Data\":[]}", Assets.LoadText("Locale_EN"));

        Assert.True(Catalog.UnregisterBuilder("Locale_EN"));
        // The file's text is back at once, so the builder's text was not kept from the call above.
        Assert.Contains("SID_OK", Assets.LoadText("Locale_EN"));
    }

    [Fact]
    public void ContentFolderIsFoundFromTheProgramFolderUpwards()
    {
        Catalog.Reset();
        // After a reset the catalogue finds its root by itself, without a call to Load.
        Assert.Equal(RealContent, Catalog.ContentRoot);
        Assert.True(File.Exists(Path.Combine(RealContent, "catalog.json")));

        using var tmp = new TempFolder();
        string deep = Path.Combine(tmp.Path, "bin", "Debug", "net10.0");
        Directory.CreateDirectory(deep);
        // The search climbs through the parent folders, so this expects no content folder anywhere
        // above the temp folder either.
        Assert.Null(Catalog.FindContentRoot(deep));
        Directory.CreateDirectory(tmp.File("content"));
        File.WriteAllText(Path.Combine(tmp.Path, "content", "catalog.json"), "{\"entries\":{}}");
        // Found three levels above the starting folder.
        Assert.Equal(Path.Combine(tmp.Path, "content"), Catalog.FindContentRoot(deep));
    }

    [Fact]
    public void TheGameCatalogueLoadsCleanly()
    {
        Catalog.Reset();
        // Drops the fixture's two warnings, which would fail the last assertion. The first
        // TryResolve after the reset then loads the real catalogue.
        Log.ClearCapture();
        Assert.True(Catalog.TryResolve("Locale_EN", out var locale));
        Assert.True(Catalog.TryResolve("T_Icons_SpareParts[T_Icon_WHEEL_W01]", out _));
        Assert.True(Catalog.TryResolve("Assets/_Ormund/Prefabs/Combat/SpareParts/SparePart_WHEEL_W01.prefab", out _));
        Assert.True(Catalog.TryResolve("Assets/_Ormund/_VESKAR/ART/Achievements/T_AchBGs_Atlas.spriteatlas[T_AchBG_3]", out _));
        Assert.True(Catalog.TryResolve("Resource/SOFT.png", out _));
        Assert.Equal(Path.Combine(RealContent, "locale", "Locale_EN.json"), locale.FullPath);
        // The comparison covers warnings and all levels above them.
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
