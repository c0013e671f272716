/*
 * Checks that collider shapes in the solver match what the objects' points, sizes, offsets and
 * transforms describe. The tests mostly probe the world with Physics2D.OverlapPoint just inside
 * and just outside an expected edge, after a step that lets transform changes reach the solver;
 * some also drop a body and read where it comes to rest. Polygon makes static outlines for them,
 * and the last test covers the ray and overlap queries themselves.
 */
using Engine;
using Microsoft.Xna.Framework;
using Xunit;

namespace Tests.Engine;

public class PhysicsShapeTests : PhysicsTestBase
{
    // A ramp whose high, flat end is at +x in its own space.
    private static readonly Vector2[] Ramp = { new(0f, 0f), new(2f, 0f), new(2f, 1f), new(1.5f, 1f) };

    /// <summary>
    /// Makes a polygon without a Rigidbody2D, so it stands still. The points are in the object's
    /// own space, and a parent's scale, even a negative one, applies to them.
    /// </summary>
    private static PolygonCollider2D Polygon(string name, Vector2[] points, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        var p = go.AddComponent<PolygonCollider2D>();
        p.points = points;
        return p;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMirroredPolygonIsValidAndCollidesWhereTheMirroredSpriteIs(bool mirrored)
    {
        var root = new GameObject("Car");
        if (mirrored) root.transform.localScale = new Vector3(-1f, 1f, 1f);
        var ramp = Polygon("Ramp", Ramp, root.transform);
        // At 1.9 the ramp is 1 high, so height 0.8 is inside. At 0.1 the slope has only reached
        // 0.1 / 1.5 = 0.07, so the same height is empty. The mirror swaps the signs.
        float high = mirrored ? -1.9f : 1.9f, low = mirrored ? -0.1f : 0.1f;
        Steps(1);
        Assert.Same(ramp, Physics2D.OverlapPoint(new Vector2(high, 0.8f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(low, 0.8f)));
        // The other side of the root must be empty, which shows that the shape was turned over and
        // not added twice.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-high, 0.5f)));

        // A box dropped on the high end lands on it.
        var box = Box("Box", new Vector2(mirrored ? -1.8f : 1.8f, 3f), new Vector2(0.2f, 0.2f));
        Steps(100);
        // The flat top is at 1 and the small box has a half height of 0.1.
        Assert.Equal(1.1f, Pos(box).Y, 1);
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void AConcavePolygonIsSplitIntoConvexPiecesThatKeepTheNotch()
    {
        // A U shape: the notch in the middle stays open.
        var u = Polygon("U", new[]
        {
            new Vector2(-1.5f, 0f), new Vector2(1.5f, 0f), new Vector2(1.5f, 2f), new Vector2(0.5f, 2f),
            new Vector2(0.5f, 1f), new Vector2(-0.5f, 1f), new Vector2(-0.5f, 2f), new Vector2(-1.5f, 2f),
        });
        Steps(1);
        // Both arms and the bar below are probed, and all must report the one collider, however
        // many pieces it was split into.
        Assert.Same(u, Physics2D.OverlapPoint(new Vector2(-1f, 1.5f)));
        Assert.Same(u, Physics2D.OverlapPoint(new Vector2(1f, 1.5f)));
        Assert.Same(u, Physics2D.OverlapPoint(new Vector2(0f, 0.5f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0f, 1.5f)));
        // The ball is 0.6 wide and the notch 1 wide, so it fits and rests on the notch's floor at
        // 1 + 0.3. Were the shape filled to its hull, it would stop at 2.3.
        var ball = Ball("Ball", new Vector2(0f, 4f), 0.3f);
        Steps(100);
        Assert.Equal(1.3f, Pos(ball).Y, 1); // rests in the notch
    }

    [Fact]
    public void AManySidedPolygonAndBadOutlinesAreHandled()
    {
        var ring = new Vector2[20];
        for (int i = 0; i < ring.Length; i++)
        {
            float a = i * MathF.Tau / ring.Length;
            // Twenty corners on a circle of radius 2. Both points probed below lie about 1.85 from
            // the centre, near the rim, so a shape cut down to a few corners could miss them.
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 2f;
        }
        var disc = Polygon("Disc", ring);
        // Three points on one line enclose nothing: the shape is reported and no fixture may be
        // found there.
        var flat = Polygon("Flat", new[] { new Vector2(5f, 0f), new Vector2(6f, 0f), new Vector2(7f, 0f) });
        // The first edge and the third cross near x = 10.7. At x = 11 the hull reaches from 0 up
        // to 1.5, so the point at height 1 is inside it.
        var bowtie = Polygon("Bowtie", new[] { new Vector2(10f, 0f), new Vector2(12f, 2f), new Vector2(12f, 0f), new Vector2(10f, 1f) });
        Steps(1);
        Assert.Same(disc, Physics2D.OverlapPoint(new Vector2(1.8f, 0.3f)));
        Assert.Same(disc, Physics2D.OverlapPoint(new Vector2(-1.5f, -1.1f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(6f, 0f)));
        Assert.True(Log.Has(LogLevel.Error, "'Flat' has no area"));
        Assert.True(Log.Has(LogLevel.Error, "'Bowtie' crosses itself"));
        Assert.Same(bowtie, Physics2D.OverlapPoint(new Vector2(11f, 1f))); // its hull stands in
    }

    [Fact]
    public void ShapesFollowScaleOffsetAndChangesAtRunTime()
    {
        var go = new GameObject("Box");
        go.transform.position = new Vector3(10f, 0f, 0f);
        go.transform.localScale = new Vector3(2f, 1f, 1f);
        var box = go.AddComponent<BoxCollider2D>();
        box.offset = new Vector2(1f, 0f);
        Steps(1);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(12.9f, 0f))); // centre 12, half width 1
        Assert.Null(Physics2D.OverlapPoint(new Vector2(13.1f, 0f)));

        // Width 2 times scale 2 gives a half width of 2 around 12, so the edge moves to 14. No
        // step runs before the query: a changed size is seen at once, while the transform changes
        // here are each followed by a step.
        box.size = new Vector2(2f, 1f);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(13.9f, 0f)));
        // With scale 1 the offset shrinks along with the width: the centre is now 11 and the box
        // spans 10 to 12.
        go.transform.localScale = Vector3.One;
        Steps(1);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(12.5f, 0f)));
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(11.9f, 0f)));
        go.transform.position = new Vector3(0f, 0f, 0f);
        Steps(1);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(1.9f, 0f)));

        var circle = go.AddComponent<CircleCollider2D>();
        circle.radius = 0.5f;
        // The circle's radius becomes 0.5 * 3 = 1.5. The mirrored box now lies from -6 to 0, so
        // the point at 1.4 can only hit the circle.
        go.transform.localScale = new Vector3(-3f, 1f, 1f);
        Steps(1);
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(1.4f, 0f))); // radius grows with the larger axis
    }

    [Fact]
    public void ShapesFollowWhatMovesOrScalesAboveThem()
    {
        Physics2D.gravity = Vector2.Zero;
        // A static shape two levels under a root that moves, then under a middle object that is scaled.
        var root = new GameObject("Root");
        var mid = new GameObject("Mid");
        mid.transform.SetParent(root.transform, false);
        var leaf = new GameObject("Leaf");
        leaf.transform.SetParent(mid.transform, false);
        var wall = leaf.AddComponent<BoxCollider2D>();
        Steps(1);
        Assert.Same(wall, Physics2D.OverlapPoint(new Vector2(0.4f, 0f)));
        root.transform.position = new Vector3(5f, 0f, 0f);
        Steps(1);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.4f, 0f)));
        Assert.Same(wall, Physics2D.OverlapPoint(new Vector2(5.4f, 0f)));
        // Scaling the middle object widens the wall's half width to 1.5, so it reaches from 5 to
        // 6.5.
        mid.transform.localScale = new Vector3(3f, 1f, 1f);
        Steps(1);
        Assert.Same(wall, Physics2D.OverlapPoint(new Vector2(6.4f, 0f)));

        // A body's shape on a child, under an object between the two that is scaled while the body moves.
        var car = Box("Car", new Vector2(0f, 10f));
        var holder = new GameObject("Holder");
        holder.transform.SetParent(car.transform, false);
        var tip = new GameObject("Tip");
        tip.transform.SetParent(holder.transform, false);
        tip.transform.localPosition = new Vector3(2f, 0f, 0f);
        var tipShape = tip.AddComponent<CircleCollider2D>();
        tipShape.radius = 0.25f;
        car.velocity = new Vector2(1f, 0f);
        Steps(5);
        // The car is moving, so its place is read afresh after the steps and the probes are set
        // relative to it.
        float x = car.position.X;
        Assert.Same(tipShape, Physics2D.OverlapPoint(new Vector2(x + 2f, 10f)));
        // The holder's scale doubles the tip's local distance from 2 to 4; the old place must be
        // empty afterwards.
        holder.transform.localScale = new Vector3(2f, 1f, 1f);
        Steps(1);
        x = car.position.X;
        Assert.Same(tipShape, Physics2D.OverlapPoint(new Vector2(x + 4f, 10f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(x + 2f, 10f)));
    }

    [Fact]
    public void ColliderBodyGroupingFollowsTheHierarchy()
    {
        Physics2D.gravity = Vector2.Zero;
        var car = Box("Car", Vector2.Zero);
        var child = new GameObject("Child");
        child.transform.SetParent(car.transform, false);
        child.transform.localPosition = new Vector3(2f, 0f, 0f);
        var childShape = child.AddComponent<CircleCollider2D>();
        var loose = new GameObject("Loose").AddComponent<BoxCollider2D>();
        loose.transform.position = new Vector3(0f, 5f, 0f);
        Steps(1);
        Assert.Same(car, childShape.attachedRigidbody);
        Assert.Null(loose.attachedRigidbody);
        var list = new List<Collider2D>();
        Assert.Equal(2, car.GetAttachedColliders(list));
        // By area, the box counts 1 at x = 0 and the circle about 0.785 at x = 2, which puts the
        // common centre near 0.88.
        Assert.True(car.worldCenterOfMass.X > 0.5f, "the child's shape adds mass to the right");

        // A body of its own takes the child out of the compound; moving it under the loose one joins nothing.
        var own = child.AddComponent<Rigidbody2D>();
        Steps(1);
        Assert.Same(own, childShape.attachedRigidbody);
        Assert.Equal(1, car.GetAttachedColliders(list));
        // Removed at once, so the next step already finds the child without a body and gives its
        // shape back to the car.
        EngineObject.DestroyImmediate(own);
        Steps(1);
        Assert.Same(car, childShape.attachedRigidbody);
        // The new parent has a collider but no Rigidbody2D, so the child's shape belongs to no
        // body. The world pose is kept.
        child.transform.SetParent(loose.transform, true);
        Steps(1);
        Assert.Null(childShape.attachedRigidbody);
        Assert.Equal(1, car.GetAttachedColliders(list));
    }

    [Fact]
    public void CapsuleAndEdgeShapes()
    {
        var ground = new GameObject("Line");
        // The line is level up to x = 0 and rises after it; the capsule is dropped at -2, over the
        // level part.
        ground.AddComponent<EdgeCollider2D>().points = new[] { new Vector2(-5f, 0f), new Vector2(0f, 0f), new Vector2(5f, 1f) };
        var capsule = new GameObject("Capsule");
        capsule.transform.position = new Vector3(-2f, 2f, 0f);
        var shape = capsule.AddComponent<CapsuleCollider2D>();
        shape.size = new Vector2(0.5f, 2f);
        var rb = capsule.AddComponent<Rigidbody2D>();
        // Without this the capsule, balanced on a round end, could topple and the height checked
        // below would not hold.
        rb.freezeRotation = true;
        Steps(100);
        Assert.Equal(1f, Pos(capsule).Y, 1); // stands on its round end, half its height up
        Assert.Same(shape, Physics2D.OverlapPoint(new Vector2(-2f, 1.8f)));
        // The upper round end is centred at height 1.75 with radius 0.25. This point is 0.2 across
        // and 0.23 up from there, about 0.3 away, so it lies in the corner a plain box would fill.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-1.8f, 1.98f))); // the rounded top corner is empty

        shape.direction = CapsuleDirection2D.Horizontal;
        shape.size = new Vector2(2f, 0.5f);
        // Lifts the body again after the shape has changed, so it falls and settles afresh. Lying
        // down, its half height is 0.25.
        rb.position = new Vector2(-2f, 2f);
        Steps(100);
        Assert.InRange(Pos(capsule).Y, 0.25f, 0.28f); // lying down (shapes keep a thin skin)
    }

    [Fact]
    public void RaycastsAndOverlaps()
    {
        Ground();
        var box = Box("Box", new Vector2(3f, 0.5f));
        box.bodyType = RigidbodyType2D.Static;
        var trigger = new GameObject("Trigger").AddComponent<CircleCollider2D>();
        trigger.isTrigger = true;
        trigger.transform.position = new Vector3(-3f, 1f, 0f);
        // Put on a layer of its own so that a mask can leave it out below.
        trigger.gameObject.layer = 4;

        var hit = Physics2D.Raycast(new Vector2(0f, 0.5f), Vector2.UnitX);
        Assert.True(hit);
        Assert.Same(box.GetComponent<Collider2D>(), hit.collider);
        // The box is centred at 3 with half width 0.5, so its near face is at 2.5, and the ray
        // starting at x = 0 travels the same distance. The limit of 2 used further down stops
        // short of it.
        Assert.Equal(2.5f, hit.point.X, 2);
        Assert.Equal(-1f, hit.normal.X, 2);
        Assert.Equal(2.5f, hit.distance, 2);
        Assert.Same(box, hit.rigidbody);
        Assert.False(Physics2D.Raycast(new Vector2(0f, 0.5f), Vector2.UnitX, 2f));
        Assert.False(Physics2D.Raycast(new Vector2(0f, 0.5f), Vector2.Zero));

        var down = Physics2D.RaycastAll(new Vector2(-3f, 3f), -Vector2.UnitY, 10f);
        // Hits come nearest first: the trigger's top is at 1.5, the ground's at 0. The mask in the
        // next query has every bit but that of layer 4, which leaves the ground.
        Assert.Equal(new[] { "Trigger", "Ground" }, down.Select(h => h.collider!.name));
        Assert.Single(Physics2D.RaycastAll(new Vector2(-3f, 3f), -Vector2.UnitY, 10f, ~(1 << 4)));
        Physics2D.queriesHitTriggers = false;
        Assert.Null(Physics2D.OverlapCircle(new Vector2(-3f, 1f), 0.1f));
        // Set back before the next query, which has to find the trigger again.
        Physics2D.queriesHitTriggers = true;

        // The centres are 0.9 apart and the radii add up to 1, so the circles just overlap.
        Assert.Same(trigger, Physics2D.OverlapCircle(new Vector2(-3f, 1.9f), 0.5f));
        Assert.Equal(2, Physics2D.OverlapCircleAll(new Vector2(2.5f, 0f), 0.2f).Length);
        // Turned by 45 degrees, the query box reaches 0.7 along each axis from its centre. The
        // crate's corner at (3.5, 1) is 0.2 away on both axes, so it lies inside.
        Assert.Same(box.GetComponent<Collider2D>(), Physics2D.OverlapBox(new Vector2(3.7f, 1.2f), new Vector2(1f, 1f), 45f));
        Assert.Empty(Physics2D.OverlapBoxAll(new Vector2(10f, 5f), Vector2.One, 0f));
        Assert.True(box.GetComponent<Collider2D>()!.OverlapPoint(new Vector2(3f, 0.9f)));
    }
}
