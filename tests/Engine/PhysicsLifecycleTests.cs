/*
 * Checks how physics follows the life of objects, scenes and worlds: cloning, destroying,
 * replacing materials, moving by transform, loading scenes and resetting the runtime. The tests
 * change objects through the engine, let steps pass, then look both at the components and at the
 * solver's bodies behind them. Object destruction is followed by a step before its effect on the
 * solver is checked.
 */
using Engine;
using Microsoft.Xna.Framework;
using Xunit;

namespace Tests.Engine;

public class PhysicsLifecycleTests : PhysicsTestBase
{
    [Fact]
    public void AClonedTemplateSimulatesWithItsJointRemappedAndTheInactiveTemplateDoesNot()
    {
        var template = new GameObject("Pair");
        // Inactive from the start, so the template's own bodies never enter the world; it is
        // checked at the end that they have not moved.
        template.SetActive(false);
        var a = Box("A", Vector2.Zero, parent: template.transform);
        var b = Box("B", new Vector2(1f, 0f), parent: template.transform);
        var weld = a.gameObject.AddComponent<FixedJoint2D>();
        weld.connectedBody = b;
        a.mass = 3f;

        var clone = EngineObject.Instantiate(template);
        clone.transform.position = new Vector3(0f, 5f, 0f);
        clone.SetActive(true);
        // 25 steps are half a second, in which free fall covers a little over 1 unit from height
        // 5.
        Steps(25);
        var cloneA = clone.transform.Find("A")!.GetComponent<Rigidbody2D>()!;
        var cloneWeld = cloneA.GetComponent<FixedJoint2D>()!;
        // The clone's weld must point at the clone's own B. If it still named the template's B,
        // the joint would tie the copy to a body outside the world.
        Assert.Same(clone.transform.Find("B")!.GetComponent<Rigidbody2D>(), cloneWeld.connectedBody);
        Assert.True(cloneWeld.isActive);
        Assert.Equal(3f, cloneA.mass);
        Assert.True(Pos(cloneA).Y < 5f, "the clone falls");
        Assert.Equal(0f, Pos(a).Y);
        Assert.False(weld.isActive);
        Assert.Equal(1f, Pos(clone.transform.Find("B")!).X - Pos(cloneA).X, 2);
    }

    [Fact]
    public void ABodyOutOfTheWorldNoLongerNamesItsObjects()
    {
        var ground = Ground().GetComponent<BoxCollider2D>()!;
        var box = Box("Box", new Vector2(0f, 0.5f));
        Steps(5);
        // The solver's bodies are held in locals, because their tags are read after the components
        // that own them are destroyed.
        var body = box._body!;
        var staticBody = ground._staticBody!;
        Assert.Same(box, body.Tag);

        // The solver keeps stale entries of bodies it saw; a destroyed object must not stay reachable from them.
        EngineObject.Destroy(box.gameObject);
        EngineObject.Destroy(ground.gameObject);
        Steps(2);
        Assert.Null(body.Tag);
        Assert.All(body.FixtureList, f => Assert.Null(f.Tag));
        Assert.Null(staticBody.Tag);
        Assert.All(staticBody.FixtureList, f => Assert.Null(f.Tag));
    }

    [Fact]
    public void BouncinessAndFrictionComeFromTheMaterial()
    {
        var ice = new PhysicsMaterial2D("Ice", friction: 0f);
        var rubber = new PhysicsMaterial2D("Rubber", friction: 1f, bounciness: 0.9f);
        var ground = Ground(width: 100f);
        ground.GetComponent<Collider2D>()!.sharedMaterial = ice;
        // The slider has no material of its own; the ice's zero on the other side of the contact
        // is enough to remove friction.
        var slider = Box("Slider", new Vector2(0f, 0.5f));
        slider.velocity = new Vector2(3f, 0f);
        var ball = Ball("Ball", new Vector2(20f, 3f));
        ball.sharedMaterial = rubber; // through its body: the collider has none of its own
        // The ball falls 2.5 units before it touches, which takes about 0.7 s, so the first bounce
        // is already over after these 50 steps. At 0.9 bounciness it can rise by 0.81 * 2.5 = 2,
        // to a centre height of about 2.5.
        Steps(50);
        Assert.Equal(3f, slider.velocity.X, 1); // no friction on ice
        Assert.Equal(0.9f, ball.GetComponent<Collider2D>()!.bounciness);
        Assert.Equal(1f, ball.GetComponent<Collider2D>()!.friction);
        float highest = 0f;
        for (int i = 0; i < 60; i++)
        {
            Steps(1);
            // The top of the bounce falls on no fixed step, so the greatest height seen is kept.
            highest = MathF.Max(highest, Pos(ball).Y);
        }
        Assert.True(highest > 1.5f, $"the ball bounced to {highest}");
    }

    [Fact]
    public void AKinematicWallMovedByItsTransformPushesWhatIsInItsWay()
    {
        Ground(width: 100f);
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(-3f, 2f, 0f);
        wall.AddComponent<BoxCollider2D>().size = new Vector2(1f, 4f);
        wall.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var box = Box("Box", new Vector2(0f, 0.5f));
        var probe = box.gameObject.AddComponent<PhysicsProbe>();
        PhysicsProbe.Journal = new();
        // The wall moves every frame at 3 units per second (frames of 1/60 s, steps of 1/50 s).
        for (int i = 0; i < 120; i++)
        {
            // 120 moves of 0.05 take the wall from -3 to 3. Its front face ends at 3.5, so a box
            // of half width 0.5 that was pushed and not passed through ends near 4.
            wall.transform.position += new Vector3(3f / 60f, 0f, 0f);
            Frames(1);
        }
        Assert.Equal(3f, wall.transform.position.X, 3);
        Assert.True(Pos(box).X > 3.3f, $"pushed to {Pos(box).X}");
        Assert.Contains("Box.Enter(Wall)", PhysicsProbe.Journal);
    }

    [Fact]
    public void EachWorldHasItsOwnPhysicsAndUnloadingASceneRemovesItsBodies()
    {
        // These settings differ from the defaults on purpose, so that the checks after Reset can
        // tell a new world from one that kept them.
        Physics2D.gravity = new Vector2(0f, -1f);
        Physics2D.IgnoreLayerCollision(3, 4);
        var first = Physics2D.world;
        Runtime.Reset();
        Assert.NotSame(first, Physics2D.world);
        Assert.Equal(new Vector2(0f, -9.81f), Physics2D.gravity);
        Assert.False(Physics2D.GetIgnoreLayerCollision(3, 4));

        SceneManager.Register("Arena", _ =>
        {
            Ground();
            Box("Box", new Vector2(0f, 1f));
        });
        // The scene is loaded at once, so the bodies it registers are there for the steps that
        // follow.
        Assert.True(SceneManager.LoadSceneNow("Arena"));
        Steps(5);
        int withScene = Physics2D.world.BodyList.Count;
        SceneManager.Register("Empty", _ => { });
        Assert.True(SceneManager.LoadSceneNow("Empty"));
        // The ground's static body and the box's body must both be gone, hence at least two fewer.
        Assert.True(Physics2D.world.BodyList.Count <= withScene - 2);
        Steps(2);
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void RemovingAColliderOrTheBodyKeepsTheRestWorking()
    {
        Ground();
        var box = Box("Box", new Vector2(0f, 3f));
        var extra = box.gameObject.AddComponent<CircleCollider2D>();
        extra.offset = new Vector2(0f, -1f);
        Steps(60);
        // The circle hangs 1 unit below the centre and has a radius of 0.5, so the box rests at
        // 1.5; without it, at its own half height of 0.5.
        Assert.Equal(1.5f, Pos(box).Y, 1); // stands on the circle below it
        EngineObject.Destroy(extra);
        Steps(60);
        Assert.Equal(0.5f, Pos(box).Y, 1);

        // This destroys the Rigidbody2D only. The object and its box collider live on and must
        // still be found at the place where the body came to rest.
        EngineObject.Destroy(box);
        Steps(1);
        var shape = box.GetComponent<Collider2D>()!;
        Assert.Null(shape.attachedRigidbody); // a static collider now
        Assert.Same(shape, Physics2D.OverlapPoint(new Vector2(0f, 0.5f)));
        Assert.Equal(0, Errors());
    }
}
