/*
 * Checks where the game keeps its data: which folder is chosen, when it is made, who may read it
 * and which names the player sees. DataPaths.Resolve is tested with its inputs passed in, so the
 * real environment plays no part. The tests that touch the disk point the static
 * DataPaths.Override at a temp folder, and Dispose clears it after each test.
 */
using Engine;
using Xunit;

namespace Tests.Engine;

public class PrefsDataPathsTests : IDisposable
{
    /// <summary>
    /// The captured log is shared, so it is emptied first; otherwise Log.Has could find a message
    /// from an earlier test.
    /// </summary>
    public PrefsDataPathsTests()
    {
        Log.ClearCapture();
        Log.ConsoleEnabled = false;
    }

    public void Dispose() => DataPaths.Override = null;

    /// <summary>
    /// The order is command line, game variable, XDG folder, home folder. Blank or empty text
    /// counts as not given, and a relative XDG path is passed over. The two explicit choices are
    /// used as they are, while the XDG and home folders get "Ormund" added.
    /// </summary>
    [Theory]
    [InlineData("/opt/cli", "/opt/env", "/xdg", "/opt/cli")]
    [InlineData(null, "/opt/env", "/xdg", "/opt/env")]
    [InlineData("  ", "/opt/env", "/xdg", "/opt/env")]
    [InlineData(null, null, "/xdg", "/xdg/Ormund")]
    [InlineData(null, "", "/xdg", "/xdg/Ormund")]
    [InlineData(null, null, null, "/home/pat/.local/share/Ormund")]
    [InlineData(null, null, "", "/home/pat/.local/share/Ormund")]
    [InlineData(null, null, "relative/xdg", "/home/pat/.local/share/Ormund")]
    public void FolderIsChosenInOrder(string? cli, string? env, string? xdg, string expected)
    {
        var vars = new Dictionary<string, string?> { ["ORMUND_DATA_DIR"] = env, ["XDG_DATA_HOME"] = xdg };
        string got = DataPaths.Resolve(cli, k => vars.GetValueOrDefault(k), "/home/pat");
        Assert.Equal(Path.GetFullPath(expected), got);
    }

    [Fact]
    public void RelativeOverrideIsTakenFromTheCurrentFolder()
    {
        // Unlike a relative XDG path, a relative command-line folder is accepted and made
        // absolute.
        Assert.Equal(Path.GetFullPath(".data"), DataPaths.Resolve(".data", _ => null, "/home/pat"));
    }

    [Fact]
    public void FolderIsMadeOnDemand()
    {
        using var tmp = new TempFolder();
        DataPaths.Override = Path.Combine(tmp.Path, "a", "b");
        // Asking for Folder creates nothing; PathOf is what makes the folder, with its missing
        // parents.
        Assert.False(Directory.Exists(DataPaths.Folder));
        string file = DataPaths.PathOf("prefs.json");
        Assert.Equal(Path.Combine(tmp.Path, "a", "b", "prefs.json"), file);
        Assert.True(Directory.Exists(DataPaths.Folder));

        var store = FilePrefsStore.InDataFolder();
        store.SetInt("x", 1);
        store.Save();
        store.Save();
        Assert.True(File.Exists(file));

        // It holds purchases and consent: the folder the game makes, and the files in it, are its owner's alone.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(DataPaths.FolderMode, File.GetUnixFileMode(DataPaths.Folder));
        // A second changed save is needed, because the first has no earlier file to turn into a
        // backup.
        store.SetInt("x", 2);
        store.Save();
        Assert.Equal(DataPaths.FileMode, File.GetUnixFileMode(file));
        Assert.Equal(DataPaths.FileMode, File.GetUnixFileMode(store.BackupPath));
        // Opening the log creates the file, and null closes it again before its mode is read.
        Log.SetFile(DataPaths.PathOf("ormund.log"));
        Log.SetFile(null);
        Assert.Equal(DataPaths.FileMode, File.GetUnixFileMode(DataPaths.PathOf("ormund.log")));
    }

    [Fact]
    public void FolderThatCannotBeMadeIsLogged()
    {
        using var tmp = new TempFolder();
        // A plain file stands where the parent folder should be, so the folder cannot be created
        // whatever rights the user has.
        File.WriteAllText(tmp.File("file"), "");
        Assert.False(DataPaths.EnsureFolder(Path.Combine(tmp.File("file"), "sub")));
        Assert.True(Log.Has(LogLevel.Error, "could not be created"));
    }

    [Fact]
    public void TheNamesAPlayerMeetsFollowTheProductNameTheHostGives()
    {
        // The tests name the product as the program does (AssemblyInfo.cs): these are the names on the player's disk.
        Assert.Equal("ORMUND_DATA_DIR", DataPaths.EnvironmentVariable);
        Assert.Equal("Ormund", DataPaths.FolderName);
        Assert.Equal("ormund.log", Log.RunLogName);
        Assert.Equal("ormund.previous.log", Log.PreviousRunLogName);
        Assert.Equal("com.kelvara.ormund", Application.identifier);
    }
}
