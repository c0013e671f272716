/*
 * Walks the node trees of the prefab and scene files and collects the texts whose contrast falls
 * under Least, so one run reports them together. Walk carries the chain of ancestors down the
 * tree, Behind searches that chain for a background colour, and Contrast compares it with the
 * text's colour. Picture decodes sprite files on demand into a static cache shared by the tests. A
 * second test applies the same measure to the rarity colours in Configs.prefab.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using StbImageSharp;
using Xunit;

namespace Tests.Art;

/// <summary>
/// Every text of the screens reads against what sits behind it: at least 4.5:1 contrast between the text's
/// colour and the nearest opaque picture under it (an image's colour times its sprite, sampled where the
/// text sits: a pop-up's header band for a title, the middle of the body for the rest).
/// </summary>
public class ContrastTests
{
    public const double Least = 4.5;

    /// <summary>The header band of the pop-up frame, in canvas units from the frame's top.</summary>
    public const float PopupBand = 82f;

    /// <summary>
    /// Holds null for a sprite without a manifest entry, so that miss is remembered too.
    /// </summary>
    private static readonly Dictionary<string, (byte[] rgba, int w, int h)?> Pictures = new();
    private static readonly Dictionary<string, string> FileOf = ReadManifest();

    private static Dictionary<string, string> ReadManifest()
    {
        var map = new Dictionary<string, string>();
        foreach (var s in ArtRepo.Json("art/manifest.json").GetProperty("sprites").EnumerateArray())
            map[s.GetProperty("name").GetString()!] = s.GetProperty("file").GetString()!;
        return map;
    }

    /// <summary>
    /// Channels run from 0 to 1 and are made linear before weighting. The weights add up to 1, so
    /// black gives 0 and white 1.
    /// </summary>
    public static double Luminance(double r, double g, double b)
    {
        static double Lin(double c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);
    }

    /// <summary>
    /// Symmetric in its arguments, from 1 for equal colours to 21 for black on white (1.05 / 0.05).
    /// </summary>
    public static double Contrast((double r, double g, double b) a, (double r, double g, double b) b)
    {
        double la = Luminance(a.r, a.g, a.b), lb = Luminance(b.r, b.g, b.b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// No colour means opaque white. Six digits get alpha 1, eight carry their own: #FF000080 gives
    /// (1, 0, 0, 0.502). Fewer than six digits throw.
    /// </summary>
    public static (double r, double g, double b, double a) Parse(string? hex)
    {
        if (string.IsNullOrEmpty(hex)) return (1, 1, 1, 1);
        string h = hex.TrimStart('#');
        double P(int i) => int.Parse(h.Substring(i, 2), NumberStyles.HexNumber) / 255.0;
        return (P(0), P(2), P(4), h.Length >= 8 ? P(6) : 1);
    }

    private static (byte[] rgba, int w, int h)? Picture(string sprite)
    {
        if (Pictures.TryGetValue(sprite, out var p)) return p;
        (byte[], int, int)? loaded = null;
        if (FileOf.TryGetValue(sprite, out var file))
        {
            var img = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(ArtRepo.Content, file)), ColorComponents.RedGreenBlueAlpha);
            loaded = (img.Data, img.Width, img.Height);
        }
        Pictures[sprite] = loaded;
        return loaded;
    }

    /// <summary>"UI[Name]" and the like name a sprite of the generated art.</summary>
    private static string? SpriteName(JToken? sprite)
    {
        string? asset = sprite?["asset"]?.Value<string>();
        if (asset == null) return null;
        // UI[Panel_Dark] gives Panel_Dark; a path without brackets gives its file name without
        // folder and extension.
        int open = asset.IndexOf('['), close = asset.LastIndexOf(']');
        return open >= 0 && close > open ? asset[(open + 1)..close] : Path.GetFileNameWithoutExtension(asset);
    }

    private static JObject? Component(JToken node, string type) =>
        node["components"]?.OfType<JObject>().FirstOrDefault(c => c.Value<string>("type") == type);

    /// <summary>Whether the text's box lies in the top band of its parent (a title on a pop-up's header).</summary>
    private static bool InTopBand(JToken text)
    {
        // Only a box anchored to its parent's top edge counts. Positions grow upward, so offsets
        // strictly between -82 and 0 pass: -40 is in the band, -90 is below it.
        var t = text["transform"];
        if (t?["_anchorMin"] is not JArray min || min[1].Value<float>() < 1) return false;
        float y = t["_anchoredPosition"] is JArray pos ? pos[1].Value<float>() : 0;
        return y > -PopupBand && y < 0;
    }

    /// <summary>The colour behind a text: the first ancestor (or the text's own object) with an opaque picture.</summary>
    private static (double r, double g, double b)? Behind(JToken text, IReadOnlyList<JToken> ancestors)
    {
        // Ancestors run from the root down to the parent, so counting backwards meets the nearest
        // first. Nodes without an image, tints under 0.9 alpha and pictures too transparent at the
        // sampled pixel are passed over. Null tells Walk there is no colour to judge against.
        for (int i = ancestors.Count - 1; i >= 0; i--)
        {
            var image = Component(ancestors[i], "Image");
            if (image == null) continue;
            var tint = Parse(image.Value<string>("color"));
            if (tint.a < 0.9) continue;
            string? sprite = SpriteName(image["sprite"]);
            if (sprite == null) return (tint.r, tint.g, tint.b);
            if (Picture(sprite) is not { } pic) return null;
            bool band = sprite == "Panel_Popup" && i == ancestors.Count - 1 && InTopBand(text);
            // One pixel stands for the background: the picture's centre, 30 rows lower on
            // Panel_Popup, or row 40 when the text is a direct child lying in the header band.
            int x = pic.w / 2, y = band ? 40 : pic.h / 2 + (sprite == "Panel_Popup" ? 30 : 0);
            // Row by row, four bytes a pixel: x 50, y 40 in a 100-wide picture starts at byte
            // 16200.
            int k = (y * pic.w + x) * 4;
            if (pic.rgba[k + 3] < 200) continue;
            return (tint.r * pic.rgba[k] / 255.0, tint.g * pic.rgba[k + 1] / 255.0, tint.b * pic.rgba[k + 2] / 255.0);
        }
        return null;
    }

    private static IEnumerable<string> Files() =>
        new[] { "prefabs", "scenes" }.SelectMany(d => Directory.EnumerateFiles(Path.Combine(ArtRepo.Content, d), "*", SearchOption.AllDirectories))
            .Where(f => f.EndsWith(".prefab") || f.EndsWith(".json"));

    /// <summary>
    /// Depth first, with one ancestors list shared by the whole recursion: a node is added before
    /// its children and removed after them, so each call leaves the list as it found it. A leaf
    /// returns before the add, which keeps the pair balanced.
    /// </summary>
    private static void Walk(JToken node, List<JToken> ancestors, string path, List<string> faults)
    {
        if (Component(node, "Text") is { } text)
        {
            var c = Parse(text.Value<string>("color"));
            if (c.a >= 0.5 && Behind(node, ancestors) is { } back)
            {
                double ratio = Contrast((c.r, c.g, c.b), back);
                if (ratio < Least)
                    faults.Add($"{path}: {text.Value<string>("_text")} {ratio:0.00}:1 (text {text.Value<string>("color")}, behind {Hex(back)})");
            }
        }
        if (node["children"] is not JArray children) return;
        ancestors.Add(node);
        foreach (var child in children)
            Walk(child, ancestors, path + "/" + child.Value<string>("name"), faults);
        ancestors.RemoveAt(ancestors.Count - 1);
    }

    private static string Hex((double r, double g, double b) c) =>
        $"#{(int)Math.Round(c.r * 255):X2}{(int)Math.Round(c.g * 255):X2}{(int)Math.Round(c.b * 255):X2}";

    [Fact]
    public void Every_text_of_the_templates_and_scenes_reads_against_its_background()
    {
        var faults = new List<string>();
        foreach (var file in Files())
        {
            var root = JToken.Parse(File.ReadAllText(file));
            // A file with an objects array can have several roots; otherwise its top node is the
            // one root.
            var roots = root["objects"] is JArray objects ? objects.ToList() : new List<JToken> { root };
            foreach (var r in roots)
                Walk(r, new List<JToken>(), Path.GetFileName(file) + ":" + r.Value<string>("name"), faults);
        }
        Assert.True(faults.Count == 0, "texts under 4.5:1:\n" + string.Join("\n", faults));
    }

    /// <summary>The rarity colours are given to texts at run time: names on item tiles, the lootbox title plate.</summary>
    [Theory]
    [InlineData("Panel_Dark")]
    public void Every_rarity_colour_reads_on_the_plates_that_carry_rarity_names(string plate)
    {
        // Value throws when the plate has no manifest entry, so a renamed plate fails the test
        // rather than passing unseen.
        var pic = Picture(plate)!.Value;
        int k = (pic.h / 2 * pic.w + pic.w / 2) * 4;
        var back = (pic.rgba[k] / 255.0, pic.rgba[k + 1] / 255.0, pic.rgba[k + 2] / 255.0);
        var configs = JToken.Parse(File.ReadAllText(Path.Combine(ArtRepo.Content, "prefabs/Configs.prefab")));
        var colours = configs.SelectTokens("$..RarityColors").First().Values<string>().ToList();
        var weak = colours.Select((c, i) => (i, c, ratio: Contrast(Rgb(Parse(c)), back))).Where(x => x.ratio < Least).ToList();
        Assert.True(weak.Count == 0, string.Join(", ", weak.Select(w => $"rarity {w.i} {w.c}: {w.ratio:0.00}:1")));
    }

    private static (double, double, double) Rgb((double r, double g, double b, double a) c) => (c.r, c.g, c.b);
}
