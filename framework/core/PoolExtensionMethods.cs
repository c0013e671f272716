using Engine;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>The way game code gets rid of, places and switches objects that may or may not be pooled.</summary>
public static class PoolExtensionMethods
{
    /// <summary>
    /// A pooled object goes back to its pool; any other live object is destroyed, also one whose
    /// <see cref="PoolObject"/> never came from a pool. A dead or missing object is logged.
    /// </summary>
    public static void PoolDestroy(this GameObject? obj)
    {
        if (!EngineObject.Exists(obj))
        {
            Log.Error(string.Format("[ERROR] Custom Destroy on Destroed Game Object {0}", obj?.name), obj);
            return;
        }
        var pooled = obj!.GetComponent<PoolObject>();
        if (pooled is { IsPooled: true }) TheObjectPool.PutBack(pooled);
        else EngineObject.Destroy(obj);
    }

    /// <summary>A live object is released as an instance of the asset system and destroyed.</summary>
    public static void ADestroy(this GameObject? obj)
    {
        if (EngineObject.Exists(obj)) Spawn.ReleaseInstance(obj);
    }

    /// <summary>An object of the tag's pool, placed; the object this is called on is not used.</summary>
    public static GameObject? PoolInstantiate(this GameObject? obj, string tag, Vector3 position, Quaternion rotation) =>
        TheObjectPool.Get(tag, position, rotation, true);

    /// <summary>A pooled object is switched through its pool; any other live object directly.</summary>
    public static void PoolSetActive(this GameObject? obj, bool active)
    {
        if (!EngineObject.Exists(obj))
        {
            Log.Error("[ERROR] Custom Destroy on Destroed Game Object", obj);
            return;
        }
        var pooled = obj!.GetComponent<PoolObject>();
        if (pooled is { IsPooled: true }) TheObjectPool.SetActive(pooled.PoolTag, pooled, active);
        else obj.SetActive(active);
    }
}

public static partial class ExtensionMethods
{
    /// <summary>
    /// Disposes of an object whatever it is: a pooled one goes back to its pool, anything else is
    /// released as an asset instance and destroyed. Nothing for a dead or missing object.
    /// </summary>
    public static void CustomDestroy(this GameObject? obj)
    {
        if (!EngineObject.Exists(obj)) return;
        if (obj!.GetComponent<PoolObject>() is { IsPooled: true }) obj.PoolDestroy();
        else obj.ADestroy();
    }

    /// <summary>The same for the object of a component.</summary>
    public static void CustomDestroy(this Component? component) =>
        CustomDestroy(EngineObject.Exists(component) ? component!.gameObject : null);
}
