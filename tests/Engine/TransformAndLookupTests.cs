/*
 * Pins down the rules of Transform, of object lookups, of cloning and of Rng. The tests don't
 * depend on each other: each builds its own small tree of objects or seeds Rng itself, then
 * compares against values worked out by hand. Positions and scales go through Near, which allows
 * for rounding in the matrix and quaternion steps, while identity checks use Assert.Same because a
 * lookup or a clone must yield one exact object. The private behaviours nested here exist only to
 * be found or copied.
 */
using Engine;
using Microsoft.Xna.Framework;
using Xunit;

namespace Tests.Engine;

public class TransformAndLookupTests : EngineTestBase
{
    private static void Near(Vector3 a, Vector3 b) => Assert.True(Vector3.Distance(a, b) < 1e-4f, $"{a} vs {b}");

    /// <summary>
    /// A mirrored parent (-1, 1) shows up on whichever child axis lies along the parent's X. At 90
    /// degrees the child's Y lies along it, so the scale reads (1, -1); at 180 degrees the child's
    /// X does again, giving (-1, 1).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 1f)]
    [InlineData(-1f, 0f, -1f, 1f)]
    [InlineData(-1f, 90f, 1f, -1f)]
    [InlineData(-1f, 180f, -1f, 1f)]
    [InlineData(1f, 90f, 1f, 1f)]
    public void LossyScaleReadsAlongTheObjectsOwnAxes(float parentX, float childAngle, float ex, float ey)
    {
        var car = new GameObject("Car");
        car.transform.localScale = new Vector3(parentX, 1, 1);
        var part = new GameObject("Part");
        part.transform.SetParent(car.transform, false);
        part.transform.localEulerAngles = new Vector3(0, 0, childAngle);
        Near(part.transform.lossyScale, new Vector3(ex, ey, 1));
    }

    [Fact]
    public void WorldPoseComposesAndSetParentKeepsWorldOrLocal()
    {
        var a = new GameObject("A");
        a.transform.position = new Vector3(10, 0, 0);
        a.transform.localEulerAngles = new Vector3(0, 0, 90);
        var b = new GameObject("B");
        b.transform.position = new Vector3(10, 2, 0);
        // With true the world pose is kept and the local one is worked out. B sits 2 above A, and
        // A is turned by 90 degrees, so that offset lies along A's own X: (2, 0, 0). A world angle
        // of 0 under a parent at 90 is -90 locally, read as 270.
        b.transform.SetParent(a.transform, true);
        Near(b.transform.position, new Vector3(10, 2, 0));
        Near(b.transform.localPosition, new Vector3(2, 0, 0));
        Assert.Equal(0f, b.transform.eulerAngles.Z, 3);
        Assert.Equal(270f, b.transform.localEulerAngles.Z, 3);

        var c = new GameObject("C");
        c.transform.localPosition = new Vector3(1, 0, 0);
        // With false the local pose is kept and the world one changes: one unit along A's X, which
        // points up, lands at (10, 1, 0).
        c.transform.SetParent(a.transform, false);
        Near(c.transform.position, new Vector3(10, 1, 0));
        Near(a.transform.TransformPoint(new Vector3(1, 0, 0)), new Vector3(10, 1, 0));
        Near(a.transform.InverseTransformPoint(new Vector3(10, 1, 0)), new Vector3(1, 0, 0));
        Near(a.transform.right, new Vector3(0, 1, 0));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(20f, 40f, 60f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Transform.FromEuler(x, y, z);
        var e = Transform.ToEuler(q);
        var back = Transform.FromEuler(e);
        // Compares rotations and not angles, since different Euler triples can describe the same
        // turn. The absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{e}");
    }

    [Fact]
    public void LocalZAngleReadsInZeroTo360()
    {
        var go = new GameObject("R");
        go.transform.localEulerAngles = new Vector3(0, 0, -90);
        Assert.Equal(270f, go.transform.localEulerAngles.Z, 3);
        // 270 + 90 makes 360, which must wrap to 0.
        go.transform.Rotate(0, 0, 90);
        Assert.Equal(0f, go.transform.localEulerAngles.Z, 3);
    }

    private class Marker : Behaviour { }
    private interface IKind { }
    private class Kinded : Behaviour, IKind { }

    /// <summary>
    /// The tree is Root with two children both called Child; Hidden, inactive and carrying the
    /// Marker, sits under the first. Searches by component pass over inactive objects unless given
    /// true, whereas FindDeep reaches Hidden regardless.
    /// </summary>
    [Fact]
    public void LookupsFollowTheirRules()
    {
        var root = new GameObject("Root");
        var a = new GameObject("Child");
        a.transform.SetParent(root.transform);
        var b = new GameObject("Child");
        b.transform.SetParent(root.transform);
        var hidden = new GameObject("Hidden");
        hidden.transform.SetParent(a.transform);
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        b.AddComponent<Kinded>();
        b.tag = "Tagged";

        Assert.Same(b.transform, root.transform.Find("Child")); // last match wins
        Assert.Same(hidden.transform, root.transform.FindDeep("Hidden"));
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.NotNull(root.GetComponentInChildren<Marker>(true));
        Assert.NotNull(root.GetComponentInChildren<IKind>());
        Assert.Same(hidden.transform, hidden.GetComponentInParent<Transform>(true)); // self first
        // Kinded sits on the sibling branch, and a parent search goes only upwards, so it finds
        // nothing.
        Assert.Null(hidden.GetComponentInParent<Kinded>(true));
        Assert.Null(EngineObject.FindObjectOfType<Marker>());
        Assert.NotNull(EngineObject.FindObjectOfType<Marker>(true));
        Assert.Same(b, GameObject.FindWithTag("Tagged"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Tagged"));
        b.transform.SetAsFirstSibling();
        Assert.Equal(0, b.transform.GetSiblingIndex());
        Assert.Equal(1, a.transform.GetSiblingIndex());
    }

    [Fact]
    public void CloneRemapsReferencesInsideTheTreeAndKeepsOutsideOnes()
    {
        var outside = new GameObject("Outside");
        var root = new GameObject("Root");
        var child = new GameObject("Kid");
        child.transform.SetParent(root.transform);
        var linker = root.AddComponent<Linker>();
        linker.Inside = child.transform;
        linker.Outside = outside;
        linker.Many = new List<GameObject> { child, outside };
        linker.Data = new Payload { Count = 3 };
        // Cloning a component copies its whole object tree and returns the matching component of
        // the copy. References into the tree must point at the copied child, also inside lists, or
        // the clone would steer the original.
        var copy = EngineObject.Instantiate(linker);
        Assert.NotSame(linker, copy);
        Assert.Same(copy.transform.GetChild(0), copy.Inside);
        Assert.Same(outside, copy.Outside);
        Assert.Same(copy.transform.GetChild(0).gameObject, copy.Many![0]);
        Assert.NotSame(linker.Data, copy.Data);
        Assert.Equal(3, copy.Data!.Count);
    }

    /// <summary>
    /// A plain serializable class is copied by value along with its owner, so the clone gets its
    /// own Payload with the same Count.
    /// </summary>
    [Serializable]
    public class Payload { public int Count; }

    private class Linker : Behaviour
    {
        public Transform? Inside;
        public GameObject? Outside;
        public List<GameObject>? Many;
        public Payload? Data;
    }

    [Fact]
    public void RandomRangesFollowTheirRules()
    {
        // An empty or reversed integer range returns its first bound instead of throwing.
        // Otherwise the upper bound is left out for integers, so (0, 3) gives 0 to 2, while the
        // float check accepts both ends.
        Rng.InitState(1);
        Assert.Equal(5, Rng.Range(5, 5));
        Assert.Equal(5, Rng.Range(5, 2));
        for (int i = 0; i < 1000; i++)
        {
            int v = Rng.Range(0, 3);
            Assert.InRange(v, 0, 2);
            Assert.InRange(Rng.Range(1f, 2f), 1f, 2f);
        }
        // The same seed must repeat the same sequence, so both runs start from InitState(7).
        Rng.InitState(7);
        var a = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 100)).ToArray();
        Rng.InitState(7);
        Assert.Equal(a, Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 100)).ToArray());
    }
}
