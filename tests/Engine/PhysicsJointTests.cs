/*
 * Checks the joints by their effect on bodies: welds, wheel and hinge motors, limits, relative
 * offsets, springs and rods. Each test places bodies, adds a joint to one of them, names the other
 * as connectedBody, runs fixed steps and compares poses, angles or speeds with values worked out
 * from the set-up. Gravity is switched off where it would blur the result. Tests with a mirrored
 * root show which values turn round with the mirror and which do not.
 */
using Engine;
using Microsoft.Xna.Framework;
using Xunit;

namespace Tests.Engine;

public class PhysicsJointTests : PhysicsTestBase
{
    [Fact]
    public void TwoWeldedBoxesMoveAsOneAndSeparateWhenTheWeldIsRemoved()
    {
        // A rests on a ledge; B hangs past its edge, held only by the weld.
        Ground(width: 2f, x: 0f);
        // The ledge ends at x = 1. The welded pair's common centre is at (0.4 + 1.4) / 2 = 0.9,
        // just on the ledge, so it stays up; B alone has its centre at 1.4 and tips off.
        var a = Box("A", new Vector2(0.4f, 0.5f));
        var b = Box("B", new Vector2(1.4f, 0.5f));
        // Welded from both sides, as the car welds every touching pair.
        var weld = a.gameObject.AddComponent<FixedJoint2D>();
        weld.connectedBody = b;
        var back = b.gameObject.AddComponent<FixedJoint2D>();
        back.connectedBody = a;
        Steps(100);
        Assert.Equal(0.5f, Pos(b).Y, 1);
        Assert.Equal(1f, Pos(b).X - Pos(a).X, 2);
        Assert.True(weld.isActive && back.isActive);
        Assert.Equal(-back.reactionForce.Y, weld.reactionForce.Y, 2); // one weld, seen from each side

        EngineObject.Destroy(back);
        Steps(60);
        Assert.Equal(0.5f, Pos(b).Y, 1); // the other weld still holds
        // Destroyed in the middle of a frame of two steps: it lets go at once, not at the frame's end.
        EngineObject.Destroy(weld);
        // One frame of 0.04 s holds two fixed steps. Free fall gains 9.81 * 0.02 = 0.2 per step,
        // so a weld that let go only at the frame's end would leave B almost still and fail the
        // next check.
        Frames(1, 2 * Step);
        Assert.True(b.velocity.Y < -0.1f, $"B falls from the first step on ({b.velocity.Y})");
        Steps(60);
        Assert.True(Pos(b).Y < -1f, $"B fell to {Pos(b).Y}");
        Assert.Equal(0.5f, Pos(a).Y, 1);
    }

    [Fact]
    public void ARunTimeWeldKeepsTheRelativePoseAndIsRemovedWithItsObject()
    {
        Physics2D.gravity = Vector2.Zero;
        var a = Box("A", new Vector2(0f, 0f));
        var b = Box("B", new Vector2(1.5f, 0.5f));
        // The turn is set before the weld exists, because the weld takes its reference angle from
        // the poses the bodies have when it is made.
        b.transform.localEulerAngles = new Vector3(0f, 0f, 30f);
        Steps(1);
        var weld = a.gameObject.AddComponent<FixedJoint2D>();
        weld.connectedBody = b;
        weld.dampingRatio = 1f;
        var back = b.gameObject.AddComponent<FixedJoint2D>();
        back.connectedBody = a;
        // A's centre seen from B's space, which stays the same while the pair drifts and spins as
        // one piece.
        var offset = b.transform.InverseTransformPoint(a.transform.position);
        a.AddForce(new Vector2(5f, 3f), ForceMode2D.Impulse);
        a.AddTorque(2f, ForceMode2D.Impulse);
        // The impulse of 5 on a total mass of 2 gives the common centre 2.5 units per second along
        // x. In 2 s that carries it about 5 units, well past the 3 asked for below.
        Steps(100);
        // The reference angle is the connected body's angle less the own body's: 30 - 0 seen from
        // A, 0 - 30 seen from B.
        Assert.Equal(30f, weld.referenceAngle, 2);
        Assert.Equal(-30f, back.referenceAngle, 2);
        Assert.Equal(30f, b.rotation - a.rotation, 1);
        var nowOffset = b.transform.InverseTransformPoint(a.transform.position);
        Assert.True(Vector3.Distance(offset, nowOffset) < 0.02f, $"{offset} vs {nowOffset}");
        Assert.True(Pos(b).X > 3f, "the pair moved together");

        EngineObject.Destroy(a.gameObject);
        Steps(1);
        Assert.False(weld.isActive);
        Assert.False(back.isActive); // its connected body is gone
        // With no gravity and no joint left, B must coast; a change in speed would mean the dead
        // weld still pulls.
        var v = b.velocity;
        Steps(5);
        Assert.Equal(v.X, b.velocity.X, 3);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void APositiveWheelMotorDrivesTheCarTowardPlusXAndAMirroredCarWithNegatedSpeedTowardMinusX(bool mirrored, float direction)
    {
        Ground(width: 200f);
        // Motor speed is in degrees per second. 360 turns a wheel of radius 0.4 once a second,
        // about 2.5 units of road, so 3 s give at most 7.5 units; the check asks for 3 to leave
        // time for speeding up.
        var (_, chassis, joints) = Car(new Vector2(0f, 0f), mirrored, motorSpeed: 360f * direction);
        Steps(150);
        Assert.True(direction * Pos(chassis).X > 3f, $"car at {Pos(chassis).X}");
        Assert.Equal(0f, chassis.rotation, 0);
        // The joint speed keeps the motor's sign and is not turned round by the mirror, hence the
        // factor.
        Assert.True(joints[0].jointSpeed * direction > 300f, $"joint speed {joints[0].jointSpeed}");
        // The wheels keep their places under the chassis (the anchors were mirrored with the car).
        var wheel = joints[0].connectedBody!;
        // Wheel 0 is built at -0.8, so under a mirrored root it belongs at +0.8.
        Assert.Equal(direction * -0.8f, Pos(wheel).X - Pos(chassis).X, 1);
    }

    [Fact]
    public void AnUnmirroredCarWithNegativeSpeedReverses()
    {
        Ground(width: 200f);
        var (_, chassis, joints) = Car(Vector2.Zero, mirrored: false, motorSpeed: 360f);
        Steps(50);
        float x = Pos(chassis).X;
        // JointMotor2D is assigned whole, with the same torque limit of 50 and the speed reversed,
        // while the car is rolling.
        foreach (var j in joints) j.motor = new JointMotor2D(-360f, 50f);
        Steps(150);
        // The car must first lose its forward speed, then pass its old place by 2 units, all
        // within 3 s.
        Assert.True(Pos(chassis).X < x - 2f);
    }

    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 1f)]
    public void APositiveHingeMotorLowersTheLocalAngleOfTheJointsOwnBody(bool mirrored, float sense)
    {
        Physics2D.gravity = Vector2.Zero;
        var root = new GameObject("Car");
        root.SetActive(false);
        if (mirrored) root.transform.localScale = new Vector3(-1f, 1f, 1f);
        var basePart = Box("Base", Vector2.Zero, parent: root.transform);
        basePart.bodyType = RigidbodyType2D.Kinematic;
        // The arm is a child of the base, so its local angle is measured against the body it is
        // hinged to.
        var arm = Box("Arm", new Vector2(1f, 0f), new Vector2(1f, 0.2f), basePart.transform);
        var hinge = arm.gameObject.AddComponent<HingeJoint2D>();
        hinge.connectedBody = basePart;
        hinge.anchor = new Vector2(-0.5f, 0f);
        hinge.useMotor = true;
        hinge.motor = new JointMotor2D(45f, 1000f);
        root.SetActive(true);
        // 50 steps are 1 s, so a motor of 45 degrees per second turns the joint by 45 degrees.
        Steps(50);
        float local = arm.transform.localEulerAngles.Z;
        // Euler angles may come back in the range 0 to 360, where -45 reads as 315; this brings
        // them to -180 to 180 before comparing.
        if (local > 180f) local -= 360f;
        Assert.Equal(sense * 45f, local, 0); // the local angle, which a mirror reverses
        // The joint's own angle is +45 in both cases; only the transform's local angle changes
        // sign with the mirror.
        Assert.Equal(45f, hinge.jointAngle, 0);
        Assert.Equal(45f, hinge.jointSpeed, 0);
        // The hinge stays put on the base.
        var pin = arm.transform.TransformPoint(new Vector3(-0.5f, 0f, 0f));
        // The arm's centre starts at 1 and its anchor is at -0.5, so the pin sits at 0.5, or at
        // -0.5 when mirrored.
        Assert.Equal(mirrored ? -0.5f : 0.5f, pin.X, 1);
        Assert.Equal(0f, pin.Y, 1);
    }

    [Fact]
    public void HingeLimitsHoldTheJointAngle()
    {
        Physics2D.gravity = Vector2.Zero;
        var basePart = Box("Base", Vector2.Zero);
        basePart.bodyType = RigidbodyType2D.Static;
        var arm = Box("Arm", new Vector2(1f, 0f), new Vector2(1f, 0.2f));
        var hinge = arm.gameObject.AddComponent<HingeJoint2D>();
        hinge.connectedBody = basePart;
        hinge.anchor = new Vector2(-0.5f, 0f);
        hinge.useLimits = true;
        hinge.limits = new JointAngleLimits2D(30f, -30f); // given backwards: taken as -30..30
        hinge.useMotor = true;
        hinge.motor = new JointMotor2D(-90f, 1000f);
        // At -90 degrees per second the arm meets the limit after a third of a second and is
        // pressed against it for the rest of the 2 s. The range below leaves room for the small
        // give of the solver.
        Steps(100);
        Assert.InRange(hinge.jointAngle, -31.5f, -29.5f);
    }

    [Fact]
    public void ARelativeJointFollowsOffsetsWrittenEveryStep()
    {
        Physics2D.gravity = Vector2.Zero;
        var anchor = Box("Base", Vector2.Zero);
        anchor.bodyType = RigidbodyType2D.Kinematic;
        var slider = Box("Slider", new Vector2(0f, 2f));
        var joint = anchor.gameObject.AddComponent<RelativeJoint2D>();
        joint.connectedBody = slider;
        joint.maxForce = 500f;
        joint.maxTorque = 500f;
        joint.enableCollision = false;
        // The joint must be live before its offset is read, since it works the offset out from
        // where the bodies stand.
        Steps(2);
        Assert.Equal(new Vector2(0f, 2f), joint.linearOffset); // taken from the placement
        for (int i = 0; i < 100; i++)
        {
            // The same target is written before every step, so this also shows that a repeated
            // write doesn't reset the joint or stop it from getting there.
            joint.linearOffset = new Vector2(2f, 2f);
            joint.angularOffset = 90f;
            Steps(1);
        }
        Assert.Equal(2f, Pos(slider).X, 1);
        Assert.Equal(2f, Pos(slider).Y, 1);
        Assert.Equal(90f, slider.rotation, 0);
    }

    [Fact]
    public void SpringAndDistanceJointsKeepTheirLength()
    {
        var ceiling = new GameObject("Ceiling");
        ceiling.transform.position = new Vector3(0f, 5f, 0f);
        var hang = Ball("Hang", new Vector2(0f, 3f), 0.2f);
        var rod = hang.gameObject.AddComponent<DistanceJoint2D>();
        rod.connectedAnchor = new Vector2(0f, 5f);
        rod.autoConfigureConnectedAnchor = false;   // a world point: no connected body
        var bob = Ball("Bob", new Vector2(4f, 4f), 0.2f);
        var spring = bob.gameObject.AddComponent<SpringJoint2D>();
        spring.autoConfigureConnectedAnchor = false;
        spring.connectedAnchor = new Vector2(4f, 5f);
        spring.autoConfigureDistance = false;
        spring.distance = 1f;
        spring.frequency = 4f;
        spring.dampingRatio = 1f;
        Steps(150);
        // No length was given, so the rod takes it from the placement: from height 3 to the point
        // at 5 is 2. The spring has its length set by hand instead.
        Assert.Equal(2f, rod.distance, 3);
        Assert.Equal(2f, Vector2.Distance(Pos(hang), new Vector2(0f, 5f)), 1);
        // The spring stretches under the weight: g / (2π f)² ≈ 0.016 below its length.
        Assert.Equal(3.98f, Pos(bob).Y, 1);
    }

    [Fact]
    public void AJointWaitsForItsBodiesAndAJointToItselfIsReported()
    {
        var a = Box("A", Vector2.Zero);
        var later = new GameObject("Later");
        later.SetActive(false);
        later.transform.position = new Vector3(1f, 0f, 0f);
        later.AddComponent<BoxCollider2D>();
        var b = later.AddComponent<Rigidbody2D>();
        var weld = a.gameObject.AddComponent<FixedJoint2D>();
        weld.connectedBody = b;
        Steps(1);
        Assert.False(weld.isActive); // the connected body has never been in the world
        later.SetActive(true);
        // Nothing on the weld is touched here; activating the other object is enough for the joint
        // to be made in the next step.
        Steps(1);
        Assert.True(weld.isActive);

        var self = a.gameObject.AddComponent<HingeJoint2D>();
        self.connectedBody = a;
        Steps(2);
        Assert.False(self.isActive);
        Assert.True(Log.Has(LogLevel.Error, "connected to its own body"));

        // A joint on an object without a body brings its own.
        var bare = new GameObject("Bare");
        bare.AddComponent<SpringJoint2D>();
        Assert.NotNull(bare.GetComponent<Rigidbody2D>());
    }
}
