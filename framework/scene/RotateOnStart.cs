using Engine;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>
/// Turns its object once when it starts, by fixed angles or random ones up to them.
/// No scene or template of this game holds it: kept as one of the framework's small scene components.
/// </summary>
public class RotateOnStart : Behaviour
{
    public bool bRandomBetween;
    public bool bUseNegativesInRandom;
    public Vector3 Angles;
    public RotationSpace Space = RotationSpace.Self;

    public override void Start() => Rotate.TurnBy(transform, Pick(), Space);

    /// <summary>The angles to turn by: <see cref="Angles"/>, or per axis a random value between 0 (or minus the angle) and the angle.</summary>
    public Vector3 Pick()
    {
        if (!bRandomBetween) return Angles;
        return new Vector3(Axis(Angles.X), Axis(Angles.Y), Axis(Angles.Z));
    }

    private float Axis(float a)
    {
        return Rng.Range(bUseNegativesInRandom ? -a : 0f, a);
    }
}
