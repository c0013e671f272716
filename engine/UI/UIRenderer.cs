using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// What a graphic draws with: quads and text given in the element's local space (its rectangle's
/// coordinates), carried to the pass by the element's world matrix, tinted, faded by canvas groups and
/// shaded by a vertical gradient when the element has one. Clips nest by intersection.
/// </summary>
public sealed class UIDrawContext
{
    private readonly List<RectangleF> _clips = new();
    private const int GradientStrips = 8;

    internal UIDrawContext(IDrawSink sink) { Sink = sink; }

    public IDrawSink Sink { get; }

    /// <summary>Local → pass space of the element being drawn.</summary>
    public Matrix Matrix { get; internal set; } = Matrix.Identity;

    /// <summary>The element's vertical gradient: local y range and colours at its bottom and top.</summary>
    internal (float y0, float y1, Color bottom, Color top)? Gradient;

    /// <summary>The current clip rectangle in pass space, or null.</summary>
    public RectangleF? Clip => _clips.Count > 0 ? _clips[^1] : null;

    public void PushClip(RectangleF passRect)
    {
        var r = _clips.Count > 0 ? _clips[^1].Intersect(passRect) : passRect;
        _clips.Add(r);
        Sink.PushClip(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        Sink.PopClip();
    }

    /// <summary>Colour at a local height under the element's gradient (white without one).</summary>
    private Color GradientAt(float y)
    {
        if (Gradient is not { } g) return Color.White;
        float t = g.y1 - g.y0 <= 1e-6f ? 0f : Math.Clamp((y - g.y0) / (g.y1 - g.y0), 0f, 1f);
        return Color.Lerp(g.bottom, g.top, t);
    }

    /// <summary>Draws a region of a texture (pixels from the top-left) onto a local rectangle.</summary>
    public void DrawQuad(Texture texture, Rectangle source, RectangleF local, Color color)
    {
        if (local.Width == 0 || local.Height == 0 || color.A == 0 && Gradient == null) return;
        if (Gradient == null)
        {
            Emit(texture, source, local, color);
            return;
        }
        // Horizontal strips with the gradient's colour at their middle; the source is split with them.
        int strips = source.Height >= GradientStrips || source.Height <= 1 ? GradientStrips : source.Height;
        for (int i = 0; i < strips; i++)
        {
            float f0 = i / (float)strips, f1 = (i + 1) / (float)strips;
            Rectangle src = source;
            if (source.Height > 1)
            {
                int top = source.Y + source.Height - (int)MathF.Round(f1 * source.Height);
                int bottom = source.Y + source.Height - (int)MathF.Round(f0 * source.Height);
                if (bottom <= top) continue;
                src = new Rectangle(source.X, top, source.Width, bottom - top);
                f0 = (source.Y + source.Height - bottom) / (float)source.Height;
                f1 = (source.Y + source.Height - top) / (float)source.Height;
            }
            var part = new RectangleF(local.X, local.Y + local.Height * f0, local.Width, local.Height * (f1 - f0));
            Emit(texture, src, part, DrawExt.Multiply(color, GradientAt(part.center.Y)));
        }
    }

    private void Emit(Texture texture, Rectangle source, RectangleF local, Color color)
    {
        var m = Matrix.CreateScale(local.Width, local.Height, 1) * Matrix.CreateTranslation(local.X, local.Y, 0) * Matrix;
        Sink.DrawQuad(texture, source, m, color);
    }

    /// <summary>A solid local rectangle.</summary>
    public void FillRect(RectangleF local, Color color) => DrawQuad(Texture.White, new Rectangle(0, 0, 1, 1), local, color);

    /// <summary>One line of text with its top-left corner at a local point; <paramref name="height"/> is the line's height (for gradients).</summary>
    public void DrawText(Font? font, float size, string text, Vector2 localTopLeft, float width, float height, Color color)
    {
        var m = Matrix;
        var p = Vector3.Transform(new Vector3(localTopLeft, 0), m);
        float scale = new Vector2(m.M11, m.M12).Length();
        float rot = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        if (Gradient == null || height <= 0)
        {
            Sink.DrawText(font, size, text, new Vector2(p.X, p.Y), color, rot, scale);
            return;
        }
        // Gradient text: the line drawn once per band, each clipped to its band.
        const int bands = 4;
        for (int i = 0; i < bands; i++)
        {
            float y1 = localTopLeft.Y - height * i / bands, y0 = localTopLeft.Y - height * (i + 1) / bands;
            // Bands reach well past the measured width: the host's glyphs may run wider than the measure.
            PushClip(PassBounds(new RectangleF(localTopLeft.X - height * 4, y0, Math.Max(width, 1f) + height * 8, y1 - y0)));
            Sink.DrawText(font, size, text, new Vector2(p.X, p.Y), DrawExt.Multiply(color, GradientAt((y0 + y1) / 2)), rot, scale);
            PopClip();
        }
    }

    /// <summary>The pass-space bounds of a local rectangle.</summary>
    public RectangleF PassBounds(RectangleF local)
    {
        var m = Matrix;
        Span<Vector3> c = stackalloc Vector3[4];
        c[0] = Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m);
        c[1] = Vector3.Transform(new Vector3(local.xMin, local.yMax, 0), m);
        c[2] = Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), m);
        c[3] = Vector3.Transform(new Vector3(local.xMax, local.yMin, 0), m);
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return RectangleF.MinMax(x0, y0, x1, y1);
    }
}

/// <summary>Walks a canvas tree in drawing order (parents before children, siblings in order: later on top).</summary>
internal static class UIRenderer
{
    public static void DrawTree(Canvas canvas, IDrawSink sink)
    {
        var ctx = new UIDrawContext(sink);
        DrawNode(canvas.gameObject, 1f, ctx);
    }

    private static void DrawNode(GameObject go, float alpha, UIDrawContext ctx)
    {
        if (!go.activeInHierarchy || go.IsDestroyed) return;
        var comps = go._components;
        bool clip = false;
        Gradient? gradient = null;
        IClipper? clipper = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { enabled: true } g:
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    break;
                case Gradient { enabled: true } gr: gradient = gr; break;
                case IClipper { IsClipping: true } c: clipper = c; break;
            }
        }
        if (alpha <= 0f) return;

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic { enabled: true } g || g.IsDestroyed) continue;
            if (clipper is Mask { showMaskGraphic: false }) continue;
            var tr = g.rectTransform;
            ctx.Matrix = tr.localToWorldMatrix;
            // Whatever lies wholly outside the clip is not drawn at all (long scroll lists).
            if (ctx.Clip is { } clipRect)
            {
                var inter = clipRect.Intersect(ctx.PassBounds(tr.rect));
                if (inter.Width <= 0 || inter.Height <= 0) continue;
            }
            if (gradient != null)
            {
                var r = tr.rect;
                ctx.Gradient = (r.yMin, r.yMax, gradient.bottomColor, gradient.topColor);
            }
            var c = g.color;
            var tint = g.tintColor;
            var final = DrawExt.Multiply(c, tint);
            final.A = (byte)Math.Clamp(MathF.Round(final.A * alpha), 0, 255);
            try { g.DrawGraphic(ctx, final); }
            catch (Exception e) { Log.Exception(e, g); }
            ctx.Gradient = null;
        }

        if (clipper != null)
        {
            var rt = (RectTransform)go.transform;
            ctx.Matrix = rt.localToWorldMatrix;
            ctx.PushClip(ctx.PassBounds(clipper.ClipRect(rt)));
            clip = true;
        }
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i].gameObject, alpha, ctx);
        if (clip) ctx.PopClip();
    }
}

/// <summary>One hit of the pointer: the graphic and its object, top-most first.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Canvas? canvas;
    /// <summary>The pointer position in canvas pixels.</summary>
    public Vector2 screenPosition;
    public bool isValid => gameObject != null;
}

/// <summary>Finds the graphics under a canvas point, honouring groups, masks and drawing order.</summary>
public static class UIRaycaster
{
    private static readonly List<Canvas> Roots = new();

    /// <summary>The top-most raycast target under a point of the screen canvases, or an invalid result.</summary>
    public static RaycastResult RaycastTop(Vector2 canvasPoint)
    {
        LayoutRebuilder.EnsureUpToDate();
        Canvas.CollectScreenRoots(Roots);
        for (int i = Roots.Count - 1; i >= 0; i--)
        {
            Graphic? top = null;
            Visit(Roots[i].gameObject, canvasPoint, ref top);
            if (top != null)
                return new RaycastResult { gameObject = top.gameObject, graphic = top, canvas = Roots[i], screenPosition = canvasPoint };
        }
        return new RaycastResult { screenPosition = canvasPoint };
    }

    /// <summary>Every raycast target under a point, top-most first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 canvasPoint)
    {
        LayoutRebuilder.EnsureUpToDate();
        Canvas.CollectScreenRoots(Roots);
        var all = new List<RaycastResult>();
        var hits = new List<Graphic>();
        for (int i = Roots.Count - 1; i >= 0; i--)
        {
            hits.Clear();
            Collect(Roots[i].gameObject, canvasPoint, hits);
            for (int k = hits.Count - 1; k >= 0; k--)
                all.Add(new RaycastResult { gameObject = hits[k].gameObject, graphic = hits[k], canvas = Roots[i], screenPosition = canvasPoint });
        }
        return all;
    }

    private static void Visit(GameObject go, Vector2 p, ref Graphic? top)
    {
        if (!Enter(go, p, out bool childrenOk, out var comps)) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { enabled: true, raycastTarget: true } g && g.Raycast(p)) top = g;
        if (!childrenOk) return;
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject, p, ref top);
    }

    private static void Collect(GameObject go, Vector2 p, List<Graphic> hits)
    {
        if (!Enter(go, p, out bool childrenOk, out var comps)) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { enabled: true, raycastTarget: true } g && g.Raycast(p)) hits.Add(g);
        if (!childrenOk) return;
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].gameObject, p, hits);
    }

    /// <summary>False when the object and its subtree take no hits (inactive, or a group that lets hits through).</summary>
    private static bool Enter(GameObject go, Vector2 p, out bool childrenOk, out List<Component> comps)
    {
        comps = go._components;
        childrenOk = true;
        if (!go.activeInHierarchy || go.IsDestroyed) return false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { enabled: true, blocksRaycasts: false }:
                    return false;
                case IClipper { IsClipping: true } c when go.transform is RectTransform rt:
                    if (!ClipContains(c, rt, p)) childrenOk = false;
                    break;
            }
        }
        return true;
    }

    private static bool ClipContains(IClipper c, RectTransform rt, Vector2 p)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, p, out var local)) return false;
        return c.ClipRect(rt).Contains(local);
    }
}
