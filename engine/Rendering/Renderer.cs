using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>Sorting layers by name, drawn in the order they are defined ("Default" first unless content says otherwise).</summary>
public static class SortingLayers
{
    private static readonly List<string> Names = new() { "Default" };

    /// <summary>Bumped whenever the layers are defined anew, so cached ranks are looked up again.</summary>
    internal static int Version { get; private set; }

    public static void Define(params string[] namesInOrder)
    {
        Version++;
        Names.Clear();
        Names.AddRange(namesInOrder);
        if (!Names.Contains("Default")) Names.Insert(0, "Default");
    }

    /// <summary>The draw rank of a layer; unknown names draw with "Default".</summary>
    public static int Rank(string? name)
    {
        int i = name == null ? -1 : Names.IndexOf(name);
        return i < 0 ? Names.IndexOf("Default") : i;
    }

    public static IReadOnlyList<string> All => Names;
}

/// <summary>
/// Base of everything drawn in the world. Drawn by sorting layer, then order in layer, then distance
/// from the camera (larger z first), then the order they were enabled.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> Live = new(1024);
    private static int _generation;
    internal int _seq;
    private static int _nextSeq;
    // Where this renderer stands in the live list, so that leaving it costs the same however many there are.
    private int _liveSlot = -1;

    public string sortingLayerName = "Default";
    public int sortingOrder;

    // The rank of the sorting layer, looked up again when the name or the layers change.
    private string? _rankName;
    private int _rank, _rankVersion = -1;

    internal int LayerRank
    {
        get
        {
            if (!ReferenceEquals(_rankName, sortingLayerName) || _rankVersion != SortingLayers.Version)
            {
                _rank = SortingLayers.Rank(sortingLayerName);
                _rankName = sortingLayerName;
                _rankVersion = SortingLayers.Version;
            }
            return _rank;
        }
    }

    /// <summary>Hidden while false, without disabling the component's other hooks.</summary>
    public bool visible = true;

    /// <summary>Draws into the world pass.</summary>
    public abstract void Render(IDrawSink sink);

    internal override void EngineEnable()
    {
        if (_generation != Runtime.Generation) { Live.Clear(); _generation = Runtime.Generation; }
        _seq = ++_nextSeq;
        _liveSlot = Live.Count;
        Live.Add(this);
    }

    /// <summary>Leaves the live list by moving its last renderer into this one's place (the list is unsorted).</summary>
    internal override void EngineDisable()
    {
        int slot = _liveSlot;
        _liveSlot = -1;
        if (slot < 0 || slot >= Live.Count || !ReferenceEquals(Live[slot], this)) return;
        int last = Live.Count - 1;
        var moved = Live[last];
        Live[slot] = moved;
        moved._liveSlot = slot;
        Live.RemoveAt(last);
    }

    /// <summary>The live renderers (enabled, on active objects), unsorted.</summary>
    public static IReadOnlyList<Renderer> All
    {
        get
        {
            if (_generation != Runtime.Generation) { Live.Clear(); _generation = Runtime.Generation; }
            return Live;
        }
    }

    /// <summary>Sorts renderers into drawing order (no allocation).</summary>
    public static void SortForDrawing(List<Renderer> list) => list.Sort(CompareDelegate);

    private static readonly Comparison<Renderer> CompareDelegate = Compare;

    private static int Compare(Renderer a, Renderer b)
    {
        int c = a.LayerRank.CompareTo(b.LayerRank);
        if (c != 0) return c;
        c = a.sortingOrder.CompareTo(b.sortingOrder);
        if (c != 0) return c;
        c = b.transform.position.Z.CompareTo(a.transform.position.Z);
        if (c != 0) return c;
        return a._seq.CompareTo(b._seq);
    }
}

/// <summary>
/// Screen-space drawing after the world (the UI canvases, overlays), by order. A pass draws in window
/// pixels (y up from the bottom-left) unless it names its own space: a matrix from its coordinates to
/// window pixels (the canvases draw in reference pixels).
/// </summary>
public static class ScreenPasses
{
    private static readonly List<(int order, Action<IDrawSink> draw, Func<Matrix>? space)> Passes = new();
    private static int _generation;

    /// <summary>Adds a pass until the next world reset.</summary>
    public static void Add(int order, Action<IDrawSink> draw, Func<Matrix>? toWindow = null)
    {
        Sync();
        Passes.Add((order, draw, toWindow));
        // Stable by order: passes of the same order keep the order they were added in.
        var sorted = Passes.OrderBy(p => p.order).ToList();
        Passes.Clear();
        Passes.AddRange(sorted);
    }

    public static void Remove(Action<IDrawSink> draw)
    {
        Sync();
        Passes.RemoveAll(p => p.draw == draw);
    }

    /// <summary>
    /// Draws every pass. <paramref name="enterSpace"/> is told each pass's space (its coordinates to
    /// window pixels) before it draws; without it, passes draw in their own coordinates.
    /// </summary>
    public static void DrawAll(IDrawSink sink, Action<Matrix>? enterSpace = null)
    {
        Sync();
        for (int i = 0; i < Passes.Count; i++)
        {
            var p = Passes[i];
            try
            {
                enterSpace?.Invoke(p.space?.Invoke() ?? Matrix.Identity);
                p.draw(sink);
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private static void Sync()
    {
        if (_generation == Runtime.Generation) return;
        Passes.Clear();
        _generation = Runtime.Generation;
    }
}

/// <summary>The window size in pixels, as the host last reported it.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    public static bool fullScreen { get; set; }
    public static float dpi { get; set; } = 96f;

    /// <summary>Keep the display awake (the host honours it where it can).</summary>
    public static bool keepAwake { get; set; }
}
