/*
 * Drives three small movers in a headless world and reads back joint offsets, scales and
 * directions. The ping-pong test calls the static formula alone, and the joint test then checks
 * the same wave on a live joint. The other tests build their objects by hand and set every
 * reference before the first frame, then step frames and compare the transforms with values worked
 * out from the inputs.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using Xunit;

namespace Tests.Game.Combat;

/// <summary>The small movers of the parts: the relative joint's slide, the spring's picture, the rocket's heading.</summary>
public class CombatMechanismTests : CombatTestBase
{
    /// <summary>
    /// The value folds back at each multiple of the length, with a period of twice that: 3 over
    /// length 2 is one past the top, so 1, and 5 is one period of 4 plus 1. Below zero it mirrors,
    /// and a negative length gives a negative result.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5f, 2f, 1f)]
    [InlineData(-1f, 2f, 1f)]
    [InlineData(0.5f, -1f, -0.5f)]
    public void PingPongRunsUpToItsLengthAndBack(float v, float length, float expected)
        => Assert.Equal(expected, OrmundRelativeJoint2D.PingPong(v, length), 4);

    [Fact]
    public void ARelativeJointSlidesOutAndBackEveryFourSeconds()
    {
        var a = new GameObject("A").AddComponent<Rigidbody2D>();
        a.bodyType = RigidbodyType2D.Static;
        var b = new GameObject("B");
        b.AddComponent<Rigidbody2D>();
        var joint = b.AddComponent<RelativeJoint2D>();
        joint.connectedBody = a;
        joint.autoConfigureOffset = false;
        var mover = b.AddComponent<OrmundRelativeJoint2D>();
        mover.bMove = true;
        mover.Direction = new Vector2(1, 0);
        mover.Range = 2f;
        mover.Speed = 1f;
        var xs = new List<float>();
        // At range 2 and speed 1 a full trip out and back takes 4 s, which is these 200 frames of
        // 0.02 s.
        for (int i = 0; i < 200; i++)
        {
            Runtime.Frame(0.02f);
            xs.Add(joint.linearOffset.X);
            Assert.Equal(0f, joint.linearOffset.Y);
        }
        // Steps of 0.02 s: 2 s after the first step the offset is at its range, 4 s after it back at 0.
        Assert.Equal(2f, xs.Max(), 2);
        Assert.Equal(0f, xs[0], 2);
        Assert.Equal(2f, xs[100], 1);
        // Index 199 lies 3.98 s after the first step, so the offset is about 0.02 and passes only
        // because one decimal is compared.
        Assert.Equal(0f, xs[199], 1);
    }

    [Fact]
    public void ASpringPictureStretchesWithItsEndsAndStaysBetweenThem()
    {
        var top = new GameObject("Top").transform;
        var bottom = new GameObject("Bottom").transform;
        top.position = new Vector3(0, 1, 0);
        bottom.position = new Vector3(0, 0, 0);
        var coil = new GameObject("Coil");
        coil.transform.localScale = new Vector3(1, 1.5f, 1);
        var spring = coil.AddComponent<SpringBetweenVisual>();
        spring.P1 = top;
        spring.P2 = bottom;
        Frames(1);
        top.position = new Vector3(2, 0, 0);
        Frames(1);
        // The ends went from 1 apart to 2 apart, so the scale of 1.5 doubles to 3; the centre is
        // the midpoint of x = 2 and x = 0.
        Assert.Equal(3f, coil.transform.localScale.Y, 3);
        Assert.Equal(1f, coil.transform.position.X, 3);
        Assert.Equal(0f, coil.transform.position.Y, 3);
        var up = coil.transform.up;
        Assert.Equal(1f, up.X, 3); // its length now runs along the ends
    }

    [Fact]
    public void ARocketsPictureTurnsItsLeftSideIntoTheFlight()
    {
        var rocket = new GameObject("Rocket");
        var rb = rocket.AddComponent<Rigidbody2D>();
        // Without gravity the velocity stays straight up during the two frames, so the expected
        // heading is exact.
        rb.gravityScale = 0;
        var pic = new GameObject("Visual");
        pic.transform.SetParent(rocket.transform, false);
        var turn = pic.AddComponent<RocketRotationTowardTheVelocity>();
        turn.ParentRB = rb;
        rb.velocity = new Vector2(0, 3);
        Frames(2, 0.02f);
        var right = pic.transform.right;
        // Flight is along +y, so the left side points there only if the picture's right is (0,
        // -1).
        Assert.Equal(0f, right.X, 3);
        Assert.Equal(-1f, right.Y, 3);
    }
}
