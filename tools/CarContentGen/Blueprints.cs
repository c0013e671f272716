using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace CarContentGen;

/// <summary>
/// Keeps the car blueprints (content/blueprints) from hurting themselves. The damage has no sides, and every
/// weapon strikes or fires straight ahead along its own row (the hammer over the top of it), so in each row of
/// a car only the frontmost part may be a weapon, and a hammer needs the cells above it and the one in front
/// clear. In a row with a weapon that has its own car in front of it, the row's parts keep their cells but
/// are put in order: the other parts to the back, the strongest weapon at the front, and the weapons that
/// have no place left become frames of their rarity (a frame welds on every side, so the car holds together).
/// Weapons stacked right on each other at the front grind each other as the car flexes: of such a stack every
/// other one becomes a frame. A spiked wheel crowded by other wheels or springs (two cells or nearer) becomes a big wheel.
/// The cars keep their size and their number of parts; a blueprint that is already sound is left as it is.
/// </summary>
public static class Blueprints
{
    private static readonly HashSet<string> Forward = new() { "Saw", "Ram", "Hammer", "Gun", "RocketLauncher", "Flamethrower" };

    public sealed record PartInfo(string Design, string Rarity, int Damage, string[] Connectors);

    /// <summary>Tidies every blueprint file; returns the number of blueprints changed.</summary>
    public static int TidyAll(string content)
    {
        var info = Catalogue(content);
        if (info.Count == 0) return 0;
        int changed = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(content, "blueprints"), "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            JObject doc;
            try { doc = JObject.Parse(File.ReadAllText(file)); }
            catch (JsonException e)
            {
                Console.Error.WriteLine($"'{file}' is not readable: {e.Message}");
                continue;
            }
            int before = changed;
            foreach (var car in (doc["Data"] as JArray)?.OfType<JObject>() ?? Enumerable.Empty<JObject>())
            {
                if (car["PartsShort"] is not JArray parts) continue;
                var log = Tidy(parts.OfType<JObject>().ToList(), info);
                if (log.Count == 0) continue;
                changed++;
                Console.WriteLine($"{Path.GetFileNameWithoutExtension(file)}/{car["UID"]}: {string.Join("; ", log)}");
            }
            if (changed != before) Write(file, doc);
        }
        return changed;
    }

    /// <summary>Puts the rows with a blocked weapon in order; the changes made, in words (none for a sound car).</summary>
    public static List<string> Tidy(List<JObject> parts, IReadOnlyDictionary<string, PartInfo> info)
    {
        var log = new List<string>();
        StackedWeapons(parts, info, log);
        CrowdedSpikes(parts, info, log);
        if (!Blocked(parts, info).Any()) return log;
        int linked = Linked(parts, info);
        foreach (var row in parts.Where(p => Slot(p).y >= 0).GroupBy(p => Slot(p).y).OrderBy(g => g.Key))
        {
            var inRow = row.OrderBy(p => Slot(p).x).ToList();
            if (!inRow.Any(p => IsBlocked(p, parts, info))) continue;
            var cells = inRow.Select(Slot).ToList();
            var weapons = inRow.Where(p => IsForward(p, info)).OrderByDescending(p => Info(p, info)?.Damage ?? 0).ToList();
            var front = weapons[0];
            var others = inRow.Where(p => !ReferenceEquals(p, front)).ToList();
            // The rest in their old order at the back, the kept weapon in the frontmost cell.
            for (int i = 0; i < others.Count; i++) SetSlot(others[i], cells[i]);
            SetSlot(front, cells[^1]);
            if (Linked(parts, info) < linked)
            {
                // The new order would cut parts off the pilot: the row keeps its order, and its blocked
                // weapons become frames in their cells (below).
                for (int i = 0; i < inRow.Count; i++) SetSlot(inRow[i], cells[i]);
                continue;
            }
            foreach (var w in weapons.Skip(1)) ToFrame(w, info, log);
            log.Add($"row {row.Key}: {front["UID"]} to the front ({cells[^1].x})");
        }
        // A hammer under a part, or a row the reordering could not clear: that weapon becomes a frame too.
        foreach (var w in Blocked(parts, info).ToList()) ToFrame(w, info, log);
        return log;
    }

    /// <summary>
    /// Two weapons one on the other at the front strike each other whenever the car flexes: going up each
    /// column, a weapon standing right on a weapon that stays becomes a frame.
    /// </summary>
    private static void StackedWeapons(List<JObject> parts, IReadOnlyDictionary<string, PartInfo> info, List<string> log)
    {
        foreach (var column in parts.Where(p => IsForward(p, info) && Info(p, info)!.Design != "Hammer").GroupBy(p => Slot(p).x))
        {
            int keptY = int.MinValue;
            foreach (var w in column.OrderBy(p => Slot(p).y))
            {
                if (Slot(w).y == keptY + 1) ToFrame(w, info, log);
                else keptY = Slot(w).y;
            }
        }
    }

    /// <summary>
    /// A spiked tyre within two cells of another wheel, or of a spring above the wheel row, touches them
    /// whenever a heavy car sways on its springs: such a spiked wheel becomes a big wheel of its rarity.
    /// </summary>
    private static void CrowdedSpikes(List<JObject> parts, IReadOnlyDictionary<string, PartInfo> info, List<string> log)
    {
        bool Is(int x, int y, string design) => parts.Any(p => Slot(p) == (x, y) && Info(p, info)?.Design == design);
        bool Wheel(int x, int y) => parts.Any(p => Slot(p) == (x, y) && Info(p, info)?.Design is "WheelSmall" or "WheelBig" or "WheelSpiked");
        foreach (var w in parts.Where(p => Info(p, info)?.Design == "WheelSpiked").ToList())
        {
            var (x, y) = Slot(w);
            bool crowded = false;
            for (int d = 1; d <= 2; d++)
                crowded |= Wheel(x - d, y) || Wheel(x + d, y) || Is(x - d, y + 1, "Spring") || Is(x + d, y + 1, "Spring");
            if (!crowded) continue;
            string uid = "WheelBig_" + Info(w, info)!.Rarity;
            log.Add($"{w["UID"]} at {x},{y} became {uid}");
            w["UID"] = uid;
        }
    }

    private static void ToFrame(JObject w, IReadOnlyDictionary<string, PartInfo> info, List<string> log)
    {
        string uid = "Frame_" + Info(w, info)!.Rarity;
        log.Add($"{w["UID"]} at {Slot(w).x},{Slot(w).y} became {uid}");
        w["MyType"] = "ARMOR";
        w["UID"] = uid;
        w["Rotation"] = 0;
    }

    private static readonly (string side, string opposite, int dx, int dy)[] Sides =
        { ("LEFT", "RIGHT", -1, 0), ("RIGHT", "LEFT", 1, 0), ("TOP", "BOTTOM", 0, 1), ("BOTTOM", "TOP", 0, -1) };

    /// <summary>How many parts are linked to the pilot through connectors that face each other (unturned parts).</summary>
    private static int Linked(List<JObject> parts, IReadOnlyDictionary<string, PartInfo> info)
    {
        var at = parts.GroupBy(Slot).ToDictionary(g => g.Key, g => g.First());
        bool Offers(JObject p, string side) => Info(p, info)?.Connectors is { } c && (c.Contains("ALL") || c.Contains(side));
        var pilot = parts.FirstOrDefault(p => (string?)p["MyType"] == "PILOT");
        if (pilot == null) return 0;
        var seen = new HashSet<JObject>(ReferenceEqualityComparer.Instance) { pilot };
        var queue = new Queue<JObject>(new[] { pilot });
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            var (x, y) = Slot(p);
            foreach (var (side, opposite, dx, dy) in Sides)
                if (at.TryGetValue((x + dx, y + dy), out var n) && !seen.Contains(n) && Offers(p, side) && Offers(n, opposite))
                {
                    seen.Add(n);
                    queue.Enqueue(n);
                }
        }
        return seen.Count;
    }

    private static IEnumerable<JObject> Blocked(List<JObject> parts, IReadOnlyDictionary<string, PartInfo> info) =>
        parts.Where(p => IsBlocked(p, parts, info));

    /// <summary>A forward weapon with a part of its own car in front of it in its row (a hammer: or over it).</summary>
    private static bool IsBlocked(JObject weapon, List<JObject> parts, IReadOnlyDictionary<string, PartInfo> info)
    {
        if (!IsForward(weapon, info)) return false;
        var (x, y) = Slot(weapon);
        bool hammer = Info(weapon, info)!.Design == "Hammer";
        return parts.Any(p =>
        {
            if (ReferenceEquals(p, weapon)) return false;
            var (px, py) = Slot(p);
            return (py == y && px > x) || (hammer && py == y + 1 && px >= x - 1 && px <= x + 1);
        });
    }

    /// <summary>A weapon that faces forward: turned or flipped ones are left to whoever built them so.</summary>
    private static bool IsForward(JObject p, IReadOnlyDictionary<string, PartInfo> info) =>
        Info(p, info) is { } i && Forward.Contains(i.Design) && ((double?)p["Rotation"] ?? 0) == 0 && !((bool?)p["bFlipHorizontally"] ?? false);

    private static PartInfo? Info(JObject p, IReadOnlyDictionary<string, PartInfo> info) =>
        (string?)p["UID"] is { } uid && info.TryGetValue(uid, out var i) ? i : null;

    private static (int x, int y) Slot(JObject p) => ((int?)p["Slot"]?["x"] ?? -1, (int?)p["Slot"]?["y"] ?? -1);

    private static void SetSlot(JObject p, (int x, int y) cell) => p["Slot"] = new JObject { ["x"] = cell.x, ["y"] = cell.y };

    private static Dictionary<string, PartInfo> Catalogue(string content)
    {
        var result = new Dictionary<string, PartInfo>();
        try
        {
            var designs = JObject.Parse(File.ReadAllText(Path.Combine(content, "config", "SparePartDesigns.json")))["Parts"] as JArray;
            var stats = JObject.Parse(File.ReadAllText(Path.Combine(content, "config", "SparePartsConfig.json")))["Data"] as JArray;
            var byUid = stats?.OfType<JObject>().Where(s => s["UID"] != null).GroupBy(s => (string)s["UID"]!).ToDictionary(g => g.Key, g => g.First())
                        ?? new Dictionary<string, JObject>();
            foreach (var d in designs?.OfType<JObject>() ?? Enumerable.Empty<JObject>())
            {
                string? uid = (string?)d["UID"], design = (string?)d["Design"];
                if (uid == null || design == null) continue;
                byUid.TryGetValue(uid, out var part);
                int damage = (part?["Stats"] as JArray)?.OfType<JObject>().Where(s => (string?)s["UID"] == "Damage")
                    .Select(s => (int?)s["Amount"] ?? 0).FirstOrDefault() ?? 0;
                var connectors = (part?["Connectors"] as JArray)?.Select(c => (string)c!).ToArray() ?? Array.Empty<string>();
                result[uid] = new PartInfo(design, (string?)d["Rarity"] ?? Program.Rarity, damage, connectors);
            }
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            Console.Error.WriteLine($"The parts catalogue is not readable ({e.Message}): the blueprints are left as they are.");
        }
        return result;
    }

    /// <summary>The blueprint files' own layout: one space a level, every list one item a line.</summary>
    private static void Write(string path, JObject doc)
    {
        using var text = new StringWriter();
        using (var w = new JsonTextWriter(text) { Formatting = Formatting.Indented, Indentation = 1, IndentChar = ' ' })
            doc.WriteTo(w);
        File.WriteAllText(path, text.ToString().Replace("\r\n", "\n") + "\n");
    }
}
