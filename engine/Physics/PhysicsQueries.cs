/*
 * Answers ray casts and point, circle and box overlap tests for one physics world. Each query
 * flushes the world's pending changes, lets Aether's broad phase propose fixtures, and passes them
 * through one shared filter that maps a fixture to its collider. Circles and boxes become
 * temporary shapes for a common overlap routine, or fall back to the point test when too small.
 * Results name colliders rather than fixtures, so a collider built from several shapes appears
 * once.
 */
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Engine;

/// <summary>Ray casts and overlap tests against the colliders in the world (pending changes applied first).</summary>
internal sealed class PhysicsQueries
{
    /// <summary>Rays longer than this are cut (the broad phase needs an end point).</summary>
    private const float MaxRayLength = 100000f;

    private readonly PhysicsWorld _world;

    public PhysicsQueries(PhysicsWorld world) { _world = world; }

    /// <summary>
    /// The layer is masked to 0..31, so layer 33 tests bit 1. A fixture whose tag was cleared on
    /// removal fails the first check.
    /// </summary>
    private bool Accepts(Fixture f, int layerMask, out Collider2D collider)
    {
        collider = null!;
        if (f.Tag is not Collider2D c || !c.IsLive) return false;
        if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) return false;
        if (c.isTrigger && !_world.QueriesHitTriggers) return false;
        collider = c;
        return true;
    }

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, List<RaycastHit2D>? all)
    {
        // Does nothing while Aether is stepping or a flush is running; the ray then sees the
        // simulation as it stands.
        _world.Flush();
        // Written as a negation so that a NaN distance is refused too; an infinite one passes and
        // is cut below.
        if (!PoseMath.IsFinite(origin) || !PoseMath.IsFinite(direction) || direction.LengthSquared() < 1e-12f || !(distance > 0f))
            return default;
        var dir = Vector2.Normalize(direction);
        float length = MathF.Min(distance, MaxRayLength);
        var end = origin + dir * length;
        RaycastHit2D best = default;
        float bestFraction = float.MaxValue;
        Dictionary<Collider2D, RaycastHit2D>? hits = all != null ? new() : null;
        // The returned number steers Aether: -1 skips this fixture, 1 keeps the full ray, and a
        // fraction clips the ray there, so later reports can only be nearer.
        _world.Aether.RayCast((fixture, point, normal, fraction) =>
        {
            if (!Accepts(fixture, layerMask, out var c)) return -1f;
            var hit = new RaycastHit2D { collider = c, point = point, normal = normal, fraction = fraction, distance = fraction * length };
            if (hits != null)
            {
                // Keeps the nearest hit among a collider's fixtures, as they arrive in no distance
                // order.
                if (!hits.TryGetValue(c, out var seen) || seen.fraction > fraction) hits[c] = hit;
                return 1f;
            }
            if (fraction < bestFraction)
            {
                bestFraction = fraction;
                best = hit;
            }
            return fraction;
        }, origin, end);
        if (hits != null)
        {
            // Ties in distance are settled by id, which keeps the order repeatable.
            all!.AddRange(hits.Values.OrderBy(h => h.fraction).ThenBy(h => h.collider!.id));
            return all.Count > 0 ? all[0] : default;
        }
        return best;
    }

    public List<Collider2D> OverlapPoint(Vector2 point, int layerMask)
    {
        _world.Flush();
        var found = new List<Collider2D>();
        if (!PoseMath.IsFinite(point)) return found;
        // The small box only gathers candidates; TestPoint decides.
        var d = new Vector2(1e-4f);
        var box = new AABB(point - d, point + d);
        _world.Aether.QueryAABB(f =>
        {
            if (Accepts(f, layerMask, out var c) && !found.Contains(c) && f.TestPoint(ref point)) found.Add(c);
            return true;
        }, ref box);
        return Sorted(found);
    }

    public List<Collider2D> OverlapCircle(Vector2 point, float radius, int layerMask)
    {
        if (!(radius > 0f)) return OverlapPoint(point, layerMask);
        return OverlapShape(new CircleShape(radius, 0f), new AetherTransform(point, 0f), layerMask);
    }

    public List<Collider2D> OverlapBox(Vector2 point, Vector2 size, float angleDegrees, int layerMask)
    {
        float hx = MathF.Abs(size.X) * 0.5f, hy = MathF.Abs(size.Y) * 0.5f;
        // Half extents count here: a size of (2, 0.00001) gives hy = 0.000005 and becomes a point
        // test.
        if (hx < 1e-5f || hy < 1e-5f) return OverlapPoint(point, layerMask);
        var box = new PolygonShape(PolygonTools.CreateRectangle(hx, hy), 0f);
        return OverlapShape(box, new AetherTransform(point, angleDegrees * PoseMath.Deg2Rad), layerMask);
    }

    private List<Collider2D> OverlapShape(Shape shape, AetherTransform xf, int layerMask)
    {
        _world.Flush();
        var found = new List<Collider2D>();
        if (!PoseMath.IsFinite(xf.p)) return found;
        shape.ComputeAABB(out var box, ref xf, 0);
        _world.Aether.QueryAABB(f =>
        {
            // Returning true continues the search.
            if (!Accepts(f, layerMask, out var c) || found.Contains(c)) return true;
            f.Body.GetTransform(out var bodyXf);
            // A shape may have several children, such as a chain's edges; one touching child is
            // enough.
            for (int i = 0; i < f.Shape.ChildCount; i++)
                if (Collision.TestOverlap(shape, 0, f.Shape, i, ref xf, ref bodyXf))
                {
                    found.Add(c);
                    break;
                }
            return true;
        }, ref box);
        return Sorted(found);
    }

    /// <summary>
    /// Sorts the given list in place by id, hiding the broad phase's visiting order.
    /// </summary>
    private static List<Collider2D> Sorted(List<Collider2D> list)
    {
        if (list.Count > 1) list.Sort((a, b) => a.id.CompareTo(b.id));
        return list;
    }
}
