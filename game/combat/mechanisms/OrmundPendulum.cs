using Engine;

namespace Ormund;

/// <summary>Swings a hinged arm between two angles by reversing the hinge's motor at each border.</summary>
public class OrmundPendulum : Behaviour
{
    [NonSerializedField] public HingeJoint2D? MyHingeJoint;

    public float MotorSpeed = 1f;

    /// <summary>x: the lower border, y: the upper border of the swing, in degrees.</summary>
    public Microsoft.Xna.Framework.Vector2 LeftRightAngleBorders = new(-30f, 30f);

    public override void Awake() => MyHingeJoint = GetComponent<HingeJoint2D>();

    public override void Start() => SetSpeed(MotorSpeed);

    public override void Update()
    {
        // The local angle is read in the same mirror as the motor turns: under a mirrored car the physics
        // writes the arm's turns into its local rotation reversed, just as the motor speed is reversed.
        float a = transform.localEulerAngles.Z;
        if (a > 180f) a -= 360f;
        if (a <= LeftRightAngleBorders.X) SwitchMotorSpeed(-1f);
        else if (a >= LeftRightAngleBorders.Y) SwitchMotorSpeed(1f);
    }

    /// <summary>The swing's speed, reversed while the arm is seen mirrored (the handedness test keeps
    /// working when the arm swings past 45 degrees, where the sign of the world x scale flips).</summary>
    private void SwitchMotorSpeed(float MF) => SetSpeed(MotorSpeed * MF * Mirroring.Sign(transform));

    private void SetSpeed(float speed)
    {
        if (!EngineObject.Exists(MyHingeJoint)) return;
        var m = MyHingeJoint!.motor;
        m.motorSpeed = speed;
        MyHingeJoint.motor = m;
    }
}
