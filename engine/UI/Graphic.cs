using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// Something drawn on a canvas that can take the pointer: a colour, a raycast-target switch and a
/// rectangle. A transparent graphic that is a raycast target still blocks the pointer.
/// </summary>
public abstract class Graphic : Behaviour, ILayoutElement
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    /// <summary>The tint a selectable puts over the colour (hover, press, disabled); not saved.</summary>
    [NonSerializedField] public Color tintColor = Color.White;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest canvas above (or on) this element.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>(true);

    internal override void OnAttached()
    {
        if (gameObject.transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    public override void OnEnable() => LayoutRebuilder.MarkDirty(transform);
    public override void OnDisable() => LayoutRebuilder.MarkDirty(transform);

    /// <summary>Draws the element in its local space with the final colour (tint and group alpha applied).</summary>
    protected internal abstract void DrawGraphic(UIDrawContext ctx, Color color);

    /// <summary>Whether a canvas point hits this graphic (inside its rectangle).</summary>
    public virtual bool Raycast(Vector2 canvasPoint) => rectTransform.ContainsWorldPoint(canvasPoint);

    /// <summary>Sets the colour's alpha (0..1), keeping its other channels.</summary>
    public void SetAlpha(float a)
    {
        var c = color;
        c.A = (byte)Math.Clamp(MathF.Round(a * 255f), 0, 255);
        color = c;
    }

    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    public virtual float preferredWidth => 0;
    public virtual float preferredHeight => 0;
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;
}

/// <summary>
/// Fades a subtree (alpha multiplies every graphic below), switches its selectables' interactivity, and
/// with <see cref="blocksRaycasts"/> off lets the pointer through to whatever lies underneath.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float _alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    public float alpha
    {
        get => float.IsNaN(_alpha) ? 0f : Math.Clamp(_alpha, 0f, 1f);
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether every group above an object (up to one that ignores its parents) allows interaction.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { enabled: true } g)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        }
        return true;
    }
}

/// <summary>Something that clips its children to a rectangle (drawing and pointer hits).</summary>
public interface IClipper
{
    bool IsClipping { get; }

    /// <summary>The clip rectangle in the object's local space.</summary>
    RectangleF ClipRect(RectTransform rt);
}

/// <summary>Clips the children to this element's rectangle; the element's own graphic is drawn unless hidden.</summary>
public sealed class Mask : Behaviour, IClipper
{
    public bool showMaskGraphic = true;

    public bool IsClipping => enabled;

    public RectangleF ClipRect(RectTransform rt) => rt.rect;
}

/// <summary>Clips the children to this element's rectangle, shrunk by a padding (left, bottom, right, top).</summary>
public sealed class RectMask2D : Behaviour, IClipper
{
    public Vector4 padding;

    public bool IsClipping => enabled;

    public RectangleF ClipRect(RectTransform rt)
    {
        var r = rt.rect;
        return RectangleF.MinMax(r.xMin + padding.X, r.yMin + padding.Y, r.xMax - padding.Z, Math.Max(r.yMin + padding.Y, r.yMax - padding.W));
    }
}

/// <summary>A two-colour vertical gradient over the graphics of its object (top colour at the top edge).</summary>
public sealed class Gradient : Behaviour
{
    /// <summary>The colour at the top edge.</summary>
    public Color topColor = Color.White;

    /// <summary>The colour at the bottom edge.</summary>
    public Color bottomColor = Color.Black;

    /// <summary>The start colour is the top one.</summary>
    public Color startColor { get => topColor; set => topColor = value; }

    /// <summary>The end colour is the bottom one.</summary>
    public Color endColor { get => bottomColor; set => bottomColor = value; }
}
