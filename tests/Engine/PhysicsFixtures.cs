/*
 * Builds small physics worlds for tests and records the callbacks they raise. The static helpers
 * put an object and its collider together, with a Rigidbody2D where it should move, and return the
 * part a test works on next; Car makes its parts through Box and Ball. A test builds its scene,
 * calls Steps to let time pass, then reads places through Pos. PhysicsProbe is attached to an
 * object under test, and its instances write to one static journal, so the order of events across
 * several objects can be checked.
 */
using Engine;
using Microsoft.Xna.Framework;

namespace Tests.Engine;

/// <summary>Small physics worlds: ground, boxes, balls, a two-wheeled car; steps of the fixed rate.</summary>
public abstract class PhysicsTestBase : EngineTestBase
{
    protected const float Step = 0.02f;

    /// <summary>Runs frames of exactly one fixed step each.</summary>
    protected static void Steps(int n) => Frames(n, Step);

    protected static GameObject Ground(float width = 40f, float x = 0f, float topY = 0f, Transform? parent = null)
    {
        var g = new GameObject("Ground");
        if (parent != null) g.transform.SetParent(parent, false);
        // The box is 1 high and centred on its object, so the centre goes half a unit below topY.
        // This writes the world position, so x and topY stay world values even under a moved
        // parent, unlike the local placement in Box and Ball.
        g.transform.position = new Vector3(x, topY - 0.5f, 0f);
        g.AddComponent<BoxCollider2D>().size = new Vector2(width, 1f);
        return g;
    }

    protected static Rigidbody2D Box(string name, Vector2 at, Vector2? size = null, Transform? parent = null, float mass = 1f)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        // The place is local: under a parent, the parent's position, turn and scale apply to it,
        // which is how Car mirrors its parts by scaling the root alone.
        go.transform.localPosition = new Vector3(at, 0f);
        go.AddComponent<BoxCollider2D>().size = size ?? Vector2.One;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.mass = mass;
        return rb;
    }

    protected static Rigidbody2D Ball(string name, Vector2 at, float radius = 0.5f, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(at, 0f);
        go.AddComponent<CircleCollider2D>().radius = radius;
        return go.AddComponent<Rigidbody2D>();
    }

    protected static Vector2 Pos(Component c) => Pos(c.gameObject);
    protected static Vector2 Pos(GameObject g) => new(g.transform.position.X, g.transform.position.Y);

    /// <summary>
    /// A chassis (2 × 0.5) on two wheels held by wheel joints on the chassis, under a root that may be
    /// mirrored. Built inactive, mirrored, then activated, as the car assembly does.
    /// </summary>
    protected static (GameObject root, Rigidbody2D chassis, WheelJoint2D[] joints) Car(Vector2 at, bool mirrored, float motorSpeed)
    {
        var root = new GameObject("Car");
        root.SetActive(false);
        root.transform.position = new Vector3(at, 0f);
        var chassis = Box("Chassis", new Vector2(0f, 0.9f), new Vector2(2f, 0.5f), root.transform, mass: 2f);
        var joints = new WheelJoint2D[2];
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -0.8f : 0.8f;
            var wheel = Ball("Wheel" + i, new Vector2(x, 0.4f), 0.4f, root.transform);
            var j = chassis.gameObject.AddComponent<WheelJoint2D>();
            j.connectedBody = wheel;
            // The anchor is in the chassis' own space: 0.9 - 0.5 = 0.4 puts it on the wheel's
            // centre. The wheel's radius is also 0.4, so the car starts with its wheels just
            // touching ground at height 0.
            j.anchor = new Vector2(x, -0.5f);
            j.useMotor = true;
            j.motor = new JointMotor2D(motorSpeed, 50f);
            j.suspension = new JointSuspension2D(0.7f, 8f, 90f);
            joints[i] = j;
        }
        if (mirrored) root.transform.localScale = new Vector3(-1f, 1f, 1f);
        root.SetActive(true);
        return (root, chassis, joints);
    }
}

/// <summary>Records the physics callbacks it receives, in order, into a shared journal.</summary>
public class PhysicsProbe : Behaviour
{
    /// <summary>
    /// Static, so entries outlive a test that doesn't clear them; put a new list here before
    /// reading it.
    /// </summary>
    public static List<string> Journal = new();
    public readonly List<Collision2D> Enters = new();
    public readonly List<Collision2D> Exits = new();
    public int TriggerEnters, TriggerStays, TriggerExits;
    public readonly List<int> StayFrames = new();

    public override void OnCollisionEnter2D(Collision2D c)
    {
        Enters.Add(c);
        Journal.Add($"{name}.Enter({c.collider.name})");
    }

    public override void OnCollisionExit2D(Collision2D c)
    {
        Exits.Add(c);
        Journal.Add($"{name}.Exit({c.collider.name})");
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        TriggerEnters++;
        Journal.Add($"{name}.TriggerEnter({other.name})");
    }

    public override void OnTriggerStay2D(Collider2D other)
    {
        TriggerStays++;
        // Stays are kept out of the journal and noted by frame number, so a test can tell several
        // in one frame from one in each of several frames.
        StayFrames.Add(Time.frameCount);
    }

    public override void OnTriggerExit2D(Collider2D other)
    {
        TriggerExits++;
        Journal.Add($"{name}.TriggerExit({other.name})");
    }
}
