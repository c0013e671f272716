using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using static CarContentGen.Node;

namespace CarContentGen;

/// <summary>
/// Writes the combat car's templates as prefab JSON under content/prefabs/combat: the car, the pooled
/// effects and projectiles, the combat pools, and one template per spare part — the starter set that
/// covers every kind, and every part of the parts catalogue when one is given. Then it puts the car
/// blueprints under content/blueprints in order, so that no car's weapons face its own parts.
///
///   dotnet run --project tools/CarContentGen -- [content dir]
/// </summary>
public static class Program
{
    public const string Rarity = "COMMON";

    /// <summary>The starter set: one part of every kind, made for the car test scene and for tests.</summary>
    public static readonly PartEntry[] Starter =
    {
        new("PILOT", "StarterPilot", "Pilot", Rarity),
        new("WHEEL", "StarterWheel", "WheelSmall", Rarity),
        new("WHEEL", "StarterWheelBig", "WheelBig", Rarity),
        new("ARMOR", "StarterPlate", "ArmorPlate", Rarity),
        new("ARMOR", "StarterWedge", "ArmorWedge", Rarity),
        new("ARMOR", "StarterHeavy", "ArmorHeavy", Rarity),
        new("ARMOR", "StarterFrame", "Frame", Rarity),
        new("FORCE", "StarterEngine", "Engine", Rarity),
        new("FORCE", "StarterThruster", "Thruster", Rarity),
        new("FORCE", "StarterSpring", "Spring", Rarity),
        new("WEAPON", "StarterSaw", "Saw", Rarity),
        new("WEAPON", "StarterHammer", "Hammer", Rarity),
        new("WEAPON", "StarterRam", "Ram", Rarity),
        new("WEAPON", "StarterGun", "Gun", Rarity),
        new("WEAPON", "StarterRocket", "RocketLauncher", Rarity),
        new("WEAPON", "StarterFlamer", "Flamethrower", Rarity),
    };

    public static int Main(string[] args)
    {
        string content = args.Length > 0 ? args[0] : "content";
        string combat = Path.Combine(content, "prefabs", "combat");
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"No content folder at '{content}'.");
            return 2;
        }
        var parts = Path.Combine(combat, "SpareParts");
        var fx = Path.Combine(combat, "FX");
        Directory.CreateDirectory(parts);
        Directory.CreateDirectory(fx);

        Write(Path.Combine(combat, "Car.prefab"), CarTemplate());
        Write(Path.Combine(combat, "CombatPools.prefab"), CombatPools());
        foreach (var e in Effects.All()) Write(Path.Combine(fx, e.Name + ".prefab"), e);

        var entries = new List<PartEntry>(Starter);
        entries.AddRange(Catalogue.Entries(content));
        int written = 0;
        foreach (var entry in entries.DistinctBy(s => s.TemplateName))
        {
            var node = Parts.Build(entry);
            if (node == null)
            {
                Console.Error.WriteLine($"No template design '{entry.Design}' for {entry.TemplateName}; skipped.");
                continue;
            }
            Write(Path.Combine(parts, entry.TemplateName + ".prefab"), node);
            written++;
        }
        Console.WriteLine($"Wrote the car, {Effects.Pools.Length} pooled objects and {written} part templates under {combat}.");
        int tidied = Blueprints.TidyAll(content);
        Console.WriteLine(tidied == 0 ? "Every car blueprint keeps its weapons clear of its own parts." : $"Put {tidied} car blueprints in order.");
        return 0;
    }

    /// <summary>The car: the driver's component and the ground shadow that follows the pilot.</summary>
    public static Node CarTemplate() =>
        new Node("Car")
            .With("Car", new { ExplodeForce = 15f, MyShadow = Ref("Shadow#CarShadow") })
            .Child(new Node("Shadow")
                .With("CarShadow", new { ShadowSprite = Ref("Shadow/Picture#SpriteRenderer"), YPos = 0.02f, XSizeCorrection = -1, MinMaxXSize = new { x = 2, y = 20 } })
                // The picture is two units wide: at half scale one unit of the shadow's x scale is one unit of width.
                .Child(new Node("Picture").Scale(0.5f, 0.6f)
                    .With("SpriteRenderer", new { sprite = Asset("World[Car_Shadow]"), sortingOrder = 2, color = "#FFFFFFB4" })));

    /// <summary>The object pool of a combat scene with every pooled effect and projectile.</summary>
    public static Node CombatPools() =>
        new Node("CombatPools").With("TheObjectPool", new
        {
            Pools = Effects.Pools.Select(p => new
            {
                Tag = p.tag,
                Prefabs = new[] { Asset(Effects.Folder + p.tag + ".prefab") },
                Size = p.size,
                Resize = p.resize,
            }).ToArray(),
        });

    private static void Write(string path, Node node)
    {
        var json = node.ToJson().ToString(Formatting.Indented).Replace("\r\n", "\n");
        // Vectors and colours on one line: [ 1.0, 2.0 ] instead of one number a line.
        json = NumberArray.Replace(json, m => "[" + string.Join(", ", m.Groups[1].Value.Split(',').Select(x => x.Trim())) + "]");
        File.WriteAllText(path, json + "\n");
    }

    private static readonly System.Text.RegularExpressions.Regex NumberArray =
        new(@"\[\s*((?:-?[0-9.eE+-]+\s*,\s*)*-?[0-9.eE+-]+)\s*\]", System.Text.RegularExpressions.RegexOptions.Compiled);
}

/// <summary>
/// The parts catalogue's template designs (config/SparePartDesigns.json: a picture design per part) and
/// the catalogue's stats (config/SparePartsConfig.json) for the few template values that follow a stat.
/// </summary>
public static class Catalogue
{
    public static IEnumerable<PartEntry> Entries(string content)
    {
        var designs = Read(Path.Combine(content, "config", "SparePartDesigns.json"), "Parts");
        var stats = Read(Path.Combine(content, "config", "SparePartsConfig.json"), "Data")
            .Where(p => (string?)p["UID"] != null)
            .GroupBy(p => (string)p["UID"]!)
            .ToDictionary(g => g.Key, g => g.First());
        foreach (var r in designs)
        {
            string? type = (string?)r["MyType"], uid = (string?)r["UID"], design = (string?)r["Design"];
            if (type == null || uid == null || design == null) continue;
            int damage = 0;
            if (stats.TryGetValue(uid, out var part) && part["Stats"] is JArray list)
                damage = list.OfType<JObject>().Where(s => (string?)s["UID"] == "Damage" && (string?)s["Type"] == "Stat")
                    .Select(s => (int?)s["Amount"] ?? 0).FirstOrDefault();
            yield return new PartEntry(type, uid, design, (string?)r["Rarity"] ?? Program.Rarity) { Damage = damage };
        }
    }

    private static IEnumerable<JObject> Read(string path, string list)
    {
        if (!File.Exists(path)) return Array.Empty<JObject>();
        try { return (JObject.Parse(File.ReadAllText(path))[list] as JArray)?.OfType<JObject>().ToList() ?? new List<JObject>(); }
        catch (JsonException e)
        {
            Console.Error.WriteLine($"'{path}' is not readable: {e.Message}");
            return Array.Empty<JObject>();
        }
    }
}
