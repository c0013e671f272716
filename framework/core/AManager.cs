using Engine;

namespace TovrinPlugin;

/// <summary>
/// Base of every manager: at most one live instance of each kind, reached through <see cref="I"/> (made
/// on demand on a new object named after the class) or tested with <see cref="Exist"/>. A manager runs
/// its initialisation (survive scene loads when asked, <see cref="Init"/>, the init-complete event)
/// before it becomes the instance, so <see cref="Init"/> must not use <see cref="I"/>. A second one
/// destroys its own object and reports "Two singletons at a time!".
/// </summary>
/// <typeparam name="T">The manager class itself (<c>CGame : AManager&lt;CGame&gt;</c>).</typeparam>
public abstract class AManager<T> : Behaviour where T : AManager<T>
{
    public delegate void InitComplete();

    /// <summary>The registered manager; one whose object was destroyed counts as none.</summary>
    protected static T? Instance;

    /// <summary>Raised at the end of every initialisation of a manager of this kind.</summary>
    public static event InitComplete? EventInitComplete;

    /// <summary>Set once this object has run its initialisation.</summary>
    protected bool bInitialized;

    /// <summary>Whether the manager's object survives scene loads.</summary>
    protected virtual bool DontDOnLoad => false;

    /// <summary>The manager's own set-up, run once before it becomes the instance. Works on its own object only.</summary>
    protected virtual void Init() { }

    /// <summary>A hook for a later start; nothing in the base.</summary>
    public virtual void StartUp() { }

    /// <summary>The live manager; made when there is none, so the answer always exists.</summary>
    public static T I
    {
        get
        {
            if (!Exist) Create();
            return Instance!;
        }
    }

    /// <summary>Whether a live manager is registered; never makes one.</summary>
    public static bool Exist => Instance is not null && EngineObject.Exists(Instance) && EngineObject.Exists(Instance.gameObject);

    /// <summary>A new object named after the manager's class with the manager on it, registered at once.</summary>
    protected static void Create()
    {
        var go = new GameObject(typeof(T).Name);
        var manager = go.AddComponent<T>();
        // Inside a scene build the object's Awake waits for the end of the build; register it now.
        if (!manager.bInitialized) manager.Register();
        Instance = manager;
    }

    /// <summary>Destroys the registered manager's object (at once, or at the end of the frame); the instance is cleared either way.</summary>
    public static void Destroy(bool immediate)
    {
        if (Exist)
        {
            var go = Instance!.gameObject;
            if (immediate) DestroyImmediate(go);
            else EngineObject.Destroy(go);
        }
        Instance = null;
    }

    /// <summary>Registration happens here; managers set themselves up in <see cref="Init"/> instead.</summary>
    public sealed override void Awake() => Register();

    private void ForgetIfCurrent()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void Register()
    {
        if (!Exist)
        {
            if (!bInitialized)
            {
                if (DontDOnLoad) DontDestroyOnLoad(gameObject);
                Init();
                bInitialized = true;
                EventInitComplete?.Invoke();
            }
            Instance = (T)this;
            // A manager gone with its scene is let go of, so it does not keep that scene alive.
            destroyCancellationToken.Register(ForgetIfCurrent);
        }
        else if (!ReferenceEquals(Instance, this))
        {
            EngineObject.Destroy(gameObject);
            Log.Error("Two singletons at a time!", Instance!.gameObject);
        }
    }
}
