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
