namespace Engine;

/// <summary>
/// Base of the components the physics world keeps (bodies, colliders, joints): they join the physics
/// of the current world when they wake, tell it when they are enabled or disabled, and leave it when
/// they are destroyed. The world applies their state at its next flush (a disable at once).
/// </summary>
public abstract class PhysicsComponent2D : Behaviour
{
    internal PhysicsWorld? _world;
    internal bool _queued;

    private protected PhysicsComponent2D() { }

    /// <summary>Enabled on an active object (and not destroyed): it should be in the simulation.</summary>
    internal bool IsLive => _enableCalled && !IsDestroyed;

    public override void Awake()
    {
        OnWake();
        _world = PhysicsWorld.Current;
        _world.Register(this);
    }

    public override void OnEnable() => _world?.MarkDirty(this);

    public override void OnDisable()
    {
        OnLeave();
        _world?.SyncNow(this);
    }

    internal override void OnDetached()
    {
        _world?.Unregister(this);
        _world = null;
    }

    /// <summary>Before joining the world (a joint adds the body it needs).</summary>
    private protected virtual void OnWake() { }

    /// <summary>Before leaving the world on a disable or deactivation.</summary>
    private protected virtual void OnLeave() { }
}
