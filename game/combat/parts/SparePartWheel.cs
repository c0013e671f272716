using Engine;
using ESide = Ormund.FSparePart.ESide;

namespace Ormund;

/// <summary>A wheel: drives a wheel joint's motor at its speed stat times the car's direction factor.</summary>
public class SparePartWheel : SparePartBase
{
    public WheelJoint2D? WJoint;

    /// <summary>Direction factor: 1 forward, -1 backward, 0 no drive.</summary>
    public float MotorSpeedMF = 1f;

    /// <summary>Motor speed before the factor, from the speed stat and the engines' boosts.</summary>
    [NonSerializedField] public float BaseSpeed;

    public override void BeginPlay()
    {
        BaseSpeed = MyPart?.GetMotorSpeed() ?? 0f;
        SetMotorSpeed(BaseSpeed);
        base.BeginPlay();
    }

    public override void ToggleSimulation(bool bOn)
    {
        base.ToggleSimulation(bOn);
        var body = JointBody();
        if (body != null) body.simulated = bOn;
    }

    public void AddMotorBaseSpeed(float MFCoef)
    {
        BaseSpeed *= MFCoef;
        UpdateMotorSpeed();
    }

    public void AddMotorSpeedMF(float SpeedMF)
    {
        MotorSpeedMF = SpeedMF;
        UpdateMotorSpeed();
    }

    public void SetMoveDirection(ESide MoveSide)
    {
        MotorSpeedMF = MoveSide == ESide.LEFT ? -1f : 1f;
        UpdateMotorSpeed();
    }

    /// <summary>The motor speed the joint runs at now.</summary>
    public float CurrentMotorSpeed => EngineObject.Exists(WJoint) ? WJoint!.motor.motorSpeed : 0f;

    private void UpdateMotorSpeed() => SetMotorSpeed(BaseSpeed * MotorSpeedMF);

    /// <summary>Sets the motor speed; the motor's torque keeps the template's value.</summary>
    private void SetMotorSpeed(float speed)
    {
        if (!EngineObject.Exists(WJoint)) return;
        var m = WJoint!.motor;
        m.motorSpeed = speed;
        WJoint.motor = m;
    }

    /// <summary>The body on the wheel joint's own object.</summary>
    private Rigidbody2D? JointBody() => EngineObject.Exists(WJoint) ? WJoint!.GetComponent<Rigidbody2D>() : null;
}
