using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.ConvexHull;
using nkast.Aether.Physics2D.Common.Decomposition;

namespace Engine;

/// <summary>A rectangle of <see cref="size"/> around <see cref="Collider2D.offset"/>, corners optionally rounded.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 m_Size = Vector2.One;
    [SerializeField] private float m_EdgeRadius;

    public Vector2 size
    {
        get => m_Size;
        set => SetShape(ref m_Size, value);
    }

    /// <summary>Rounds the corners and grows the box outward by this much.</summary>
    public float edgeRadius
    {
        get => m_EdgeRadius;
        set => SetShape(ref m_EdgeRadius, MathF.Max(0f, value));
    }

    internal override void BuildShapes(in Affine2D map, List<Shape> into)
    {
        float hx = MathF.Abs(m_Size.X) * 0.5f, hy = MathF.Abs(m_Size.Y) * 0.5f;
        // A box with a zero side leaves quietly here, before AddPolygon would log it as having no
        // area. A negative size counts as its absolute value.
        if (hx <= 0f || hy <= 0f) return;
        var o = offset;
        var corners = new List<Vector2>(4)
        {
            map.Point(o + new Vector2(-hx, -hy)), map.Point(o + new Vector2(hx, -hy)),
            map.Point(o + new Vector2(hx, hy)), map.Point(o + new Vector2(-hx, hy)),
        };
        // The edge radius follows the object's scale, while Aether's own polygon radius is added
        // unscaled.
        ShapeBuilder.AddPolygon(corners, Settings.PolygonRadius + m_EdgeRadius * map.RadiusScale, into, this);
    }
}

/// <summary>A circle of <see cref="radius"/> around <see cref="Collider2D.offset"/> (scaled by the larger axis scale).</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] private float m_Radius = 0.5f;

    public float radius
    {
        get => m_Radius;
        set => SetShape(ref m_Radius, value);
    }

    internal override void BuildShapes(in Affine2D map, List<Shape> into)
        => ShapeBuilder.AddCircle(map.Point(offset), MathF.Abs(m_Radius) * map.RadiusScale, into);
}

/// <summary>
/// One or more closed paths of points in the object's local space (plus <see cref="Collider2D.offset"/>).
/// Concave paths are split into convex pieces; a mirrored object gets the mirrored shape.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] private List<Vector2[]> m_Paths = new()
    {
        new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) },
    };

    /// <summary>The first path.</summary>
    public Vector2[] points
    {
        // Hands out a copy, so changing an element of the returned array does nothing until the
        // array is assigned back.
        get => pathCount > 0 ? (Vector2[])m_Paths[0].Clone() : Array.Empty<Vector2>();
        set => SetPath(0, value);
    }

    public int pathCount
    {
        get => m_Paths.Count;
        set
        {
            // A negative count clears the paths. Growing the list adds empty paths, which
            // BuildShapes skips until SetPath fills them.
            value = Math.Max(0, value);
            while (m_Paths.Count > value) m_Paths.RemoveAt(m_Paths.Count - 1);
            while (m_Paths.Count < value) m_Paths.Add(Array.Empty<Vector2>());
            ShapeChanged();
        }
    }

    public Vector2[] GetPath(int index)
        => index >= 0 && index < m_Paths.Count ? (Vector2[])m_Paths[index].Clone() : Array.Empty<Vector2>();

    /// <summary>
    /// Writing past the end pads the list: with one path, SetPath(2, p) gives three, the middle one
    /// empty. A null path empties its slot but keeps it, so later indices do not shift.
    /// </summary>
    public void SetPath(int index, Vector2[]? path)
    {
        if (index < 0) return;
        while (m_Paths.Count <= index) m_Paths.Add(Array.Empty<Vector2>());
        m_Paths[index] = path != null ? (Vector2[])path.Clone() : Array.Empty<Vector2>();
        ShapeChanged();
    }

    internal override void BuildShapes(in Affine2D map, List<Shape> into)
    {
        var o = offset;
        // Each path is built on its own, so a path drawn inside another adds a second solid
        // outline and does not cut a hole.
        foreach (var path in m_Paths)
        {
            if (path == null || path.Length == 0) continue;
            var pts = new List<Vector2>(path.Length);
            foreach (var p in path) pts.Add(map.Point(p + o));
            ShapeBuilder.AddPolygon(pts, Settings.PolygonRadius, into, this);
        }
    }
}

/// <summary>
/// A capsule: a box of <see cref="size"/> with round ends along <see cref="direction"/>.
/// No template of the game uses one yet: kept as one of the engine's collider shapes.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    [SerializeField] private Vector2 m_Size = new(0.5f, 1f);
    [SerializeField] private CapsuleDirection2D m_Direction = CapsuleDirection2D.Vertical;

    public Vector2 size
    {
        get => m_Size;
        set => SetShape(ref m_Size, value);
    }

    public CapsuleDirection2D direction
    {
        get => m_Direction;
        set
        {
            if (m_Direction == value) return;
            m_Direction = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in Affine2D map, List<Shape> into)
    {
        float w = MathF.Abs(m_Size.X), h = MathF.Abs(m_Size.Y);
        bool vertical = m_Direction == CapsuleDirection2D.Vertical;
        float across = vertical ? w : h, along = vertical ? h : w;
        if (across <= 0f && along <= 0f) return;
        var o = offset;
        // The straight part is what remains of the length after both round ends. The default 0.5
        // by 1 vertical capsule has r = 0.25 and half = 0.25: a box from y -0.25 to 0.25 with
        // circles centred on those two ends, reaching -0.5 and 0.5.
        float r = across * 0.5f, half = along * 0.5f - r;
        // The round ends scale with the axis across the capsule.
        float radiusScale = (vertical ? map.X : map.Y).Length();
        // With no straight part left, or no width, one circle of the longer side stands in. A
        // vertical capsule of size (1, 0.5) has half = -0.25 and becomes a circle of radius 0.5
        // before scaling.
        if (half <= 1e-5f || r <= 0f)
        {
            ShapeBuilder.AddCircle(map.Point(o), MathF.Max(w, h) * 0.5f * map.RadiusScale, into);
            return;
        }
        var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
        var side = vertical ? Vector2.UnitX : Vector2.UnitY;
        var body = new List<Vector2>(4)
        {
            map.Point(o - axis * half - side * r), map.Point(o - axis * half + side * r),
            map.Point(o + axis * half + side * r), map.Point(o + axis * half - side * r),
        };
        ShapeBuilder.AddPolygon(body, Settings.PolygonRadius, into, this);
        ShapeBuilder.AddCircle(map.Point(o - axis * half), r * radiusScale, into);
        ShapeBuilder.AddCircle(map.Point(o + axis * half), r * radiusScale, into);
    }
}

/// <summary>
/// An open line through <see cref="points"/> (no area, no mass): ground outlines, walls.
/// No template of the game uses one yet (the field's ground and walls are boxes): kept as one of the engine's collider shapes.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    [SerializeField] private Vector2[] m_Points = { new(-0.5f, 0f), new(0.5f, 0f) };
    [SerializeField] private float m_EdgeRadius;

    public Vector2[] points
    {
        get => (Vector2[])m_Points.Clone();
        set
        {
            m_Points = value != null ? (Vector2[])value.Clone() : Array.Empty<Vector2>();
            ShapeChanged();
        }
    }

    public int pointCount => m_Points.Length;

    public float edgeRadius
    {
        get => m_EdgeRadius;
        set => SetShape(ref m_EdgeRadius, MathF.Max(0f, value));
    }

    internal override void BuildShapes(in Affine2D map, List<Shape> into)
    {
        var o = offset;
        var pts = new Vertices(m_Points.Length);
        foreach (var p in m_Points)
        {
            if (!PoseMath.IsFinite(p)) continue;
            var q = map.Point(p + o);
            // Compares with the last point kept, after mapping, so the spacing is judged at the
            // scaled size and a run of tiny steps still adds a point once it has gone far enough.
            // A last point equal to the first is kept, which lets an outline be closed by
            // repeating its start.
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], q) > ShapeBuilder.MinEdgeSquared) pts.Add(q);
        }
        if (pts.Count < 2) return;
        // The larger of the two radii is used here, not their sum as for the box.
        var chain = new ChainShape(pts, false) { Radius = MathF.Max(Settings.PolygonRadius, m_EdgeRadius * map.RadiusScale) };
        into.Add(chain);
    }
}

/// <summary>Turns point lists in a body's frame into valid Aether shapes.</summary>
internal static class ShapeBuilder
{
    /// <summary>
    /// A squared distance: points within 0.0001 units of each other count as one.
    /// </summary>
    public const float MinEdgeSquared = 1e-8f;
    private const float MinArea = 1e-7f;

    public static void AddCircle(Vector2 centre, float radius, List<Shape> into)
    {
        // Written as a negated test so that a NaN radius is refused too; "radius <= 1e-5f" would
        // be false for NaN and let it in.
        if (!(radius > 1e-5f) || !PoseMath.IsFinite(centre)) return;
        into.Add(new CircleShape(radius, 1f) { Position = centre });
    }

    /// <summary>
    /// A closed outline as one or more convex polygons: repeated points dropped, the winding made
    /// counter-clockwise (a mirrored outline arrives clockwise), concave outlines split, pieces kept
    /// within Aether's vertex limit.
    /// </summary>
    public static void AddPolygon(List<Vector2> points, float radius, List<Shape> into, Collider2D owner)
    {
        var pts = new Vertices(points.Count);
        foreach (var p in points)
        {
            if (!PoseMath.IsFinite(p)) continue;
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > MinEdgeSquared) pts.Add(p);
        }
        while (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) <= MinEdgeSquared) pts.RemoveAt(pts.Count - 1);
        // The area is signed, so loops wound in opposite directions cancel: the bow tie (0,0),
        // (1,1), (1,0), (0,1) sums to 0 and is left out here, before the crossing test.
        if (pts.Count < 3 || MathF.Abs(pts.GetSignedArea()) < MinArea)
        {
            Log.Error($"The collider on '{owner.name}' has no area and was left out of the physics.", owner);
            return;
        }
        // Must come before IsConvex, which takes right turns as dents and would call any clockwise
        // convex outline concave.
        if (pts.GetSignedArea() < 0) pts.Reverse();
        if (IsConvex(pts)) { AddConvex(pts, radius, into); return; }
        List<Vertices>? pieces = null;
        if (pts.IsSimple())
        {
            try { pieces = Triangulate.ConvexPartition(pts, TriangulationAlgorithm.Bayazit, true, 0.001f, false); }
            catch (Exception) { pieces = null; }
        }
        // Also reached when the split threw or returned nothing, not only when the outline crosses
        // itself. The hull fills in the outline's hollows.
        if (pieces == null || pieces.Count == 0)
        {
            // An outline that crosses itself cannot be split: its hull stands in.
            Log.Error($"The collider on '{owner.name}' crosses itself; its convex hull is used.", owner);
            pieces = new List<Vertices> { GiftWrap.GetConvexHull(pts) };
        }
        foreach (var piece in pieces)
        {
            // Slivers left by the split are dropped without a message, and the winding is checked
            // again because AddConvex expects counter-clockwise pieces.
            if (piece.Count < 3 || MathF.Abs(piece.GetSignedArea()) < MinArea) continue;
            if (piece.GetSignedArea() < 0) piece.Reverse();
            AddConvex(piece, radius, into);
        }
    }

    /// <summary>
    /// Takes the cross product of each pair of neighbouring edges, wrapping at the end. A left turn
    /// is positive; the small negative tolerance lets nearly straight corners pass.
    /// </summary>
    private static bool IsConvex(Vertices v)
    {
        for (int i = 0; i < v.Count; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Count];
            var c = v[(i + 2) % v.Count];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (cross < -1e-7f) return false;
        }
        return true;
    }

    /// <summary>A convex counter-clockwise outline; more vertices than Aether allows become a fan of pieces.</summary>
    private static void AddConvex(Vertices v, float radius, List<Shape> into)
    {
        int max = Settings.MaxPolygonVertices;
        if (v.Count <= max)
        {
            into.Add(new PolygonShape(v, 1f) { Radius = radius });
            return;
        }
        // Every piece starts at v[0], and stepping by max - 2 makes a piece begin on the last
        // vertex of the one before, so no gap opens. With a limit of 8 and 12 vertices the pieces
        // are v0, v1 to v7 and v0, v7 to v11.
        for (int start = 1; start < v.Count - 1; start += max - 2)
        {
            var piece = new Vertices(max) { v[0] };
            for (int i = start; i < v.Count && piece.Count < max; i++) piece.Add(v[i]);
            if (piece.Count >= 3) into.Add(new PolygonShape(piece, 1f) { Radius = radius });
        }
    }
}
