/*
 * Rebuilds the sprite folder from nothing: Main reads the arguments, empties the art folder, lets
 * each builder add its sprites to one shared Atlas, then writes the manifest. With --sheet,
 * ContactSheet draws from that same filled atlas, once as a grid and once as a mock scene, so it
 * has to run after the builders.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>
/// Draws all of the game's sprites into a content folder and writes art/manifest.json.
/// Usage: ArtGen [content dir] [--sheet FILE [--group TEXT] [--cell PX]]
/// --sheet also composes a contact sheet (every sprite, then its tinted look) for a visual check.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string content = "content";
        string? sheet = null, sheetGroup = null;
        int sheetCell = 140;
        for (int i = 0; i < args.Length; i++)
        {
            // The ++i consumes an option's value so the loop does not take it for the content
            // folder. If several plain arguments are given, the last wins.
            switch (args[i])
            {
                case "--sheet": sheet = args[++i]; break;
                case "--group": sheetGroup = args[++i]; break;
                case "--cell": sheetCell = int.Parse(args[++i]); break;
                default: content = args[i]; break;
            }
        }

        // Must be set before any text is drawn, because Fonts.Bold loads the face on first use and
        // keeps it.
        Fonts.Dir = Path.Combine(content, "fonts");
        string artDir = Path.Combine(content, Atlas.ArtFolder);
        // Clearing the folder keeps sprites of removed or renamed designs from lingering; the
        // fonts folder beside it is untouched.
        if (Directory.Exists(artDir)) Directory.Delete(artDir, true);
        Directory.CreateDirectory(artDir);

        var atlas = new Atlas(content);
        World.Build(atlas);
        Parts.Build(atlas);
        Pilots.Build(atlas);
        Effects.Build(atlas);
        Lootboxes.Build(atlas);
        Ui.Build(atlas);
        Icons.Build(atlas);
        atlas.WriteManifest();
        Console.WriteLine($"{atlas.Entries.Count} sprites written to {artDir}");

        if (sheet is not null)
        {
            ContactSheet.Write(atlas, sheet, sheetGroup, sheetCell);
            // A sheet named out/check.png gives out/check_scene.png. The scene ignores the group
            // and cell options.
            ContactSheet.Preview(atlas, Path.ChangeExtension(sheet, null) + "_scene.png");
        }
        return 0;
    }
}

/// <summary>A grid of sprites on a checker background, each followed by its tinted look when it has a mask.</summary>
public static class ContactSheet
{
    public static void Write(Atlas atlas, string file, string? group, int cell)
    {
        // The text must equal a group or occur in a sprite name, with matching case: "pilots"
        // selects by group, "Ragdoll" by name. Null keeps every sprite.
        var list = atlas.Entries.Where(e => group is null || e.Group == group || e.Name.Contains(group)).ToList();
        // The default cell of 140 gives 12 columns; a cell of 600 would give 2, so the minimum of
        // 4 applies and the image grows wider.
        int cols = Math.Max(4, 1680 / cell);
        var tiles = new List<(SpriteEntry E, SKColor? Tint)>();
        foreach (var e in list)
        {
            tiles.Add((e, null));
            if (e.Tint is not null) tiles.Add((e, new SKColor(0xE8, 0x3A, 0x3A)));
        }
        // Rounds up so a partly filled last row counts: 25 tiles in 12 columns give (25 + 11) / 12
        // = 3. With no tiles it is 0, hence the Max below, which keeps the image from having no
        // height.
        int rows = (tiles.Count + cols - 1) / cols;
        using var img = Atlas.Render(cols * cell, Math.Max(1, rows) * cell, c =>
        {
            using var a = new SKPaint { Color = new SKColor(0x9A, 0xA8, 0xB8) };
            using var b = new SKPaint { Color = new SKColor(0xB8, 0xC4, 0xD0) };
            c.DrawRect(0, 0, cols * cell, rows * cell, a);
            for (int y = 0; y < rows * cell; y += 20)
                for (int x = (y / 20 % 2) * 20; x < cols * cell; x += 40) c.DrawRect(x, y, 20, 20, b);
            for (int i = 0; i < tiles.Count; i++)
            {
                var (e, tint) = tiles[i];
                // Fits the longer side with 4 pixels free at each end, enlarging small sprites: a
                // 24 by 56 arm in a 140 cell is scaled by 132 / 56, about 2.36.
                float s = (cell - 8f) / MathF.Max(e.Width, e.Height);
                float w = e.Width * s, h = e.Height * s;
                float x = i % cols * cell + (cell - w) / 2, y = i / cols * cell + (cell - h) / 2;
                atlas.Blit(c, e.Name, new SKRect(x, y, x + w, y + h), tint);
            }
        });
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
        Console.WriteLine($"sheet: {file} ({tiles.Count} tiles)");
    }

    /// <summary>A mock fight frame: the layers, the ground, a wall and a small car, to judge the art together.</summary>
    public static void Preview(Atlas atlas, string file)
    {
        const int W = 1280, H = 720;
        const float u = 64; // pixels per world unit on this mock screen
        using var img = Atlas.Render(W, H, c =>
        {
            atlas.Blit(c, "BG_Sky", new SKRect(0, 0, W, H));
            atlas.Blit(c, "BG_Cloud_0", new SKRect(160, 60, 160 + 384 * 0.8f, 60 + 160 * 0.8f));
            atlas.Blit(c, "BG_Cloud_2", new SKRect(820, 120, 820 + 384 * 0.6f, 120 + 160 * 0.6f));
            float ground = 560;
            // The backdrops reach below the ground line on purpose; the ground tiles drawn next
            // cover their lower edges.
            atlas.Blit(c, "BG_Far", new SKRect(-200, ground - 420, 1848, ground + 92));
            atlas.Blit(c, "BG_Mid", new SKRect(-400, ground - 330, 1648, ground + 182));
            atlas.Blit(c, "BG_Near", new SKRect(-300, ground - 160, 1748, ground + 96));
            for (float x = 0; x < W; x += 2 * u)
            {
                atlas.Blit(c, "Ground_Top", new SKRect(x, ground - 0.2f * u, x + 2 * u, ground + 0.8f * u));
                // Ends at 560 + 179.2 = 739.2, past the 720 frame height, so no backdrop shows
                // beneath the ground.
                atlas.Blit(c, "Ground_Fill", new SKRect(x, ground + 0.8f * u, x + 2 * u, ground + 2.8f * u));
            }
            atlas.Blit(c, "Arena_Wall", new SKRect(20, ground - 8 * u + 0.2f * u, 20 + 1.25f * u, ground + 0.2f * u));
            atlas.BlitAtPivot(c, "Arena_Spike", 20 + 1.1f * u, ground - 3.5f * u, u / 128f);
            var blue = new SKColor(0x3A, 0x8C, 0xF0);
            var red = new SKColor(0xE8, 0x3A, 0x3A);
            Car(atlas, c, 300, ground - 0.5f * u, u, blue, Rarity.RARE, false);
            Car(atlas, c, 980, ground - 0.5f * u, u, red, Rarity.EPIC, true);
            atlas.BlitAtPivot(c, "FX_Explosion_2", 640, ground - 2.2f * u, 0.7f * u / 128f);
            atlas.BlitAtPivot(c, "FX_HitStar", 720, ground - 1.4f * u, 0.5f * u / 128f);
        });
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
        Console.WriteLine($"scene: {file}");
    }

    /// <summary>A three-column car: wheels, frame, armour, pilot, a saw in front, a thruster behind.</summary>
    static void Car(Atlas atlas, SKCanvas c, float x, float y, float u, SKColor team, Rarity r, bool mirrored)
    {
        float s = u / 128f;
        c.Save();
        c.Translate(x, y);
        // Flipping after the translation mirrors the car about its own origin rather than the
        // frame's; Restore then undoes both for the next drawing.
        if (mirrored) c.Scale(-1, 1);
        atlas.BlitAtPivot(c, "Car_Shadow", 1 * u, 0.45f * u, s * 1.4f);
        // Takes grid units with y pointing up and negates y for the canvas: (1, 2) at u = 64 lands
        // at (64, -128). Later calls paint over earlier ones, so the wheels come last.
        void Put(string name, float cx, float cy) => atlas.BlitAtPivot(c, name, cx * u, -cy * u, s, 0, team);
        Put($"T_Part_Frame_{r}", 0, 1);
        Put($"T_Part_ArmorPlate_{r}", 1, 1);
        Put($"T_Part_ArmorWedge_{r}", 2, 1);
        Put($"T_Pilot_{(mirrored ? 3 : 0)}_{(mirrored ? "Panic" : "Idle")}", 1, 2);
        Put($"T_Part_Thruster_{r}", -1, 1);
        Put($"T_Part_Saw_Arm_{r}", 2, 2);
        Put($"T_Part_Saw_Blade_{r}", 3, 2);
        Put($"T_Part_WheelBig_{r}", 0, 0);
        Put($"T_Part_WheelSpiked_{r}", 2, 0);
        c.Restore();
    }
}
