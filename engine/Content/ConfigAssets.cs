using System.Reflection;

namespace Engine;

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
