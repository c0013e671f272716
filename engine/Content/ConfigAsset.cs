using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// A configuration asset: a record of tuning data read from JSON (fields by name, assets by address),
/// with a hook that builds its lookup tables once loaded. Mutable for the run, never saved.
/// </summary>
public abstract class ConfigAsset : EngineObject
{
    /// <summary>Builds lookup tables after the fields are read.</summary>
    public virtual void OnLoaded() { }

    /// <summary>Reads an asset of the given type from JSON; null (logged) on bad data.</summary>
    public static ConfigAsset? FromJson(Type type, string json, string source)
    {
        if (!typeof(ConfigAsset).IsAssignableFrom(type) || type.IsAbstract)
        {
            Log.Error($"'{type.Name}' is not a configuration asset type.");
            return null;
        }
        JObject data;
        try { data = JObject.Parse(json); }
        catch (JsonException e)
        {
            Log.Error($"Configuration '{source}' is not valid JSON: {e.Message}");
            return null;
        }
        var asset = (ConfigAsset)Activator.CreateInstance(type, true)!;
        asset.name = data.Value<string>("name") ?? Path.GetFileNameWithoutExtension(source);
        data.Remove("name");
        var ctx = new PrefabJson.RefContext(null, source);
        PrefabJson.ApplyFields(asset, data, ctx.Serializer, source);
        try { asset.OnLoaded(); } catch (Exception e) { Log.Exception(e, asset); }
        return asset;
    }

    public static T? FromJson<T>(string json, string source) where T : ConfigAsset => FromJson(typeof(T), json, source) as T;
}
