using SkiaSharp;

namespace ArtGen;

/// <summary>The six part rarities, in the order the game numbers them (NONE is never drawn).</summary>
public enum Rarity { COMMON = 1, UNCOMMON = 2, RARE = 3, EPIC = 4, LEGENDARY = 5, MAGIC = 6 }

/// <summary>A metal finish: a light, mid and dark tone, plus an optional second hue for the shimmering finish.</summary>
public sealed record Metal(SKColor Light, SKColor Mid, SKColor Dark, SKColor? Shimmer = null)
{
    public SKColor[] Bands => Shimmer is { } s
        ? [Light, Mid, s, Dark, Mid, s]
        : [Light, Mid, Dark, Mid, Light];
}

/// <summary>Palette and line weights shared by every sprite, so all art reads as one style.</summary>
public static class Style
{
    public const int Cell = 128;
    public const float Line = 5f;

    public static readonly SKColor Ink = new(0x22, 0x1E, 0x2B);
    public static readonly SKColor Neutral = new(0xD6, 0xD6, 0xD6);
    public static readonly SKColor Steel = new(0x6B, 0x76, 0x82);
    public static readonly SKColor DarkSteel = new(0x45, 0x4D, 0x57);
    public static readonly SKColor Rubber = new(0x34, 0x36, 0x3E);
    public static readonly SKColor Wood = new(0xA8, 0x6B, 0x3C);
    public static readonly SKColor Skin = new(0xF2, 0xC2, 0x96);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
    public static readonly SKColor Fire = new(0xFF, 0x8A, 0x1E);
    public static readonly SKColor FireCore = new(0xFF, 0xE8, 0x6A);
    public static readonly SKColor Glass = new(0x8F, 0xD8, 0xF0);

    public static readonly Metal SteelMetal = new(new(0xE4, 0xE9, 0xEE), new(0xA4, 0xAD, 0xB8), new(0x5E, 0x67, 0x72));
    public static readonly Metal GoldMetal = new(new(0xFF, 0xF0, 0x9A), new(0xF5, 0xC0, 0x2C), new(0xB0, 0x74, 0x10));
    public static readonly Metal CopperMetal = new(new(0xFF, 0xD0, 0xA8), new(0xD6, 0x84, 0x4A), new(0x8A, 0x46, 0x22));

    public static readonly Rarity[] Rarities = Enum.GetValues<Rarity>();

    /// <summary>Trim metal that marks a rarity on parts and tiles.</summary>
    public static Metal Trim(Rarity r) => r switch
    {
        Rarity.COMMON => SteelMetal,
        Rarity.UNCOMMON => new(new(0xC4, 0xF7, 0xA8), new(0x5C, 0xCB, 0x4E), new(0x2A, 0x7A, 0x2E)),
        Rarity.RARE => new(new(0xB8, 0xE2, 0xFF), new(0x3E, 0x9B, 0xF2), new(0x1C, 0x55, 0xB0)),
        Rarity.EPIC => new(new(0xE8, 0xC8, 0xFF), new(0xA8, 0x62, 0xF0), new(0x5E, 0x2A, 0xA8)),
        Rarity.LEGENDARY => GoldMetal,
        _ => new(new(0xFF, 0xC8, 0xF4), new(0xF0, 0x4C, 0xD2), new(0x6A, 0x2C, 0xC8), new(0x46, 0xE6, 0xFF)),
    };

    /// <summary>The flat signature colour of a rarity (tiles, box bodies, labels).</summary>
    public static SKColor Tone(Rarity r) => r switch
    {
        Rarity.COMMON => new(0x9A, 0xA4, 0xAE),
        Rarity.UNCOMMON => new(0x4C, 0xB9, 0x4A),
        Rarity.RARE => new(0x2F, 0x8A, 0xE6),
        Rarity.EPIC => new(0x9B, 0x52, 0xE0),
        Rarity.LEGENDARY => new(0xF2, 0xAA, 0x1C),
        _ => new(0xE8, 0x3C, 0xC8),
    };

    public static SKColor Lighten(SKColor c, float t) => Mix(c, SKColors.White, t);
    public static SKColor Darken(SKColor c, float t) => Mix(c, new SKColor(0x10, 0x0C, 0x18), t);

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
        (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
        (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)MathF.Round(255 * Math.Clamp(a, 0f, 1f)));
}
