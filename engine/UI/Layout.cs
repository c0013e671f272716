/*
 * Computes the sizes and positions of UI elements from what their components ask for. Setters and
 * enable changes call LayoutRebuilder.MarkDirty, and EnsureUpToDate later builds each root canvas
 * if something changed. A build walks the tree twice, each time running the size fitters from the
 * leaves up and then the layout groups from the root down. Groups and fitters read sizes through
 * LayoutUtility, which asks the ILayoutElement components of an object; a nested group answers
 * from its own children, so one question can descend through several levels. Within each group and
 * fitter, width is settled before height, because a height may depend on the width.
 */
using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>What an element asks of a layout: minimum, preferred and flexible sizes (negative = no say).</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among several elements on one object the highest priority with a say wins.</summary>
    int layoutPriority { get; }
}

/// <summary>Padding in pixels: left, right, top, bottom.</summary>
[Serializable]
public class RectOffset
{
    /// <summary>
    /// These are plain fields: changing one on an offset already in use does not mark the layout
    /// dirty. Assign LayoutGroup.padding, or call LayoutRebuilder.MarkDirty afterwards.
    /// </summary>
    public int left, right, top, bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }

    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides an element's layout sizes (negative = not set) or keeps it out of layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>
    /// Neither this switch nor the size properties below mark the layout dirty when set; a change
    /// on an enabled element needs a MarkDirty call to be sure of a rebuild.
    /// </summary>
    public bool ignoreLayout;
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
    /// <summary>
    /// The default of 1 outranks the 0 of layout groups, so a size set here replaces the one a
    /// group on the same object works out.
    /// </summary>
    public int layoutPriority { get; set; } = 1;

    public override void OnEnable() => LayoutRebuilder.MarkDirty();
    public override void OnDisable() => LayoutRebuilder.MarkDirty();
}

/// <summary>Reads the layout sizes of an element from its components.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Takes the value of the highest priority, the larger one on a tie, or the fallback if no
    /// enabled component has a say. With a LayoutElement asking 120 at priority 1 and a group
    /// asking 200 at 0, the result is 120; with the LayoutElement at -1 it is 200.
    /// </summary>
    private static float Get(RectTransform rt, Func<ILayoutElement, float> read, float fallback)
    {
        float best = fallback;
        int priority = int.MinValue;
        var comps = rt.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e) continue;
            if (comps[i] is Behaviour { enabled: false }) continue;
            float v = read(e);
            // Tested before the priority, so a high-priority element without a say does not hide a
            // lower one. Zero counts as a say and can win.
            if (v < 0) continue;
            if (e.layoutPriority > priority) { priority = e.layoutPriority; best = v; }
            else if (e.layoutPriority == priority && v > best) best = v;
        }
        return best;
    }

    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Get(rt, e => e.minWidth, 0);
    public static float GetMinHeight(RectTransform rt) => Get(rt, e => e.minHeight, 0);
    /// <summary>
    /// Preferred is raised to the minimum, which the groups rely on when they interpolate between
    /// the two: a minimum of 100 with a preferred 40 gives 100.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(GetMinWidth(rt), Get(rt, e => e.preferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(GetMinHeight(rt), Get(rt, e => e.preferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, e => e.flexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, e => e.flexibleHeight, 0);

    /// <summary>
    /// A disabled LayoutElement does not take its object out of layout.
    /// </summary>
    internal static bool Ignores(RectTransform rt)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        return le is { enabled: true, ignoreLayout: true };
    }
}

/// <summary>
/// Base of the layout groups: places the active children (those not ignoring layout) inside the padding,
/// aligned by <see cref="childAlignment"/>. Children are anchored at the group's top-left corner.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    [SerializeField] private RectOffset _padding = new();
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Null is replaced by an empty offset, so the padding sums can be read without a null test.
    /// </summary>
    public RectOffset padding { get => _padding; set { _padding = value ?? new RectOffset(); LayoutRebuilder.MarkDirty(); } }
    public TextAnchor childAlignment { get => _childAlignment; set { _childAlignment = value; LayoutRebuilder.MarkDirty(); } }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>
    /// The rectTransform cast depends on this: an object with a plain transform gets a
    /// RectTransform as soon as the group is attached.
    /// </summary>
    internal override void OnAttached()
    {
        if (gameObject.transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    public override void OnEnable() => LayoutRebuilder.MarkDirty();
    public override void OnDisable() => LayoutRebuilder.MarkDirty();

    /// <summary>
    /// Scratch list filled by CollectChildren. The size getters refill it too, so do not read one
    /// of this group's own sizes while looping over it.
    /// </summary>
    protected readonly List<RectTransform> rectChildren = new();

    /// <summary>
    /// Keeps sibling order, which becomes the order of placement. Inactive children are left out
    /// and so take up no space or gap.
    /// </summary>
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

    /// <summary>
    /// Nothing is cached: each of these getters walks the children again, and through nested groups
    /// their children as well. Reading several sizes of a deep tree repeats that work.
    /// </summary>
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
        // For a width of 300, padding of 10 on each side and a block of 200, the surplus is 80, so
        // a centred block starts at 10 + 40 = 50. A block that is too large gives a negative
        // surplus: centred it sticks out on both sides, left-aligned on the right.
        float surplus = available - (requiredWithoutPadding + PaddingOn(axis));
        return (axis == 0 ? _padding.left : _padding.top) + surplus * AlignmentOn(axis);
    }

    /// <summary>Puts a child at a distance from the left (x) or top (y) edge, optionally with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // With both anchors on one point, sizeDelta is the size itself, which the code below
        // relies on. The anchors are therefore set before any size is read or written.
        var topLeft = new Vector2(0, 1);
        if (child.anchorMin != topLeft) child.anchorMin = topLeft;
        if (child.anchorMax != topLeft) child.anchorMax = topLeft;
        var sd = child.sizeDelta;
        if (size is { } s)
        {
            if (axis == 0) sd.X = s; else sd.Y = s;
            // Equal values are not written again, so a settled layout leaves its rectangles
            // untouched.
            if (child.sizeDelta != sd) child.sizeDelta = sd;
        }
        else sd = child.rect.size;
        var ap = child.anchoredPosition;
        // The anchored position is that of the pivot, and y grows upwards while pos counts down
        // from the top. A child 40 high with pivot 0.5, placed 10 below the top, gets y = -10 - 20
        // = -30.
        if (axis == 0) ap.X = pos + sd.X * child.pivot.X;
        else ap.Y = -pos - sd.Y * (1 - child.pivot.Y);
        if (child.anchoredPosition != ap) child.anchoredPosition = ap;
    }

    protected static float SizeOf(RectTransform rt, int axis) => axis == 0 ? rt.rect.Width : rt.rect.Height;
}

/// <summary>Shared code of the horizontal and vertical groups: a row or column with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] private float _spacing;
    [SerializeField] private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    [SerializeField] private bool _childControlWidth = true, _childControlHeight = true;

    public float spacing { get => _spacing; set { _spacing = value; LayoutRebuilder.MarkDirty(); } }
    public bool childForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; LayoutRebuilder.MarkDirty(); } }
    public bool childForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; LayoutRebuilder.MarkDirty(); } }
    public bool childControlWidth { get => _childControlWidth; set { _childControlWidth = value; LayoutRebuilder.MarkDirty(); } }
    public bool childControlHeight { get => _childControlHeight; set { _childControlHeight = value; LayoutRebuilder.MarkDirty(); } }

    protected abstract bool IsVertical { get; }

    private bool Control(int axis) => axis == 0 ? _childControlWidth : _childControlHeight;
    private bool Expand(int axis) => axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;

    /// <summary>
    /// A child whose size is not controlled reports its current size as both minimum and preferred,
    /// so it cannot shrink. Force-expand raises the flexible share to at least 1 in either case; a
    /// child that asks for 3 keeps 3.
    /// </summary>
    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (!Control(axis))
        {
            min = preferred = SizeOf(child, axis);
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (Expand(axis)) flexible = MathF.Max(flexible, 1);
    }

    /// <summary>
    /// Sums the children along the group's own direction and takes the largest across it. Children
    /// of 50 and 70 with spacing 10 and padding 20 in total prefer 150 along the row; across it,
    /// heights of 50 and 70 would prefer 90.
    /// </summary>
    protected override void CalculateSizes(int axis, out float min, out float preferred, out float flexible)
    {
        CollectChildren();
        // True for the height of a column and for the width of a row.
        bool main = IsVertical == (axis == 1);
        float pad = PaddingOn(axis);
        min = preferred = flexible = 0;
        for (int i = 0; i < rectChildren.Count; i++)
        {
            ChildSizes(rectChildren[i], axis, out var cmin, out var cpref, out var cflex);
            if (main)
            {
                float gap = i > 0 ? _spacing : 0;
                min += cmin + gap;
                preferred += cpref + gap;
                flexible += cflex;
            }
            else
            {
                min = MathF.Max(min, cmin);
                preferred = MathF.Max(preferred, cpref);
                flexible = MathF.Max(flexible, cflex);
            }
        }
        // SetLayout divides by preferred minus minimum, so preferred must not fall below it.
        preferred = MathF.Max(min, preferred);
        min += pad;
        preferred += pad;
    }

    public override void SetLayout()
    {
        // Width comes first: the heights read in the second turn may depend on it, as with a
        // nested flexible grid that counts how many columns fit.
        for (int axis = 0; axis < 2; axis++)
        {
            CollectChildren();
            bool main = IsVertical == (axis == 1);
            float size = SizeOf(rectTransform, axis);
            float inner = size - PaddingOn(axis);
            float align = AlignmentOn(axis);
            if (!main)
            {
                foreach (var child in rectChildren)
                {
                    ChildSizes(child, axis, out var cmin, out var cpref, out var cflex);
                    // The slot across the group's direction: with a size of 100 and padding of 20,
                    // a child that prefers 30 gets 30 if it is not flexible and the full inner 80
                    // if it is.
                    float required = Math.Clamp(inner, cmin, cflex > 0 ? size : cpref);
                    float start = StartOffset(axis, required);
                    // An uncontrolled child keeps its size and is aligned within its slot: 30 in a
                    // slot of 80, centred, moves 25 further in.
                    if (Control(axis)) SetChildAlongAxis(child, axis, start, required);
                    else SetChildAlongAxis(child, axis, start + (required - SizeOf(child, axis)) * align);
                }
                continue;
            }

            // These totals include the padding, so below they are compared with the full size and
            // not with the inner one.
            CalculateSizes(axis, out var totalMin, out var totalPref, out var totalFlex);
            // CalculateSizes has refilled the shared list; it is collected again so the loop below
            // starts from the current children.
            CollectChildren();
            float pos = axis == 0 ? padding.left : padding.top;
            // Alignment matters along this axis when space is left over and no child would absorb
            // it. StartOffset adds the padding itself, so it is taken off the total here.
            if (totalFlex == 0 && totalPref < size) pos = StartOffset(axis, totalPref - PaddingOn(axis));
            // How far children grow from minimum to preferred: totals of 100 and 300 in a size of
            // 200 give 0.5, so a child asking 40 to 100 gets 70. Below the total minimum it stays
            // 0 and the children overflow. Equal totals would divide by zero and are given 0.
            float lerp = totalMin != totalPref ? Math.Clamp((size - totalMin) / (totalPref - totalMin), 0f, 1f) : 0f;
            // Space beyond the preferred total is shared by flexible weight: 400 against 300 with
            // weights 1 and 3 gives 25 per unit, so 25 and 75 extra.
            float perFlex = size > totalPref && totalFlex > 0 ? (size - totalPref) / totalFlex : 0f;
            foreach (var child in rectChildren)
            {
                ChildSizes(child, axis, out var cmin, out var cpref, out var cflex);
                float childSize = MathHelper.Lerp(cmin, cpref, lerp) + cflex * perFlex;
                if (Control(axis)) SetChildAlongAxis(child, axis, pos, childSize);
                else SetChildAlongAxis(child, axis, pos + (childSize - SizeOf(child, axis)) * align);
                // Advances by the slot and not by the child's own size, so an uncontrolled child
                // does not shift the ones after it.
                pos += childSize + _spacing;
            }
        }
    }
}

/// <summary>Places the children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Places the children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Places the children in cells of one size, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    [SerializeField] private Vector2 _cellSize = new(100, 100);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private Corner _startCorner = Corner.UpperLeft;
    [SerializeField] private Axis _startAxis = Axis.Horizontal;
    [SerializeField] private Constraint _constraint = Constraint.Flexible;
    [SerializeField] private int _constraintCount = 2;

    public Vector2 cellSize { get => _cellSize; set { _cellSize = value; LayoutRebuilder.MarkDirty(); } }
    public Vector2 spacing { get => _spacing; set { _spacing = value; LayoutRebuilder.MarkDirty(); } }
    public Corner startCorner { get => _startCorner; set { _startCorner = value; LayoutRebuilder.MarkDirty(); } }
    public Axis startAxis { get => _startAxis; set { _startAxis = value; LayoutRebuilder.MarkDirty(); } }
    public Constraint constraint { get => _constraint; set { _constraint = value; LayoutRebuilder.MarkDirty(); } }
    /// <summary>
    /// A count below 1 is raised to 1, because Counts divides by it.
    /// </summary>
    public int constraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); LayoutRebuilder.MarkDirty(); } }

    private float Cell(int axis) => axis == 0 ? _cellSize.X : _cellSize.Y;
    private float Gap(int axis) => axis == 0 ? _spacing.X : _spacing.Y;

    /// <summary>Columns that fit the current width (flexible) or the constraint.</summary>
    private (int cols, int rows) Counts(int n)
    {
        int cols, rows;
        var size = rectTransform.rect.size;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                // The serialized field can hold a value that did not pass through the setter, so
                // the lower bound is applied again before dividing.
                cols = Math.Max(1, _constraintCount);
                // Rounds up: 7 children in 3 columns need (7 + 2) / 3 = 3 rows. An empty grid
                // still counts one.
                rows = Math.Max(1, (n + cols - 1) / cols);
                break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, _constraintCount);
                cols = Math.Max(1, (n + rows - 1) / rows);
                break;
            default:
                // One gap is added to the width because the last column has none after it: 340
                // wide with cells of 100 and gaps of 10 gives 350 / 110, so 3 columns. The 0.001
                // keeps an exact fit from losing a column to rounding. A step of zero or less sets
                // no limit, and callers must handle int.MaxValue.
                cols = Cell(0) + Gap(0) <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - padding.horizontal + Gap(0) + 0.001f) / (Cell(0) + Gap(0))));
                rows = Cell(1) + Gap(1) <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - padding.vertical + Gap(1) + 0.001f) / (Cell(1) + Gap(1))));
                break;
        }
        return (cols, rows);
    }

    protected override void CalculateSizes(int axis, out float min, out float preferred, out float flexible)
    {
        CollectChildren();
        int n = rectChildren.Count;
        int count;
        // The wanted width does not look at the current one: a flexible grid prefers a nearly
        // square shape, 4 columns for 10 children, as the square root is rounded up.
        if (axis == 0)
        {
            count = _constraint switch
            {
                Constraint.FixedColumnCount => _constraintCount,
                Constraint.FixedRowCount => (n + _constraintCount - 1) / Math.Max(1, _constraintCount),
                _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
            };
            // A flexible grid can wrap down to one column, so its minimum is a single cell; a
            // constrained grid needs all its columns. The Math.Max keeps an empty grid from
            // subtracting a gap.
            min = padding.horizontal + (_constraint == Constraint.Flexible ? Cell(0) : count * Cell(0) + Math.Max(0, count - 1) * Gap(0));
        }
        else
        {
            // The height depends on the columns that fit the current width, so the width must be
            // set before this is asked. An unlimited column count is treated as one row, since n +
            // cols - 1 would overflow.
            var (cols, _) = Counts(n);
            count = _constraint switch
            {
                Constraint.FixedRowCount => _constraintCount,
                _ => cols == int.MaxValue ? 1 : (n + cols - 1) / cols,
            };
            min = padding.vertical + count * Cell(1) + Math.Max(0, count - 1) * Gap(1);
        }
        preferred = axis == 0 ? padding.horizontal + count * Cell(0) + Math.Max(0, count - 1) * Gap(0) : min;
        // No say: LayoutUtility skips the negative value and falls back to 0 unless another
        // component answers.
        flexible = -1;
    }

    public override void SetLayout()
    {
        CollectChildren();
        int n = rectChildren.Count;
        // Without children perMain would be 0 and the divisions below would fail.
        if (n == 0) return;
        var (cols, rows) = Counts(n);
        int perMain, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            // Limiting the line to n removes an unlimited count before it is used in arithmetic,
            // and lets a single short line be aligned by the cells it really has.
            perMain = Math.Min(cols, n);
            actualX = perMain;
            // Counts the rows that fit, for the size of the aligned block. The children's indices
            // are not cut to it, so further rows are still placed, beyond the block.
            actualY = Math.Min(rows, (n + perMain - 1) / perMain);
        }
        else
        {
            perMain = Math.Min(rows, n);
            actualY = perMain;
            actualX = Math.Min(cols, (n + perMain - 1) / perMain);
        }
        float reqX = actualX * Cell(0) + (actualX - 1) * Gap(0);
        float reqY = actualY * Cell(1) + (actualY - 1) * Gap(1);
        float startX = StartOffset(0, reqX), startY = StartOffset(1, reqY);
        bool right = _startCorner is Corner.UpperRight or Corner.LowerRight;
        bool lower = _startCorner is Corner.LowerLeft or Corner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int x, y;
            // With 3 per line, child 5 goes to column 2 of row 1 when filling by rows, and to
            // column 1 of row 2 when filling by columns.
            if (_startAxis == Axis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            // Starting from the right mirrors the index: of 3 columns, 0 becomes 2.
            if (right) x = actualX - 1 - x;
            if (lower) y = actualY - 1 - y;
            // Each child is given the cell size; the sizes it asks for play no part in a grid.
            SetChildAlongAxis(rectChildren[i], 0, startX + (Cell(0) + Gap(0)) * x, Cell(0));
            SetChildAlongAxis(rectChildren[i], 1, startY + (Cell(1) + Gap(1)) * y, Cell(1));
        }
    }
}

/// <summary>Sizes its own rectangle to its layout's preferred (or minimum) size, per axis.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    [SerializeField] private FitMode _horizontalFit = FitMode.Unconstrained;
    [SerializeField] private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode horizontalFit { get => _horizontalFit; set { _horizontalFit = value; LayoutRebuilder.MarkDirty(); } }
    public FitMode verticalFit { get => _verticalFit; set { _verticalFit = value; LayoutRebuilder.MarkDirty(); } }

    internal override void OnAttached()
    {
        if (gameObject.transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    public override void OnEnable() => LayoutRebuilder.MarkDirty();
    public override void OnDisable() => LayoutRebuilder.MarkDirty();

    internal void Fit()
    {
        var rt = (RectTransform)transform;
        // Width is applied before the height is read, since the height may follow from it.
        FitAxis(rt, 0, _horizontalFit);
        FitAxis(rt, 1, _verticalFit);
    }

    private static void FitAxis(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        // Asks the components on this same object, such as a layout group, whose answer already
        // includes its padding.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        float current = axis == 0 ? rt.rect.Width : rt.rect.Height;
        // Differences within the tolerance are left alone, so rounding does not cause repeated
        // writes. The axis number is cast directly, so RectTransform.Axis must use 0 for width and
        // 1 for height.
        if (MathF.Abs(current - size) > 1e-4f) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

/// <summary>
/// Keeps layouts current: anything that changes a rectangle, a text, the hierarchy or a layout setting
/// marks the layout dirty, and it is rebuilt before the pointer is tested and before drawing.
/// </summary>
public static class LayoutRebuilder
{
    private static bool _dirty = true;
    private static int _generation, _hierarchy = -1;
    /// <summary>
    /// Set during a build, when the groups and fitters themselves change rectangles; without it
    /// those writes would mark the layout dirty again.
    /// </summary>
    private static bool _building;

    public static void MarkDirty()
    {
        // Marks made during a build are dropped, so code that runs inside one cannot request
        // another this way.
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
        // Besides the flag, a new runtime generation or hierarchy version forces a build, so such
        // changes need no MarkDirty call.
        if (!_dirty && _generation == Runtime.Generation && _hierarchy == hv) return;
        _generation = Runtime.Generation;
        var canvases = Canvas.allCanvases;
        // Nested canvases are skipped here because the walk from their root canvas reaches them.
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isRootCanvas) Build(canvases[i].rectTransform);
        _dirty = false;
        // Read again after the builds: if they changed the hierarchy themselves, storing the
        // earlier version would cause another rebuild on the next call.
        _hierarchy = Runtime.World.HierarchyVersion;
    }

    /// <summary>
    /// Leaves the dirty flag as it is, so a forced build of one subtree does not cancel a pending
    /// rebuild of the canvases.
    /// </summary>
    private static void Build(RectTransform root)
    {
        // A build started inside another must not clear the flag when it ends; the outermost one
        // does, even after an exception, or later marks would be ignored.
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

    /// <summary>
    /// Children come first, so a fitter measures content whose own fitters have already run. An
    /// inactive object ends the walk for its whole subtree.
    /// </summary>
    private static void FitUp(RectTransform rt)
    {
        if (!rt.gameObject.activeInHierarchy) return;
        for (int i = 0; i < rt.childCount; i++)
            if (rt.GetChild(i) is RectTransform c) FitUp(c);
        if (rt.gameObject.GetComponent<ContentSizeFitter>() is { enabled: true } f) f.Fit();
    }

    /// <summary>
    /// The parent's group runs before the children are visited, because it may set the sizes that
    /// their own groups then divide up.
    /// </summary>
    private static void PlaceDown(RectTransform rt)
    {
        if (!rt.gameObject.activeInHierarchy) return;
        if (rt.gameObject.GetComponent<LayoutGroup>() is { enabled: true } g)
        {
            // A group that throws is logged and the walk goes on, so its children and siblings are
            // still laid out.
            try { g.SetLayout(); } catch (Exception e) { Log.Exception(e, g); }
        }
        for (int i = 0; i < rt.childCount; i++)
            if (rt.GetChild(i) is RectTransform c) PlaceDown(c);
    }
}
