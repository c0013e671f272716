using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>
/// Base of the physics shapes. A collider belongs to the nearest body at or above its object (several
/// colliders of an object and its children make one compound body); with none it is static. Its shape
/// follows the object's world scale, a negative x scale above it mirroring it. Each collider has a
/// stable integer <see cref="id"/>.
/// </summary>
public abstract class Collider2D : PhysicsComponent2D
{
    private static readonly PhysicsMaterial2D DefaultMaterial = new("Default");

    [SerializeField] private bool m_IsTrigger;
    [SerializeField] private Vector2 m_Offset;
    [SerializeField] private PhysicsMaterial2D? m_Material;

    internal readonly List<Fixture> _fixtures = new(1);
    internal bool _built, _rebuild, _hardRebuild;
    internal Rigidbody2D? _host;
    internal Body? _staticBody;
    internal Affine2D _map;
    private Matrix _placed;
    private long _placedStamp;
    private bool _onBodyObject;

    private protected Collider2D() { }

    /// <summary>The collider's stable integer identity (trigger timers, stable callback order).</summary>
    public int id => InstanceId;

    /// <summary>A trigger reports overlaps (enter, stay, exit) and never pushes.</summary>
    public bool isTrigger
    {
        get => m_IsTrigger;
        set
        {
            if (m_IsTrigger == value) return;
            m_IsTrigger = value;
            _world?.MarkRebuild(this, hard: true);
        }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector2 offset
    {
        get => m_Offset;
        set => SetShape(ref m_Offset, value);
    }

    public PhysicsMaterial2D? sharedMaterial
    {
        get => m_Material;
        set
        {
            m_Material = value;
            _world?.RefreshMaterial(this);
        }
    }

    /// <summary>The material in effect: the collider's own, else its body's, else the default (0.4, 0).</summary>
    internal PhysicsMaterial2D material => m_Material ?? FindHostRigidbody()?.material ?? DefaultMaterial;

    public float friction => material.friction;
    public float bounciness => material.bounciness;

    /// <summary>The body this collider's shape belongs to (null for a static collider).</summary>
    public Rigidbody2D? attachedRigidbody => _built ? _host : FindHostRigidbody();

    /// <summary>True when the point (world space) lies inside the collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        _world?.Flush();
        foreach (var f in _fixtures)
            if (f.Body?.World != null && f.Body.Enabled && f.TestPoint(ref point)) return true;
        return false;
    }

    /// <summary>True while this collider and the other one touch (as of the last step).</summary>
    public bool IsTouching(Collider2D? other)
        => other is not null && _world != null && _world.Contacts.IsTouching(this, other);

    // ---- shapes ---------------------------------------------------------------------------------

    /// <summary>The shape must be made again (size, radius, points, offset changed).</summary>
    private protected void ShapeChanged() => _world?.MarkRebuild(this, hard: false);

    /// <summary>Sets a shape value; a finite, different value makes the shape again.</summary>
    private protected void SetShape(ref Vector2 field, Vector2 value)
    {
        if (!PoseMath.IsFinite(value) || field == value) return;
        field = value;
        ShapeChanged();
    }

    private protected void SetShape(ref float field, float value)
    {
        if (!float.IsFinite(value) || field == value) return;
        field = value;
        ShapeChanged();
    }

    /// <summary>Adds the collider's shapes, in its body's frame, through <paramref name="map"/> (local to body).</summary>
    internal abstract void BuildShapes(in Affine2D map, List<Shape> into);

    internal Rigidbody2D? FindHostRigidbody()
    {
        if (_gameObject == null) return null;
        for (var t = transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb != null) return rb;
        }
        return null;
    }

    /// <summary>Notes the world matrix the shape was made from (checked against it every step).</summary>
    internal void RecordPlacement(in Matrix world, bool onBodyObject)
    {
        _placed = world;
        _placedStamp = transform._poseStamp;
        _onBodyObject = onBodyObject;
    }

    /// <summary>True when the shape no longer matches where the object sits under its body (scale, offset, move).</summary>
    internal bool PlacementChanged()
    {
        var t = transform;
        // Nothing on or above the object moved since the shape was made: its body did not either.
        if (t._poseStamp == _placedStamp) return false;
        var world = t.localToWorldMatrix;
        if (_host == null)
            return !Near(world.M11, _placed.M11) || !Near(world.M12, _placed.M12) || !Near(world.M21, _placed.M21)
                || !Near(world.M22, _placed.M22) || !Near(world.M41, _placed.M41) || !Near(world.M42, _placed.M42);
        var b = _host._body;
        if (b == null || !b.Enabled) return false;
        if (_onBodyObject)
        {
            // On the body's own object the shape turns with the body: only the scale (lengths, shear and
            // mirror of the axes) can change it.
            return !Near(world.M11 * world.M11 + world.M12 * world.M12, _placed.M11 * _placed.M11 + _placed.M12 * _placed.M12)
                || !Near(world.M21 * world.M21 + world.M22 * world.M22, _placed.M21 * _placed.M21 + _placed.M22 * _placed.M22)
                || !Near(world.M11 * world.M21 + world.M12 * world.M22, _placed.M11 * _placed.M21 + _placed.M12 * _placed.M22)
                || !Near(world.M11 * world.M22 - world.M12 * world.M21, _placed.M11 * _placed.M22 - _placed.M12 * _placed.M21);
        }
        return !Affine2D.Into(world, _host.FrameFromTransform()).NearlyEquals(_map);
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-4f * MathF.Max(1f, MathF.Abs(a));
}
