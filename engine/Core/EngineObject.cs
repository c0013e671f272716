namespace Engine;

/// <summary>Marks a non-public field as part of a component's saved data (prefabs, cloning).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute { }

/// <summary>Keeps a public field out of a component's saved data (prefabs, cloning).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedField : Attribute { }

/// <summary>
/// Base of everything that lives in a scene (objects and their components) and of loaded assets. Dead
/// means destroyed; <see cref="Exists"/> treats null and dead alike.
/// </summary>
public abstract class EngineObject : ILogContext
{
    private static int _nextId;
    private string _name = "";

    protected EngineObject() { InstanceId = Interlocked.Increment(ref _nextId); }

    public int InstanceId { get; }

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Set once the object is really gone (end of frame after Destroy, or DestroyImmediate).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was asked for; the object still works until the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    string ILogContext.LogName => _name;

    public override string ToString() => $"{_name} ({GetType().Name})";

    /// <summary>True for a live object: not null and not destroyed.</summary>
    public static bool Exists(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Destroys an object or component at the end of this frame (or after a delay in game time).</summary>
    public static void Destroy(EngineObject? o, float delay = 0f)
    {
        if (o is null || o.IsDestroyed) return;
        if (delay > 0f) { Runtime.World.DestroyLater(o, delay); return; }
        Runtime.World.QueueDestroy(o);
    }

    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        Runtime.World.DestroyNow(o);
    }

    /// <summary>Clones an object (or the object of a component) with all its children and components.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, Microsoft.Xna.Framework.Vector3 position, Microsoft.Xna.Framework.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Cloner.Instantiate(original, parent, false, position, rotation);

    /// <summary>The first live component of the type in the loaded scenes, depth first from the roots.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => Runtime.World.FindFirst<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => Runtime.World.FindAll<T>(includeInactive);

    /// <summary>Keeps a root object (the object's root, for a child) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? o)
    {
        var go = o as GameObject ?? (o as Component)?.gameObject;
        if (go is null || go.IsDestroyed) return;
        Runtime.World.MoveToSurvivors(go.transform.root.gameObject);
    }
}
