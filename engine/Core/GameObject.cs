/*
 * Keeps a scene object's components in one list and answers lookups by walking that list, the
 * children of its transform or the chain of parents. The transform is held twice, in _transform
 * and as an entry of _components, and the two must stay the same object. The public constructor,
 * SetActive and the adding of ordinary components change this object first and then tell
 * Runtime.World, which also does the static finds. Lookups match by type, so a base class or an
 * interface finds its implementers, and they skip destroyed components.
 */
namespace Engine;

/// <summary>A scene object: a name, tag, layer, active switch, a transform, children and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Both constructors add the transform first, and ReplaceTransform puts a new one at the same
    /// index.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    internal Transform _transform = null!;
    internal Scene _scene = null!;
    private bool _activeSelf = true;
    /// <summary>
    /// The lookups filter on this flag, not on _activeSelf, and nothing in this class assigns it.
    /// </summary>
    internal bool _activeInHierarchy;
    private string _tag = "Untagged";

    public GameObject() : this("GameObject") { }

    /// <summary>
    /// A RectTransform type among the components becomes the object's transform from the start;
    /// without one, a plain Transform is made. With (RectTransform, A) the rect transform is entry
    /// 0 and A is added after it.
    /// </summary>
    public GameObject(string name, params Type[] components)
    {
        this.name = name;
        bool rect = components.Any(t => typeof(RectTransform).IsAssignableFrom(t));
        var tr = rect ? (Transform)Activator.CreateInstance(components.First(t => typeof(RectTransform).IsAssignableFrom(t)))! : new Transform();
        tr._gameObject = this;
        _transform = tr;
        _components.Add(tr);
        // The transform must be in place by now, and the world hears of the object before its
        // components are added one by one.
        Runtime.World.OnCreated(this);
        // Transform types are skipped because the transform was chosen above; passing them to
        // AddComponent could replace it.
        foreach (var t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    /// <summary>Builds an object with no hooks and no scene placement (the cloner fills it in).</summary>
    internal GameObject(string name, Transform transform, Scene scene)
    {
        this.name = name;
        transform._gameObject = this;
        _transform = transform;
        _components.Add(transform);
        _scene = scene;
    }

    public Transform transform => _transform;
    public GameObject gameObject => this;
    public Scene scene => _scene;
    public int layer { get; set; }

    /// <summary>
    /// Never null or empty: the setter turns both into "Untagged".
    /// </summary>
    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => _tag == t;

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        Runtime.World.RefreshActive(this);
        Runtime.World.HierarchyChanged(this);
    }

    /// <summary>
    /// Changes the switch without telling the world, so _activeInHierarchy keeps its old value
    /// until something else refreshes it.
    /// </summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public IReadOnlyList<Component> Components => _components;

    // ---- adding components -----------------------------------------------------------------------

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // An object has one transform: asking for a type the current one already satisfies
            // returns it, so a plain Transform request never creates anything.
            if (type.IsInstanceOfType(_transform)) return _transform;
            // A plain transform becomes a rect transform in place (UI objects).
            var rt = (Transform)Activator.CreateInstance(type, true)!;
            rt.CopyFrom(_transform);
            ReplaceTransform(rt);
            return rt;
        }
        var c = (Component)Activator.CreateInstance(type, true)!;
        Attach(c);
        Runtime.World.OnComponentAdded(this, c);
        return c;
    }

    internal void Attach(Component c)
    {
        // The owner is set before OnAttached runs, so the hook can reach the object.
        c._gameObject = this;
        _components.Add(c);
        c.OnAttached();
    }

    internal void ReplaceTransform(Transform next)
    {
        var old = _transform;
        next._gameObject = this;
        next.TakeHierarchyFrom(old);
        _components[_components.IndexOf(old)] = next;
        _transform = next;
        // References still held to the old transform now fail Exists; it is marked directly,
        // without going through Destroy.
        old.IsDestroyed = true;
    }

    // ---- lookups --------------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        // On false the out value is null, despite its non-null type.
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) r.Add(t);
        return r.ToArray();
    }

    /// <summary>Self first, then the children depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, children included.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        CollectInChildren(r, includeInactive);
        return r.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in _transform._children)
            child.gameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>Self first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t != null; t = t.parent)
        {
            // Skips this object only and keeps climbing: with an inactive child under an active
            // parent, the parent is still searched.
            if (!includeInactive && !t.gameObject._activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        for (var t = _transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject._activeInHierarchy) continue;
            r.AddRange(t.gameObject.GetComponents<T>());
        }
        return r.ToArray();
    }

    /// <summary>The first active object with this exact name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => Runtime.World.FindByName(name);

    public static GameObject? FindWithTag(string tag) => Runtime.World.FindByTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => Runtime.World.FindByTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.World.FindAllByTag(tag);
}
