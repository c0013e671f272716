namespace Engine;

/// <summary>
/// Draws the live renderers into a sink in the drawing order of <see cref="Renderer"/>: sorting layer,
/// order in layer, larger z first, then the order they were enabled. Sorts precomputed keys, so a frame
/// allocates nothing once the buffers have grown.
/// </summary>
public static class WorldDraw
{
    private struct Key
    {
        public int Layer, Order, Seq;
        public float Z;
        public Renderer Item;
    }

    // Kept in a field: a comparison made per call would allocate every frame.
    private static readonly Comparison<Key> Order = (a, b) =>
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Z.CompareTo(a.Z);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    };
    private static Key[] _keys = new Key[256];

    /// <summary>Renders every visible live renderer; returns how many were asked to draw.</summary>
    public static int Draw(IDrawSink sink)
    {
        var all = Renderer.All;
        int n = 0;
        if (_keys.Length < all.Count) _keys = new Key[Math.Max(all.Count, _keys.Length * 2)];
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.visible) continue;
            _keys[n++] = new Key
            {
                Layer = SortingLayers.Rank(r.sortingLayerName),
                Order = r.sortingOrder,
                Z = r.transform.position.Z,
                Seq = r._seq,
                Item = r,
            };
        }
        _keys.AsSpan(0, n).Sort(Order);
        for (int i = 0; i < n; i++)
        {
            var r = _keys[i].Item;
            _keys[i].Item = null!;
            try { r.Render(sink); }
            catch (Exception e) { Log.Exception(e, r); }
        }
        return n;
    }
}
