/*
 * Looks up sprite settings by picture path, from a table read out of art/manifest.json on the
 * first lookup. Find compares the cached root with Catalog.ContentRoot and calls Load again when
 * they differ, so callers need no load step. Edits to the manifest on disk show up only after
 * Reset or a root change.
 */
using Microsoft.Xna.Framework;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// What the art generator says about each picture it wrote (content/art/manifest.json): pixels per unit,
/// pivot, 9-slice border and the recolour mask. Sprite loads take these unless the catalogue entry
/// gives its own.
/// </summary>
internal static class SpriteManifest
{
    internal sealed record Info(float PixelsPerUnit, Vector2 Pivot, Vector4 Border, string? TintFile);

    private static Dictionary<string, Info>? _byFile;
    private static string? _root;

    public static Info? Find(string? relativePath)
    {
        if (relativePath == null) return null;
        var root = Catalog.ContentRoot;
        if (root == null) return null;
        if (_byFile == null || _root != root) Load(root);
        // Only the argument's separators are normalised: "art\a.png" finds the key "art/a.png",
        // and case must match.
        return _byFile!.TryGetValue(relativePath.Replace('\\', '/'), out var i) ? i : null;
    }

    public static void Reset() { _byFile = null; _root = null; }

    private static void Load(string root)
    {
        _root = root;
        // Set before reading, so a missing manifest leaves an empty table that is not retried on
        // each lookup; a caught error keeps the entries read so far.
        _byFile = new Dictionary<string, Info>(StringComparer.Ordinal);
        string path = Path.Combine(root, "art", "manifest.json");
        if (!File.Exists(path)) return;
        try
        {
            var doc = JObject.Parse(File.ReadAllText(path));
            if (doc["sprites"] is not JArray sprites) return;
            foreach (var s in sprites.OfType<JObject>())
            {
                string? file = s.Value<string>("file");
                if (file == null) continue;
                // A missing axis reads as 0, so {"x": 0.25} gives (0.25, 0), not the centre.
                var pivot = s["pivot"] is JObject p ? new Vector2(p.Value<float>("x"), p.Value<float>("y")) : new Vector2(0.5f, 0.5f);
                var border = s["border"] is JObject b
                    ? new Vector4(b.Value<float>("left"), b.Value<float>("bottom"), b.Value<float>("right"), b.Value<float>("top"))
                    : Vector4.Zero;
                float ppu = s.Value<float?>("pixelsPerUnit") ?? Assets.DefaultPixelsPerUnit;
                string? tint = s.Value<string>("tint");
                // A repeated file keeps its last entry.
                _byFile[file] = new Info(ppu > 0 ? ppu : Assets.DefaultPixelsPerUnit, pivot, border, tint);
            }
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or IOException or InvalidCastException or FormatException)
        {
            Log.Error($"The art manifest could not be read: {e.Message}");
        }
    }
}
