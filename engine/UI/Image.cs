using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// A sprite (or a solid colour without one) on the element's rectangle: stretched (simple), 9-sliced by
/// the sprite's border (sliced), or partly shown by <see cref="fillAmount"/> (filled). A simple image
/// whose sprite has a tint mask draws the mask over it in <see cref="recolor"/> (null: as drawn).
/// </summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    /// <summary>Horizontal fills: 0 = from the left, 1 = from the right.</summary>
    public enum OriginHorizontal { Left, Right }
    /// <summary>Vertical fills: 0 = from the bottom, 1 = from the top.</summary>
    public enum OriginVertical { Bottom, Top }
    /// <summary>Radial fills: where the sweep starts.</summary>
    public enum Origin360 { Bottom, Right, Top, Left }

    public Sprite? sprite;
    [SerializeField] private Type _type = Type.Simple;
    public bool preserveAspect;
    public bool fillCenter = true;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>See <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin360"/>.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Scales a sliced sprite's border (1 = border pixels at 100 sprite pixels per unit).</summary>
    public float pixelsPerUnitMultiplier = 1f;
    [SerializeField] private float _fillAmount = 1f;
    /// <summary>The colour of the sprite's tint mask (the player's or enemy's colour); null leaves the sprite as drawn.</summary>
    [NonSerializedField] public Color? recolor;

    /// <summary>Sets a named colour of the image: "_ColorChangeNewCol" is the recolour, "_Color" the colour.</summary>
    public void SetColor(string property, Color value)
    {
        if (property == SpriteRenderer.RecolorProperty) recolor = value;
        else if (property == "_Color") color = value;
        else Log.Warning($"Image has no colour named '{property}'.", this);
    }

    /// <summary>How the sprite covers the rectangle (prefab JSON: "_type", since "type" names the component).</summary>
    public Type type
    {
        get => _type;
        set => _type = value;
    }

    /// <summary>0..1 of the picture shown by a filled image.</summary>
    public float fillAmount
    {
        get => float.IsNaN(_fillAmount) ? 0f : Math.Clamp(_fillAmount, 0f, 1f);
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        rectTransform.sizeDelta = new Vector2(sprite.rect.Width, sprite.rect.Height) * (100f / sprite.pixelsPerUnit);
        var a = rectTransform.anchorMin;
        rectTransform.anchorMax = a;
    }

    public override float preferredWidth => sprite == null ? 0 : sprite.rect.Width * (100f / sprite.pixelsPerUnit);
    public override float preferredHeight => sprite == null ? 0 : sprite.rect.Height * (100f / sprite.pixelsPerUnit);

    private Texture Tex => sprite?.texture ?? Texture.White;
    private Rectangle Src => sprite?.rect ?? new Rectangle(0, 0, 1, 1);

    protected internal override void DrawGraphic(UIDrawContext ctx, Color c)
    {
        var r = rectTransform.rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        switch (_type)
        {
            case Type.Sliced when sprite != null && sprite.border != Vector4.Zero:
                DrawSliced(ctx, r, c);
                break;
            case Type.Filled:
                DrawFilled(ctx, Fit(r), c);
                break;
            default:
                var drawn = Fit(r);
                ctx.DrawQuad(Tex, Src, drawn, c);
                if (recolor is { } tint && sprite?.tintMask is { } mask)
                    ctx.DrawQuad(mask, new Rectangle(0, 0, mask.width, mask.height), drawn, DrawExt.Multiply(tint, c));
                break;
        }
    }

    /// <summary>The drawn rectangle: the whole rect, or the sprite's aspect centred in it.</summary>
    private RectangleF Fit(RectangleF r)
    {
        if (!preserveAspect || sprite == null || sprite.rect.Height == 0 || r.Height == 0) return r;
        float sa = sprite.rect.Width / (float)sprite.rect.Height, ra = r.Width / r.Height;
        if (sa > ra)
        {
            float h = r.Width / sa;
            return new RectangleF(r.X, r.Y + (r.Height - h) * rectTransform.pivot.Y, r.Width, h);
        }
        float w = r.Height * sa;
        return new RectangleF(r.X + (r.Width - w) * rectTransform.pivot.X, r.Y, w, r.Height);
    }

    /// <summary>A part of the sprite given in pixels from its bottom-left, as a texture rectangle.</summary>
    private static Rectangle Sub(Rectangle src, int x0, int y0, int x1, int y1)
        => new(src.X + x0, src.Y + src.Height - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));

    private void DrawSliced(UIDrawContext ctx, RectangleF r, Color c)
    {
        var s = sprite!;
        var src = s.rect;
        var b = s.border; // left, bottom, right, top in sprite pixels
        float k = 100f / s.pixelsPerUnit * (pixelsPerUnitMultiplier > 0 ? pixelsPerUnitMultiplier : 1f);
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // Borders larger than the rectangle shrink together.
        if (l + ri > r.Width && l + ri > 0) { float f = r.Width / (l + ri); l *= f; ri *= f; }
        if (bo + t > r.Height && bo + t > 0) { float f = r.Height / (bo + t); bo *= f; t *= f; }
        float[] xs = { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        float[] ys = { r.yMin, r.yMin + bo, r.yMax - t, r.yMax };
        int[] us = { 0, (int)b.X, src.Width - (int)b.Z, src.Width };
        int[] vs = { 0, (int)b.Y, src.Height - (int)b.W, src.Height };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                var local = RectangleF.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]);
                if (local.Width <= 0 || local.Height <= 0) continue;
                var part = Sub(src, us[i], vs[j], us[i + 1], vs[j + 1]);
                if (part.Width <= 0 || part.Height <= 0) continue;
                ctx.DrawQuad(s.texture, part, local, c);
            }
    }

    private void DrawFilled(UIDrawContext ctx, RectangleF r, Color c)
    {
        float f = fillAmount;
        if (f <= 0f) return;
        var src = Src;
        if (f >= 1f) { ctx.DrawQuad(Tex, src, r, c); return; }
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                int px = (int)MathF.Round(src.Width * f);
                bool fromRight = fillOrigin == (int)OriginHorizontal.Right;
                var local = fromRight ? RectangleF.MinMax(r.xMax - r.Width * f, r.yMin, r.xMax, r.yMax) : new RectangleF(r.X, r.Y, r.Width * f, r.Height);
                var part = fromRight ? Sub(src, src.Width - px, 0, src.Width, src.Height) : Sub(src, 0, 0, px, src.Height);
                if (part.Width == 0) part.Width = 1;
                ctx.DrawQuad(Tex, part, local, c);
                break;
            }
            case FillMethod.Vertical:
            {
                int px = (int)MathF.Round(src.Height * f);
                bool fromTop = fillOrigin == (int)OriginVertical.Top;
                var local = fromTop ? RectangleF.MinMax(r.xMin, r.yMax - r.Height * f, r.xMax, r.yMax) : new RectangleF(r.X, r.Y, r.Width, r.Height * f);
                var part = fromTop ? Sub(src, 0, src.Height - px, src.Width, src.Height) : Sub(src, 0, 0, src.Width, px);
                if (part.Height == 0) part.Height = 1;
                ctx.DrawQuad(Tex, part, local, c);
                break;
            }
            default:
                DrawRadial(ctx, r, src, c, f);
                break;
        }
    }

    /// <summary>
    /// A radial fill drawn with quads: each column strip of the picture shows the part of it that lies
    /// inside the swept sector (a fine staircase along the sector's edges).
    /// </summary>
    private void DrawRadial(UIDrawContext ctx, RectangleF r, Rectangle src, Color c, float f)
    {
        const int columns = 48;
        // The sweep, as angles measured counter-clockwise from +x, from its start over its extent.
        float start = (fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * f * (fillClockwise ? -1f : 1f);
        float cx = r.center.X, cy = r.center.Y;
        for (int i = 0; i < columns; i++)
        {
            float x0 = r.xMin + r.Width * i / columns, x1 = r.xMin + r.Width * (i + 1) / columns;
            float xm = (x0 + x1) / 2f - cx;
            // Sample the column at its middle: the covered heights form at most two runs.
            const int rows = 48;
            int runStart = -1;
            for (int j = 0; j <= rows; j++)
            {
                bool inside = false;
                if (j < rows)
                {
                    float ym = r.yMin + r.Height * (j + 0.5f) / rows - cy;
                    inside = InSweep(MathF.Atan2(ym, xm) * 180f / MathF.PI, start, sweep);
                }
                if (inside && runStart < 0) runStart = j;
                if (!inside && runStart >= 0)
                {
                    float y0 = r.yMin + r.Height * runStart / rows, y1 = r.yMin + r.Height * j / rows;
                    int u0 = (int)MathF.Floor(src.Width * (x0 - r.xMin) / r.Width), u1 = Math.Max(u0 + 1, (int)MathF.Ceiling(src.Width * (x1 - r.xMin) / r.Width));
                    int v0 = (int)MathF.Floor(src.Height * (y0 - r.yMin) / r.Height), v1 = Math.Max(v0 + 1, (int)MathF.Ceiling(src.Height * (y1 - r.yMin) / r.Height));
                    ctx.DrawQuad(Tex, Sub(src, u0, v0, Math.Min(u1, src.Width), Math.Min(v1, src.Height)), RectangleF.MinMax(x0, y0, x1, y1), c);
                    runStart = -1;
                }
            }
        }
    }

    private static bool InSweep(float angle, float start, float sweep)
    {
        float d = sweep >= 0 ? angle - start : start - angle;
        d %= 360f;
        if (d < 0) d += 360f;
        return d <= MathF.Abs(sweep);
    }
}
