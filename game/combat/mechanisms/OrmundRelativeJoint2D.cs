using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>Slides and turns a relative joint back and forth (a ram's piston).</summary>
public class OrmundRelativeJoint2D : Behaviour
{
    [NonSerializedField] public RelativeJoint2D? MyJoint;

    /// <summary>Animate the joint's linear offset.</summary>
    public bool bMove = true;

    /// <summary>Per-axis share of the sliding; 0 keeps that axis at 0.</summary>
    public Vector2 Direction = new(1f, 0f);

    /// <summary>Animate the joint's angular offset.</summary>
    public bool bRotate;

    /// <summary>Amplitude: units for sliding, degrees for turning.</summary>
    public float Range = 1f;

    /// <summary>Time factor of the motion.</summary>
    public float Speed = 1f;

    [NonSerializedField] public float ElapsedTime;

    public override void Awake() => MyJoint = GetComponent<RelativeJoint2D>();

    public override void Start()
    {
        if (EngineObject.Exists(MyJoint) && Mirroring.IsMirrored(transform)) MyJoint!.angularOffset = -MyJoint.angularOffset;
    }

    public override void FixedUpdate()
    {
        if (!EngineObject.Exists(MyJoint)) return;
        if (bMove)
        {
            float t = ElapsedTime * Speed;
            float x = Direction.X == 0 ? 0f : PingPong(t, Direction.X * Range);
            float y = Direction.Y == 0 ? 0f : PingPong(t, Direction.Y * Range);
            // The offset lives in the body's frame, which does not see the car's mirror: the slide is
            // mirrored here, so a mirrored ram pushes forward too.
            if (Mirroring.IsMirrored(transform)) x = -x;
            MyJoint!.linearOffset = new Vector2(x, y);
        }
        if (bRotate && Range != 0)
            MyJoint!.angularOffset = PingPong(Range * MathF.Sin(ElapsedTime * Speed), Range);
        ElapsedTime += Time.deltaTime;
    }

    /// <summary>Runs from 0 up to <paramref name="length"/> and back to 0 as <paramref name="v"/> grows by twice its size.</summary>
    public static float PingPong(float v, float length)
    {
        // A negative length (a slide toward -x) runs the same way on the other side of 0.
        if (length < 0) return -PingPong(v, -length);
        if (length == 0 || !float.IsFinite(v)) return 0f;
        float m = 2f * length;
        float r = v - MathF.Floor(v / m) * m;
        if (r > m) r = m;
        if (r < 0) r = 0;
        return length - MathF.Abs(r - length);
    }
}
