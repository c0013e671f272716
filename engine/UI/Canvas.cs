using Microsoft.Xna.Framework;

namespace Engine;

public enum RenderMode
{
    /// <summary>Drawn over the world in canvas pixels: 1920 × 1080 scaled to the window and letterboxed.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn in the world pass, placed by its transform (hit-point bars above parts).</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. A screen canvas covers the reference resolution (1920 × 1080, y up from the
/// bottom-left) whatever the window size: the window shows it scaled to fit and centred, so UI world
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
            if (rt.sizeDelta != referenceResolution) rt.sizeDelta = referenceResolution;
            if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
            var centre = new Vector3(referenceResolution / 2, 0);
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

    /// <summary>Window pixels per canvas pixel.</summary>
    public static float scaleFactor => MathF.Max(1e-6f, MathF.Min(Screen.width / referenceResolution.X, Screen.height / referenceResolution.Y));

    /// <summary>Where the canvas's bottom-left corner sits in the window (window pixels, y up).</summary>
    public static Vector2 letterboxOffset
    {
        get
        {
            float s = scaleFactor;
            return new Vector2((Screen.width - referenceResolution.X * s) / 2f, (Screen.height - referenceResolution.Y * s) / 2f);
        }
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
