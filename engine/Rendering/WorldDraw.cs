namespace Engine;

/// <summary>
/// Draws the live renderers into a sink in the drawing order of <see cref="Renderer"/>: sorting layer,
/// order in layer, larger z first, then the order they were enabled. Sorts precomputed keys, so a frame
/// allocates nothing once the buffers have grown.
/// </summary>
public static class WorldDraw
{
    // The drawing order packed into two words that compare as unsigned numbers: layer and order in
    // layer above, then z (larger first) and the enable sequence below. No references inside, so the
    // sort moves plain values.
    private struct Key
    {
        public ulong Hi, Lo;
        public int Index;
    }

    // Kept in a field: a comparison made per call would allocate every frame (and so would a comparer
    // struct, which the sort boxes).
    private static readonly Comparison<Key> Order = (a, b) =>
    {
        if (a.Hi != b.Hi) return a.Hi < b.Hi ? -1 : 1;
        return a.Lo == b.Lo ? 0 : a.Lo < b.Lo ? -1 : 1;
    };

    private static Key[] _keys = new Key[256];
    private static Renderer?[] _items = new Renderer?[256];

    /// <summary>Renders every visible live renderer; returns how many were asked to draw.</summary>
    public static int Draw(IDrawSink sink)
    {
        var all = Renderer.All;
        int n = 0;
        if (_keys.Length < all.Count)
        {
            int size = Math.Max(all.Count, _keys.Length * 2);
            _keys = new Key[size];
            _items = new Renderer?[size];
        }
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.visible) continue;
            _items[n] = r;
            _keys[n] = new Key
            {
                Hi = ((ulong)Signed(r.LayerRank) << 32) | Signed(r.sortingOrder),
                Lo = ((ulong)~Ascending(r.transform.position.Z) << 32) | Signed(r._seq),
                Index = n,
            };
            n++;
        }
        _keys.AsSpan(0, n).Sort(Order);
        for (int i = 0; i < n; i++)
        {
            int at = _keys[i].Index;
            var r = _items[at]!;
            _items[at] = null;
            try { r.Render(sink); }
            catch (Exception e) { Log.Exception(e, r); }
        }
        return n;
    }

    /// <summary>An int as an unsigned number in the same order.</summary>
    private static uint Signed(int v) => (uint)v ^ 0x8000_0000u;

    /// <summary>A float as an unsigned number in the same order (both zeros alike).</summary>
    private static uint Ascending(float v)
    {
        if (v == 0f) v = 0f;
        uint bits = BitConverter.SingleToUInt32Bits(v);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }
}
