using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// What a long run keeps, as a table for the tools that play many fights in one process (bench's fight
/// series, the arena's --report-memory): per row, the managed heap after a full, compacting collection, the
/// process's resident set, the heap against the first row's after a fight, the spawned instances still held, and the
/// assets and textures still loaded. A row costs a full collection: print one every so many fights.
/// </summary>
public sealed class MemoryReport
{
    private readonly TextWriter _out;
    private long _firstHeap;

    /// <summary>Prints the header; <paramref name="extraColumns"/> names columns the caller appends to each row.</summary>
    public MemoryReport(TextWriter output, string extraColumns = "")
    {
        _out = output;
        _out.WriteLine($"{"fights",6} {"heap MB",8} {"RSS MB",7} {"heap vs first",13} {"held instances",14} {"assets",6} {"textures",8}{extraColumns}");
        _out.Flush();
    }

    /// <summary>Collects, measures and prints one row after <paramref name="fights"/> fights, <paramref name="extra"/> at its end.</summary>
    public void Row(int fights, string extra = "")
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        // The growth is counted from the first row after a fight: a row before any fight is the empty start.
        if (_firstHeap == 0 && fights > 0) _firstHeap = heap;
        string change = _firstHeap == 0 ? "-" : ((heap - _firstHeap) * 100.0 / _firstHeap).ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture) + "%";
        var (assets, textures) = Assets.LoadedCounts;
        _out.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6} {1,8:0.0} {2,7:0.0} {3,13} {4,14} {5,6} {6,8}{7}",
            fights, heap / 1048576.0, self.WorkingSet64 / 1048576.0, change, Spawn.LiveInstanceCount, assets, textures, extra));
        _out.Flush();
    }
}
