using Engine;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>Whether a turn is about the object's own axes or the world's.</summary>
public enum RotationSpace { Self, World }

/// <summary>Turns its object at a constant speed, on game time or real time.</summary>
public class Rotate : Behaviour
{
    /// <summary>Degrees per second about each axis.</summary>
    public Vector3 RotateSpeed;
    public RotationSpace Space = RotationSpace.Self;
    public bool ignoreTimescale;

    public override void Start()
    {
        if (Vector3.DistanceSquared(RotateSpeed, Vector3.Zero) < 0.00001f * 0.00001f) enabled = false;
    }

    public override void Update()
    {
        float dt = ignoreTimescale ? Time.unscaledDeltaTime : Time.deltaTime;
        TurnBy(transform, RotateSpeed * dt, Space);
    }

    /// <summary>Turns a transform by Euler angles about its own or the world's axes.</summary>
    public static void TurnBy(Transform t, Vector3 euler, RotationSpace space)
    {
        if (space == RotationSpace.Self) t.Rotate(euler);
        else t.rotation = Quaternion.Concatenate(t.rotation, Transform.FromEuler(euler));
    }
}
