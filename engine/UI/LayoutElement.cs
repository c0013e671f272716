using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>Overrides an element's layout sizes (negative = not set) or keeps it out of layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public bool ignoreLayout;
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
    public int layoutPriority { get; set; } = 1;

    public override void OnEnable() => LayoutRebuilder.MarkDirty(transform);
    public override void OnDisable() => LayoutRebuilder.MarkDirty(transform);
}
