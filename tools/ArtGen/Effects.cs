/*
 * Draws the particle and burst sprites and registers each with the atlas under an FX_ name. Build
 * hands Atlas.Add a drawing method, and Add runs it twice, for picture and mask, each time on a
 * new Pen with the same seed. A drawing method must therefore make the same Rand calls in the same
 * order on both passes. Explosion picks a mix of Puff and Fireball by frame number, and Puff also
 * draws the smoke sprite. Methods that change the pen's outline colour set it back before
 * returning.
 */
using SkiaSharp;
using static ArtGen.Shapes;

namespace ArtGen;

/// <summary>Particles and bursts: sparks, smoke, explosion frames, flames, muzzle flash, hit star, debris.</summary>
public static class Effects
{
    /// <summary>
    /// Explosion has cases for 0 to 4 and sends any other index to its default, so frame 5 is the
    /// last distinct picture.
    /// </summary>
    public const int ExplosionFrames = 6;
    static readonly SKColor Smoke = new(0x8A, 0x86, 0x90);
    static readonly SKColor SmokeLine = new(0x4A, 0x46, 0x52);

    public static void Build(Atlas atlas)
    {
        atlas.Add("fx", "FX_Spark", 64, 64, Spark, 128);
        atlas.Add("fx", "FX_Smoke", 128, 128, p => Puff(p, 64, 64, 48, Smoke, 1f), 128, seed: 70);
        for (int i = 0; i < ExplosionFrames; i++)
        {
            int k = i;
            atlas.Add("fx", $"FX_Explosion_{k}", 256, 256, p => Explosion(p, k), 128, seed: 80);
        }
        atlas.Add("fx", "FX_Flame", 64, 64, Flame, 128);
        // The pivot at 0.05 of 128 px is x = 6.4, next to the flash's left tip at x = 6, so the
        // flash extends right from where it is placed.
        atlas.Add("fx", "FX_MuzzleFlash", 128, 64, Muzzle, 128, 0.05f, 0.5f);
        atlas.Add("fx", "FX_HitStar", 128, 128, HitStar, 128, seed: 71);
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            atlas.Add("fx", $"FX_Debris_{k}", 48, 48, p => Debris(p, k), 128, seed: 90 + k);
        }
        atlas.Add("fx", "FX_SoftParticle", 64, 64, p => p.Glow(32, 32, 31, SKColors.White), 128);
    }

    static void Spark(Pen p)
    {
        p.Glow(32, 32, 30, Style.FireCore, 0.8f);
        p.Flat(Star(32, 32, 30, 5, 4, -90), new SKColor(0xFF, 0xF4, 0xB0));
        p.Flat(Star(32, 32, 14, 3, 4, -45), SKColors.White);
    }

    /// <summary>A cartoon puff: a few overlapping balls with one shared outline.</summary>
    static void Puff(Pen p, float cx, float cy, float r, SKColor c, float alpha)
    {
        // Five balls lie about 72 degrees apart on a flattened ring, and a sixth fills the middle.
        // With r = 48 the ring is 21.6 px out and its balls have radii of 20 to 28 px.
        var balls = new List<SKPath>();
        for (int i = 0; i < 5; i++)
        {
            float a = Rad(i * 72 + p.Rand(-15, 15)), d = r * 0.45f;
            balls.Add(Circle(cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d * 0.8f, r * p.Rand(0.42f, 0.58f)));
        }
        balls.Add(Circle(cx, cy, r * 0.55f));
        // Merging first leaves one contour; drawn singly, the balls would show their outlines
        // inside the puff.
        var shape = Union([.. balls]);
        var line = p.Outline;
        p.Outline = Style.Alpha(SmokeLine, alpha);
        p.Body(shape, Style.Alpha(c, alpha), 4);
        p.Outline = line;
    }

    static void Fireball(Pen p, float cx, float cy, float r)
    {
        p.Glow(cx, cy, r * 1.4f, Style.Fire, 0.6f);
        var outer = Star(cx, cy, r, r * 0.78f, 11, p.Rand(0, 30));
        p.Outline = new SKColor(0xA8, 0x2A, 0x10);
        p.Body(RoundCorners(outer), new SKColor(0xFF, 0x6A, 0x1A), 4);
        p.Body(RoundCorners(Star(cx, cy - r * 0.05f, r * 0.72f, r * 0.56f, 9, p.Rand(0, 30))), new SKColor(0xFF, 0xB0, 0x2A), 0);
        p.Flat(Circle(cx, cy - r * 0.1f, r * 0.42f), new SKColor(0xFF, 0xF0, 0x9A));
        p.Outline = Style.Ink;
    }

    /// <summary>
    /// The corner effect is baked into a new path because Body takes a path, not a paint.
    /// </summary>
    static SKPath RoundCorners(SKPath star)
    {
        using var paint = new SKPaint { PathEffect = SKPathEffect.CreateCorner(8) };
        return paint.GetFillPath(star);
    }

    /// <summary>
    /// The frames run from white flash through a growing fireball to smoke with embers and last to
    /// thin, pale smoke. A Puff drawn before a Fireball ends up behind it.
    /// </summary>
    static void Explosion(Pen p, int frame)
    {
        const float c = 128;
        switch (frame)
        {
            case 0:
                p.Glow(c, c, 90, SKColors.White, 0.9f);
                p.Flat(Star(c, c, 70, 18, 8), new SKColor(0xFF, 0xF4, 0xC0));
                p.Flat(Circle(c, c, 22), SKColors.White);
                break;
            case 1:
                Fireball(p, c, c, 62);
                break;
            case 2:
                Puff(p, c - 40, c - 46, 36, Smoke, 0.95f);
                Fireball(p, c, c, 92);
                break;
            case 3:
                Puff(p, c - 50, c - 60, 48, Smoke, 1f);
                Puff(p, c + 56, c - 40, 42, Smoke, 1f);
                Fireball(p, c, c + 6, 86);
                break;
            case 4:
                Puff(p, c, c, 100, new SKColor(0x6A, 0x66, 0x70), 1f);
                Puff(p, c - 30, c + 20, 50, Smoke, 1f);
                for (int i = 0; i < 6; i++) p.Flat(Circle(c + p.Rand(-80, 80), c + p.Rand(-70, 70), p.Rand(4, 8)), new SKColor(0xFF, 0x9A, 0x2A));
                break;
            default:
                for (int i = 0; i < 4; i++)
                    Puff(p, c + p.Rand(-70, 70), c + p.Rand(-70, 50), p.Rand(34, 50), Style.Lighten(Smoke, 0.2f), 0.55f);
                break;
        }
    }

    /// <summary>A flame tongue pointing up, for flamethrower and burning particles.</summary>
    static void Flame(Pen p)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(32, 2);
        b.CubicTo(44, 20, 58, 34, 52, 48);
        b.CubicTo(48, 60, 16, 60, 12, 48);
        b.CubicTo(6, 34, 22, 22, 32, 2);
        b.Close();
        using var outer = b.Detach();
        p.Glow(32, 42, 30, Style.Fire, 0.5f);
        p.Outline = new SKColor(0xB0, 0x30, 0x10);
        p.Body(outer, new SKColor(0xFF, 0x74, 0x1E), 3.5f);
        p.Flat(Shapes.Ellipse(32, 44, 11, 13), Style.FireCore);
        p.Outline = Style.Ink;
    }

    static void Muzzle(Pen p)
    {
        p.Glow(24, 32, 30, Style.FireCore, 0.9f);
        var flash = Poly(6, 32, 40, 12, 52, 22, 124, 32, 52, 42, 40, 52);
        p.Outline = new SKColor(0xD0, 0x6A, 0x10);
        p.Body(flash, new SKColor(0xFF, 0xC8, 0x3A), 3.5f);
        p.Flat(Poly(10, 32, 40, 22, 84, 32, 40, 42), new SKColor(0xFF, 0xFA, 0xD8));
        p.Outline = Style.Ink;
    }

    static void HitStar(Pen p)
    {
        p.Glow(64, 64, 62, SKColors.White, 0.55f);
        // Twelve x, y pairs alternate between a far and a near radius, giving six spikes. The 6
        // degree jitter is small against the 30 degree step, so the points stay in order.
        var jag = new float[24];
        for (int i = 0; i < 12; i++)
        {
            float a = Rad(i * 30 - 90 + p.Rand(-6, 6)), r = i % 2 == 0 ? p.Rand(52, 60) : p.Rand(26, 32);
            jag[i * 2] = 64 + MathF.Cos(a) * r;
            jag[i * 2 + 1] = 64 + MathF.Sin(a) * r;
        }
        p.Body(Poly(jag), new SKColor(0xFF, 0xE2, 0x4A));
        p.Flat(Star(64, 64, 26, 12, 6, -90), SKColors.White);
    }

    static void Debris(Pen p, int k)
    {
        // Six corners stand 60 degrees apart; jitter of 20 either way still leaves 20 between
        // neighbours. The farthest corner, 21 px from the centre at 24, stays 3 px inside the
        // sprite.
        var xy = new float[12];
        for (int i = 0; i < 6; i++)
        {
            float a = Rad(i * 60 + p.Rand(-20, 20)), r = p.Rand(12, 21);
            xy[i * 2] = 24 + MathF.Cos(a) * r;
            xy[i * 2 + 1] = 24 + MathF.Sin(a) * r;
        }
        var chunk = RoundPoly(3, xy);
        // Only piece 0 is drawn with Tinted, so it can be recoloured; 1 is steel and 2 is dark
        // steel.
        if (k == 0) p.Tinted(chunk, 3.5f);
        else p.Body(chunk, k == 1 ? Style.Steel : Style.DarkSteel, 3.5f);
        p.Bolt(24, 24, 3.5f, Style.SteelMetal);
    }
}
