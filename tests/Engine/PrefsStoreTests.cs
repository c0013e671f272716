/*
 * Tests the preference stores, in memory and on disk, and the static Prefs facade over them. A
 * file store reads its file when it is constructed, keeps values in memory and writes them on
 * Save, on Close or from Tick with auto-save on; tests therefore check the disk by opening a
 * second store on the same path. A write goes to a temp file that then replaces the real one, and
 * the previous version stays as a backup. Much of the code feeds it damaged, newer or unwritable
 * files and checks that values survive. Each test has its own TempFolder.
 */
using Engine;
using Xunit;

namespace Tests.Engine;

/// <summary>A folder under the system's temp folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The new Guid keeps tests that run side by side apart. The property hides the framework's
    /// Path class, which is why System.IO.Path is written out in full here.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ormund-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// Only joins the path; nothing is created.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file that is still held or protected must not turn a passing test into a failure, so
        // those two errors are swallowed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class PrefsStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public PrefsStoreTests()
    {
        Log.ClearCapture();
        Log.ConsoleEnabled = false;
    }

    /// <summary>
    /// The facade's store is static, so it is let go here; otherwise the next test would start with
    /// this one's values.
    /// </summary>
    public void Dispose()
    {
        Prefs.Store = null;
        _dir.Dispose();
    }

    private string PrefsFile => _dir.File("prefs.json");

    /// <summary>
    /// Tests that take these names run once for each store, which holds both to the same behaviour.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "memory", "file" };

    private IPrefsStore Make(string kind) => kind == "memory" ? new MemoryPrefsStore() : new FilePrefsStore(PrefsFile);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ValuesKeepTheirTypeAndOtherTypesReadAsTheDefault(string kind)
    {
        var s = Make(kind);
        Assert.Equal(7, s.GetInt("missing", 7));
        Assert.Equal("d", s.GetString("missing", "d"));
        Assert.Null(s.GetString("missing", null));
        Assert.Equal("", s.GetString("missing"));

        s.SetInt("Lang", 3);
        s.SetFloat("SOUND_VOLUME", 0.25f);
        s.SetString("UserData_cr", "QUJD");
        Assert.Equal(3, s.GetInt("Lang"));
        Assert.Equal(0.25f, s.GetFloat("SOUND_VOLUME"));
        Assert.Equal("QUJD", s.GetString("UserData_cr"));

        // A value is not converted between kinds: the integer 3 read as a float gives the default
        // of -1, not 3.
        Assert.Equal(-1f, s.GetFloat("Lang", -1f));
        Assert.Equal("x", s.GetString("Lang", "x"));
        Assert.Equal(-1, s.GetInt("SOUND_VOLUME", -1));
        Assert.Equal(-1, s.GetInt("UserData_cr", -1));

        // Setting another type replaces the value and its type.
        s.SetString("Lang", "EN");
        Assert.Equal(9, s.GetInt("Lang", 9));
        Assert.Equal("EN", s.GetString("Lang"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void DeleteKeyAndDeleteAll(string kind)
    {
        var s = Make(kind);
        s.SetInt("a", 1);
        s.SetString("b", "2");
        Assert.True(s.HasKey("a"));
        s.DeleteKey("a");
        // Deleting a key that was never set does nothing.
        s.DeleteKey("never-set");
        Assert.False(s.HasKey("a"));
        Assert.Equal(5, s.GetInt("a", 5));
        Assert.True(s.HasKey("b"));
        s.DeleteAll();
        Assert.False(s.HasKey("b"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void NullKeysNeverThrow(string kind)
    {
        var s = Make(kind);
        // A null key is logged and stores nothing, so the read below still gets its default of 4.
        s.SetInt(null!, 1);
        Assert.Equal(4, s.GetInt(null!, 4));
        Assert.False(s.HasKey(null!));
        s.DeleteKey(null!);
        Assert.True(Log.Has(LogLevel.Error, "Preference key is null"));
    }

    /// <summary>
    /// The rows are values that text loses easily: the largest and smallest magnitudes, NaN and the
    /// infinities, which plain JSON numbers cannot express, and 16777217, which a float already
    /// rounds to 16777216 before it is stored.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(-123.456f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(16777217f)]
    public void FloatsReadBackExactlyFromTheFile(float value)
    {
        var s = new FilePrefsStore(PrefsFile);
        s.SetFloat("f", value);
        s.Save();
        // The default of 42 is none of the rows, so a lost value cannot pass for a read one.
        Assert.Equal(value, new FilePrefsStore(PrefsFile).GetFloat("f", 42f));
    }

    [Fact]
    public void FileStoreRoundTripsEveryKindOfValue()
    {
        var s = new FilePrefsStore(PrefsFile);
        s.SetInt("min", int.MinValue);
        s.SetInt("max", int.MaxValue);
        // Line breaks, quotes, backslashes, accented letters and JSON inside the text all have to
        // come back character for character.
        s.SetString("text", "line\nquote\" \\ ünïcödé 2024-01-01T00:00:00Z {\"json\":1}");
        s.SetString("empty", "");
        s.SetString("VisitedTime", "{\"visitedTimes\":[0,1,2]}");
        s.Save();

        var again = new FilePrefsStore(PrefsFile);
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal("line\nquote\" \\ ünïcödé 2024-01-01T00:00:00Z {\"json\":1}", again.GetString("text"));
        // An empty string is a stored value and not a missing key; GetString alone could not tell
        // the two apart.
        Assert.True(again.HasKey("empty"));
        Assert.Equal("{\"visitedTimes\":[0,1,2]}", again.GetString("VisitedTime"));
        Assert.Equal(0, Log.Entries.Count(e => e.Level >= LogLevel.Warning));
    }

    [Fact]
    public void WritesOnlyWhenSomethingChanged()
    {
        var s = new FilePrefsStore(PrefsFile);
        // A store with no changes creates no file.
        s.Save();
        Assert.False(File.Exists(PrefsFile));

        s.SetInt("a", 1);
        s.Save();
        s.Save();
        // Setting the value it already has is no change, nor is deleting an unknown key, so the
        // three saves make one write.
        s.SetInt("a", 1);
        s.DeleteKey("nothing");
        s.Save();
        Assert.Equal(1, s.WriteCount);

        // The number is the same but the kind is not, so this counts as a change and gives the
        // second write.
        s.SetFloat("a", 1f);
        s.Save();
        Assert.Equal(2, s.WriteCount);
        s.DeleteAll();
        s.Save();
        // The store is already empty, so only the first DeleteAll leads to a write and the count
        // stops at 3.
        s.DeleteAll();
        s.Save();
        Assert.Equal(3, s.WriteCount);
        Assert.False(new FilePrefsStore(PrefsFile).HasKey("a"));
    }

    [Fact]
    public void WithAutoSaveChangesReachTheDiskBetweenFramesOnceTheyHaveWaited()
    {
        var s = new FilePrefsStore(PrefsFile);
        s.Tick();
        s.SetInt("coins", 5);
        s.Tick();
        s.WaitForWrites();
        Assert.Equal(0, s.WriteCount); // not asked to write on its own

        s.EnableAutoSave(TimeSpan.FromHours(1));
        s.Tick();
        s.WaitForWrites();
        Assert.Equal(0, s.WriteCount); // not waited long enough

        // With no waiting time the next Tick writes at once. It takes both values as they stand,
        // coins 5 and the name, before coins becomes 6.
        s.EnableAutoSave(TimeSpan.Zero);
        s.SetString("name", "rider");
        s.Tick();
        s.SetInt("coins", 6); // after the snapshot: the next write takes it
        // The write may still be under way after Tick, so the test waits before it reads the count
        // and the file.
        s.WaitForWrites();
        Assert.Equal(1, s.WriteCount);
        var disk = new FilePrefsStore(PrefsFile);
        Assert.Equal(5, disk.GetInt("coins"));
        Assert.Equal("rider", disk.GetString("name"));
        Assert.True(s.IsDirty);

        // Closing writes what is left and makes the backup the same as the file.
        s.Close();
        Assert.Equal(6, new FilePrefsStore(PrefsFile).GetInt("coins"));
        // After a plain Save the backup is one version behind; after Close it holds 6 like the
        // main file.
        Assert.Equal(6, new FilePrefsStore(s.BackupPath).GetInt("coins"));
    }

    [Fact]
    public void EachSaveKeepsThePreviousFileAsBackup()
    {
        var s = new FilePrefsStore(PrefsFile);
        s.SetInt("v", 1);
        s.Save();
        // The first save has no earlier file to keep, so no backup exists yet.
        Assert.False(File.Exists(s.BackupPath));
        s.SetInt("v", 2);
        s.Save();
        Assert.Equal(1, new FilePrefsStore(s.BackupPath).GetInt("v"));
        Assert.Equal(2, new FilePrefsStore(PrefsFile).GetInt("v"));
    }

    [Fact]
    public void CrashBetweenWriteAndRenameLeavesTheOldFileWhole()
    {
        var s = new FilePrefsStore(PrefsFile);
        s.SetInt("coins", 10);
        s.SetString("name", "old");
        s.Save();
        string before = File.ReadAllText(PrefsFile);

        s.SetInt("coins", 99);
        s.SetString("name", "new");
        // This hook runs when the temp file is complete but has not yet replaced the real one.
        // Throwing here stands for a crash at that moment; Save catches the error and logs it.
        s.BeforeReplace = () => throw new IOException("power cut");
        s.Save();

        Assert.True(Log.Has(LogLevel.Error, "power cut"));
        Assert.Equal(before, File.ReadAllText(PrefsFile));
        Assert.True(File.Exists(s.TempPath), "the new version was written out before the crash");
        var reopened = new FilePrefsStore(PrefsFile);
        Assert.Equal(10, reopened.GetInt("coins"));
        Assert.Equal("old", reopened.GetString("name"));
        // A temp file left behind is not taken for damage when the store is opened again.
        Assert.False(Log.Has(LogLevel.Error, "damaged"));

        // The store kept the new values and writes them at the next chance.
        Assert.Equal(99, s.GetInt("coins"));
        // No value is set again: the failed save left the store with unsaved changes, so this Save
        // writes 99 and uses up the temp file.
        s.BeforeReplace = null;
        s.Save();
        Assert.Equal(99, new FilePrefsStore(PrefsFile).GetInt("coins"));
        Assert.False(File.Exists(s.TempPath));
    }

    /// <summary>
    /// Not all of these are broken JSON: "not an object" and "no values" parse well but lack the
    /// expected shape, and "trailing text" is a whole document followed by junk. Each must count as
    /// damage.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "truncated", "{\"format\":1,\"values\":{\"coins\":{\"int\":5"u8.ToArray() },
        { "garbage", new byte[] { 0xff, 0xfe, 0x00, 0x13, 0x37, 0x80 } },
        { "not an object", "[1,2,3]"u8.ToArray() },
        { "no values", "{\"format\":1}"u8.ToArray() },
        { "trailing text", "{\"values\":{}} junk"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsMovedAsideAndTheBackupUsed(string what, byte[] content)
    {
        var s = new FilePrefsStore(PrefsFile);
        s.SetInt("coins", 1);
        s.Save();
        s.SetInt("coins", 2);
        s.Save(); // backup holds coins = 1
        File.WriteAllBytes(PrefsFile, content);
        // Clears the log so that the damage message can only come from the reopening below.
        Log.ClearCapture();

        var reopened = new FilePrefsStore(PrefsFile);

        Assert.Equal(1, reopened.GetInt("coins"));
        Assert.True(Log.Has(LogLevel.Error, "is damaged"), what);
        string aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.damaged-*"));
        // The damaged file is kept byte for byte under its new name, so its content can still be
        // looked at.
        Assert.Equal(content, File.ReadAllBytes(aside));
        // Opening moves the bad file away but writes no new one. The values taken from the backup
        // count as unsaved, so the Save below writes them without any Set.
        Assert.False(File.Exists(PrefsFile));
        reopened.Save();
        Assert.Equal(1, new FilePrefsStore(PrefsFile).GetInt("coins"));
    }

    [Fact]
    public void DamagedFileAndBackupStartEmpty()
    {
        File.WriteAllText(PrefsFile, "{\"values\":");
        File.WriteAllText(PrefsFile + ".bak", "nonsense");
        var s = new FilePrefsStore(PrefsFile);
        Assert.Equal(0, s.Count);
        // One message and one moved file for the main file, and the same again for the backup.
        Assert.Equal(2, Log.Count(LogLevel.Error, "damaged"));
        Assert.Equal(2, Directory.GetFiles(_dir.Path, "*.damaged-*").Length);

        // A second damage in the same second gets a name of its own.
        File.WriteAllText(PrefsFile, "{");
        _ = new FilePrefsStore(PrefsFile);
        // The pattern leaves out the backup's moved file, whose name has ".bak" in it, so the two
        // are the main file's first and second damage.
        Assert.Equal(2, Directory.GetFiles(_dir.Path, "prefs.json.damaged-*").Length);
    }

    [Fact]
    public void UnreadableEntriesAreSkippedAndTheRestKept()
    {
        // Of six entries only "ok" and "f" can be read, NaN being stored as text. The other four
        // give a warning each: "big" is beyond the int range, "odd" has an unknown kind, "two" has
        // two kinds and "txt" holds a number where text belongs.
        File.WriteAllText(PrefsFile,
            "{\"format\":1,\"values\":{\"ok\":{\"int\":3},\"big\":{\"int\":99999999999},\"odd\":{\"bool\":true}," +
            "\"two\":{\"int\":1,\"float\":2},\"txt\":{\"string\":5},\"f\":{\"float\":\"NaN\"}}}");
        var s = new FilePrefsStore(PrefsFile);
        Assert.Equal(3, s.GetInt("ok"));
        Assert.True(float.IsNaN(s.GetFloat("f")));
        Assert.Equal(2, s.Count);
        Assert.Equal(4, Log.Count(LogLevel.Warning, "unreadable"));
        Assert.True(File.Exists(PrefsFile));

        // They are written back as they stand, until their key is set or deleted.
        s.SetInt("ok", 4);
        s.SetInt("big", 1);
        s.DeleteKey("odd");
        s.Save();
        string text = File.ReadAllText(PrefsFile);
        Assert.Contains("\"two\":{\"int\":1,\"float\":2}", text);
        Assert.Contains("\"txt\":{\"string\":5}", text);
        Assert.DoesNotContain("odd", text);
        var back = new FilePrefsStore(PrefsFile);
        Assert.Equal(4, back.GetInt("ok"));
        Assert.Equal(1, back.GetInt("big"));
        // The first opening logged four. Setting "big" and deleting "odd" removed two of them, so
        // the second opening adds only "two" and "txt".
        Assert.Equal(4 + 2, Log.Count(LogLevel.Warning, "unreadable; kept")); // the reopened file still has two
        // DeleteAll also drops the unreadable entries that a normal save would write back.
        back.DeleteAll();
        back.Save();
        Assert.Equal(0, new FilePrefsStore(PrefsFile).Count);
        Assert.DoesNotContain("txt", File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void A_newer_files_format_and_unknown_fields_are_written_back_and_a_wrong_kind_entry_is_logged_once()
    {
        // The file claims a newer format and has fields this store does not know, "profile" and
        // "sync", on either side of the values.
        File.WriteAllText(PrefsFile,
            "{\"format\":3,\"profile\":{\"slot\":2},\"values\":{\"Lang\":{\"string\":\"EN\"},\"ok\":{\"int\":3}},\"sync\":[1]}");
        var s = new FilePrefsStore(PrefsFile);
        Assert.True(Log.Has(LogLevel.Warning, "has format 3, newer than 1"));

        // Read as another kind than it holds: the default, said once, and the entry stays.
        Assert.Equal(0, s.GetInt("Lang"));
        Assert.Equal(0, s.GetInt("Lang"));
        Assert.Equal(1, Log.Count(LogLevel.Warning, "Preference entry \"Lang\" holds a text, not an integer: read as unset; kept as it is"));

        // A real change is needed, since Save writes nothing otherwise.
        s.SetInt("ok", 4);
        s.Save();
        var tree = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(PrefsFile));
        // The format stays at 3; it is not lowered to the store's own 1.
        Assert.Equal(3, (int)tree["format"]!);
        Assert.Equal(2, (int)tree["profile"]!["slot"]!);
        Assert.Equal(1, (int)tree["sync"]![0]!);
        Assert.Equal("EN", (string)tree["values"]!["Lang"]!["string"]!);
        Assert.Equal(4, new FilePrefsStore(PrefsFile).GetInt("ok"));
    }

    [Theory]
    [InlineData("under-a-file")]
    [InlineData("folder-in-the-way")]
    [InlineData("empty-path")]
    public void UnwritablePlaceKeepsValuesInMemory(string how)
    {
        // A plain file where the folder should be cannot be created, even as root.
        File.WriteAllText(_dir.File("blocker"), "");
        // A folder now has the name of the prefs file, which is the obstacle in the second case;
        // the first case uses the blocker file and the last an empty path.
        Directory.CreateDirectory(PrefsFile);
        string path = how switch
        {
            "under-a-file" => System.IO.Path.Combine(_dir.File("blocker"), "sub", "prefs.json"),
            "folder-in-the-way" => PrefsFile,
            _ => "",
        };

        var s = new FilePrefsStore(path);
        s.SetInt("coins", 5);
        s.Save();
        s.Save();

        Assert.Equal(5, s.GetInt("coins"));
        Assert.True(s.IsDirty);
        // A failed save leaves the store dirty, so the second Save tries again and logs again.
        Assert.Equal(2, Log.Count(LogLevel.Error, "could not be saved"));
    }

    [Fact]
    public void FacadeUsesTheCurrentStore()
    {
        // With no store assigned, the facade supplies one in memory.
        Assert.IsType<MemoryPrefsStore>(Prefs.Store);
        var fake = new MemoryPrefsStore();
        Prefs.Store = fake;
        Prefs.SetInt("SFXOnOff", 0);
        Prefs.SetFloat("BG_MUSIC_VOLUME", 0.5f);
        Prefs.SetString("LastActiveTime", "12/31/2024 23:59");
        // The default of 1 differs from the stored 0, so this shows that the value really reached
        // the fake.
        Assert.Equal(0, fake.GetInt("SFXOnOff", 1));
        Assert.Equal(0.5f, Prefs.GetFloat("BG_MUSIC_VOLUME"));
        Assert.True(Prefs.HasKey("LastActiveTime"));
        Prefs.Save();
        Assert.Equal(1, fake.SaveCount);
        Prefs.DeleteKey("SFXOnOff");
        Assert.Equal(1, Prefs.GetInt("SFXOnOff", 1));
        Prefs.DeleteAll();
        Assert.Equal("none", Prefs.GetString("LastActiveTime", "none"));

        // Null drops the fake, and the next read of Store gives a different one.
        Prefs.Store = null;
        Assert.NotSame(fake, Prefs.Store);
    }
}
