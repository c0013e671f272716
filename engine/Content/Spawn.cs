using System.Reflection;

namespace Engine;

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
