using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>Turns a projectile's picture with its flight: the picture's left side leads.</summary>
public class RocketRotationTowardTheVelocity : Behaviour
{
    public Rigidbody2D? ParentRB;

    public override void Update()
    {
        if (!EngineObject.Exists(ParentRB)) return;
        var v = ParentRB!.velocity;
        // A resting projectile keeps its last heading.
        if (v.LengthSquared() > 1e-8f) transform.right = new Vector3(-v.X, -v.Y, 0f);
    }
}
