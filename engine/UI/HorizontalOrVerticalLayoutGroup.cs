/*
 * Computes the sizes a row or column asks for and places its children. A subclass only picks the
 * main axis, along which children follow one another; on the other axis each child is placed by
 * itself. CalculateSizes answers size queries, while SetLayout arranges the children within the
 * group's current rectangle. Both take child figures from ChildSizes and refill the shared
 * rectChildren list, so neither may run on this group while that list is being enumerated.
 */
using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>Shared code of the horizontal and vertical groups: a row or column with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] private float _spacing;
    [SerializeField] private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    [SerializeField] private bool _childControlWidth = true, _childControlHeight = true;

    /// <summary>
    /// Asks for a rebuild even when the value is unchanged; the request is dropped while a rebuild
    /// is running.
    /// </summary>
    public float spacing { get => _spacing; set { _spacing = value; LayoutRebuilder.MarkDirty(); } }
    public bool childForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; LayoutRebuilder.MarkDirty(); } }
    public bool childForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; LayoutRebuilder.MarkDirty(); } }
    public bool childControlWidth { get => _childControlWidth; set { _childControlWidth = value; LayoutRebuilder.MarkDirty(); } }
    public bool childControlHeight { get => _childControlHeight; set { _childControlHeight = value; LayoutRebuilder.MarkDirty(); } }

    protected abstract bool IsVertical { get; }

    private bool Control(int axis) => axis == 0 ? _childControlWidth : _childControlHeight;
    private bool Expand(int axis) => axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;

    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        // An uncontrolled child reports its current size as both minimum and preferred, so
        // squeezing the group never narrows its slot.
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
        // Guarantees at least one share of the spare space and keeps a larger flexible value. For
        // an uncontrolled child only the slot grows.
        if (Expand(axis)) flexible = MathF.Max(flexible, 1);
    }

    protected override void CalculateSizes(int axis, out float min, out float preferred, out float flexible)
    {
        CollectChildren();
        bool main = IsVertical == (axis == 1);
        float pad = PaddingOn(axis);
        min = preferred = flexible = 0;
        for (int i = 0; i < rectChildren.Count; i++)
        {
            ChildSizes(rectChildren[i], axis, out var cmin, out var cpref, out var cflex);
            if (main)
            {
                // Gaps lie only between children: three of 50 with spacing 10 need 170 before
                // padding.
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
        preferred = MathF.Max(min, preferred);
        min += pad;
        preferred += pad;
    }

    public override void SetLayout()
    {
        // Widths are set first, so a height that depends on width is read at the new width.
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
                    // With inner 180, minimum 50 and preferred 100, an inflexible child gets 100
                    // and a flexible one 180.
                    float required = Math.Clamp(inner, cmin, cflex > 0 ? size : cpref);
                    float start = StartOffset(axis, required);
                    if (Control(axis)) SetChildAlongAxis(child, axis, start, required);
                    else SetChildAlongAxis(child, axis, start + (required - SizeOf(child, axis)) * align);
                }
                continue;
            }

            CalculateSizes(axis, out var totalMin, out var totalPref, out var totalFlex);
            CollectChildren();
            float pos = axis == 0 ? padding.left : padding.top;
            // Alignment shifts the block only when no child can absorb the spare space.
            // StartOffset adds padding itself, so it is taken out here: size 200, total 100 with
            // padding 10 + 10, centred, starts at 10 + 100 * 0.5 = 60.
            if (totalFlex == 0 && totalPref < size) pos = StartOffset(axis, totalPref - PaddingOn(axis));
            // Children grow from minimum to preferred by one common fraction: totals 100 and 200
            // in size 150 give 0.5. Equal totals would divide by zero.
            float lerp = totalMin != totalPref ? Math.Clamp((size - totalMin) / (totalPref - totalMin), 0f, 1f) : 0f;
            float perFlex = size > totalPref && totalFlex > 0 ? (size - totalPref) / totalFlex : 0f;
            foreach (var child in rectChildren)
            {
                ChildSizes(child, axis, out var cmin, out var cpref, out var cflex);
                float childSize = MathHelper.Lerp(cmin, cpref, lerp) + cflex * perFlex;
                if (Control(axis)) SetChildAlongAxis(child, axis, pos, childSize);
                else SetChildAlongAxis(child, axis, pos + (childSize - SizeOf(child, axis)) * align);
                // Advances by the slot, not by the child's real size, which may differ when
                // uncontrolled.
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
