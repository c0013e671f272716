/*
 * Ties a piece of behaviour to its owning object and forwards tag, transform and component lookups
 * to it, so the component keeps no copy of that state. GameObject sets the link in its
 * constructors, Attach and ReplaceTransform. The forwarding members depend on that link and throw
 * if used earlier.
 */
namespace Engine;

/// <summary>A piece of behaviour or data attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    internal GameObject? _gameObject;

    /// <summary>
    /// Null until the component is attached; the ! only quiets the compiler and checks nothing at
    /// run time.
    /// </summary>
    public GameObject gameObject => _gameObject!;
    public Transform transform => _gameObject!.transform;

    /// <summary>
    /// Once attached, this reads and writes the object's name, so renaming through one component
    /// shows in its siblings. Before that, the base class's stored name is used.
    /// </summary>
    public override string name
    {
        get => _gameObject?.name ?? base.name;
        set { if (_gameObject != null) _gameObject.name = value; else base.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>Called when the component is attached, before any hook (no Awake yet).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called once when the component is really destroyed (after OnDestroy).</summary>
    internal virtual void OnDetached() { }
}
