using System.Reflection;
using Microsoft.Xna.Framework;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// Prefabs and scenes as JSON trees of objects. A node:
/// <code>
/// { "name": "Car", "active": true, "tag": "Player", "layer": 0,
///   "position": [x, y, z], "rotation": zDegrees | [x, y, z], "scale": [x, y, z],
///   "transform": { "type": "RectTransform", ...its fields },
///   "components": [ { "type": "Rigidbody2D", "enabled": true, "mass": 2, "target": { "ref": "Body/Wheel" },
///                     "sprite": { "asset": "Atlas[Name]" } } ],
///   "children": [ ...nodes ],
///   "prefab": "address of another prefab, cloned here (its node values override the clone's)" }
/// </code>
/// Component types come from an allow-list of assemblies (our own), found by full or short name;
/// fields are set by name. References: "ref" is a path from the prefab's root ("" is the root, "A/B"
/// a descendant, "#Type" picks a component); "asset" is an address for the asset resolver. Bad data is
/// logged and skipped; nothing throws.
/// </summary>
public static class PrefabJson
{
    private static readonly HashSet<Assembly> Allowed = new() { typeof(PrefabJson).Assembly };
    private static readonly Dictionary<string, Type?> TypeCache = new();

    /// <summary>Resolves an "asset" address (sprites, prefab templates, configuration assets).</summary>
    public static Func<string, Type, object?>? AssetResolver { get; set; }

    public static void AllowAssembly(Assembly a)
    {
        lock (TypeCache) { Allowed.Add(a); TypeCache.Clear(); }
    }

    public static Type? FindComponentType(string name)
    {
        lock (TypeCache)
        {
            if (TypeCache.TryGetValue(name, out var t)) return t;
            Type? found = null;
            int matches = 0;
            foreach (var a in Allowed)
                foreach (var type in SafeTypes(a))
                {
                    if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) continue;
                    if (type.FullName == name) { found = type; matches = 1; goto done; }
                    if (type.Name == name) { found = type; matches++; }
                }
            done:
            if (matches > 1)
            {
                Log.Error($"Component type name '{name}' is ambiguous; use its full name.");
                found = null;
            }
            TypeCache[name] = found;
            return found;
        }
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(x => x != null)!; }
    }

    /// <summary>Builds a template (kept out of every scene, never awake) from a prefab's JSON.</summary>
    public static GameObject? BuildTemplate(string json, string source)
    {
        JObject node;
        try { node = JObject.Parse(json); }
        catch (JsonException e)
        {
            Log.Error($"Prefab '{source}' is not valid JSON: {e.Message}");
            return null;
        }
        using (Runtime.World.BuildingAssets())
            return BuildTree(node, null, source);
    }

    /// <summary>Builds a scene file's objects ({"objects": [nodes]}) into the scene being loaded.</summary>
    public static void BuildScene(string json, string source)
    {
        JObject doc;
        try { doc = JObject.Parse(json); }
        catch (JsonException e)
        {
            Log.Error($"Scene '{source}' is not valid JSON: {e.Message}");
            return;
        }
        if (doc["objects"] is not JArray objects) { Log.Error($"Scene '{source}' has no \"objects\" list."); return; }
        foreach (var n in objects.OfType<JObject>()) BuildTree(n, null, source);
    }

    /// <summary>
    /// <see cref="BuildScene"/> in steps: each step makes one object (a nested prefab's clone counts as one)
    /// or sets one component's fields; nothing of the scene runs before the last step, so no frame between
    /// steps sees a tree half set.
    /// </summary>
    public static IEnumerable<bool> BuildSceneSteps(string json, string source)
    {
        JObject doc;
        try { doc = JObject.Parse(json); }
        catch (JsonException e)
        {
            Log.Error($"Scene '{source}' is not valid JSON: {e.Message}");
            yield break;
        }
        if (doc["objects"] is not JArray objects) { Log.Error($"Scene '{source}' has no \"objects\" list."); yield break; }
        foreach (var n in objects.OfType<JObject>())
        {
            var pending = new List<(Component comp, JObject data)>();
            GameObject? root = null;
            foreach (var _ in BuildNodeSteps(n, null, source, pending, go => root = go)) yield return true;
            if (root == null) continue;
            var serializer = new RefContext(root, source).Serializer;
            foreach (var (comp, data) in pending)
            {
                ApplyFields(comp, data, serializer, source);
                yield return true;
            }
        }
    }

    /// <summary>Builds one node tree under a parent (or as a root), then sets every field.</summary>
    public static GameObject? BuildTree(JObject node, Transform? parent, string source)
    {
        var pending = new List<(Component comp, JObject data)>();
        GameObject? root = null;
        foreach (var _ in BuildNodeSteps(node, parent, source, pending, go => root = go)) { }
        if (root == null) return null;
        var ctx = new RefContext(root, source);
        var serializer = ctx.Serializer;
        foreach (var (comp, data) in pending) ApplyFields(comp, data, serializer, source);
        return root;
    }

    /// <summary>Makes a node and then its children, one step per object; <paramref name="made"/> gets the node's object.</summary>
    private static IEnumerable<bool> BuildNodeSteps(JObject node, Transform? parent, string source, List<(Component, JObject)> pending, Action<GameObject> made)
    {
        GameObject go;
        string? prefabAddress = node.Value<string>("prefab");
        if (prefabAddress != null)
        {
            var template = AssetResolver?.Invoke(prefabAddress, typeof(GameObject)) as GameObject;
            if (template == null)
            {
                Log.Error($"Prefab '{source}' names a missing prefab '{prefabAddress}'.");
                yield break;
            }
            go = EngineObject.Instantiate(template, parent, false);
        }
        else
        {
            go = new GameObject(node.Value<string>("name") ?? "GameObject");
            if (parent != null) go.transform.SetParent(parent, false);
        }
        if (node.Value<string>("name") is { } n) go.name = n;
        if (node["tag"] is { Type: JTokenType.String } tag) go.tag = tag.Value<string>()!;
        if (node["layer"] is { Type: JTokenType.Integer } layer) go.layer = layer.Value<int>();

        var t = go.transform;
        if (node["transform"] is JObject tr)
        {
            if (tr.Value<string>("type") is { } ttype)
            {
                var type = FindComponentType(ttype);
                if (type != null && typeof(Transform).IsAssignableFrom(type)) go.AddComponent(type);
                else Log.Error($"Prefab '{source}': unknown transform type '{ttype}'.");
            }
            ApplyPose(go.transform, tr);
            pending.Add((go.transform, tr));
        }
        ApplyPose(go.transform, node);

        if (node["components"] is JArray comps)
            foreach (var c in comps.OfType<JObject>())
            {
                string? typeName = c.Value<string>("type");
                var type = typeName == null ? null : FindComponentType(typeName);
                if (type == null || typeof(Transform).IsAssignableFrom(type))
                {
                    Log.Error($"Prefab '{source}': unknown component type '{typeName}' on '{go.name}'.");
                    continue;
                }
                // A clone of a nested prefab already has the component: set its fields instead of adding another.
                var comp = (prefabAddress != null ? go.GetComponent(type) : null) ?? go.AddComponent(type);
                pending.Add((comp, c));
            }

        made(go);
        if (node["children"] is JArray children)
            foreach (var ch in children.OfType<JObject>())
            {
                yield return true;
                foreach (var step in BuildNodeSteps(ch, go.transform, source, pending, _ => { })) yield return step;
            }

        if (node["active"] is { Type: JTokenType.Boolean } active) go.SetActive(active.Value<bool>());
    }

    private static readonly JsonSerializer PoseReader = JsonSerializer.Create(new JsonSerializerSettings { Converters = { MathValueConverter.Instance } });

    private static void ApplyPose(Transform t, JObject n)
    {
        try
        {
            if (n["position"] is { } p) t.localPosition = p.ToObject<Vector3>(PoseReader);
            if (n["rotation"] is { } r) t.localRotation = r.ToObject<Quaternion>(PoseReader);
            if (n["scale"] is { } s)
                t.localScale = s.Type is JTokenType.Integer or JTokenType.Float ? new Vector3(s.Value<float>()) : s.ToObject<Vector3>(PoseReader);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException)
        {
            Log.Error($"Bad pose on '{t.gameObject.name}': {e.Message}");
        }
    }

    /// <summary>
    /// Prepares, on any thread, what reading prefabs and scenes will need: the saved fields of every
    /// component and configuration type in the assemblies, the JSON readers' descriptions of their
    /// field types, and the parser itself on the given texts. Touches no scene or asset state, so it
    /// can run beside the start-up (which then finds this work done and the code compiled).
    /// </summary>
    public static void WarmUp(IEnumerable<Assembly> assemblies, IEnumerable<string> jsonTexts)
    {
        var resolver = JsonSerializer.CreateDefault().ContractResolver;
        var seen = new HashSet<Type>();
        void Describe(Type t, int depth)
        {
            if (depth > 2 || !seen.Add(t)) return;
            resolver.ResolveContract(t);
            if (t.IsArray) Describe(t.GetElementType()!, depth + 1);
            if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) Describe(a, depth + 1);
        }
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.ContainsGenericParameters) continue;
                if (!typeof(Component).IsAssignableFrom(t) && !typeof(ConfigAsset).IsAssignableFrom(t)) continue;
                foreach (var f in SerializedFields.Of(t))
                    if (!typeof(EngineObject).IsAssignableFrom(f.FieldType)) Describe(f.FieldType, 0);
            }
        }
        foreach (var json in jsonTexts) JObject.Parse(json);
    }

    private static readonly HashSet<string> Reserved = new() { "type", "enabled", "position", "rotation", "scale" };

    internal static void ApplyFields(EngineObject comp, JObject data, JsonSerializer serializer, string source)
    {
        if (comp is Behaviour b && data["enabled"] is { Type: JTokenType.Boolean } en) b.enabled = en.Value<bool>();
        var fields = SerializedFields.Of(comp.GetType());
        foreach (var prop in data.Properties())
        {
            if (Reserved.Contains(prop.Name)) continue;
            var f = Array.Find(fields, x => x.Name == prop.Name);
            if (f == null)
            {
                Log.Warning($"Prefab '{source}': {comp.GetType().Name} has no field '{prop.Name}'.", comp);
                continue;
            }
            try { f.SetValue(comp, prop.Value.ToObject(f.FieldType, serializer)); }
            catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or ArgumentException or OverflowException)
            {
                Log.Error($"Prefab '{source}': bad value for {comp.GetType().Name}.{prop.Name}: {e.Message}", comp);
            }
        }
        if (comp is IAfterDataLoad hook)
        {
            try { hook.OnAfterDataLoad(); } catch (Exception e) { Log.Exception(e, comp); }
        }
    }

    /// <summary>Turns {"ref": path} and {"asset": address} into objects while fields are read.</summary>
    internal sealed class RefContext : JsonConverter
    {
        private readonly GameObject? _root;
        private readonly string _source;
        public readonly JsonSerializer Serializer;

        public RefContext(GameObject? root, string source)
        {
            _root = root;
            _source = source;
            Serializer = JsonSerializer.Create(new JsonSerializerSettings
            {
                Converters = { MathValueConverter.Instance, this },
                ObjectCreationHandling = ObjectCreationHandling.Replace,
                TypeNameHandling = TypeNameHandling.None,
                MissingMemberHandling = MissingMemberHandling.Ignore,
            });
        }

        public override bool CanConvert(Type t) => typeof(EngineObject).IsAssignableFrom(t);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            var tok = JToken.Load(reader);
            if (tok.Type == JTokenType.Null) return null;
            if (tok is JObject o)
            {
                if (o.Value<string>("ref") is { } path) return Resolve(path, objectType);
                if (o.Value<string>("asset") is { } address) return Asset(address, objectType);
            }
            if (tok.Type == JTokenType.String) return Asset(tok.Value<string>()!, objectType);
            Log.Error($"Prefab '{_source}': cannot read a {objectType.Name} reference from {tok.Type}.");
            return null;
        }

        private object? Asset(string address, Type t)
        {
            var a = AssetResolver?.Invoke(address, t);
            if (a == null) { Log.Error($"Prefab '{_source}': asset '{address}' was not found."); return null; }
            if (t.IsInstanceOfType(a)) return a;
            if (a is GameObject g && typeof(Component).IsAssignableFrom(t)) return g.GetComponent(t);
            Log.Error($"Prefab '{_source}': asset '{address}' is not a {t.Name}.");
            return null;
        }

        private object? Resolve(string path, Type t)
        {
            string? compName = null;
            int hash = path.IndexOf('#');
            if (hash >= 0) { compName = path[(hash + 1)..]; path = path[..hash]; }
            if (_root == null) { Log.Error($"'{_source}': object references need a prefab tree."); return null; }
            Transform? tr = path is "" or "." ? _root.transform : _root.transform.Find(path);
            if (tr == null) { Log.Error($"Prefab '{_source}': no object at '{path}'."); return null; }
            if (compName != null)
            {
                var ct = FindComponentType(compName);
                return ct == null ? null : tr.gameObject.GetComponent(ct);
            }
            if (t == typeof(GameObject) || t == typeof(EngineObject)) return tr.gameObject;
            if (typeof(Component).IsAssignableFrom(t)) return tr.gameObject.GetComponent(t);
            return null;
        }

        public override bool CanWrite => false;
        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => throw new NotSupportedException();
    }
}

/// <summary>A component that finishes setting itself up once its fields are read from data.</summary>
public interface IAfterDataLoad
{
    void OnAfterDataLoad();
}
