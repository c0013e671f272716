using Engine;

namespace Desktop;

/// <summary>
/// One game per data folder: the first copy holds an exclusive lock on a file in the folder for as long as
/// it runs (the system drops it when the process ends, however it ends), and a second copy started on the
/// same folder finds it taken and stops before it writes anything there. The lock is taken before the
/// run's log is started, so a refused copy does not even move the running copy's log aside.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "running.lock";

    private FileStream? _stream;

    public string Folder { get; }

    private DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        _stream = stream;
    }

    /// <summary>
    /// The lock on <paramref name="folder"/> (made when missing, private to the user); null when another copy
    /// holds it (<paramref name="taken"/> true). A folder where no lock file can be made at all is not locked:
    /// the run goes on and the saves will say what is wrong with the folder.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out bool taken)
    {
        taken = false;
        string path = Path.Combine(folder, FileName);
        try
        {
            DataPaths.EnsureFolder(folder);
            var options = FilePrefsStore.PrivateFile(FileMode.OpenOrCreate, FileAccess.ReadWrite);
            options.BufferSize = 0; // nothing kept back that closing the file would have to write
            var stream = new FileStream(path, options);
            try
            {
                // Which process holds it, for whoever looks at the folder; an old number is simply overwritten.
                var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
                stream.SetLength(0);
                stream.Write(text);
                stream.Flush();
            }
            catch (IOException) { } // a full disk: the lock holds all the same
            return new DataFolderLock(folder, stream);
        }
        catch (IOException) when (File.Exists(path))
        {
            // On this system an exclusive open of a file another process holds fails: that copy runs.
            taken = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"The data folder {folder} cannot be locked ({e.Message}): nothing stops a second copy on it.");
            return null;
        }
    }

    /// <summary>What a refused copy says, in its window and on the console.</summary>
    public static string RefusedMessage(string folder) =>
        $"Ormund is already running with the data folder {folder}.\nThis copy stops and changes nothing there: close the other one first.";

    public void Dispose()
    {
        try { _stream?.Dispose(); } catch (IOException) { }
        _stream = null;
    }
}
