/*
 * Checks how rigid bodies and transforms drive each other through falling, teleports, forces,
 * kinematic pushing, mirrored parents and nested bodies. Tests make bodies with the base class's
 * Box helper, advance the simulation with Steps, then compare body pose and velocity with the
 * transform. A step is 0.02 s, so 50 steps are one second, and the expected numbers rest on that.
 * Gravity is set to zero where it would disturb them.
 */
using Engine;
using Microsoft.Xna.Framework;
using Xunit;

namespace Tests.Engine;

public class PhysicsBodyTests : PhysicsTestBase
{
    [Fact]
    public void ABoxFallsUnderGravityAndRestsOnTheGround()
    {
        Ground();
        var box = Box("Box", new Vector2(0f, 3f));
        Steps(1);
        Assert.True(box.velocity.Y < 0f, "gravity pulls the box down");
        Assert.True(Pos(box).Y < 3f);

        Steps(150);
        // The unit box has its centre 0.5 above its base, so it rests at 0.5 on ground whose top
        // is y = 0. Falling 2.5 takes about 0.71 s, and 150 steps give 3 s to settle.
        Assert.Equal(0.5f, Pos(box).Y, 1);
        Assert.True(box.velocity.Length() < 0.05f, $"at rest, velocity {box.velocity}");
        Assert.Equal(0f, Pos(box).X, 2);
        Assert.Equal(new Vector2(0f, -9.81f), Physics2D.gravity);
    }

    [Fact]
    public void ABodyJoinsWithItsTransformPoseAndTheTransformFollowsIt()
    {
        var box = Box("Box", new Vector2(2f, 5f));
        // Set after the body was made but before the first step, so the body has to pick up this
        // angle when it joins the simulation.
        box.transform.localEulerAngles = new Vector3(0f, 0f, 30f);
        Physics2D.gravity = Vector2.Zero;
        Steps(1);
        Assert.Equal(new Vector2(2f, 5f), box.position);
        Assert.Equal(30f, box.rotation, 3);

        // Without drag, one second gives exact sums: x = 2 + 1 × 1 = 3 and angle = 30 + 90 × 1 =
        // 120.
        box.angularDrag = 0f;
        box.velocity = new Vector2(1f, 0f);
        box.angularVelocity = 90f;
        Steps(50); // one second
        Assert.Equal(3f, Pos(box).X, 2);
        Assert.Equal(120f, box.transform.eulerAngles.Z, 0);
        Assert.Equal(120f, box.rotation, 0);
    }

    [Fact]
    public void GameCodeMovingTheTransformTeleportsTheBody()
    {
        Physics2D.gravity = Vector2.Zero;
        var box = Box("Box", new Vector2(0f, 0f));
        Steps(1);
        // The body has already been stepped at the origin, so the next step must take over the new
        // transform position instead of writing its old one back.
        box.transform.position = new Vector3(7f, 1f, 0f);
        Steps(1);
        Assert.Equal(new Vector2(7f, 1f), box.position);
        Assert.Equal(new Vector2(7f, 1f), Pos(box));
    }

    [Fact]
    public void GravityScaleOtherThanOneIsAppliedAsAForce()
    {
        var half = Box("Half", new Vector2(0f, 0f));
        half.gravityScale = 0.5f;
        var none = Box("None", new Vector2(5f, 0f));
        none.gravityScale = 0f;
        var full = Box("Full", new Vector2(10f, 0f));
        Steps(50);
        // After one second velocity equals acceleration: -9.81 at full scale, half of that at 0.5
        // and none at 0. The boxes stand 5 apart, so they never touch.
        Assert.Equal(-9.81f, full.velocity.Y, 1);
        Assert.Equal(-4.905f, half.velocity.Y, 1);
        Assert.Equal(0f, none.velocity.Y, 3);
    }

    [Fact]
    public void ForcesOnABodyThatIsNotSimulatedDoNothing()
    {
        Physics2D.gravity = Vector2.Zero;
        var box = Box("Box", Vector2.Zero);
        Steps(1);
        box.simulated = false;
        box.AddForce(new Vector2(100f, 0f), ForceMode2D.Impulse);
        box.AddForce(new Vector2(100f, 0f));
        box.AddTorque(10f, ForceMode2D.Impulse);
        Steps(10);
        Assert.Equal(Vector2.Zero, box.velocity);
        // Switching back on would reveal forces that had been stored instead of dropped.
        box.simulated = true;
        Steps(10);
        Assert.Equal(Vector2.Zero, box.velocity);
        Assert.Equal(0f, Pos(box).X, 4);
    }

    [Fact]
    public void SimulationOffKeepsTheVelocityButAPooledBodyReEntersAtRest()
    {
        Physics2D.gravity = Vector2.Zero;
        var box = Box("Box", Vector2.Zero);
        box.velocity = new Vector2(3f, 0f);
        Steps(5);
        box.simulated = false;
        Steps(5);
        float x = Pos(box).X;
        box.simulated = true;
        Steps(1);
        // The switch alone keeps the 3 units/s, so the box moves on from where it stopped.
        Assert.Equal(new Vector2(3f, 0f), box.velocity);
        Assert.True(Pos(box).X > x);

        // Returned to a pool and taken out again: placed anew, it starts at rest there.
        box.gameObject.SetActive(false);
        box.transform.position = new Vector3(-4f, 2f, 0f);
        box.gameObject.SetActive(true);
        box.AddForce(new Vector2(0f, 2f), ForceMode2D.Impulse);
        // Only the new impulse may show, so the earlier (3, 0) has to be gone already. It is read
        // before any step, which means the impulse acts at once.
        Assert.Equal(new Vector2(0f, 2f), box.velocity);
        Steps(1);
        // A leftover x velocity of 3 would move the box by 3 × 0.02 = 0.06, far beyond this
        // tolerance.
        Assert.Equal(-4f, Pos(box).X, 4);
    }

    [Fact]
    public void ImpulsesForcesAndTorque()
    {
        Physics2D.gravity = Vector2.Zero;
        var box = Box("Box", Vector2.Zero, mass: 2f);
        box.AddForce(new Vector2(4f, 0f), ForceMode2D.Impulse);
        // An impulse changes velocity at once, by impulse over mass: 4 / 2 = 2, with no step
        // needed.
        Assert.Equal(new Vector2(2f, 0f), box.velocity);
        box.velocity = Vector2.Zero;

        box.AddForce(new Vector2(100f, 0f)); // one step of force: dv = F / m · dt
        Steps(1);
        // 100 / 2 × 0.02 = 1. The second step must leave it at 1, since a force counts for one
        // step and is then cleared.
        Assert.Equal(1f, box.velocity.X, 3);
        Steps(1);
        Assert.Equal(1f, box.velocity.X, 3);

        box.velocity = Vector2.Zero;
        box.AddForceAtPosition(new Vector2(0f, 1f), box.worldCenterOfMass + new Vector2(0.5f, 0f), ForceMode2D.Impulse);
        Assert.True(box.angularVelocity > 0f, "a push right of the centre turns it counter-clockwise");
        box.angularVelocity = 0f;
        box.AddTorque(-1f, ForceMode2D.Impulse);
        Assert.True(box.angularVelocity < 0f);
        Assert.Equal(2f, box.mass);
        // 2 × (1 + 1) / 12 = 1/3, the same as 2 / 6.
        Assert.Equal(2f / 6f, box.inertia, 3); // m (w² + h²) / 12 for the unit box
    }

    [Fact]
    public void KinematicBodiesMovedByMovePositionPushDynamicOnes()
    {
        Physics2D.gravity = Vector2.Zero;
        var pusher = Box("Pusher", new Vector2(0f, 0f));
        pusher.bodyType = RigidbodyType2D.Kinematic;
        var pushed = Box("Pushed", new Vector2(1.2f, 0f));
        for (int i = 0; i < 50; i++)
        {
            // Each target lies 0.04 further on, and the last is 0.04 × 50 = 2. The target must be
            // set before every step, as each call covers one step's move.
            pusher.MovePosition(new Vector2(0.04f * (i + 1), 0f));
            Steps(1);
        }
        Assert.Equal(2f, pusher.position.X, 3);
        // The speed used to reach the target does not stay behind as velocity, so the pusher would
        // stop if the calls stopped.
        Assert.Equal(Vector2.Zero, pusher.velocity);
        // Two touching unit boxes have centres 1 apart, so with the pusher at 2 the other should
        // be near 3; 2.9 allows a little overlap.
        Assert.True(pushed.position.X > 2.9f, $"pushed along to {pushed.position.X}");
    }

    [Fact]
    public void ConstantForceTurnsWithTheBodyButIsNeverMirrored()
    {
        Physics2D.gravity = Vector2.Zero;
        var root = new GameObject("Car");
        // Building under an inactive root lets the body join with mirror, angle and force already
        // in place.
        root.SetActive(false);
        root.transform.localScale = new Vector3(-1f, 1f, 1f);
        var part = Box("Thruster", Vector2.Zero, parent: root.transform);
        part.transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        var thrust = part.gameObject.AddComponent<ConstantForce2D>();
        thrust.relativeForce = new Vector2(1f, 0f);
        root.SetActive(true);
        Steps(50);
        // Body angle 90 (the transform's z angle): local +x is world +y, whatever the mirror.
        Assert.Equal(90f, part.rotation, 2);
        Assert.Equal(0f, part.velocity.X, 3);
        // A force of 1 on a mass of 1 for one second gives a speed of 1.
        Assert.Equal(1f, part.velocity.Y, 2);

        thrust.enabled = false;
        var v = part.velocity;
        Steps(10);
        // With gravity and thrust both off, nothing may change the velocity any more.
        Assert.Equal(v, part.velocity);
    }

    [Fact]
    public void ABodyOnAMirroredParentTurnsTheWayItsShapeTurns()
    {
        Physics2D.gravity = Vector2.Zero;
        var root = new GameObject("Car");
        root.transform.localScale = new Vector3(-1f, 1f, 1f);
        var arm = Box("Arm", Vector2.Zero, new Vector2(2f, 0.2f), root.transform);
        arm.angularDrag = 0f;
        var tip = new GameObject("Tip");
        tip.transform.SetParent(arm.transform, false);
        tip.transform.localPosition = new Vector3(1f, 0f, 0f); // world (-1, 0): mirrored
        var tipShape = tip.AddComponent<CircleCollider2D>();
        tipShape.radius = 0.1f;
        Steps(1);
        Assert.Equal(-1f, tip.transform.position.X, 4);
        // The tip has no body of its own, so its collider belongs to the arm above it and has to
        // turn with it.
        Assert.Same(arm, tipShape.attachedRigidbody);
        arm.angularVelocity = 90f; // counter-clockwise in the world
        // 90 degrees per second for one second is a quarter turn, which takes the tip from (-1, 0)
        // to about (0, -1).
        Steps(50);
        // The visible arm turned a quarter counter-clockwise, the tip from the left to below...
        Assert.True(tip.transform.position.Y < -0.8f, $"tip at {tip.transform.position}");
        // ...and the tip's shape is where its transform is.
        Assert.Contains(tipShape, Physics2D.OverlapPointAll(Pos(tip.transform)));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void ABodyUnderAnotherTurningBodyKeepsItsTransformOnItsShape(float rootScale)
    {
        // A wheel part with its tyre as a child body: the parent's turn carries the child's transform.
        Physics2D.gravity = Vector2.Zero;
        var root = new GameObject("Car");
        root.transform.localScale = new Vector3(rootScale, 1f, 1f);
        var part = Box("Part", Vector2.Zero, parent: root.transform);
        part.angularDrag = 0f;
        var tyre = Box("Tyre", new Vector2(1.5f, 0f), new Vector2(0.5f, 0.5f), part.transform);
        var weld = part.gameObject.AddComponent<FixedJoint2D>();
        weld.connectedBody = tyre;
        Steps(1);
        // Only spin is set, while the tyre, 1.5 away, also has to travel round the part. The weld
        // shares the motion out, so the pair turns less than 90 × 1.5 s = 135 degrees and the
        // check below asks for only 10.
        part.angularVelocity = 90f;
        tyre.angularVelocity = 90f;
        Steps(75);
        Assert.Equal(part.rotation, tyre.rotation, 1);
        Assert.True(part.rotation > 10f, $"turned {part.rotation}");
        // The tyre's transform sits on its shape, corner to corner.
        Assert.True(Vector2.Distance(Pos(tyre), tyre.position) < 1e-4f);
        // The z angle is compared only without the mirror; the corner checks cover both cases.
        if (rootScale > 0) Assert.Equal(tyre.rotation, tyre.transform.eulerAngles.Z, 1);
        // The tyre's half size is 0.25, so 0.23 lies just inside a corner. A transform that is
        // shifted, turned or flipped against the shape by more than a little would put a corner
        // outside.
        foreach (var c in new[] { new Vector3(0.23f, 0.23f, 0f), new Vector3(-0.23f, 0.23f, 0f), new Vector3(0.23f, -0.23f, 0f) })
        {
            var corner = tyre.transform.TransformPoint(c);
            Assert.Contains(tyre.GetComponent<Collider2D>()!, Physics2D.OverlapPointAll(new Vector2(corner.X, corner.Y)));
        }
    }
}
