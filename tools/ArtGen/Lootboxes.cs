/*
 * Paints every lootbox closed and open, plus a small reward icon of the closed box, from one table
 * of looks. Build walks the table and gives Atlas.Add a lambda that calls Draw; for the icon it
 * first paints a rarity tile and then shrinks the same drawing onto it. Draw works in a fixed 256
 * px space with y down and layers from back to front: glow and shadow, lid or light, box front,
 * then the decoration chosen by kind. Its coordinates depend on each other, so moving the front
 * means moving bands, locks and ribbons too.
 */
using SkiaSharp;
using static ArtGen.Shapes;

namespace ArtGen;

/// <summary>
/// The kind picks the decoration in Draw's switch. Chest has no case of its own and takes the
/// default, as would any value added here without a case.
/// </summary>
public enum BoxKind { Chest, Gift, Mystery, Supply }

/// <summary>How one kind of lootbox looks: body colour, band metal, glow and decoration.</summary>
public sealed record BoxLook(string Uid, BoxKind Kind, SKColor Body, Metal Bands, SKColor Glow, bool Shimmer = false, int Glory = 0);

/// <summary>Lootbox pictures (closed and open) at 256 px, named after the box UID.</summary>
public static class Lootboxes
{
    /// <summary>
    /// Each row yields three sprites. The Uid goes into their names, so it must be unique, or
    /// Atlas.Add throws on the second row. Glory strengthens the closed glow and, from 2 for chests
    /// and 3 for closed boxes, adds a star and sparkles.
    /// </summary>
    public static readonly BoxLook[] Looks =
    [
        new("COMMON", BoxKind.Chest, Style.Wood, Style.SteelMetal, new SKColor(0xFF, 0xF0, 0xC0)),
        new("UNCOMMON", BoxKind.Chest, Style.Tone(Rarity.UNCOMMON), Style.SteelMetal, new SKColor(0xC8, 0xFF, 0xA8), Glory: 1),
        new("RARE", BoxKind.Chest, Style.Tone(Rarity.RARE), Style.GoldMetal, new SKColor(0xA8, 0xE0, 0xFF), Glory: 1),
        new("EPIC", BoxKind.Chest, Style.Tone(Rarity.EPIC), Style.GoldMetal, new SKColor(0xE8, 0xB8, 0xFF), Glory: 2),
        new("LEGENDARY", BoxKind.Chest, new SKColor(0xD8, 0x3A, 0x34), Style.GoldMetal, new SKColor(0xFF, 0xE0, 0x70), Glory: 3),
        new("MAGIC", BoxKind.Chest, Style.Tone(Rarity.MAGIC), Style.Trim(Rarity.MAGIC), new SKColor(0x9A, 0xF4, 0xFF), Shimmer: true, Glory: 3),
        new("FIRST_COMBAT_REWARD", BoxKind.Gift, new SKColor(0x2E, 0xA8, 0xE0), Style.GoldMetal, new SKColor(0xFF, 0xF0, 0xA0), Glory: 2),
        new("ROULETTE_1", BoxKind.Mystery, new SKColor(0xB0, 0x70, 0x44), Style.CopperMetal, new SKColor(0xFF, 0xE0, 0xB0)),
        new("ROULETTE_2", BoxKind.Mystery, new SKColor(0x8C, 0x98, 0xA8), Style.SteelMetal, new SKColor(0xE0, 0xF0, 0xFF), Glory: 1),
        new("ROULETTE_3", BoxKind.Mystery, new SKColor(0xE8, 0xB0, 0x2A), Style.GoldMetal, new SKColor(0xFF, 0xF0, 0x90), Glory: 2),
        new("SUPPLY", BoxKind.Supply, new SKColor(0x7A, 0x8C, 0x4C), Style.SteelMetal, new SKColor(0xF0, 0xFF, 0xC8)),
    ];

    public static string Name(string uid, bool open) => open ? $"T_LootBox_{uid}_Open" : $"T_LootBox_{uid}";

    public static void Build(Atlas atlas)
    {
        foreach (var look in Looks)
        {
            // Both states start from the same seed.
            atlas.Add("lootboxes", Name(look.Uid, false), 256, 256, p => Draw(p, look, false), 100, seed: 40);
            atlas.Add("lootboxes", Name(look.Uid, true), 256, 256, p => Draw(p, look, true), 100, seed: 40);
        }
        // reward tiles for lootbox items (the icon atlas names them by item type and UID)
        foreach (var look in Looks)
            atlas.Add("icons", $"T_Icon_LootBox_{look.Uid}", 128, 128, p =>
            {
                Icons.Tile(p, RarityOf(look.Uid), 128);
                p.C.Save();
                // The offset is set before the scale, so it counts in tile pixels. At 112/256 the
                // drawing covers x 8 to 120 and y 6 to 118 of the 128 px tile.
                p.C.Translate(8, 6);
                p.C.Scale(112f / 256f);
                Draw(p, look, false);
                p.C.Restore();
            }, 100, seed: 40);
    }

    /// <summary>
    /// A Uid spelled exactly like a rarity, such as "RARE", gets that rarity's tile; one that does
    /// not parse gives null, for which Icons.Tile uses its plain colour.
    /// </summary>
    static Rarity? RarityOf(string uid) => Enum.TryParse<Rarity>(uid, out var r) ? r : null;

    public static void Draw(Pen p, BoxLook look, bool open)
    {
        var lid = Style.Lighten(look.Body, 0.12f);
        // A closed box glows at 0.37 for Glory 1 and 0.61 for Glory 3; at Glory 0 it glows only
        // when open.
        if (look.Glory > 0 || open) p.Glow(128, 140, 124, look.Glow, open ? 0.8f : 0.25f + 0.12f * look.Glory);
        p.SoftShadow(Shapes.Ellipse(128, 228, 100, 14), 6, 0.4f);

        if (open)
        {
            // lid thrown back, showing its inside, then light pouring out of the box
            p.Body(RoundPoly(10, 40, 112, 216, 112, 232, 40, 24, 40), Style.Darken(lid, 0.35f));
            p.Metal(Rect(24, 34, 208, 14, 5), look.Bands, 4);
            p.Body(Rect(40, 104, 176, 24, 8), Style.Darken(look.Body, 0.6f));
            var beams = SKShader.CreateLinearGradient(new SKPoint(0, 118), new SKPoint(0, 0),
                [Style.Alpha(look.Glow, 0.95f), Style.Alpha(look.Glow, 0)], SKShaderTileMode.Clamp);
            for (int i = 0; i < 5; i++)
            {
                // Halving turns the steps of -60 to 60 into beams at -30, -15, 0, 15 and 30
                // degrees, fanned around the box mouth at (128, 118).
                float a = -60 + i * 30;
                var beam = Turned(Poly(118, 118, 138, 118, 152, 0, 104, 0), a * 0.5f, 128, 118);
                p.Flat(beam, beams);
            }
            p.Flat(Shapes.Ellipse(128, 114, 76, 12), Style.Alpha(SKColors.White, 0.9f));
            for (int i = 0; i < 6; i++) p.Sparkle(p.Rand(50, 206), p.Rand(20, 100), p.Rand(6, 11), SKColors.White);
        }
        else
        {
            // The tall rectangle rounds the lid's top and the low one squares off its bottom
            // corners.
            var lidShape = Union(Rect(30, 64, 196, 60, 30), Rect(30, 96, 196, 28, 6));
            p.Body(lidShape, lid);
        }

        // the front of the box
        p.Body(Rect(36, 118, 184, 104, 14), look.Body);
        if (look.Kind is BoxKind.Chest or BoxKind.Supply)
            for (int k = 0; k < 2; k++) p.Stroke(Style.Alpha(Style.Darken(look.Body, 0.45f), 0.6f), 3, 44, 152 + k * 34, 212, 152 + k * 34);
        // The colour wash covers just the front and comes before the decoration, so bands and lock
        // keep their own metal colours.
        if (look.Shimmer)
        {
            var shader = SKShader.CreateLinearGradient(new SKPoint(36, 118), new SKPoint(220, 222),
                [Style.Alpha(new SKColor(0xFF, 0x6A, 0xE0), 0.0f), Style.Alpha(new SKColor(0x46, 0xE6, 0xFF), 0.55f)], SKShaderTileMode.Clamp);
            p.Flat(Rect(36, 118, 184, 104, 14), shader);
        }

        switch (look.Kind)
        {
            case BoxKind.Gift:
                p.Metal(Rect(114, 118, 28, 104, 3), look.Bands);
                // The lid ribbon and bow belong to the closed lid; the open box keeps only the
                // ribbons on its front.
                if (!open)
                {
                    p.Metal(Rect(114, 64, 28, 60, 3), look.Bands);
                    p.Metal(RoundPoly(10, 128, 66, 78, 30, 70, 70), look.Bands);
                    p.Metal(RoundPoly(10, 128, 66, 178, 30, 186, 70), look.Bands);
                    p.Metal(Circle(128, 64, 13), look.Bands);
                }
                p.Metal(Rect(36, 150, 184, 24, 3), look.Bands);
                break;
            case BoxKind.Mystery:
                Bands(p, look, open);
                p.Text("?", 128, 172, 78, SKColors.White, 6);
                break;
            case BoxKind.Supply:
                Bands(p, look, open);
                p.Flat(Rect(108, 148, 40, 52, 4), Style.Alpha(new SKColor(0xF0, 0xF0, 0xE0), 0.9f));
                p.Flat(Rect(92, 164, 72, 20, 4), Style.Alpha(new SKColor(0xF0, 0xF0, 0xE0), 0.9f));
                break;
            default:
                Bands(p, look, open);
                p.Metal(RoundPoly(6, 108, 112, 148, 112, 148, 150, 128, 164, 108, 150), look.Bands);
                p.Flat(Circle(128, 130, 6), Style.Ink);
                p.Flat(Poly(124, 132, 132, 132, 134, 148, 122, 148), Style.Ink);
                if (look.Glory >= 2) p.Body(Shapes.Star(128, 188, 14, 7, 4), look.Glow, 3.5f);
                break;
        }
        if (look.Shimmer) p.Shimmer(new SKRect(40, 60, 216, 210), 7, 9);
        if (look.Glory >= 3 && !open) for (int i = 0; i < 3; i++) p.Sparkle(60 + i * 68, 56 + (i % 2) * 14, 9, SKColors.White);
    }

    /// <summary>
    /// Both straps mirror around x = 128, and their centres, 69 and 187, are where the bolts go.
    /// The lid straps reach y = 122, 4 px past the top of the front straps, and the crossbar drawn
    /// next hides that joint.
    /// </summary>
    static void Bands(Pen p, BoxLook look, bool open)
    {
        foreach (float x in new[] { 58f, 176f })
        {
            p.Metal(Rect(x, 118, 22, 104, 4), look.Bands, 4);
            if (!open) p.Metal(Rect(x, 62, 22, 60, 6), look.Bands, 4);
        }
        p.Metal(Rect(28, 110, 200, 16, 6), look.Bands, 4);
        p.Metal(Rect(30, 206, 34, 20, 6), look.Bands, 4);
        p.Metal(Rect(192, 206, 34, 20, 6), look.Bands, 4);
        foreach (float x in new[] { 69f, 187f })
        {
            p.Bolt(x, 138, 4, Style.SteelMetal);
            p.Bolt(x, 202, 4, Style.SteelMetal);
        }
    }
}
