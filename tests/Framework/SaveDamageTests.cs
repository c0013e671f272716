/*
 * Damages a preferences save in one way per row, opens it with a new FilePrefsStore and compares
 * which copy was read and which values survived. SaveRun is called twice, which leaves the first
 * save as the .bak copy beside the main file; the switch then alters the files, and Kept condenses
 * the outcome into one line. Prefs.Store is static, so the reopened store has to be installed
 * before Kept reads through Prefs and Persistence, and Dispose clears it again.
 */
using System.Text;
using Engine;
using Tests.Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework.Core;

/// <summary>
/// Saved data damaged between two runs, one case a row: which copy the next run reads and what of the
/// player's records it still has. The first save holds everything at 1, the second (the main file) at 2,
/// so the numbers tell which copy each value came from; -1 is a record's default.
/// </summary>
public sealed class SaveDamageTests : PersistenceTestBase
{
    private readonly TempFolder _dir = new();
    private string Main => _dir.File("prefs.json");

    public SaveDamageTests() => Log.ConsoleEnabled = false;

    public override void Dispose()
    {
        Prefs.Store = null;
        // The read-only row leaves the folder without write permission, so it has to be given back
        // before the folder can be deleted.
        try { SetMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); } catch (IOException) { }
        _dir.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Does nothing on Windows, so there the read-only row runs against a folder that can be
    /// written. Its expected values hold either way.
    /// </summary>
    private static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    /// <summary>
    /// Acts as one run of the game with its own store. It writes an encrypted object, an encrypted
    /// number and a plain number, so a row can lose one entry and show that the others are still
    /// read.
    /// </summary>
    private void SaveRun(int value)
    {
        var store = new FilePrefsStore(Main);
        Prefs.Store = store;
        Persistence.SaveEncrypted("UserData", Sample(count: value));
        Persistence.SaveEncrypted("LootBoxesKey", value);
        Prefs.SetInt("Lang", value);
        store.Save();
    }

    /// <summary>
    /// FSample is read as nullable, so a lost record comes back as null and is shown as -1, like
    /// the two numbers.
    /// </summary>
    private static string Kept(FilePrefsStore store) =>
        $"{store.LoadedFrom}: UserData {Persistence.GetEncrypted<FSample?>("UserData", null)?.Count ?? -1}, " +
        $"LootBoxesKey {Persistence.GetEncrypted("LootBoxesKey", -1)}, Lang {Prefs.GetInt("Lang", -1)}";

    private static void EditEntries(string path, Func<string, string> edit) => File.WriteAllText(path, edit(File.ReadAllText(path)));

    public static TheoryData<string, string, string> Cases => new()
    {
        { "truncated", "Backup: UserData 1, LootBoxesKey 1, Lang 1", "is damaged" },
        { "random bytes", "Backup: UserData 1, LootBoxesKey 1, Lang 1", "is damaged" },
        { "empty", "Backup: UserData 1, LootBoxesKey 1, Lang 1", "is damaged" },
        { "main missing", "Backup: UserData 1, LootBoxesKey 1, Lang 1", "is missing" },
        { "temp file left", "Main: UserData 2, LootBoxesKey 2, Lang 2", "interrupted save" },
        { "first save cut short", "Temp: UserData 2, LootBoxesKey 2, Lang 2", "unfinished save" },
        { "one entry removed", "Main: UserData 2, LootBoxesKey -1, Lang 2", "" },
        { "one entry not Base64", "Main: UserData -1, LootBoxesKey 2, Lang 2", "\"UserData_cr\" is unreadable" },
        { "both copies unreadable", "None: UserData -1, LootBoxesKey -1, Lang -1", "No readable copy" },
        { "read-only folder", "Main: UserData 2, LootBoxesKey 2, Lang 2", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_a_damaged_save_keeps(string damage, string kept, string logged)
    {
        SaveRun(1);
        SaveRun(2);
        byte[] whole = File.ReadAllBytes(Main);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(Main, whole[..(whole.Length / 2)]); break;
            // The bytes come from a formula (11, 84, 157, 230, 47 and so on), so they are the same
            // in each run.
            case "random bytes": File.WriteAllBytes(Main, Enumerable.Range(0, 200).Select(i => (byte)(i * 73 + 11)).ToArray()); break;
            case "empty": File.WriteAllBytes(Main, Array.Empty<byte>()); break;
            case "main missing": File.Delete(Main); break;
            // The main file stays whole here, so the 40-byte leftover must be noticed but not
            // loaded.
            case "temp file left": File.WriteAllBytes(Main + ".tmp", whole[..40]); break;
            case "first save cut short":
                // Leaves a complete temp file as the only copy, and the store has to load from it.
                File.Move(Main, Main + ".tmp");
                File.Delete(Main + ".bak");
                break;
            case "one entry removed":
                // Drops the line that holds the entry. If it was the last one, the entry before it
                // would keep a comma in front of the closing brace, and the Replace removes that
                // comma so the JSON stays valid.
                EditEntries(Main, t => string.Join("\n", t.Split('\n').Where(l => !l.Contains("LootBoxesKey_cr"))).Replace("},\n  }", "}\n  }"));
                break;
            case "one entry not Base64":
                // Swaps only the stored string and leaves the JSON around it valid, so the file
                // still loads and just this one record is lost.
                EditEntries(Main, t => System.Text.RegularExpressions.Regex.Replace(t, "(\"UserData_cr\":\\{\"string\":\")[^\"]*", "$1%%% not base64 %%%"));
                break;
            case "both copies unreadable":
                File.WriteAllText(Main, "{\"values\":");
                File.WriteAllBytes(Main + ".bak", Encoding.UTF8.GetBytes("\u0000\u0001garbage"));
                break;
            case "read-only folder": SetMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute); break;
        }
        // Messages from the two saves must not satisfy the log check below.
        Log.ClearCapture();

        var store = new FilePrefsStore(Main);
        Prefs.Store = store;

        Assert.Equal(kept, Kept(store));
        if (logged != "") Assert.True(Log.Entries.Any(e => e.Level >= LogLevel.Warning && e.Message.Contains(logged)), string.Join("\n", Log.Entries));
        // Whatever was damaged is still in the folder, under its own name or moved aside.
        if (damage is "truncated" or "random bytes" or "empty")
            Assert.NotEmpty(Directory.GetFiles(_dir.Path, "prefs.json.damaged-*"));
        // Both the main file and the backup were unreadable, so both must have been moved aside.
        if (damage == "both copies unreadable") Assert.Equal(2, Directory.GetFiles(_dir.Path, "*.damaged-*").Length);

        // The next change is kept: on disk where the folder can be written, in memory where it cannot.
        Prefs.SetInt("Lang", 3);
        store.Save();
        Assert.Equal(3, Prefs.GetInt("Lang"));
        // Decided by the store's own state and not by the row, because the read-only folder can
        // still be writable, for example on Windows. When the save went through, a new store reads
        // the value back from disk.
        if (store.IsDirty) Assert.True(Log.Has(LogLevel.Error, "could not be saved"));
        else Assert.Equal(3, new FilePrefsStore(Main).GetInt("Lang"));
    }
}
