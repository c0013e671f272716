/*
 * Converts between JSON and the small math structs, for the serializers that read prefab poses,
 * component fields and configuration assets. Reading loads the value as a token, flattens it to a
 * float array, then builds the requested struct by position, with numbers that are not given
 * becoming zero in most cases. Hex colour strings take their own path through ParseHex. Writing
 * emits plain arrays in the same order. The converter holds no state, so one instance serves every
 * serializer.
 */
using Microsoft.Xna.Framework;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using System.Globalization;

namespace Engine;

/// <summary>Vectors, colours and rotations as content writes them: arrays or {"x":..} objects; colours also "#RRGGBB[AA]".</summary>
public sealed class MathValueConverter : JsonConverter
{
    public static readonly MathValueConverter Instance = new();

    public override bool CanConvert(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Color) || t == typeof(Quaternion) || t == typeof(Rectangle)
        || t == typeof(Vector2?) || t == typeof(Vector3?) || t == typeof(Color?);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var tok = JToken.Load(reader);
        // A plain struct cannot hold null, so it gets its all-zero value instead.
        if (tok.Type == JTokenType.Null) return Nullable.GetUnderlyingType(objectType) != null ? null : Activator.CreateInstance(objectType);
        var t = Nullable.GetUnderlyingType(objectType) ?? objectType;
        float[] v = Floats(tok, t == typeof(Color) ? "rgba" : "xyzw");
        if (t == typeof(Vector2)) return new Vector2(At(v, 0), At(v, 1));
        if (t == typeof(Vector3)) return new Vector3(At(v, 0), At(v, 1), At(v, 2));
        if (t == typeof(Vector4)) return new Vector4(At(v, 0), At(v, 1), At(v, 2), At(v, 3));
        if (t == typeof(Rectangle)) return new Rectangle((int)At(v, 0), (int)At(v, 1), (int)At(v, 2), (int)At(v, 3));
        if (t == typeof(Quaternion))
        {
            // One number is a z angle in degrees; three are Euler degrees; four are the quaternion itself.
            if (tok.Type is JTokenType.Integer or JTokenType.Float) return Transform.FromEuler(0, 0, tok.Value<float>());
            if (v.Length == 4) return new Quaternion(v[0], v[1], v[2], v[3]);
            // A one-element array also lands here: [90] is the first Euler angle, while a bare 90
            // is the third.
            return Transform.FromEuler(At(v, 0), At(v, 1), At(v, 2));
        }
        if (tok.Type == JTokenType.String) return ParseHex(tok.Value<string>()!);
        // Components run from 0 to 1. Only a missing alpha defaults to 1, so [1, 0.5, 0] is
        // opaque.
        return new Color(At(v, 0), At(v, 1), At(v, 2), v.Length > 3 ? v[3] : 1f);
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        switch (value)
        {
            case Vector2 a: Write(writer, a.X, a.Y); break;
            case Vector3 a: Write(writer, a.X, a.Y, a.Z); break;
            case Vector4 a: Write(writer, a.X, a.Y, a.Z, a.W); break;
            case Quaternion q: Write(writer, q.X, q.Y, q.Z, q.W); break;
            case Color c: Write(writer, c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f); break;
            case Rectangle r: Write(writer, r.X, r.Y, r.Width, r.Height); break;
            default: writer.WriteNull(); break;
        }
    }

    private static void Write(JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var f in values) w.WriteValue(f);
        w.WriteEndArray();
    }

    private static float At(float[] v, int i) => i < v.Length ? v[i] : 0f;

    private static float[] Floats(JToken tok, string keys)
    {
        // Entries that are not numbers become 0 rather than being dropped, so later ones keep
        // their positions.
        if (tok is JArray arr) return arr.Select(x => x.Type is JTokenType.Integer or JTokenType.Float ? x.Value<float>() : 0f).ToArray();
        if (tok is JObject o)
        {
            var r = new List<float>();
            foreach (char k in keys)
            {
                var x = o[k.ToString()];
                // Stopping at the first absent key keeps index and component matched; {"r", "g",
                // "b"} gives three values, which leaves alpha to its default.
                if (x == null) break;
                r.Add(x.Value<float>());
            }
            return r.ToArray();
        }
        if (tok.Type is JTokenType.Integer or JTokenType.Float) return new[] { tok.Value<float>() };
        return Array.Empty<float>();
    }

    /// <summary>
    /// Digits are read as RRGGBBAA; a wrong length or a non-hex digit gives white instead of
    /// throwing.
    /// </summary>
    public static Color ParseHex(string s)
    {
        s = s.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) return Color.White;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint u)) return Color.White;
        // Six digits move up a byte to make room for full alpha: FF8000 becomes FF8000FF, read
        // below as 255, 128, 0, 255.
        if (s.Length == 6) u = (u << 8) | 0xFF;
        return new Color((byte)(u >> 24), (byte)(u >> 16), (byte)(u >> 8), (byte)u);
    }
}
