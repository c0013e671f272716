using Engine;

namespace Ormund;

/// <summary>The car template's load, shared by the fight and the blueprint check scene.</summary>
internal static class CarTemplate
{
    /// <summary>
    /// Instantiates the car template (<see cref="Car.PrefabAddress"/>) with no parent, moves it under
    /// <paramref name="container"/> when there is one and adds its car to <paramref name="state"/>. Null, with an
    /// error line, when the template does not load or holds no car; null too (the object destroyed) when
    /// <paramref name="owner"/> was destroyed while it loaded.
    /// </summary>
    public static async Task<Car?> Load(Behaviour owner, Transform? container, CombatState? state)
    {
        var go = await Spawn.InstantiateAsync(Car.PrefabAddress);
        if (go == null)
        {
            Log.Error($"Unable to load the car template '{Car.PrefabAddress}'.", owner.gameObject);
            return null;
        }
        if (!EngineObject.Exists(owner))
        {
            EngineObject.Destroy(go);
            return null;
        }
        if (EngineObject.Exists(container)) go.transform.SetParent(container, true);
        var car = go.GetComponent<Car>();
        if (car == null)
        {
            Log.Error($"The car template '{Car.PrefabAddress}' has no car on it.", owner.gameObject);
            EngineObject.Destroy(go);
            return null;
        }
        state?.AddCar(car);
        return car;
    }
}
