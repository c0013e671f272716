namespace Engine;

public enum LoadSceneMode { Single = 0, Additive = 1 }

/// <summary>A loaded scene: its name and its root objects in order.</summary>
public sealed class Scene
{
    private static int _nextHandle;
    internal readonly List<GameObject> _roots = new();

    internal Scene(string name, bool isAsset = false)
    {
        this.name = name;
        IsAsset = isAsset;
        handle = ++_nextHandle;
    }

    public string name { get; }
    public int handle { get; }
    public bool isLoaded { get; internal set; } = true;

    /// <summary>Holds templates (prefabs): never awake, never found by lookups.</summary>
    internal bool IsAsset { get; }

    public int rootCount => _roots.Count;
    public GameObject[] GetRootGameObjects() => _roots.ToArray();
    internal List<GameObject> Roots => _roots;

    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        Runtime.World.HierarchyChanged(go);
    }

    public override string ToString() => name;
}

/// <summary>Scenes by name: builders register under a name; loads apply at the end of the frame.</summary>
public static class SceneManager
{
    internal static readonly Dictionary<string, Action<Scene>> Builders = new();

    /// <summary>Raised after the new scene's objects exist (awake and enabled), before any of them starts.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Raised when the active scene changes (old, new).</summary>
    public static event Action<Scene?, Scene>? activeSceneChanged;

    /// <summary>Raised just before the active scene's objects are destroyed for a load.</summary>
    public static event Action<Scene>? sceneUnloading;

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public static void Register(string name, Action<Scene> build) => Builders[name] = build;

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Another source of scenes by name (the content catalogue's scene files).</summary>
    public static Func<string, Action<Scene>?>? FallbackBuilder { get; set; }

    /// <summary>
    /// The same scenes built in steps (each step one object), for loads spread over frames; null for a
    /// scene that builds in one go.
    /// </summary>
    public static Func<string, Func<IEnumerable<bool>>?>? StepBuilder { get; set; }

    /// <summary>
    /// How long a frame may spend building the next scene; null builds it inside one frame. With a budget
    /// the scene being left keeps running and drawing (behind its loader) while the next one is built
    /// over as many frames as it takes and its pictures decode; then it replaces the old one in one frame.
    /// </summary>
    public static TimeSpan? BuildBudget { get; set; }

    /// <summary>Before the next scene replaces the old one: true while work it needs (pictures decoding) is still under way.</summary>
    public static Func<bool>? LoadWorkPending { get; set; }

    public static Scene GetActiveScene() => Runtime.World.ActiveScene;

    /// <summary>Asks for a scene; the load happens at the end of the current frame.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Runtime.World.RequestLoad(name, mode);

    /// <summary>Loads at once (start-up and tests); returns false for an unknown scene.</summary>
    public static bool LoadSceneNow(string name) => Runtime.World.ApplyLoad(name, LoadSceneMode.Single);

    internal static Func<IEnumerable<bool>>? FindStepBuilder(string name)
    {
        if (Builders.ContainsKey(name)) return null;
        return StepBuilder?.Invoke(name);
    }

    internal static Action<Scene>? FindBuilder(string name)
    {
        if (Builders.TryGetValue(name, out var b)) return b;
        return FallbackBuilder?.Invoke(name);
    }

    internal static void RaiseUnloading(Scene s) => Safe(() => sceneUnloading?.Invoke(s));
    internal static void RaiseLoaded(Scene s, LoadSceneMode m) => Safe(() => sceneLoaded?.Invoke(s, m));
    internal static void RaiseActiveChanged(Scene? a, Scene b) => Safe(() => activeSceneChanged?.Invoke(a, b));

    private static void Safe(Action a)
    {
        try { a(); } catch (Exception e) { Log.Exception(e); }
    }

    internal static void ResetEvents()
    {
        sceneLoaded = null;
        activeSceneChanged = null;
        sceneUnloading = null;
        BuildBudget = null;
        LoadWorkPending = null;
    }
}
