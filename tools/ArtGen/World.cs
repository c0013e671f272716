/*
 * Paints the backdrop sprites of the combat field and registers each with the atlas under a fixed
 * name, size and seed. Build hands the atlas one drawing method per sprite, and each method paints
 * through the pen it is given, back to front, in pixels with y running down. The methods repeat
 * the sizes given in Build as plain numbers or layer constants, so a size must change in both
 * places. Wide layers and ground tiles must join at their edges, which rests on Wrapped for
 * separate shapes and on Hills and HillY for ridges. No shape here is tinted, so in a mask pass
 * they only erase.
 */
using SkiaSharp;
using static ArtGen.Shapes;

namespace ArtGen;

/// <summary>The combat field: sky, parallax layers, ground, arena walls and spikes, the car's shadow.</summary>
public static class World
{
    /// <summary>
    /// The width is also the tiling period of the wide layers. Hills steps by 8, so it should stay
    /// a multiple of 8 for the last sample to land on the right overrun.
    /// </summary>
    const int LayerW = 2048, LayerH = 512;

    /// <summary>
    /// The seeds fix the random layout, so a changed seed or an added Rand call moves everything
    /// drawn after it. The entries without a seed draw no random numbers.
    /// </summary>
    public static void Build(Atlas atlas)
    {
        atlas.Add("world", "BG_Sky", 256, 1024, Sky, 64);
        for (int i = 0; i < 3; i++)
        {
            // A for loop shares one i among its lambdas, so one run after the loop would see 3;
            // the copy gives each cloud its own number.
            int k = i;
            atlas.Add("world", $"BG_Cloud_{k}", 384, 160, p => Cloud(p, k), 64, seed: 30 + k);
        }
        atlas.Add("world", "BG_Far", LayerW, LayerH, FarCity, 64, 0.5f, 0f, seed: 11);
        atlas.Add("world", "BG_Mid", LayerW, LayerH, MidHills, 64, 0.5f, 0f, seed: 12);
        atlas.Add("world", "BG_Near", LayerW, 256, NearScrap, 64, 0.5f, 0f, seed: 13);
        atlas.Add("world", "Ground_Top", 256, 128, GroundTop, 128, 0.5f, 1f, seed: 14);
        atlas.Add("world", "Ground_Fill", 256, 256, GroundFill, 128, 0.5f, 1f, seed: 15);
        atlas.Add("world", "Arena_Wall", 160, 1024, Wall, 128, 0.5f, 0f, seed: 16);
        atlas.Add("world", "Arena_Spike", 128, 64, Spike, 128, 0f, 0.5f);
        atlas.Add("world", "Car_Shadow", 256, 64, Shadow, 128);
    }

    static void Sky(Pen p)
    {
        var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 1024),
            [new SKColor(0x3C, 0x7E, 0xD8), new SKColor(0x6F, 0xB4, 0xEE), new SKColor(0xBF, 0xE6, 0xF7), new SKColor(0xFF, 0xE9, 0xC8)],
            [0, 0.45f, 0.8f, 1], SKShaderTileMode.Clamp);
        p.Flat(Rect(0, 0, 256, 1024), shader);
    }

    /// <summary>
    /// Cloud k is a flat bar with 4 + k round puffs on it, merged into one shape so that the
    /// outline runs round the whole and not round each puff.
    /// </summary>
    static void Cloud(Pen p, int k)
    {
        var puffs = new List<SKPath> { Rect(40, 90, 300, 50, 25) };
        int n = 4 + k;
        for (int i = 0; i < n; i++)
        {
            // Centres run evenly from 60 to 320, and the puff at n / 2 is a quarter larger, which
            // gives the cloud a crown.
            float x = 60 + i * (260f / (n - 1)), r = p.Rand(28, 52) * (i == n / 2 ? 1.25f : 1f);
            // The centre rises with the radius, so a puff reaches only 0.3 r below y 120. The
            // largest, r = 65, ends at 139.5, just inside the bar's lower edge at 140, and the
            // base stays flat.
            puffs.Add(Circle(x, 120 - r * 0.7f, r));
        }
        var shape = Union([.. puffs]);
        p.Outline = new SKColor(0x8C, 0xB4, 0xD8);
        p.Body(shape, SKColors.White, 4);
    }

    /// <summary>Adds a shape and its copies one layer width away, so the layer tiles left to right.</summary>
    static void Wrapped(Pen p, float w, Func<float, SKPath> at, SKColor c, bool shaded)
    {
        // A building from 2000 to 2120 on a 2048 layer is cut at the right edge, and its copy at
        // -2048 fills -48 to 72 on the left. Random values must be drawn before the call, since
        // the lambda runs three times and the copies have to match.
        foreach (float dx in new[] { -w, 0f, w })
        {
            var path = at(dx);
            if (shaded) p.Body(path, c, 3); else p.Flat(path, c);
        }
    }

    static void FarCity(Pen p)
    {
        var far = new SKColor(0x8E, 0xAE, 0xCC);
        var near = new SKColor(0x76, 0x96, 0xB8);
        float x = 0;
        while (x < LayerW)
        {
            float w = p.Rand(70, 150), h = p.Rand(120, 300), bx = x;
            // The extra 4 pixels push the rounded lower corners below the picture.
            Wrapped(p, LayerW, dx => Rect(bx + dx, LayerH - h, w, h + 4, 6), far, false);
            // Windows stop short of the walls and the foot: a building 70 wide gets columns at 14
            // and 42, and one 120 high gets three rows.
            for (float wy = LayerH - h + 20; wy < LayerH - 30; wy += 34)
                for (float wx = bx + 14; wx < bx + w - 20; wx += 28)
                {
                    float fx = wx, fy = wy;
                    // About two windows in three are painted.
                    if (p.Rng.Next(3) > 0) Wrapped(p, LayerW, dx => Rect(fx + dx, fy, 12, 16, 2), new SKColor(0xB4, 0xCC, 0xE2), false);
                }
            x += w + p.Rand(10, 40);
        }
        // cranes and chimneys of the scrap yard
        for (int i = 0; i < 3; i++)
        {
            float cx = 300 + i * 700;
            Wrapped(p, LayerW, dx => Union(Rect(cx + dx, 110, 18, LayerH - 110), Rect(cx + dx - 120, 110, 260, 14), Poly(cx + dx + 9, 60, cx + dx - 8, 110, cx + dx + 26, 110)), near, false);
            Wrapped(p, LayerW, dx => Rect(cx + dx - 100, 124, 4, 90), near, false);
            Wrapped(p, LayerW, dx => Rect(cx + dx - 116, 212, 36, 24, 4), near, false);
        }
        // Clamp keeps everything above 40% of the height fully clear, so the full-size rectangle
        // only fades the feet of the city. It has to come last to lie over the buildings and
        // cranes.
        var haze = SKShader.CreateLinearGradient(new SKPoint(0, LayerH * 0.4f), new SKPoint(0, LayerH),
            [Style.Alpha(new SKColor(0xD8, 0xEC, 0xF8), 0), Style.Alpha(new SKColor(0xD8, 0xEC, 0xF8), 0.7f)], SKShaderTileMode.Clamp);
        p.Flat(Rect(0, 0, LayerW, LayerH), haze);
    }

    /// <summary>
    /// A height line built from whole waves across the width, so both ends meet; closed down to h. The line
    /// runs a little past both edges, so a closed shape's outline has no upright sides on the picture: the
    /// layer tiles without a seam.
    /// </summary>
    static SKPath Hills(float baseY, (int waves, float amp, float phase)[] parts, float w, float h, bool closed = true)
    {
        const float past = 16;
        var xy = new List<float>();
        // The floor lies 4 below h, so when h is the sprite's height the bottom outline falls
        // outside the picture.
        if (closed) xy.AddRange([-past, h + 4]);
        for (float x = -past; x <= w + past; x += 8)
        {
            xy.Add(x);
            xy.Add(HillY(baseY, parts, w, x));
        }
        if (!closed) return Open([.. xy]);
        xy.AddRange([w + past, h + 4]);
        return Poly([.. xy]);
    }

    /// <summary>
    /// Since waves is a whole number, x and x + w give the same height. Amplitudes add up: the
    /// first ridge of MidHills, 250 with 50, 22 and 6, stays between 172 and 328.
    /// </summary>
    static float HillY(float baseY, (int waves, float amp, float phase)[] parts, float w, float x)
    {
        float y = baseY;
        foreach (var (waves, amp, phase) in parts) y += amp * MathF.Sin(x / w * MathF.Tau * waves + phase);
        return y;
    }

    static void MidHills(Pen p)
    {
        p.Outline = new SKColor(0x3A, 0x6A, 0x5A);
        p.Body(Hills(250, [(2, 50, 0.3f), (5, 22, 1.1f), (11, 6, 0.2f)], LayerW, LayerH), new SKColor(0x7C, 0xC0, 0x86), 4);
        p.Body(Hills(340, [(3, 40, 2.1f), (7, 16, 0.4f), (13, 5, 1.3f)], LayerW, LayerH), new SKColor(0x5E, 0xA8, 0x70), 4);
        // junk heaps on the near hills
        for (int i = 0; i < 6; i++)
        {
            float cx = 150 + i * 340 + p.Rand(-40, 40), cy = 330 + p.Rand(-10, 20);
            Wrapped(p, LayerW, dx => Ellipse(cx + dx, cy + 14, 44, 18), new SKColor(0x4E, 0x6E, 0x66), true);
            Wrapped(p, LayerW, dx => Ring(cx + dx - 18, cy, 14, 6), new SKColor(0x3E, 0x44, 0x4C), true);
            Wrapped(p, LayerW, dx => Rect(cx + dx + 4, cy - 16, 30, 20, 4), new SKColor(0xA8, 0x74, 0x5C), true);
        }
    }

    /// <summary>
    /// The near hill with wrecks parked on it: small, faded into the hill's colour and sitting on its line,
    /// well above the fight's ground, so that they read as scenery and never as a car in the fight.
    /// </summary>
    static void NearScrap(Pen p)
    {
        var hill = new SKColor(0x4C, 0x7A, 0x5C);
        (int, float, float)[] line = [(4, 22, 0.7f), (9, 9, 2.0f)];
        p.Outline = new SKColor(0x2C, 0x36, 0x3E);
        float w = LayerW;
        p.Body(Hills(180, line, w, 256), hill, 4);
        p.Outline = Style.Mix(new SKColor(0x2C, 0x36, 0x3E), hill, 0.45f);
        const float k = 0.55f; // the wrecks' size against a fighter's
        for (int i = 0; i < 8; i++)
        {
            // The car's underside is drawn at cy + 10 * k, so lifting cy by that much puts it
            // exactly on the ridge at cx. This holds only while the same line and base of 180 go
            // to Hills and HillY.
            float cx = 110 + i * 256 + p.Rand(-50, 50);
            // On the hill's line, not on the ground the fighters drive on.
            float cy = HillY(180, line, w, cx) - 10 * k;
            int kind = p.Rng.Next(3);
            var tint = kind switch { 0 => new SKColor(0xC8, 0x5A, 0x44), 1 => new SKColor(0x5C, 0x8C, 0xC0), _ => new SKColor(0xD8, 0xB0, 0x48) };
            // Six tenths of the way to the hill's colour: a red of 200 against the hill's 76
            // becomes 126.
            var faded = Style.Mix(tint, hill, 0.6f);
            Wrapped(p, w, dx => RoundPoly(8 * k, cx + dx - 60 * k, cy + 10 * k, cx + dx - 40 * k, cy - 30 * k, cx + dx + 20 * k, cy - 34 * k, cx + dx + 60 * k, cy + 10 * k), faded, true);
            Wrapped(p, w, dx => Ring(cx + dx - 34 * k, cy + 8 * k, 18 * k, 8 * k), Style.Mix(Style.Rubber, hill, 0.45f), true);
            Wrapped(p, w, dx => Ring(cx + dx + 36 * k, cy + 8 * k, 18 * k, 8 * k), Style.Mix(Style.Rubber, hill, 0.45f), true);
            Wrapped(p, w, dx => Rect(cx + dx - 24 * k, cy - 26 * k, 34 * k, 18 * k, 4 * k), Style.Mix(new SKColor(0xA8, 0xD8, 0xF0), hill, 0.5f), true);
        }
        p.Outline = Style.Ink;
    }

    static void GroundTop(Pen p)
    {
        var soil = new SKColor(0x8A, 0x5E, 0x3E);
        // The gradient ends in the same darkened soil that GroundFill uses as its base, so the two
        // tiles meet without a step in colour; change both together.
        p.Flat(Rect(0, 20, 256, 108), SKShader.CreateLinearGradient(new SKPoint(0, 20), new SKPoint(0, 128),
            [soil, Style.Darken(soil, 0.25f)], SKShaderTileMode.Clamp));
        for (int i = 0; i < 14; i++)
        {
            // Pebbles are wrapped sideways only: a centre at most 118 down with a radius under 9
            // stays above the bottom edge at 128.
            float x = p.Rand(0, 256), y = p.Rand(44, 118), r = p.Rand(4, 9);
            Wrapped(p, 256, dx => Ellipse(x + dx, y, r * 1.4f, r), Style.Darken(soil, 0.3f), false);
            Wrapped(p, 256, dx => Ellipse(x + dx - 1, y - 1.5f, r * 0.8f, r * 0.45f), Style.Lighten(soil, 0.2f), false);
        }
        // a packed, lighter top edge that the cars drive on
        var edge = new SKColor(0xC4, 0x9A, 0x62);
        (int, float, float)[] waves = [(4, 2.5f, 0.5f), (9, 1.5f, 1.7f)];
        // The band closes at 40 + 4 = 44, where the shade painted next also ends. Only the open
        // line is inked afterwards, so the band gets no outline below.
        p.Flat(Hills(24, waves, 256, 40), edge);
        p.Flat(Rect(0, 36, 256, 8), Style.Alpha(Style.Darken(soil, 0.4f), 0.5f));
        p.Stroke(Hills(24, waves, 256, 40, closed: false), Style.Ink, 5);
    }

    static void GroundFill(Pen p)
    {
        var soil = Style.Darken(new SKColor(0x8A, 0x5E, 0x3E), 0.25f);
        p.Flat(Rect(0, 0, 256, 256), soil);
        for (int i = 0; i < 22; i++)
        {
            float x = p.Rand(0, 256), y = p.Rand(0, 256), r = p.Rand(4, 10);
            // This tile repeats both ways, so each pebble is drawn nine times; one at (250, 3)
            // also shows at (-6, 259).
            foreach (float dy in new[] { -256f, 0f, 256f })
                Wrapped(p, 256, dx => Ellipse(x + dx, y + dy, r * 1.4f, r), Style.Darken(soil, 0.25f), false);
        }
    }

    static void Wall(Pen p)
    {
        var m = Style.SteelMetal;
        p.Body(Rect(8, 0, 144, 1024), Style.DarkSteel);
        for (int i = 0; i < 8; i++)
        {
            // Eight panels of 128 fill the 1024 height, and each slot is centred 64 below its
            // panel's top.
            float y = i * 128;
            p.Body(Rect(20, y + 8, 120, 112, 8), Style.Steel, 4);
            p.Stroke(Style.Alpha(SKColors.White, 0.35f), 3, 32, y + 22, 128, y + 22);
            foreach (float x in new[] { 30f, 130f })
            {
                p.Bolt(x, y + 18, 4.5f, m);
                p.Bolt(x, y + 110, 4.5f, m);
            }
            p.Flat(Rect(132, y + 52, 14, 24, 4), Style.Alpha(Style.Ink, 0.85f)); // the slot a spike comes out of
        }
        // hazard stripes at the foot
        p.C.Save();
        // The stripes lean 120 to the right and start left of the wall, so the clip trims them to
        // the foot.
        using (var clip = Rect(8, 904, 144, 120)) p.C.ClipPath(clip, antialias: true);
        for (int i = -2; i < 8; i++)
            p.Flat(Poly(8 + i * 40, 1024, 28 + i * 40, 1024, 28 + i * 40 + 120, 904, 8 + i * 40 + 120, 904), i % 2 == 0 ? new SKColor(0xF5, 0xC2, 0x1C) : new SKColor(0x2A, 0x26, 0x30));
        // The clip must go before the outline, which would lose its outer half, and before the cap
        // at the top, which would vanish.
        p.C.Restore();
        p.Ink(Rect(8, 904, 144, 120));
        p.Metal(Rect(0, 0, 160, 22, 6), m);
    }

    /// <summary>A spike that slides out of the wall; its pivot is its base, it points right.</summary>
    static void Spike(Pen p)
    {
        p.Body(Rect(4, 12, 30, 40, 6), Style.DarkSteel);
        // The blade is symmetric about y 32, the middle of the sprite and the height of its pivot,
        // and its tip stops at 124 to leave room for the outline.
        p.Metal(RoundPoly(3, 26, 10, 124, 32, 26, 54), Style.SteelMetal);
        p.Stroke(Style.Alpha(SKColors.White, 0.7f), 3, 36, 22, 100, 30);
        p.Bolt(18, 32, 5, Style.SteelMetal);
    }

    static void Shadow(Pen p)
    {
        var shader = SKShader.CreateRadialGradient(new SKPoint(128, 32), 128,
            [Style.Alpha(Style.Ink, 0.55f), Style.Alpha(Style.Ink, 0.3f), Style.Alpha(Style.Ink, 0)], [0, 0.6f, 1], SKShaderTileMode.Clamp);
        p.C.Save();
        // Squashing about y 32 turns the circle of radius 128 into an ellipse 256 by 64 that just
        // fills the sprite. The gradient is squashed with it and reaches zero at the rim, so no
        // edge shows.
        p.C.Scale(1, 0.25f, 128, 32);
        p.Flat(Circle(128, 32, 128), shader);
        p.C.Restore();
    }
}
