using Microsoft.Xna.Framework;

namespace Engine;

public enum RenderMode
{
    /// <summary>Drawn over the world in canvas pixels: the whole window, scaled so 1920 × 1080 fits in it.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn in the world pass, placed by its transform (hit-point bars above parts).</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. A screen canvas covers the whole window (less the strips kept free for a banner)
/// in canvas pixels, y up: the scale matches the window's width or its height, whichever keeps the
/// 1920 × 1080 reference area inside it, and that area stays centred at (960, 540). A wider window gives
/// the canvas more width, a taller one more height; anchored elements follow the edges, and UI world
/// positions and pointer positions are both canvas pixels. Screen canvases draw after the world by
/// <see cref="Renderer.sortingOrder"/> (equal orders: the one enabled later on top). A world canvas
/// draws in the world pass like any renderer; with <see cref="keepUpright"/> it keeps its world rotation
/// reset and un-mirrors itself (negating its local x scale) when a parent mirrors it.
/// </summary>
public sealed class Canvas : Renderer
{
    public static readonly Vector2 referenceResolution = new(1920, 1080);

    /// <summary>The screen pass order of all screen canvases; passes above every canvas use a larger order.</summary>
    public const int ScreenPassOrder = 0;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>World canvases only: world rotation kept at zero and mirroring undone.</summary>
    public bool keepUpright = true;

    private static readonly List<Canvas> Live = new();
    private static int _generation;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>No canvas above this one: it draws its tree itself.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { enabled: true }) return false;
            return true;
        }
    }

    /// <summary>The topmost canvas of this tree.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { enabled: true } c) root = c;
            return root;
        }
    }

    internal override void OnAttached()
    {
        if (gameObject.transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        Sync();
        Live.Add(this);
        UISystem.Ensure();
        LayoutRebuilder.MarkDirty();
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        Live.Remove(this);
    }

    private static void Sync()
    {
        if (_generation == Runtime.Generation) return;
        _generation = Runtime.Generation;
        Live.Clear();
    }

    /// <summary>Enabled canvases on active objects.</summary>
    public static IReadOnlyList<Canvas> allCanvases { get { Sync(); return Live; } }

    /// <summary>Root screen canvases in drawing order (bottom first).</summary>
    internal static void CollectScreenRoots(List<Canvas> into)
    {
        Sync();
        into.Clear();
        foreach (var c in Live)
            if (c.renderMode == RenderMode.ScreenSpaceOverlay && c.isRootCanvas) into.Add(c);
        into.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a._seq.CompareTo(b._seq));
    }

    /// <summary>
    /// Which of two UI objects the screen draws later, over the other: positive when <paramref name="a"/>
    /// is on top. Screen canvases in drawing order, then the tree's order within one (a parent under its
    /// children, earlier siblings under later ones); an object under no screen canvas is below them all.
    /// </summary>
    public static int CompareDrawOrder(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return 0;
        Canvas? ca = ScreenRootOf(a), cb = ScreenRootOf(b);
        if (ca == null || cb == null) return (ca != null ? 1 : 0) - (cb != null ? 1 : 0);
        if (ca != cb)
            return ca.sortingOrder != cb.sortingOrder ? ca.sortingOrder.CompareTo(cb.sortingOrder) : ca._seq.CompareTo(cb._seq);
        var pa = PathFrom(ca.transform, a);
        var pb = PathFrom(cb.transform, b);
        for (int i = 0; i < pa.Count && i < pb.Count; i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    private static Canvas? ScreenRootOf(Transform t)
    {
        Canvas? root = null;
        for (var p = t; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is { enabled: true } c) root = c;
        return root is { renderMode: RenderMode.ScreenSpaceOverlay } ? root : null;
    }

    /// <summary>Sibling indices from just under <paramref name="root"/> down to <paramref name="t"/>.</summary>
    private static List<int> PathFrom(Transform root, Transform t)
    {
        var path = new List<int>();
        for (var p = t; p != null && !ReferenceEquals(p, root); p = p.parent) path.Add(p.GetSiblingIndex());
        path.Reverse();
        return path;
    }

    public override void Render(IDrawSink sink)
    {
        if (renderMode != RenderMode.WorldSpace || !isRootCanvas) return;
        LayoutRebuilder.EnsureUpToDate();
        UIRenderer.DrawTree(this, sink);
    }

    /// <summary>Holds a screen canvas over the whole reference area; turns a world canvas upright.</summary>
    internal void Place()
    {
        var rt = rectTransform;
        if (renderMode == RenderMode.ScreenSpaceOverlay)
        {
            if (!isRootCanvas) return;
            var area = safeRect;
            var size = new Vector2(area.Width, area.Height);
            if (rt.sizeDelta != size) rt.sizeDelta = size;
            if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
            var centre = new Vector3(area.center, 0);
            if (rt.position != centre) rt.position = centre;
            if (rt.rotation != Quaternion.Identity) rt.rotation = Quaternion.Identity;
            if (rt.parent == null && rt.localScale != Vector3.One) rt.localScale = Vector3.One;
            return;
        }
        if (!keepUpright) return;
        // Upright and unmirrored on screen: the local turn undoes the parent's visible turn (which a
        // mirrored parent reverses), and a mirrored parent's flip is undone by negating the local x scale.
        float phi = 0;
        bool mirrored = false;
        if (rt.parent is { } parent)
        {
            var pm = parent.localToWorldMatrix;
            mirrored = pm.M11 * pm.M22 - pm.M12 * pm.M21 < 0;
            phi = MathF.Atan2(-pm.M21, pm.M22) * 180f / MathF.PI;
        }
        var want = Transform.FromEuler(0, 0, mirrored ? phi : -phi);
        if (MathF.Abs(Quaternion.Dot(rt.localRotation, want)) < 0.999999f) rt.localRotation = want;
        var s = rt.localScale;
        float sx = mirrored ? -MathF.Abs(s.X) : MathF.Abs(s.X);
        if (sx != s.X) rt.localScale = new Vector3(sx, s.Y, s.Z);
    }

    // ---- window ↔ canvas ------------------------------------------------------------------------

    private static float _reservedBottom, _reservedTop;
    private static int _stripsGeneration;

    /// <summary>
    /// Keeps strips at the window's bottom and top free of the UI (a banner ad), in reference pixels: a
    /// strip is that many pixels of a 1920 × 1080 picture scaled to the window. The canvas lays out in
    /// what is left; 0 gives the room back.
    /// </summary>
    public static void ReserveStrips(float bottom, float top)
    {
        bottom = MathF.Max(0, bottom);
        top = MathF.Max(0, top);
        SyncStrips();
        if (bottom == _reservedBottom && top == _reservedTop) return;
        _reservedBottom = bottom;
        _reservedTop = top;
        LayoutRebuilder.MarkDirty();
    }

    /// <summary>A new world starts with no strips kept.</summary>
    private static void SyncStrips()
    {
        if (_stripsGeneration == Runtime.Generation) return;
        _stripsGeneration = Runtime.Generation;
        _reservedBottom = _reservedTop = 0;
    }

    /// <summary>Window pixels per reference pixel of the whole window (what sizes the reserved strips).</summary>
    private static float windowScale => MathF.Max(1e-6f, MathF.Min(Screen.width / referenceResolution.X, Screen.height / referenceResolution.Y));

    /// <summary>The window less the reserved strips, in window pixels (y up).</summary>
    public static RectangleF safeArea
    {
        get
        {
            SyncStrips();
            float s = windowScale, h = Screen.height;
            float bottom = MathF.Min(_reservedBottom * s, h / 2), top = MathF.Min(_reservedTop * s, h / 2);
            return new RectangleF(0, bottom, Screen.width, MathF.Max(1, h - bottom - top));
        }
    }

    /// <summary>
    /// Window pixels per canvas pixel: the width's ratio in a window narrower than 16:9, the height's in a
    /// wider one (of the safe area), so the reference area always fits.
    /// </summary>
    public static float scaleFactor => MathF.Max(1e-6f, MathF.Min(Screen.width / referenceResolution.X, safeArea.Height / referenceResolution.Y));

    /// <summary>Where canvas point (0, 0) sits in the window (window pixels, y up): the reference area is centred in the safe area.</summary>
    public static Vector2 letterboxOffset
    {
        get
        {
            float s = scaleFactor;
            var a = safeArea;
            return new Vector2((a.Width - referenceResolution.X * s) / 2f, a.Y + (a.Height - referenceResolution.Y * s) / 2f);
        }
    }

    /// <summary>The whole window in canvas pixels.</summary>
    public static RectangleF visibleRect => ToCanvas(new RectangleF(0, 0, Screen.width, Screen.height));

    /// <summary>The safe area in canvas pixels: what a root screen canvas covers.</summary>
    public static RectangleF safeRect => ToCanvas(safeArea);

    private static RectangleF ToCanvas(RectangleF window)
    {
        Vector2 a = ScreenToCanvas(new Vector2(window.xMin, window.yMin)), b = ScreenToCanvas(new Vector2(window.xMax, window.yMax));
        return RectangleF.MinMax(a.X, a.Y, b.X, b.Y);
    }

    /// <summary>A window point (pixels, y up) in canvas pixels.</summary>
    public static Vector2 ScreenToCanvas(Vector2 window) => (window - letterboxOffset) / scaleFactor;

    /// <summary>A canvas point in window pixels (y up).</summary>
    public static Vector2 CanvasToScreen(Vector2 canvas) => canvas * scaleFactor + letterboxOffset;

    /// <summary>Canvas pixels to window pixels (y up) as a matrix, for hosts that draw screen passes.</summary>
    public static Matrix CanvasToScreenMatrix
    {
        get
        {
            float s = scaleFactor;
            var o = letterboxOffset;
            return Matrix.CreateScale(s, s, 1) * Matrix.CreateTranslation(o.X, o.Y, 0);
        }
    }
}

/// <summary>Registers the UI's frame systems and its screen pass once per world.</summary>
internal static class UISystem
{
    private static int _generation;
    private static readonly List<Canvas> Roots = new();

    public static void Ensure()
    {
        if (_generation == Runtime.Generation) return;
        _generation = Runtime.Generation;
        Runtime.AddSystem(FramePhase.Input, () => EventSystem.current.Process());
        Runtime.AddSystem(FramePhase.EndOfFrame, PlaceCanvases);
        ScreenPasses.Add(Canvas.ScreenPassOrder, DrawScreenCanvases, () => Canvas.CanvasToScreenMatrix);
    }

    private static void PlaceCanvases()
    {
        var all = Canvas.allCanvases;
        for (int i = 0; i < all.Count; i++) all[i].Place();
    }

    internal static void DrawScreenCanvases(IDrawSink sink)
    {
        PlaceCanvases();
        LayoutRebuilder.EnsureUpToDate();
        Canvas.CollectScreenRoots(Roots);
        foreach (var c in Roots) UIRenderer.DrawTree(c, sink);
    }
}
