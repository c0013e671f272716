using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>A thruster: a constant force on its body along the template's direction, its force stat strong.</summary>
public class SparePartForce : SparePartBase
{
    /// <summary>Its relative force in the template gives the direction.</summary>
    public ConstantForce2D? CForce2D;

    /// <summary>The force at direction factor 1.</summary>
    [NonSerializedField] public Vector2 BaseForce;

    public override void BeginPlay()
    {
        if (EngineObject.Exists(CForce2D))
        {
            float f = MyPart?.GetForce() ?? 0f;
            var dir = CForce2D!.relativeForce;
            dir = dir.Length() > 0.00001f ? Vector2.Normalize(dir) : Vector2.Zero;
            // A body's frame is its picture's frame without the mirror (the physics turns bodies by the angle
            // they are seen at): on a mirrored car or a flipped part the push along x is reversed.
            if (Mirroring.IsMirrored(transform)) dir.X = -dir.X;
            BaseForce = dir * f;
            CForce2D.relativeForce = BaseForce;
        }
        base.BeginPlay();
    }

    public void DirectionMF(float MF)
    {
        if (EngineObject.Exists(CForce2D)) CForce2D!.relativeForce = BaseForce * MF;
    }
}
