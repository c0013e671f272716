using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// Keeps layouts current. A layout is a layout group or a content size fitter: what it arranges or fits
/// depends on the rectangles, texts and children under it. A change to an object (its rectangle, its text,
/// its place in the hierarchy, its activity) marks the layouts dirty only when the object sits in or under
/// one; a layout's own settings, enabling and disabling always do. A dirty layout is rebuilt before the
/// pointer is tested and before drawing. Changes elsewhere (the world's objects, screens without layouts)
/// rebuild nothing.
/// </summary>
public static class LayoutRebuilder
{
    private static bool _dirty = true;
    private static int _generation;
    private static bool _building;

    /// <summary>How many layouts were rebuilt since the start (for tools and tests).</summary>
    public static int Rebuilds { get; private set; }

    /// <summary>Asks for a rebuild before the next raycast or draw.</summary>
    public static void MarkDirty()
    {
        if (!_building) _dirty = true;
    }

    /// <summary>Something about <paramref name="changed"/> changed: a rebuild is asked for when a layout sits on it or above it.</summary>
    public static void MarkDirty(Transform? changed)
    {
        if (_dirty || _building || changed == null) return;
        if (UnderLayout(changed)) _dirty = true;
    }

    /// <summary>Asks for a rebuild before the next raycast or draw.</summary>
    public static void MarkLayoutForRebuild(RectTransform rt) => MarkDirty();

    /// <summary>Rebuilds the layout of a subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt) => Build(rt);

    /// <summary>A layout on this object or on one of its rectangle ancestors (layouts arrange rectangles only).</summary>
    internal static bool UnderLayout(Transform t)
    {
        for (var at = t as RectTransform; at != null; at = at.parent as RectTransform)
            if (at._layouts > 0) return true;
        return false;
    }

    /// <summary>A layout on <paramref name="rt"/> started (true) or stopped (false) taking part.</summary>
    internal static void LayoutEnabled(RectTransform rt, bool enabled)
    {
        rt._layouts = Math.Max(0, rt._layouts + (enabled ? 1 : -1));
        MarkDirty();
    }

    /// <summary>Rebuilds every canvas's layout when something changed since the last rebuild.</summary>
    public static void EnsureUpToDate()
    {
        if (!_dirty && _generation == Runtime.Generation) return;
        _generation = Runtime.Generation;
        var canvases = Canvas.allCanvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isRootCanvas) Build(canvases[i].rectTransform);
        _dirty = false;
    }

    private static void Build(RectTransform root)
    {
        bool outer = !_building;
        _building = true;
        Rebuilds++;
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
