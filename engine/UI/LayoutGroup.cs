using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// Base of the layout groups: places the active children (those not ignoring layout) inside the padding,
/// aligned by <see cref="childAlignment"/>. Children are anchored at the group's top-left corner.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    [SerializeField] private RectOffset _padding = new();
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    public RectOffset padding { get => _padding; set { _padding = value ?? new RectOffset(); LayoutRebuilder.MarkDirty(); } }
    public TextAnchor childAlignment { get => _childAlignment; set { _childAlignment = value; LayoutRebuilder.MarkDirty(); } }

    public RectTransform rectTransform => (RectTransform)transform;

    internal override void OnAttached()
    {
        if (gameObject.transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    internal override void EngineEnable() => LayoutRebuilder.LayoutEnabled((RectTransform)transform, true);
    internal override void EngineDisable() => LayoutRebuilder.LayoutEnabled((RectTransform)transform, false);

    protected readonly List<RectTransform> rectChildren = new();

    protected void CollectChildren()
    {
        rectChildren.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i) is RectTransform c && c.gameObject.activeInHierarchy && !LayoutUtility.Ignores(c)) rectChildren.Add(c);
    }

    /// <summary>Places the children (sizes along both axes, then positions).</summary>
    public abstract void SetLayout();

    /// <summary>The sizes this group asks for, from its children.</summary>
    protected abstract void CalculateSizes(int axis, out float min, out float preferred, out float flexible);

    public float minWidth { get { CalculateSizes(0, out var v, out _, out _); return v; } }
    public float preferredWidth { get { CalculateSizes(0, out _, out var v, out _); return v; } }
    public float flexibleWidth { get { CalculateSizes(0, out _, out _, out var v); return v; } }
    public float minHeight { get { CalculateSizes(1, out var v, out _, out _); return v; } }
    public float preferredHeight { get { CalculateSizes(1, out _, out var v, out _); return v; } }
    public float flexibleHeight { get { CalculateSizes(1, out _, out _, out var v); return v; } }
    public int layoutPriority => 0;

    protected float PaddingOn(int axis) => axis == 0 ? _padding.horizontal : _padding.vertical;

    /// <summary>0, 0.5 or 1: where the children sit along an axis (x from the left, y from the top).</summary>
    protected float AlignmentOn(int axis) => axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Offset from the start edge (left or top) of a block of the given size, aligned in the free space.</summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        float available = rectTransform.rect.size.Y;
        if (axis == 0) available = rectTransform.rect.size.X;
        float surplus = available - (requiredWithoutPadding + PaddingOn(axis));
        return (axis == 0 ? _padding.left : _padding.top) + surplus * AlignmentOn(axis);
    }

    /// <summary>Puts a child at a distance from the left (x) or top (y) edge, optionally with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        var topLeft = new Vector2(0, 1);
        if (child.anchorMin != topLeft) child.anchorMin = topLeft;
        if (child.anchorMax != topLeft) child.anchorMax = topLeft;
        var sd = child.sizeDelta;
        if (size is { } s)
        {
            if (axis == 0) sd.X = s; else sd.Y = s;
            if (child.sizeDelta != sd) child.sizeDelta = sd;
        }
        else sd = child.rect.size;
        var ap = child.anchoredPosition;
        if (axis == 0) ap.X = pos + sd.X * child.pivot.X;
        else ap.Y = -pos - sd.Y * (1 - child.pivot.Y);
        if (child.anchoredPosition != ap) child.anchoredPosition = ap;
    }

    protected static float SizeOf(RectTransform rt, int axis) => axis == 0 ? rt.rect.Width : rt.rect.Height;
}
