/*
 * Checks which objects hear collision and trigger callbacks, how often, in what order and with
 * what contact data. Probe components record what reaches them, partly in a static journal that
 * the constructor replaces for each test. Tests step the simulation and, between steps, switch
 * bodies, colliders, objects or ignore rules to see whether exits and new enters follow. Two small
 * behaviours destroy or deactivate objects from inside a callback, which shows what becomes of
 * callbacks still due in that step.
 */
using Engine;
using Microsoft.Xna.Framework;
using Xunit;

namespace Tests.Engine;

/// <summary>Destroys the incoming object on its first collision.</summary>
public class DestroyOnHit : Behaviour
{
    /// <summary>
    /// Counts calls, so a test can tell one delivered collision from several with the same object.
    /// </summary>
    public int Hits;

    public override void OnCollisionEnter2D(Collision2D c)
    {
        Hits++;
        // The collision's gameObject is the other party, not this behaviour's own object, so the
        // hazard survives and only what hit it goes.
        Destroy(c.gameObject);
    }
}

/// <summary>Deactivates its own object on its first trigger enter.</summary>
public class HideOnTrigger : Behaviour
{
    /// <summary>
    /// Deactivation takes effect inside the callback, so components added after this one on the
    /// same object no longer receive the enter.
    /// </summary>
    public override void OnTriggerEnter2D(Collider2D other) => gameObject.SetActive(false);
}

public class PhysicsContactTests : PhysicsTestBase
{
    /// <summary>
    /// The journal is static, so it is replaced before each test; otherwise entries of earlier
    /// tests would come first in the order check.
    /// </summary>
    public PhysicsContactTests() { PhysicsProbe.Journal = new(); }

    [Fact]
    public void CollisionEnterAndExitReachTheColliderAndItsBodyObjectWithWorldContactData()
    {
        var ground = Ground();
        var groundProbe = ground.AddComponent<PhysicsProbe>();
        var body = Box("Body", new Vector2(3f, 2f));
        var bodyProbe = body.gameObject.AddComponent<PhysicsProbe>();
        var foot = new GameObject("Foot");
        foot.transform.SetParent(body.transform, false);
        foot.transform.localPosition = new Vector3(0f, -0.75f, 0f);
        // Centred 0.75 below the body and 0.5 high, the foot spans 0.5 to 1 below the body's
        // centre. It sits right under the box, so the foot is what lands.
        foot.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        var footProbe = foot.AddComponent<PhysicsProbe>();

        // The foot's underside starts at y = 1 and needs about 0.45 s to fall, so 60 steps (1.2 s)
        // cover the landing and some rest, during which no second enter may come.
        Steps(60);
        var hit = Assert.Single(footProbe.Enters);
        Assert.Same(ground.GetComponent<Collider2D>(), hit.collider);
        Assert.Same(foot.GetComponent<Collider2D>(), hit.otherCollider);
        Assert.Same(body, hit.otherRigidbody);
        // Null because the ground has no body. The plain members describe the other side, those
        // with "other" in their names the receiver's own side.
        Assert.Null(hit.rigidbody);
        Assert.Same(ground, hit.gameObject);
        Assert.True(hit.contactCount > 0);
        Assert.Equal(3f, hit.GetContact(0).point.X, 0);
        Assert.Equal(0f, hit.GetContact(0).point.Y, 1);
        Assert.Equal(1f, hit.GetContact(0).normal.Y, 2);    // from the ground toward the foot
        Assert.True(hit.relativeVelocity.Y > 0f);           // the ground comes up at the falling foot

        var onBody = Assert.Single(bodyProbe.Enters);       // the body's object hears its compound shape
        Assert.Same(foot.GetComponent<Collider2D>(), onBody.otherCollider);
        var onGround = Assert.Single(groundProbe.Enters);
        Assert.Same(foot.GetComponent<Collider2D>(), onGround.collider);
        Assert.Same(body, onGround.rigidbody);
        // The ground sees the same contact from its side, so collider and body are swapped and the
        // normal points the opposite way.
        Assert.Equal(-1f, onGround.GetContact(0).normal.Y, 2);

        body.AddForce(new Vector2(0f, 20f), ForceMode2D.Impulse);
        Steps(10);
        Assert.Single(footProbe.Exits);
        Assert.Single(bodyProbe.Exits);
        Assert.Single(groundProbe.Exits);
        // An exit carries no contact points, so a handler must not read contact 0 there.
        Assert.Equal(0, footProbe.Exits[0].contactCount);
    }

    [Fact]
    public void TriggerStayFiresEveryStepWhileOverlappingAndExitOnce()
    {
        Physics2D.gravity = Vector2.Zero;
        var part = Box("Part", new Vector2(5f, 0f), new Vector2(0.5f, 0.5f));
        var partProbe = part.gameObject.AddComponent<PhysicsProbe>();

        // A kinematic trigger slid by its transform each frame, as the spikes on the arena walls are.
        var spikes = new GameObject("Spikes");
        var area = spikes.AddComponent<BoxCollider2D>();
        area.isTrigger = true;
        area.size = new Vector2(2f, 2f);
        spikes.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var spikesProbe = spikes.AddComponent<PhysicsProbe>();
        // -1 means "not seen yet". The frame numbers are caught once each, so that the stays can
        // be matched with the frames between them.
        int enterFrame = -1, exitFrame = -1;
        for (int i = 0; i < 120; i++)
        {
            // Slides the area from x = 0 to 11.9 in steps of 0.1, right across the part at 5. Half
            // sizes 1 and 0.25 make them overlap from about 3.75 to 6.25.
            spikes.transform.position = new Vector3(0.1f * i, 0f, 0f);
            Steps(1);
            if (enterFrame < 0 && spikesProbe.TriggerEnters == 1) enterFrame = Time.frameCount;
            if (exitFrame < 0 && spikesProbe.TriggerExits == 1) exitFrame = Time.frameCount;
        }
        Assert.Equal(1, spikesProbe.TriggerEnters);
        Assert.Equal(1, spikesProbe.TriggerExits);
        Assert.Equal(1, partProbe.TriggerEnters);
        Assert.Equal(1, partProbe.TriggerExits);
        // Stay on every step after the enter up to the one before the exit, with no gap.
        Assert.Equal(exitFrame - enterFrame - 1, spikesProbe.TriggerStays);
        // Comparing the frame numbers as well as the count catches a missed step that a doubled
        // one would hide.
        Assert.Equal(Enumerable.Range(enterFrame + 1, exitFrame - enterFrame - 1), spikesProbe.StayFrames);
        Assert.Equal(spikesProbe.TriggerStays, partProbe.TriggerStays);
        Assert.InRange(spikesProbe.TriggerStays, 20, 30); // about (2 + 0.5) / 0.1 steps
        Assert.Equal(new Vector2(5f, 0f), part.position);  // a trigger never pushes
    }

    [Fact]
    public void AnIgnoredPairNeverCollidesBeforeOrAfterASimulationSwitch()
    {
        var ground = Ground();
        var ghost = Ball("Ghost", new Vector2(0f, 2f));
        var solid = Ball("Solid", new Vector2(3f, 2f));
        var probe = ghost.gameObject.AddComponent<PhysicsProbe>();
        Physics2D.IgnoreCollision(ghost.GetComponent<Collider2D>(), ground.GetComponent<Collider2D>());
        Physics2D.IgnoreCollision(ghost.GetComponent<Collider2D>(), ghost.GetComponent<Collider2D>()); // self: nothing
        // Asked with the two colliders swapped, since the rule holds for the pair and not for one
        // direction.
        Assert.True(Physics2D.GetIgnoreCollision(ground.GetComponent<Collider2D>(), ghost.GetComponent<Collider2D>()));

        // After 15 steps (0.3 s) the ghost has fallen only about 0.44 and is still above the
        // ground, so the rule has to survive the switch for it to pass through later.
        Steps(15);
        ghost.simulated = false;
        Steps(5);
        ghost.simulated = true;
        Steps(60);
        Assert.Empty(probe.Enters);
        Assert.True(Pos(ghost).Y < -3f, "fell through the ground");
        // The solid ball is the control: it shows that the ground does hold balls that have no
        // ignore rule.
        Assert.Equal(0.5f, Pos(solid).Y, 1);

        // Deactivation keeps the rule too, and it can be lifted.
        ghost.gameObject.SetActive(false);
        ghost.transform.position = new Vector3(0f, 2f, 0f);
        ghost.gameObject.SetActive(true);
        Steps(60);
        Assert.Empty(probe.Enters);
        Assert.True(Pos(ghost).Y < -3f);
        Physics2D.IgnoreCollision(ghost.GetComponent<Collider2D>(), ground.GetComponent<Collider2D>(), false);
        ghost.transform.position = new Vector3(0f, 2f, 0f);
        // The ghost was falling fast and this time is only moved, not deactivated, so its speed is
        // cleared to let it land from y = 2 like a fresh ball.
        ghost.velocity = Vector2.Zero;
        Steps(60);
        Assert.Single(probe.Enters);
        Assert.Equal(0.5f, Pos(ghost).Y, 1);
    }

    [Fact]
    public void PausingAndResumingTheSimulationMakesTheContactBeginAgain()
    {
        Ground();
        // Placed with its underside at y = 0, so it touches the ground from the start and the
        // enter comes within the first steps.
        var box = Box("Box", new Vector2(0f, 0.5f));
        var probe = box.gameObject.AddComponent<PhysicsProbe>();
        Steps(10);
        Assert.Single(probe.Enters);
        box.simulated = false;
        Steps(3);
        // Leaving the simulation counts as the end of the contact, although the box has not moved
        // away.
        Assert.Single(probe.Exits);
        box.simulated = true;
        Steps(3);
        Assert.Equal(2, probe.Enters.Count);

        // Off and on again between two steps: still an exit and a new enter.
        box.simulated = false;
        // The flag has its old value again before any step runs, so comparing it at the next step
        // would show no change; the counts still have to go from 1 to 2 exits and from 2 to 3
        // enters.
        box.simulated = true;
        Steps(2);
        Assert.Equal(2, probe.Exits.Count);
        Assert.Equal(3, probe.Enters.Count);
    }

    [Fact]
    public void ACallbackThatDestroysTheOtherObjectIsSafeAndLaterCallbacksForItAreDropped()
    {
        // Two hazards made first (lower ids), then a ball that touches both in the same step.
        var left = new GameObject("HazardA");
        left.transform.position = new Vector3(-0.5f, 0f, 0f);
        left.AddComponent<BoxCollider2D>();
        var killer = left.AddComponent<DestroyOnHit>();
        // Added after the killer on the same object, so its single enter shows that destroying the
        // ball does not cut off the hazard's own remaining components.
        var leftProbe = left.AddComponent<PhysicsProbe>();
        var right = new GameObject("HazardB");
        right.transform.position = new Vector3(0.5f, 0f, 0f);
        right.AddComponent<BoxCollider2D>();
        var rightProbe = right.AddComponent<PhysicsProbe>();
        // Centred between the hazards at x = -0.5 and 0.5, so neither is reached before the other
        // and the callback order rests on their ids.
        var ball = Ball("Ball", new Vector2(0f, 0.9f), 0.45f);
        var ballProbe = ball.gameObject.AddComponent<PhysicsProbe>();

        Steps(20);
        Assert.Equal(1, killer.Hits);
        Assert.Single(leftProbe.Enters);
        Assert.Empty(ballProbe.Enters);  // destroyed by the first hazard's callback: dropped
        Assert.Empty(rightProbe.Enters); // the other hazard never hears of the dead ball
        Assert.False(EngineObject.Exists(ball.gameObject));
        Assert.Single(leftProbe.Exits);  // it heard the enter, so it hears the ball leave
        Assert.Empty(rightProbe.Exits);
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void ATriggerThatDeactivatesItsObjectDropsItsLaterCallbacks()
    {
        var zone = new GameObject("Zone");
        var area = zone.AddComponent<BoxCollider2D>();
        area.isTrigger = true;
        area.size = new Vector2(4f, 4f);
        zone.AddComponent<HideOnTrigger>();
        // Must be added after the hiding behaviour: the test relies on that order to show that the
        // rest of the zone's components are skipped.
        var zoneProbe = zone.AddComponent<PhysicsProbe>();
        var a = Ball("A", new Vector2(-1f, 0f), 0.3f);
        var b = Ball("B", new Vector2(1f, 0f), 0.3f);
        // Both balls start inside the 4 × 4 zone, and without gravity they stay there, so both
        // enters are due in the same step.
        a.gravityScale = b.gravityScale = 0f;
        var aProbe = a.gameObject.AddComponent<PhysicsProbe>();
        var bProbe = b.gameObject.AddComponent<PhysicsProbe>();
        Steps(3);
        Assert.False(zone.activeSelf);
        Assert.Equal(0, zoneProbe.TriggerEnters); // the probe comes after the hiding behaviour
        Assert.Equal(0, aProbe.TriggerEnters);    // the zone was gone before the balls heard of it
        Assert.Equal(0, bProbe.TriggerEnters);
        // No enter was delivered, so no exit may follow; a listener never hears the end of
        // something it was not told had begun.
        Assert.Equal(0, aProbe.TriggerExits + bProbe.TriggerExits + zoneProbe.TriggerExits);
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void CallbacksComeInTheOrderOfTheColliderIds()
    {
        Physics2D.gravity = Vector2.Zero;
        var balls = new List<Rigidbody2D>();
        for (int i = 0; i < 4; i++)
        {
            // Centres 3 apart with radius 0.5 leave gaps of 2, so no balls touch before the
            // velocities are set.
            var b = Ball("B" + i, new Vector2(i * 3f, 0f), 0.5f);
            b.gameObject.AddComponent<PhysicsProbe>();
            balls.Add(b);
        }
        // Pairs (0,1) and (2,3) meet in the same step; make the later-made pair collide first in Aether's lists.
        balls[3].velocity = new Vector2(-60f, 0f);
        // At 60 units/s a ball covers 1.2 per step, so both gaps of 2 close in the second step and
        // three steps are enough.
        balls[1].velocity = new Vector2(-60f, 0f);
        Steps(3);
        // Within a pair the lower id hears first, and the whole pair (0, 1) comes before (2, 3).
        // Only the first four entries matter, as later ones may follow from rebounds.
        Assert.Equal(new[] { "B0.Enter(B1)", "B1.Enter(B0)", "B2.Enter(B3)", "B3.Enter(B2)" }, PhysicsProbe.Journal.Take(4));
    }

    [Fact]
    public void LayersThatIgnoreEachOtherDoNotCollide()
    {
        var ground = Ground();
        ground.layer = 8;
        var box = Box("Box", new Vector2(0f, 1f));
        // The layers are set after the colliders were made, so the ignore rule has to go by the
        // current layer and not by the one at creation.
        box.gameObject.layer = 9;
        Physics2D.IgnoreLayerCollision(8, 9);
        // Asked in reverse order, since the rule is the same for both layers.
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
        Steps(30);
        Assert.True(Pos(box).Y < 0f);
        Physics2D.IgnoreLayerCollision(8, 9, false);
        // The box has fallen through by now, so it is put back above the ground and its speed
        // cleared before the rule's removal is tested.
        box.transform.position = new Vector3(0f, 1f, 0f);
        box.velocity = Vector2.Zero;
        Steps(60);
        Assert.Equal(0.5f, Pos(box).Y, 1);
        // Layer 40 is out of range, and the call must log one error instead of throwing.
        Physics2D.IgnoreLayerCollision(40, 1);
        Assert.Equal(1, Errors());
    }

    [Fact]
    public void DisablingAColliderEndsItsContactsAndEnablingStartsThemAgain()
    {
        var ground = Ground();
        var probe = ground.AddComponent<PhysicsProbe>();
        var box = Box("Box", new Vector2(0f, 0.5f));
        // Without gravity the box stays in place while its collider is off; otherwise it would
        // sink away and the later enter could not be told from a new landing.
        box.gravityScale = 0f;
        Steps(2);
        Assert.Single(probe.Enters);
        Assert.True(box.GetComponent<Collider2D>()!.IsTouching(ground.GetComponent<Collider2D>()));
        // The box itself stays active and does not move, so the exit can come only from the
        // collider being switched off.
        box.GetComponent<Collider2D>()!.enabled = false;
        Steps(2);
        Assert.Single(probe.Exits);
        box.GetComponent<Collider2D>()!.enabled = true;
        Steps(2);
        Assert.Equal(2, probe.Enters.Count);

        // Destroying the box while it touches must also end the contact, and the surviving ground
        // is the one to hear it, as its second exit.
        EngineObject.Destroy(box.gameObject);
        Steps(2);
        Assert.Equal(2, probe.Exits.Count);
    }
}
