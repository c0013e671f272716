using SkiaSharp;
using static ArtGen.Shapes;

namespace ArtGen;

/// <summary>Rarity tiles and the catalogue icons that show a part (or a reward) on its tile.</summary>
public static class Icons
{
    /// <summary>The colour baked into tinted areas of icons: the game's standard yellow.</summary>
    public static readonly SKColor IconTint = new(0xFF, 0xEB, 0x04);

    public static string PartIconName(string design, Rarity r) => $"T_Icon_{design}_{r}";

    /// <summary>What the plate-less layer of a part's icon adds to its name (the game's builder asks for it).</summary>
    public const string PartLayerSuffix = "_Part";

    /// <summary>A rounded tile in the rarity's colour with a light centre and a darker foot.</summary>
    public static void Tile(Pen p, Rarity? r, float size)
    {
        float s = size / 128f;
        var outer = Rect(4 * s, 4 * s, 120 * s, 120 * s, 18 * s);
        if (r == Rarity.MAGIC)
        {
            var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(size, size),
                [new SKColor(0xF0, 0x4C, 0xD2), new SKColor(0x9A, 0x5C, 0xF0), new SKColor(0x46, 0xD6, 0xF5)], SKShaderTileMode.Clamp);
            p.Flat(outer, shader);
            p.Ink(outer, 5 * s);
        }
        else p.Body(outer, r is { } rr ? Style.Tone(rr) : new SKColor(0x5A, 0x6C, 0x86), 5 * s);
        var inner = Rect(12 * s, 12 * s, 104 * s, 104 * s, 12 * s);
        var glow = SKShader.CreateRadialGradient(new SKPoint(64 * s, 52 * s), 70 * s,
            [Style.Alpha(SKColors.White, 0.55f), Style.Alpha(SKColors.White, 0.12f)], SKShaderTileMode.Clamp);
        p.Flat(inner, glow);
        p.Stroke(inner, Style.Alpha(Style.Ink, 0.25f), 2.5f * s);
        if (r == Rarity.MAGIC) p.Shimmer(new SKRect(14 * s, 14 * s, 114 * s, 114 * s), 5, 7 * s);
        if (r is Rarity.LEGENDARY) for (int i = 0; i < 3; i++) p.Sparkle((24 + i * 40) * s, 20 * s, 5 * s, SKColors.White);
    }

    public static void Build(Atlas atlas)
    {
        foreach (var r in Style.Rarities)
            atlas.Add("ui", $"RarityTile_{r}", 128, 128, p => Tile(p, r, 128), 100, border: Border.All(32));

        foreach (var d in Parts.Designs)
            foreach (var r in Style.Rarities)
            {
                atlas.Add("icons", PartIconName(d.Name, r), 128, 128, p =>
                {
                    Tile(p, r, 128);
                    // The mask pass gathers the pieces' masks, so the builder can recolour the icon.
                    DrawAssembled(atlas, p.C, d, r, new SKRect(14, 14, 114, 114), p.MaskPass);
                }, 100);
                // The same part without its tile, where it lies on the icon: the builder draws it over the
                // icon, and tints it alone (a part not linked to the pilot) while the tile stays.
                atlas.Add("icons", PartIconName(d.Name, r) + PartLayerSuffix, 128, 128, p =>
                    DrawAssembled(atlas, p.C, d, r, new SKRect(14, 14, 114, 114), p.MaskPass), 100);
            }
    }

    /// <summary>Puts every piece of a design where it belongs and scales the whole into a box.</summary>
    public static void DrawAssembled(Atlas atlas, SKCanvas c, PartDesign d, Rarity r, SKRect box, bool masks = false)
    {
        var bounds = SKRect.Empty;
        foreach (var piece in d.Pieces)
        {
            var rect = PieceRect(piece);
            bounds = bounds.IsEmpty ? rect : SKRect.Union(bounds, rect);
        }
        float scale = MathF.Min(MathF.Min(box.Width / bounds.Width, box.Height / bounds.Height), 1f);
        c.Save();
        c.Translate(box.MidX, box.MidY);
        c.Scale(scale);
        c.Translate(-bounds.MidX, -bounds.MidY);
        foreach (var piece in d.Pieces)
        {
            if (masks) atlas.BlitMask(c, Parts.SpriteName(d, piece, r), PieceRect(piece));
            else atlas.Blit(c, Parts.SpriteName(d, piece, r), PieceRect(piece), IconTint);
        }
        c.Restore();
    }

    /// <summary>A piece's rectangle in pixels around the part's cell centre (y down).</summary>
    static SKRect PieceRect(Piece piece)
    {
        float x = piece.X * Style.Cell - piece.PivotPxX, y = -piece.Y * Style.Cell - piece.PivotPxY;
        return new SKRect(x, y, x + piece.W, y + piece.H);
    }
}
