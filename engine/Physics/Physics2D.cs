using Microsoft.Xna.Framework;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Engine;

public enum RigidbodyType2D { Dynamic = 0, Kinematic = 1, Static = 2 }

public enum ForceMode2D { Force = 0, Impulse = 1 }

public enum CollisionDetectionMode2D { Discrete = 0, Continuous = 1 }

public enum CapsuleDirection2D { Vertical = 0, Horizontal = 1 }

/// <summary>Why the physics guard took a body out of the simulation.</summary>
public enum BodyLoss
{
    /// <summary>Its position, angle or speed stopped being a finite number.</summary>
    NotFinite = 0,
    /// <summary>It fell below the world's bounds.</summary>
    BelowWorld = 1,
    /// <summary>It left the world's bounds sideways or upward.</summary>
    OutOfWorld = 2,
}

/// <summary>The box a body must stay inside, in world units; an empty box (the default) sets no bounds.</summary>
public readonly record struct WorldBounds(float MinX, float MinY, float MaxX, float MaxY)
{
    public bool IsSet => MaxX > MinX && MaxY > MinY;

    public bool Contains(Vector2 p) => p.X >= MinX && p.X <= MaxX && p.Y >= MinY && p.Y <= MaxY;

    public override string ToString() => FormattableString.Invariant($"x {MinX} to {MaxX}, y {MinY} to {MaxY}");
}

/// <summary>Friction and bounciness shared by colliders (a collider's own, else its body's, else the default).</summary>
public sealed class PhysicsMaterial2D : EngineObject
{
    public float friction = 0.4f;
    public float bounciness;

    public PhysicsMaterial2D() { name = "PhysicsMaterial2D"; }

    public PhysicsMaterial2D(string name, float friction = 0.4f, float bounciness = 0f)
    {
        this.name = name;
        this.friction = friction;
        this.bounciness = bounciness;
    }
}

/// <summary>What a ray hit: reads false when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    public Collider2D? collider { get; init; }
    public Vector2 point { get; init; }
    public Vector2 normal { get; init; }
    public float distance { get; init; }
    public float fraction { get; init; }

    public Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    public Transform? transform => collider is { } c && EngineObject.Exists(c) ? c.transform : null;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}

/// <summary>
/// The 2D physics of the current world: gravity, the layer collision matrix, per-pair ignores and
/// queries. All coordinates are world units (one grid cell is one unit), y up. The physics world is
/// made anew for every runtime world (see <see cref="Runtime.Reset"/>).
/// </summary>
public static class Physics2D
{
    public const int AllLayers = ~0;

    /// <summary>The underlying simulation of the current world.</summary>
    public static AetherWorld world => PhysicsWorld.Current.Aether;

    /// <summary>
    /// Solver passes per step. More passes make long chains of welded bodies stiffer under impacts at
    /// a cost that grows with them: at 16/8 a fight of two 30-part cars runs at two thirds of the speed.
    /// </summary>
    public static int velocityIterations { get; set; } = 8;

    public static int positionIterations { get; set; } = 3;

    public static Vector2 gravity
    {
        get => PhysicsWorld.Current.Gravity;
        set => PhysicsWorld.Current.Gravity = value;
    }

    /// <summary>
    /// Where a body may be. After every step the guard takes out of the simulation any dynamic body that
    /// left these bounds, and any body whose state is no longer finite (that one wherever it is): it logs
    /// one error naming the body, puts it back at its last sound pose at rest, switches its
    /// <see cref="Rigidbody2D.simulated"/> off and raises <see cref="bodyTakenOut"/>. A kinematic body
    /// whose state broke is only put back and keeps moving. Unset (the default), only broken state counts.
    /// </summary>
    public static WorldBounds worldBounds
    {
        get => PhysicsWorld.Current.Bounds;
        set => PhysicsWorld.Current.Bounds = value;
    }

    /// <summary>Raised after the step for every body the guard took out; the game decides what that body's loss means.</summary>
    public static event Action<Rigidbody2D, BodyLoss>? bodyTakenOut
    {
        add => PhysicsWorld.Current.TakenOut += value;
        remove => PhysicsWorld.Current.TakenOut -= value;
    }

    /// <summary>Whether queries report trigger colliders (default true).</summary>
    public static bool queriesHitTriggers
    {
        get => PhysicsWorld.Current.QueriesHitTriggers;
        set => PhysicsWorld.Current.QueriesHitTriggers = value;
    }

    /// <summary>
    /// Stops (or with <paramref name="ignore"/> false, restores) contacts between two colliders. The rule
    /// is kept by collider, survives deactivation and simulation switches, and ends with either collider.
    /// A collider paired with itself, or a missing collider, changes nothing.
    /// </summary>
    public static void IgnoreCollision(Collider2D? collider1, Collider2D? collider2, bool ignore = true)
    {
        if (!EngineObject.Exists(collider1) || !EngineObject.Exists(collider2) || ReferenceEquals(collider1, collider2)) return;
        PhysicsWorld.Current.SetIgnore(collider1!, collider2!, ignore);
    }

    public static bool GetIgnoreCollision(Collider2D? collider1, Collider2D? collider2)
    {
        if (collider1 is null || collider2 is null || ReferenceEquals(collider1, collider2)) return false;
        return PhysicsWorld.Current.IsIgnored(collider1.id, collider2.id);
    }

    /// <summary>Turns collisions between two layers (0..31) off or back on.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31)
        {
            Log.Error($"Layer numbers must be between 0 and 31 (got {layer1} and {layer2}).");
            return;
        }
        PhysicsWorld.Current.SetLayerCollision(layer1, layer2, !ignore);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 <= 31 && (uint)layer2 <= 31 && !PhysicsWorld.Current.LayersCollide(layer1, layer2);

    /// <summary>The closest collider along the ray (colliders that contain the origin are not hit).</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
        => PhysicsWorld.Current.Queries.Raycast(origin, direction, distance, layerMask, null);

    /// <summary>Every collider along the ray, nearest first (one hit per collider).</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var all = new List<RaycastHit2D>();
        PhysicsWorld.Current.Queries.Raycast(origin, direction, distance, layerMask, all);
        return all.ToArray();
    }

    /// <summary>The collider (lowest id) that contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
        => First(PhysicsWorld.Current.Queries.OverlapPoint(point, layerMask));

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
        => PhysicsWorld.Current.Queries.OverlapPoint(point, layerMask).ToArray();

    /// <summary>The collider (lowest id) that overlaps the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers)
        => First(PhysicsWorld.Current.Queries.OverlapCircle(point, radius, layerMask));

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers)
        => PhysicsWorld.Current.Queries.OverlapCircle(point, radius, layerMask).ToArray();

    /// <summary>The collider (lowest id) that overlaps the box (size in units, angle in degrees), or null.</summary>
    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = AllLayers)
        => First(PhysicsWorld.Current.Queries.OverlapBox(point, size, angle, layerMask));

    public static Collider2D[] OverlapBoxAll(Vector2 point, Vector2 size, float angle, int layerMask = AllLayers)
        => PhysicsWorld.Current.Queries.OverlapBox(point, size, angle, layerMask).ToArray();

    /// <summary>
    /// Brings pending changes (new or moved bodies, colliders, joints) into the simulation now instead of
    /// at the next step.
    /// </summary>
    public static void SyncTransforms() => PhysicsWorld.Current.Flush(full: true);

    private static Collider2D? First(List<Collider2D> list) => list.Count > 0 ? list[0] : null;
}
