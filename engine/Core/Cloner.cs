/*
 * Copies engine objects at run time, either a whole object tree or a lone asset. A tree is cloned
 * in two passes: BuildShell makes the objects and components and records each source with its copy
 * in a map, then CopyComponent fills the fields that SerializedFields selects. CopyValue looks
 * references up in that map, so links within the tree lead to the copies. The world then adopts
 * the root, with a callback that places it where needed. Assets skip the tree steps and go
 * straight to CopyAllFields.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>The saved fields of a component type: public fields and [SerializeField] ones, base first.</summary>
public static class SerializedFields
{
    private static readonly Dictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type t)
    {
        // The lock covers lookup and build, and the cached array itself is returned, so callers
        // must not write to it.
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var f)) return f;
            var chain = new List<Type>();
            // Stopping at the engine's base types keeps their internal state out of the saved
            // fields. Reflection does not return a base class's private fields from a derived
            // type, so each level is queried separately.
            for (var k = t; k != null && k != typeof(object) && k != typeof(EngineObject) && k != typeof(Component)
                 && k != typeof(Behaviour) && k != typeof(Transform); k = k.BaseType) chain.Add(k);
            chain.Reverse();
            var list = new List<FieldInfo>();
            foreach (var k in chain)
                foreach (var fi in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (IsSaved(fi)) list.Add(fi);
            f = list.ToArray();
            Cache[t] = f;
            return f;
        }
    }

    private static bool IsSaved(FieldInfo fi)
    {
        if (fi.IsInitOnly || fi.IsLiteral) return false;
        if (typeof(Delegate).IsAssignableFrom(fi.FieldType)) return false;
        if (fi.IsDefined(typeof(NonSerializedField)) || fi.IsDefined(typeof(NonSerializedAttribute))) return false;
        // Tested before SerializeField, so an auto-property's backing field is left out even when
        // it carries that attribute.
        if (fi.IsDefined(typeof(CompilerGeneratedAttribute))) return false;
        return fi.IsPublic || fi.IsDefined(typeof(SerializeField));
    }
}

/// <summary>Deep copies of object trees: components, saved fields, references inside the tree remapped.</summary>
internal static class Cloner
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)CloneTree(go, parent, worldPositionStays, position, rotation, out _);
            case Component c:
                // A component cannot be cloned alone: its whole object tree is copied, and the map
                // gives the counterpart to return.
                var clone = CloneTree(c.gameObject, parent, worldPositionStays, position, rotation, out var map);
                return (T)map[c];
            default:
                return (T)CloneAsset(original);
        }
    }

    private static EngineObject CloneAsset(EngineObject o)
    {
        // No constructor runs here; the state comes from CopyAllFields. The map starts empty, so
        // engine objects the asset refers to stay shared with the source.
        var copy = (EngineObject)RuntimeHelpers.GetUninitializedObject(o.GetType());
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        CopyAllFields(o, copy, map, 0);
        copy.name = o.name;
        return copy;
    }

    private static GameObject CloneTree(GameObject src, Transform? parent, bool worldStays, Vector3? position, Quaternion? rotation, out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var w = Runtime.World;
        // The clone joins the active scene, whichever scene the source is in. The loop below walks
        // a snapshot because CopyValue adds lists and arrays to the map meanwhile.
        var root = BuildShell(src, map, w.ActiveScene);
        // Fields are copied once every clone exists, so references inside the tree can be remapped.
        foreach (var pair in map.ToArray())
            if (pair.Key is Component sc && pair.Value is Component dc) CopyComponent(sc, dc, map);

        var rt = root.transform;
        var st = src.transform;
        if (position.HasValue || rotation.HasValue)
        {
            w.AdoptCloneDeferred(root, parent, () =>
            {
                // Starts from the source's local pose, then overrides the given parts in world
                // space. With a position alone, rotation remains the source's local one, and
                // worldPositionStays has no effect.
                rt.SetLocal(st.localPosition, st.localRotation, st.localScale);
                if (rotation.HasValue) rt.rotation = rotation.Value;
                if (position.HasValue) rt.position = position.Value;
            });
        }
        else if (parent != null && worldStays)
        {
            // The source's world pose is read before adoption. The callback restores rotation and
            // position but not scale, so it does not make up for a scaled parent.
            var wp = st.position; var wr = st.rotation;
            w.AdoptCloneDeferred(root, parent, () => { rt.rotation = wr; rt.position = wp; });
        }
        else
        {
            w.AdoptCloneDeferred(root, parent, null);
        }
        return root;
    }

    private static GameObject BuildShell(GameObject src, Dictionary<object, object> map, Scene scene)
    {
        var st = src.transform;
        var tr = (Transform)Activator.CreateInstance(st.GetType(), true)!;
        tr.CopyFrom(st);
        var go = new GameObject(src.name, tr, scene) { layer = src.layer, tag = src.tag };
        go.SetActiveSilently(src.activeSelf);
        map[src] = go;
        map[st] = tr;
        foreach (var c in src._components)
        {
            // The transform is already mapped. A destroyed component gets no entry, so fields
            // naming it keep the source reference.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), true)!;
            go.Attach(copy);
            map[c] = copy;
        }
        foreach (var child in st._children)
        {
            if (child.gameObject.IsDestroyed) continue;
            var cg = BuildShell(child.gameObject, map, scene);
            // Both ends of the link are written directly and must agree; appending in source order
            // preserves sibling order.
            cg.transform._parent = tr;
            tr._children.Add(cg.transform);
        }
        return go;
    }

    private static void CopyComponent(Component src, Component dst, Dictionary<object, object> map)
    {
        // The enabled flag lives in Behaviour, where SerializedFields stops, so it is carried over
        // separately.
        if (src is Behaviour sb && dst is Behaviour db) db.enabled = sb.enabled;
        foreach (var f in SerializedFields.Of(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map, 0));
        // Called on the source once this clone's fields are set; other components in the tree may
        // still be unfilled.
        if (src is ICloneHook hook) hook.OnCloned((Component)dst, map);
    }

    internal static object? CopyValue(object? v, Dictionary<object, object> map, int depth)
    {
        if (v == null) return null;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || v is decimal) return v;
        // A field naming a child of the cloned tree gets the child's copy; one naming an object
        // outside keeps the same object.
        if (v is EngineObject eo) return map.TryGetValue(eo, out var m) ? m : eo;
        // Structs are taken whole, so references inside them are not remapped.
        if (t.IsValueType) return v;
        // Nesting is followed through depth 16; a list or object met at 17 is shared with the
        // source.
        if (depth > 16) return v;
        if (map.TryGetValue(v, out var seen)) return seen;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            // Registered before filling, so a cycle ends at the lookup above and two fields
            // sharing one array still share one copy.
            map[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            map[v] = copy;
            foreach (var item in src) copy.Add(CopyValue(item, map, depth + 1));
            return copy;
        }
        if (v is IDictionary dict && t.IsGenericType)
        {
            var copy = (IDictionary)Activator.CreateInstance(t)!;
            map[v] = copy;
            // Keys are carried over as they are; only values are copied or remapped.
            foreach (DictionaryEntry e in dict) copy[e.Key] = CopyValue(e.Value, map, depth + 1);
            return copy;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t))
        {
            object copy;
            // Fields that CopyAllFields skips keep their constructor values, or defaults when
            // there is no parameterless constructor.
            try { copy = Activator.CreateInstance(t, true)!; }
            catch (MissingMethodException) { copy = RuntimeHelpers.GetUninitializedObject(t); }
            map[v] = copy;
            CopyAllFields(v, copy, map, depth + 1);
            return copy;
        }
        // Other classes, delegates included, are shared rather than copied.
        return v;
    }

    /// <summary>
    /// Unlike SerializedFields, this takes private fields without an attribute too. Depth is passed
    /// on unchanged because CopyValue has already added one for this object.
    /// </summary>
    private static void CopyAllFields(object src, object dst, Dictionary<object, object> map, int depth)
    {
        for (var k = src.GetType(); k != null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && k == typeof(EngineObject)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                f.SetValue(dst, CopyValue(f.GetValue(src), map, depth));
            }
    }
}

/// <summary>A component that copies extra state of its own when its object is cloned.</summary>
public interface ICloneHook
{
    /// <summary>
    /// The map leads from source objects to their copies; objects outside the tree have no entry,
    /// so look them up with TryGetValue.
    /// </summary>
    void OnCloned(Component clone, IReadOnlyDictionary<object, object> map);
}
