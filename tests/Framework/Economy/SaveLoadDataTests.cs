/*
 * Checks the helpers that move bytes, text, objects and JSON between memory, files and resources.
 * Files go to a temporary folder unique to each test instance, which Dispose removes, while
 * resources are served from memory through PutText. Error counts matter as much as results, since
 * a missing file or resource must be silent and broken data must not.
 */
using System.Text;
using Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework;

public class SaveLoadDataTests : EconomyTestBase
{
    /// <summary>
    /// The closing slash is needed because paths are made by plain concatenation, as in _dir +
    /// "sub/".
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ormund-files-" + Guid.NewGuid().ToString("N")) + "/";

    public override void Dispose()
    {
        // The path is static and would otherwise carry over into the next test.
        SaveLoadData.EditorResourcesPath = null;
        // A test that writes no file never creates the folder, and deleting a missing folder
        // throws.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        base.Dispose();
    }

    [Fact]
    public void BytesAndTextFilesRoundTripAndMissingFilesGiveNothing()
    {
        // Neither _dir nor sub exists yet, so saving has to create both; the WriteAllText calls
        // below rely on that.
        Assert.True(SaveLoadData.SaveBytesToFile("blob", _dir + "sub/", new byte[] { 1, 2, 3 }, ".bin"));
        Assert.Equal(new byte[] { 1, 2, 3 }, SaveLoadData.LoadBytesFromFile("blob", _dir + "sub/", ".bin"));
        Assert.Null(SaveLoadData.LoadBytesFromFile("nope", _dir, ".bin"));

        File.WriteAllText(_dir + "lines.txt", "one\ntwo\r\nthree\n");
        // Both kinds of line break are dropped and the lines are joined. An empty file gives an
        // empty string, a missing one null.
        Assert.Equal("onetwothree", SaveLoadData.LoadTextFile(_dir + "lines.txt"));
        File.WriteAllText(_dir + "empty.txt", "");
        Assert.Equal("", SaveLoadData.LoadTextFile(_dir + "empty.txt"));
        Assert.Null(SaveLoadData.LoadTextFile(_dir + "missing.txt"));
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void ObjectsRoundTripOnlyAsTheTypeTheyWereWrittenAs()
    {
        var item = new Item("Resource", "RATING", 7, 9);
        byte[] bytes = SaveLoadData.ToByteArray(item)!;

        Item back = SaveLoadData.FromByteArray<Item>(bytes)!;
        Assert.Equal(("Resource", "RATING", 7, 9), (back.Type, back.UID, back.Amount, back.MaxAmount));
        // The type name stored with the data does not match, which gives null without logging an
        // error.
        Assert.Null(SaveLoadData.FromByteArray<LocaleData>(bytes));
        Assert.Equal(0, Errors());

        // A stored type name is only compared, never used to make an object.
        byte[] foreign = Encoding.UTF8.GetBytes("""{"Type":"System.IO.FileInfo","Data":{"fileName":"/etc/passwd"}}""");
        Assert.Null(SaveLoadData.FromByteArray<Item>(foreign));
        Assert.Null(SaveLoadData.FromByteArray<Item>(Encoding.UTF8.GetBytes("{broken")));
        // Only the malformed JSON is logged; the foreign type name is turned down silently.
        Assert.Equal(1, Errors());
    }

    [Fact]
    public void ObjectFilesAreReadByPatternAndFromTheEditorFolder()
    {
        SaveLoadData.SaveBytesToFile("a", _dir, SaveLoadData.ToByteArray(new Item("T", "A", 1, 0))!, ".obj");
        SaveLoadData.SaveBytesToFile("b", _dir, SaveLoadData.ToByteArray(new Item("T", "B", 2, 0))!, ".obj");
        // This file holds no valid object, so the pattern must keep it from being read.
        SaveLoadData.SaveBytesToFile("c", _dir, new byte[] { 0 }, ".txt");

        var loaded = SaveLoadData.LoadObjects<Item>(_dir, "*.obj");
        // Directory listings promise no order, so the names are sorted before comparing.
        Assert.Equal(new[] { "A", "B" }, loaded.Select(i => i!.UID).Order());
        Assert.Empty(SaveLoadData.LoadObjects<Item>(_dir + "none/", "*"));
        Assert.Equal("A", SaveLoadData.LoadObjectFromFile<Item>(_dir + "a.obj")!.UID);

        // Without an editor folder the save is refused with false; once one is set, the file gets
        // the .bytes extension.
        Assert.False(SaveLoadData.SaveObjectToResourceFolder(new Item(), "x"));
        SaveLoadData.EditorResourcesPath = _dir + "res/";
        Assert.True(SaveLoadData.SaveObjectToResourceFolder(new Item("T", "R", 3, 0), "x"));
        Assert.Equal("R", SaveLoadData.LoadObjectFromFile<Item>(_dir + "res/x.bytes")!.UID);
    }

    [Fact]
    public void JsonFilesAndResources()
    {
        Assert.True(SaveLoadData.SaveAsJSON(new LocaleData("EN"), _dir, "locale"));
        Assert.Equal("""{"LanguageCode":"EN","Data":[]}""", File.ReadAllText(_dir + "locale.json"));

        PutText("Locale_XX", """{"LanguageCode":"XX","Data":[{"SID":"SID_A","LString":"A"}]}""");
        Assert.Equal("XX", SaveLoadData.LoadObjectFromJSONRes<LocaleData>("Locale_XX")!.LanguageCode);
        Assert.NotNull(SaveLoadData.LoadTextFileFromRes("Locale_XX"));
        Assert.NotNull(SaveLoadData.LoadBytesFromResourcesData("Locale_XX"));

        // A missing resource gives null and logs nothing, so callers must check the result.
        Assert.Null(SaveLoadData.LoadObjectFromJSONRes<LocaleData>("Locale_Missing"));
        Assert.Null(SaveLoadData.LoadTextFileFromRes("Locale_Missing"));
        Assert.Equal(0, Errors());
        Assert.EndsWith("/v" + Application.version + "/", SaveLoadData.SaveConfigPath);
    }
}
