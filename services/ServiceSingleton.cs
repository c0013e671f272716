using Engine;

namespace Brinvale;

/// <summary>
/// The instance slot that each of the publisher's services keeps for itself: the first object claims it
/// and survives scene loads, a second one destroys itself, and asking for a missing instance makes a bare
/// object with the component.
/// </summary>
internal static class ServiceSingleton
{
    public static bool Exists<T>(T? slot) where T : Behaviour => EngineObject.Exists(slot);

    public static T Get<T>(ref T? slot, string missingError) where T : Behaviour
    {
        if (EngineObject.Exists(slot)) return slot!;
        Log.Error(missingError);
        return new GameObject(typeof(T).Name).AddComponent<T>();
    }

    /// <summary>True when <paramref name="me"/> became the instance; false when it destroyed itself.</summary>
    public static bool Claim<T>(ref T? slot, T me, string duplicateError) where T : Behaviour
    {
        if (EngineObject.Exists(slot) && slot != me)
        {
            EngineObject.Destroy(me.gameObject);
            Log.Error(duplicateError);
            return false;
        }
        slot = me;
        EngineObject.DontDestroyOnLoad(me.gameObject);
        return true;
    }

    public static void Destroy<T>(ref T? slot, bool immediate) where T : Behaviour
    {
        if (EngineObject.Exists(slot))
        {
            if (immediate) EngineObject.DestroyImmediate(slot!.gameObject);
            else EngineObject.Destroy(slot!.gameObject);
        }
        slot = null;
    }

    public static void Release<T>(ref T? slot, T me) where T : Behaviour
    {
        if (slot == me) slot = null;
    }
}
