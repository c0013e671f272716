using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using ESide = Ormund.FSparePart.ESide;

namespace Ormund;

/// <summary>A sprung part: its welds attach to one body for every side, or to one body per side.</summary>
public class SparePartMetalSpring : SparePartBase
{
    /// <summary>One body for every side, or four in the order LEFT, TOP, RIGHT, BOTTOM.</summary>
    public List<Rigidbody2D>? LeftTopRightBottomRBs;

    /// <summary>The drawn spring; optional.</summary>
    public SpriteRenderer? MyLineRenderer;

    public override Rigidbody2D? GetBodyToConnect(ESide SlotSide)
    {
        if (LeftTopRightBottomRBs == null || LeftTopRightBottomRBs.Count == 0 || MyPart == null) return base.GetBodyToConnect(SlotSide);
        var o = MyPart.GetOriginalSide(SlotSide);
        int index = LeftTopRightBottomRBs.Count == 1 ? 0 : o switch
        {
            ESide.TOP => 1,
            ESide.RIGHT => 2,
            ESide.BOTTOM => 3,
            _ => 0,
        };
        return LeftTopRightBottomRBs.GetSafe(index);
    }

    public override void SetColor(Color NewColor)
    {
        base.SetColor(NewColor);
        if (EngineObject.Exists(MyLineRenderer)) MyLineRenderer!.recolor = NewColor;
    }
}
