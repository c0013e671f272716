using System.Reflection;

namespace Engine;

/// <summary>
/// Wires the engine's parts together for a real run: asset completions on later frames, prefab and
/// configuration loading by address, scene files from the catalogue, component types from the game's
/// own assemblies, and the preference store in the data folder.
/// </summary>
public static class EngineSetup
{
    /// <summary>Everything but the preference store; safe to call again (tests call it after a reset).</summary>
    public static void InstallContent(params Assembly[] gameAssemblies)
    {
        Assets.PostToNextFrame = Dispatcher.PostNextFrame;
        PrefabJson.AssetResolver = ResolveAsset;
        foreach (var a in gameAssemblies) PrefabJson.AllowAssembly(a);
        Assets.RegisterLoader<GameObject>(LoadPrefab, go => EngineObject.DestroyImmediate(go));
        Assets.RegisterLoader<AudioClip>(LoadClip);
        SceneManager.FallbackBuilder = SceneFromCatalog;
    }

    /// <summary>The preference store in the data folder (or <paramref name="dataDir"/>), writing every change within a second.</summary>
    public static void InstallPrefs(string? dataDir)
    {
        if (Prefs.Store is FilePrefsStore old)
        {
            old.Save();
            old.DisableAutoSave();
        }
        DataPaths.Override = dataDir;
        var store = FilePrefsStore.InDataFolder();
        store.EnableAutoSave(FilePrefsStore.DefaultAutoSaveDelay);
        Prefs.Store = store;
    }

    private static object? ResolveAsset(string address, Type type)
    {
        if (typeof(ConfigAsset).IsAssignableFrom(type)) return ConfigAssets.Load(address, type);
        // A field typed as a component names a prefab template: the reader takes the component from it.
        if (typeof(Component).IsAssignableFrom(type)) return Assets.Load(address, typeof(GameObject));
        return Assets.Load(address, type);
    }

    private static GameObject? LoadPrefab(CatalogEntry entry)
    {
        var json = Assets.LoadText(entry.Address);
        return json == null ? null : PrefabJson.BuildTemplate(json, entry.Address);
    }

    /// <summary>A sound file ("S_Click" is sounds/S_Click.wav) as a clip named after its address.</summary>
    private static AudioClip? LoadClip(CatalogEntry entry)
    {
        var bytes = Assets.LoadBytes(entry.Address);
        return bytes == null ? null : Wav.Decode(entry.Name, bytes, entry.Address, () => Assets.LoadBytes(entry.Address));
    }

    /// <summary>The address of a scene file: "Scenes/" + its name.</summary>
    public static string SceneAddress(string name) => "Scenes/" + name;

    private static Action<Scene>? SceneFromCatalog(string name)
    {
        string address = SceneAddress(name);
        if (!Catalog.Contains(address)) return null;
        return _ =>
        {
            var json = Assets.LoadText(address);
            if (json != null) PrefabJson.BuildScene(json, address);
        };
    }
}

/// <summary>Configuration assets by address: one shared instance per address, for the whole run.</summary>
public static class ConfigAssets
{
    private static readonly Dictionary<string, ConfigAsset> Loaded = new();

    public static T? Load<T>(string address) where T : ConfigAsset => Load(address, typeof(T)) as T;

    public static ConfigAsset? Load(string address, Type type)
    {
        if (Loaded.TryGetValue(address, out var a))
        {
            if (type.IsInstanceOfType(a)) return a;
            Log.Error($"Configuration '{address}' is a {a.GetType().Name}, not a {type.Name}.");
            return null;
        }
        var json = Assets.LoadText(address);
        if (json == null) return null;
        var asset = ConfigAsset.FromJson(type, json, address);
        if (asset != null) Loaded[address] = asset;
        return asset;
    }

    /// <summary>Puts an asset under an address (tests, assets built in code).</summary>
    public static void Put(string address, ConfigAsset asset) => Loaded[address] = asset;

    public static void Clear() => Loaded.Clear();
}

/// <summary>Instantiation by address: the template loads (on a later frame), then a clone is made.</summary>
public static class Spawn
{
    private static readonly Dictionary<GameObject, AssetHandle<GameObject>> Instances = new(ReferenceEqualityComparer.Instance);

    /// <summary>A new instance of the prefab at the address, or null (logged) when it does not load.</summary>
    public static async Task<GameObject?> InstantiateAsync(string address, Transform? parent = null, bool worldPositionStays = false)
    {
        var handle = Assets.LoadAsync<GameObject>(address);
        var template = await handle;
        if (template == null || handle.Status != AssetStatus.Succeeded)
        {
            Log.Error($"Unable to instantiate '{address}': the prefab did not load.");
            handle.Release();
            return null;
        }
        if (parent != null && !EngineObject.Exists(parent))
        {
            handle.Release();
            return null;
        }
        var go = EngineObject.Instantiate(template, parent, worldPositionStays);
        Instances[go] = handle;
        return go;
    }

    /// <summary>The callback form: <paramref name="done"/> gets the instance or null on a later frame.</summary>
    public static void InstantiateAsync(string address, Transform? parent, Action<GameObject?> done)
    {
        async Task Run()
        {
            var go = await InstantiateAsync(address, parent);
            done(go);
        }
        Run().Forget();
    }

    /// <summary>How many instances made here are held with their template loads.</summary>
    public static int LiveInstanceCount => Instances.Count;

    /// <summary>
    /// Gives back the template loads of instances that are gone (their scene unloaded, or destroyed some other
    /// way), so that nothing of an old scene stays reachable from here. The scene manager calls it after every
    /// unload.
    /// </summary>
    public static int ReleaseDestroyed()
    {
        if (Instances.Count == 0) return 0;
        var gone = new List<GameObject>();
        foreach (var go in Instances.Keys)
            if (!EngineObject.Exists(go)) gone.Add(go);
        foreach (var go in gone)
            if (Instances.Remove(go, out var h)) h.Release();
        return gone.Count;
    }

    /// <summary>Destroys an instance made here and gives its template load back.</summary>
    public static bool ReleaseInstance(GameObject? go)
    {
        if (go == null) return false;
        if (Instances.Remove(go, out var h)) h.Release();
        EngineObject.Destroy(go);
        return true;
    }
}
