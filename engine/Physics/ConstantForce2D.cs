using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// Pushes the body on its object every physics step, at its centre of mass: <see cref="force"/> in world
/// terms plus <see cref="relativeForce"/> turned by the body's angle (never mirrored), and
/// <see cref="torque"/>. Does nothing while the body is not simulated.
/// </summary>
public sealed class ConstantForce2D : Behaviour
{
    [SerializeField] private Vector2 m_Force;
    [SerializeField] private Vector2 m_RelativeForce;
    [SerializeField] private float m_Torque;

    private PhysicsWorld? _world;
    private Rigidbody2D? _body;

    public Vector2 force
    {
        get => m_Force;
        set { if (PoseMath.IsFinite(value)) m_Force = value; }
    }

    /// <summary>A force in the body's frame: it turns with the body.</summary>
    public Vector2 relativeForce
    {
        get => m_RelativeForce;
        set { if (PoseMath.IsFinite(value)) m_RelativeForce = value; }
    }

    public float torque
    {
        get => m_Torque;
        set { if (float.IsFinite(value)) m_Torque = value; }
    }

    public override void Awake()
    {
        if (gameObject.GetComponent<Rigidbody2D>() == null) gameObject.AddComponent<Rigidbody2D>();
        _world = PhysicsWorld.Current;
    }

    public override void OnEnable() => _world?.AddForce(this);

    public override void OnDisable() => _world?.RemoveForce(this);

    internal override void OnDetached()
    {
        _world?.RemoveForce(this);
        _world = null;
    }

    internal void Apply()
    {
        if (_body == null || _body.IsDestroyed) _body = GetComponent<Rigidbody2D>();
        var b = _body?._body;
        if (b == null || !b.Enabled || b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        var f = m_Force + PoseMath.Rotate(m_RelativeForce, b.Rotation);
        if (f != Vector2.Zero) b.ApplyForce(f, b.WorldCenter);
        if (m_Torque != 0f) b.ApplyTorque(m_Torque);
    }
}
