/*
 * Builds one object of a prefab tree, and through its children the whole tree, as JSON. The fluent
 * methods change the node in place and return it, so calls chain. Child stores the child's JSON as
 * it stands at that moment, so a tree is completed from the leaves up. ToJson joins the object's
 * own fields with its component and child lists.
 */
using Newtonsoft.Json.Linq;

namespace CarContentGen;

/// <summary>One object of a prefab tree as the engine's prefab JSON writes it.</summary>
public sealed class Node
{
    private readonly JObject _o = new();
    private readonly JArray _components = new();
    private readonly JArray _children = new();

    public Node(string name, float x = 0, float y = 0, float rotation = 0)
    {
        _o["name"] = name;
        // A position of zero on both axes is left out; otherwise z is written as 0.
        if (x != 0 || y != 0) _o["position"] = new JArray(R(x), R(y), 0);
        if (rotation != 0) _o["rotation"] = R(rotation);
    }

    public string Name => (string)_o["name"]!;

    public Node Scale(float x, float y)
    {
        _o["scale"] = new JArray(R(x), R(y), 1);
        return this;
    }

    /// <summary>The object's transform is a UI rect transform with these fields.</summary>
    public Node Transform(object fields)
    {
        var t = JObject.FromObject(fields);
        t.AddFirst(new JProperty("type", "RectTransform"));
        _o["transform"] = t;
        return this;
    }

    public Node Inactive()
    {
        _o["active"] = false;
        return this;
    }

    public Node Layer(int layer)
    {
        _o["layer"] = layer;
        return this;
    }

    public Node Tag(string tag)
    {
        _o["tag"] = tag;
        return this;
    }

    /// <summary>A component: its type name and fields (anonymous objects, dictionaries or JTokens).</summary>
    public Node With(string type, object? fields = null)
    {
        var c = new JObject { ["type"] = type };
        // Fields are copied after the type, so one named "type" would replace it. Repeated types
        // stay separate entries in call order, which lets a root carry several joints.
        if (fields != null)
            foreach (var p in JObject.FromObject(fields).Properties()) c[p.Name] = p.Value;
        _components.Add(c);
        return this;
    }

    public Node Child(Node child)
    {
        // A snapshot: later changes to the child don't reach this node.
        _children.Add(child.ToJson());
        return this;
    }

    public Node Children(IEnumerable<Node> children)
    {
        foreach (var c in children) Child(c);
        return this;
    }

    public JObject ToJson()
    {
        // Deep clones keep the result independent of later calls on this node.
        var o = (JObject)_o.DeepClone();
        if (_components.Count > 0) o["components"] = _components.DeepClone();
        if (_children.Count > 0) o["children"] = _children.DeepClone();
        return o;
    }

    /// <summary>
    /// Four decimals drop float noise: the saw's disc scale, 2 * 0.44 / 1.375, is written as 0.64.
    /// </summary>
    public static float R(float v) => MathF.Round(v, 4);

    // ---- value helpers ---------------------------------------------------------------------------

    public static JObject Ref(string path) => new() { ["ref"] = path };
    public static JObject Asset(string address) => new() { ["asset"] = address };
    public static JArray V(float x, float y) => new(R(x), R(y));
    public static JArray Refs(params string[] paths) => new(paths.Select(p => (object)Ref(p)).ToArray());
    public static JArray Assets(IEnumerable<string> addresses) => new(addresses.Select(a => (object)Asset(a)).ToArray());
    public static JArray Points(params (float x, float y)[] pts) => new(pts.Select(p => (object)V(p.x, p.y)).ToArray());
}
