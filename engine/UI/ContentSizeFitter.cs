/*
 * Each axis has its own mode. Fit reads the matching size from LayoutUtility and resizes the
 * rectangle, while mode changes, enabling and disabling are passed on to LayoutRebuilder.
 */
using Microsoft.Xna.Framework;

namespace Engine;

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
        // The casts to RectTransform in the enable, disable and fit methods rely on this.
        if (gameObject.transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    internal override void EngineEnable() => LayoutRebuilder.LayoutEnabled((RectTransform)transform, true);
    internal override void EngineDisable() => LayoutRebuilder.LayoutEnabled((RectTransform)transform, false);

    internal void Fit()
    {
        var rt = (RectTransform)transform;
        // Width goes first, so a height measured from the width sees the new one.
        FitAxis(rt, 0, _horizontalFit);
        FitAxis(rt, 1, _verticalFit);
    }

    private static void FitAxis(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        float current = axis == 0 ? rt.rect.Width : rt.rect.Height;
        // Differences up to 0.0001 count as equal, so rounding noise causes no resize.
        if (MathF.Abs(current - size) > 1e-4f) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
