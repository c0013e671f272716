using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// Keeps layouts current: anything that changes a rectangle, a text, the hierarchy or a layout setting
/// marks the layout dirty, and it is rebuilt before the pointer is tested and before drawing.
/// </summary>
public static class LayoutRebuilder
{
    private static bool _dirty = true;
    private static int _generation, _hierarchy = -1;
    private static bool _building;

    public static void MarkDirty()
    {
        if (!_building) _dirty = true;
    }

    /// <summary>Asks for a rebuild before the next raycast or draw.</summary>
    public static void MarkLayoutForRebuild(RectTransform rt) => MarkDirty();

    /// <summary>Rebuilds the layout of a subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt) => Build(rt);

    /// <summary>Rebuilds every canvas's layout when something changed since the last rebuild.</summary>
    public static void EnsureUpToDate()
    {
        int hv = Runtime.World.HierarchyVersion;
        if (!_dirty && _generation == Runtime.Generation && _hierarchy == hv) return;
        _generation = Runtime.Generation;
        var canvases = Canvas.allCanvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isRootCanvas) Build(canvases[i].rectTransform);
        _dirty = false;
        _hierarchy = Runtime.World.HierarchyVersion;
    }

    private static void Build(RectTransform root)
    {
        bool outer = !_building;
        _building = true;
        try
        {
            // Sizes come up from the leaves, positions go down from the root; twice, so wrapped texts
            // and nested fitters settle.
            for (int pass = 0; pass < 2; pass++)
            {
                FitUp(root);
                PlaceDown(root);
            }
        }
        finally { if (outer) _building = false; }
    }

    private static void FitUp(RectTransform rt)
    {
        if (!rt.gameObject.activeInHierarchy) return;
        for (int i = 0; i < rt.childCount; i++)
            if (rt.GetChild(i) is RectTransform c) FitUp(c);
        if (rt.gameObject.GetComponent<ContentSizeFitter>() is { enabled: true } f) f.Fit();
    }

    private static void PlaceDown(RectTransform rt)
    {
        if (!rt.gameObject.activeInHierarchy) return;
        if (rt.gameObject.GetComponent<LayoutGroup>() is { enabled: true } g)
        {
            try { g.SetLayout(); } catch (Exception e) { Log.Exception(e, g); }
        }
        for (int i = 0; i < rt.childCount; i++)
            if (rt.GetChild(i) is RectTransform c) PlaceDown(c);
    }
}
