using BenchmarkDotNet.Attributes;
using Engine;
using Microsoft.Xna.Framework;

namespace Bench;

/// <summary>
/// A fight's physics: two cars of 40 welded parts each (two welds per touching pair, as the car
/// assembly makes them), four motor-driven wheels and two motor hinges per car, the second car
/// mirrored, driving at each other on flat ground. One operation is one physics step; a 60-second fight
/// is 3,000 of them.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    public const int FightSteps = 3000;
    private const float StepSeconds = 0.02f;

    [IterationSetup]
    public void BuildFight()
    {
        Runtime.Reset();
        Log.ConsoleEnabled = false;
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider2D>().size = new Vector2(400f, 1f);
        BuildCar(new Vector2(-9f, 1f), mirrored: false);
        BuildCar(new Vector2(9f, 1f), mirrored: true);
        Runtime.Frame(StepSeconds);
    }

    [IterationCleanup]
    public void TearDown() => Runtime.Reset();

    /// <summary>3,000 steps of the fight: the time per operation is the time per step.</summary>
    [Benchmark(OperationsPerInvoke = FightSteps)]
    public void Step()
    {
        for (int i = 0; i < FightSteps; i++) Runtime.Frame(StepSeconds);
    }

    /// <summary>
    /// An 8 × 5 grid of parts (the two wheel cells of each bottom corner carry wheels, two top cells carry
    /// swinging arms), each part welded to its right and upper neighbour from both sides.
    /// </summary>
    public static GameObject BuildCar(Vector2 at, bool mirrored)
    {
        const int columns = 8, rows = 5;
        var car = new GameObject(mirrored ? "Car1" : "Car0");
        car.SetActive(false);
        car.transform.position = new Vector3(at, 0f);
        var grid = new Rigidbody2D[columns, rows];
        for (int x = 0; x < columns; x++)
            for (int y = 0; y < rows; y++)
            {
                var part = new GameObject($"Part{x}_{y}");
                part.transform.SetParent(car.transform, false);
                part.transform.localPosition = new Vector3(x, y + 0.6f, 0f);
                part.AddComponent<BoxCollider2D>().size = new Vector2(0.96f, 0.96f);
                var rb = part.AddComponent<Rigidbody2D>();
                rb.mass = 0.5f;
                grid[x, y] = rb;
            }
        for (int x = 0; x < columns; x++)
            for (int y = 0; y < rows; y++)
            {
                if (x + 1 < columns) WeldBothWays(grid[x, y], grid[x + 1, y]);
                if (y + 1 < rows) WeldBothWays(grid[x, y], grid[x, y + 1]);
            }
        foreach (int x in new[] { 0, 1, columns - 2, columns - 1 }) AddWheel(grid[x, 0]);
        AddArm(grid[2, rows - 1]);
        AddArm(grid[columns - 3, rows - 1]);
        if (mirrored) car.transform.localScale = new Vector3(-1f, 1f, 1f);
        // Parts ignore each other, as a car's own parts do.
        var colliders = car.GetComponentsInChildren<Collider2D>(true);
        for (int i = 0; i < colliders.Length; i++)
            for (int j = i + 1; j < colliders.Length; j++)
                Physics2D.IgnoreCollision(colliders[i], colliders[j]);
        car.SetActive(true);
        float speed = mirrored ? -360f : 360f;
        foreach (var wheel in car.GetComponentsInChildren<WheelJoint2D>())
            wheel.motor = new JointMotor2D(speed, 80f);
        return car;
    }

    private static void WeldBothWays(Rigidbody2D a, Rigidbody2D b)
    {
        var ab = a.gameObject.AddComponent<FixedJoint2D>();
        ab.connectedBody = b;
        ab.dampingRatio = 1f;
        var ba = b.gameObject.AddComponent<FixedJoint2D>();
        ba.connectedBody = a;
        ba.dampingRatio = 1f;
    }

    private static void AddWheel(Rigidbody2D part)
    {
        var tire = new GameObject("Tire");
        tire.transform.SetParent(part.transform, false);
        tire.transform.localPosition = new Vector3(0f, -0.45f, 0f);
        tire.AddComponent<CircleCollider2D>().radius = 0.45f;
        var tireBody = tire.AddComponent<Rigidbody2D>();
        tireBody.mass = 0.3f;
        var joint = part.gameObject.AddComponent<WheelJoint2D>();
        joint.connectedBody = tireBody;
        joint.anchor = new Vector2(0f, -0.45f);
        joint.useMotor = true;
        joint.suspension = new JointSuspension2D(0.7f, 6f, 90f);
    }

    private static void AddArm(Rigidbody2D part)
    {
        var arm = new GameObject("Arm");
        arm.transform.SetParent(part.transform, false);
        arm.transform.localPosition = new Vector3(0f, 1f, 0f);
        arm.AddComponent<BoxCollider2D>().size = new Vector2(0.2f, 1.2f);
        var armBody = arm.AddComponent<Rigidbody2D>();
        armBody.mass = 0.2f;
        var hinge = arm.AddComponent<HingeJoint2D>();
        hinge.connectedBody = part;
        hinge.anchor = new Vector2(0f, -0.5f);
        hinge.useMotor = true;
        hinge.motor = new JointMotor2D(120f, 50f);
        hinge.useLimits = true;
        hinge.limits = new JointAngleLimits2D(-60f, 60f);
    }
}
