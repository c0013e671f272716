/*
 * Checks what happens to bodies whose state stops being finite or that leave the world bounds. The
 * constructor sets the bounds and collects the bodyTakenOut events in _lost, which the tests
 * compare with the body's simulated flag and the error log. A test steps once to get a sound
 * state, breaks the solver's body directly through Aether, then steps again so that the guard
 * meets the damage.
 */
using Engine;
using Microsoft.Xna.Framework;
using Xunit;

namespace Tests.Engine;

/// <summary>The guard after every step: broken or far-flung bodies leave the simulation once, with one error.</summary>
public class PhysicsGuardTests : PhysicsTestBase
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this list starts empty every time.
    /// </summary>
    private readonly List<(Rigidbody2D body, BodyLoss loss)> _lost = new();

    public PhysicsGuardTests()
    {
        Physics2D.worldBounds = new WorldBounds(-20f, -5f, 20f, 30f);
        Physics2D.bodyTakenOut += (rb, loss) => _lost.Add((rb, loss));
    }

    /// <summary>
    /// The out-of-bounds rows start 0.1 inside an edge and cross it in one step: 40 * 0.02 = 0.8,
    /// so 19.9 becomes 20.7 against a side at 20, and -4.9 becomes -5.7 against a floor at -5.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, BodyLoss> Losses => new()
    {
        { "a speed that is not a number", new Vector2(0f, 2f), new Vector2(float.NaN, 0f), BodyLoss.NotFinite },
        { "an infinite speed", new Vector2(0f, 2f), new Vector2(0f, float.PositiveInfinity), BodyLoss.NotFinite },
        { "out past the side", new Vector2(19.9f, 2f), new Vector2(40f, 0f), BodyLoss.OutOfWorld },
        { "out past the top", new Vector2(0f, 29.9f), new Vector2(0f, 40f), BodyLoss.OutOfWorld },
        { "down through the floor", new Vector2(0f, -4.9f), new Vector2(0f, -40f), BodyLoss.BelowWorld },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void ABodyThatBreaksOrLeavesTheWorldIsTakenOutOnceWithOneError(string why, Vector2 at, Vector2 velocity, BodyLoss loss)
    {
        Physics2D.gravity = Vector2.Zero;
        var box = Box("Crate", at);
        // The solver's body must exist before Aether can reach it, and this step also gives the
        // sound pose compared at the end.
        Steps(1);
        var sound = Pos(box);
        Aether(box).LinearVelocity = velocity;
        // One step is enough for the loss; the further ones would show a second event or error if
        // the body were reported again.
        Steps(3);

        Assert.True(_lost.Count == 1, why);
        Assert.Same(box, _lost[0].body);
        Assert.Equal(loss, _lost[0].loss);
        Assert.False(box.simulated);
        Assert.Equal(1, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("'Crate'") && e.Message.Contains("taken out of the physics")));
        // The transform keeps the last sound pose, never the broken one.
        Assert.True(float.IsFinite(box.transform.position.X) && float.IsFinite(box.transform.position.Y));
        Assert.Equal(sound.X, Pos(box).X, 3);
    }

    [Fact]
    public void ABodyJoinedToABrokenOneBreaksWithItAndBothGo()
    {
        Physics2D.gravity = Vector2.Zero;
        var a = Box("A", new Vector2(0f, 2f));
        var b = Box("B", new Vector2(1f, 2f));
        var weld = a.gameObject.AddComponent<FixedJoint2D>();
        weld.connectedBody = b;
        Steps(1);
        // Only A is broken by hand. B gets its broken state from the solver through the weld,
        // which is why both are expected as NotFinite.
        Aether(a).AngularVelocity = float.NaN;
        Steps(2);
        // Sorted by name, because the order in which the two are taken out is not part of the
        // check.
        Assert.Equal(new[] { "A", "B" }, _lost.Select(l => l.body.gameObject.name).OrderBy(n => n));
        Assert.All(_lost, l => Assert.Equal(BodyLoss.NotFinite, l.loss));
    }

    [Fact]
    public void AKinematicBodyWithBrokenStateIsPutBackAndKeepsMoving()
    {
        var wall = Box("Wall", new Vector2(0f, 0f));
        wall.bodyType = RigidbodyType2D.Kinematic;
        Steps(1);
        Aether(wall).LinearVelocity = new Vector2(float.NaN, 0f);
        Steps(1);
        Assert.Empty(_lost);
        Assert.True(wall.simulated);
        Assert.Equal(Vector2.Zero, Pos(wall));
        Assert.True(Log.Has(LogLevel.Error, "'Wall' had a broken state"));

        // A move by the transform must still reach the solver after the repair, so the body's own
        // position is read here.
        wall.transform.position = new Vector3(1f, 0f, 0f);
        Steps(1);
        Assert.Equal(1f, wall.position.X, 3);
    }

    [Fact]
    public void WithoutBoundsOnlyBrokenStateCounts()
    {
        Physics2D.worldBounds = default;
        Physics2D.gravity = Vector2.Zero;
        // Far outside the bounds the constructor set, so the body would be lost if the default
        // value did not switch the bounds off.
        var far = Box("Far", new Vector2(5000f, -3000f));
        Steps(2);
        Assert.Empty(_lost);
        Assert.True(far.simulated);
        Assert.Equal(0, Errors());
    }

    private static nkast.Aether.Physics2D.Dynamics.Body Aether(Rigidbody2D rb) => rb._body!;
}
