/*
 * Turns a table of characters into pilot and ragdoll sprites. Build hands the atlas one drawing
 * callback per sprite; Seated paints a whole cockpit scene, while Head, Torso and Limb paint the
 * loose pieces. Seated and the ragdoll head share Head, which works out one radius and passes it
 * to Eyes, Mouth and DrawHeadgear so that they stay in proportion. Nothing is stored between
 * calls: each method paints back to front through the Pen, so the order of calls is the layering.
 */
using SkiaSharp;
using static ArtGen.Shapes;

namespace ArtGen;

/// <summary>What sets one pilot apart: skin, headgear, suit and a few extras.</summary>
public sealed record Character(string Name, SKColor Skin, SKColor Gear, SKColor Suit, Headgear Headgear, bool Beard = false, bool Robot = false);

/// <summary>
/// Picks the shapes in DrawHeadgear, and GoggleHelmet also adds hair behind the head. The metal
/// face, eyes and mouth follow Character.Robot instead, so a robot needs both settings.
/// </summary>
public enum Headgear { RacingHelmet, AviatorCap, GoggleHelmet, RobotDome, Mohawk }

/// <summary>The five pilots (seated in their cockpit, idle and panicking) and their ragdoll pieces.</summary>
public static class Pilots
{
    /// <summary>
    /// The position in this array becomes the number in the sprite names and shifts the seed, so
    /// reordering renames sprites. ContactSheet asks for pilots 0 and 3 by number.
    /// </summary>
    public static readonly Character[] Characters =
    [
        new("Rookie", Style.Skin, new SKColor(0xE8, 0x4A, 0x34), new SKColor(0x3A, 0x6E, 0xC8), Headgear.RacingHelmet),
        new("Gramps", new SKColor(0xEE, 0xB8, 0x90), new SKColor(0x8A, 0x56, 0x34), new SKColor(0x6A, 0x7A, 0x48), Headgear.AviatorCap, Beard: true),
        new("Zip", new SKColor(0xD8, 0x9C, 0x6C), new SKColor(0x3C, 0xB4, 0x6A), new SKColor(0xE8, 0x8A, 0x2A), Headgear.GoggleHelmet),
        new("Bolt", new SKColor(0xB4, 0xC0, 0xCC), new SKColor(0x5A, 0x68, 0x78), new SKColor(0x48, 0x54, 0x62), Headgear.RobotDome, Robot: true),
        new("Brutus", new SKColor(0x9C, 0x64, 0x44), new SKColor(0x9A, 0x3C, 0xD8), new SKColor(0x34, 0x34, 0x3C), Headgear.Mohawk),
    ];

    /// <summary>
    /// Build spells these suffixes out itself and does not read the array, so a renamed or added
    /// piece must be changed in both places.
    /// </summary>
    public static readonly string[] RagdollPieces = ["Head", "Torso", "ArmFront", "ArmBack", "LegFront", "LegBack"];

    public static void Build(Atlas atlas)
    {
        for (int i = 0; i < Characters.Length; i++)
        {
            // Copied inside the loop because the callbacks capture it; a captured i would be one
            // variable shared by all the callbacks.
            var ch = Characters[i];
            atlas.Add("pilots", $"T_Pilot_{i}_Idle", 128, 128, p => Seated(p, ch, false), seed: 50 + i);
            atlas.Add("pilots", $"T_Pilot_{i}_Panic", 128, 128, p => Seated(p, ch, true), seed: 50 + i);
            // The off-centre position leaves room for what sticks out: hair reaches 1.3 radii
            // back, to x = 44 - 33.8 = 10.2, and the robot's lamp rises to about y = 5.7.
            atlas.Add("pilots", $"T_Ragdoll_{i}_Head", 96, 96, p => Head(p, ch, true, 44, 52, 1f), seed: 60 + i);
            atlas.Add("pilots", $"T_Ragdoll_{i}_Torso", 56, 72, p => Torso(p, ch));
            atlas.Add("pilots", $"T_Ragdoll_{i}_ArmFront", 24, 56, p => Limb(p, ch, ch.Suit, false), 128, 0.5f, 0.9f);
            // Back limbs reuse the front shape with a darker suit colour, which sets them behind
            // the body; hand and boot colours stay the same.
            atlas.Add("pilots", $"T_Ragdoll_{i}_ArmBack", 24, 56, p => Limb(p, ch, Style.Darken(ch.Suit, 0.25f), false), 128, 0.5f, 0.9f);
            atlas.Add("pilots", $"T_Ragdoll_{i}_LegFront", 28, 64, p => Limb(p, ch, Style.Darken(ch.Suit, 0.1f), true), 128, 0.5f, 0.9f);
            atlas.Add("pilots", $"T_Ragdoll_{i}_LegBack", 28, 64, p => Limb(p, ch, Style.Darken(ch.Suit, 0.35f), true), 128, 0.5f, 0.9f);
        }
    }

    /// <summary>The pilot in a tub seat that takes the car's colour, facing right.</summary>
    public static void Seated(Pen p, Character ch, bool panic)
    {
        // seat back and shoulders behind the tub
        p.Body(Rect(10, 46, 22, 66, 10), Style.DarkSteel);
        // Shoulders run down to y = 110, but the tub painted later covers them from y = 84, so the
        // lower edge never shows.
        p.Body(Rect(36, 70, 56, 40, 18), ch.Suit);
        Head(p, ch, panic, 62, 46, 1f);
        // the cockpit tub and windscreen
        p.Flat(RoundPoly(4, 96, 82, 112, 44, 120, 46, 110, 84), Style.Alpha(Style.Glass, 0.55f));
        // Flat draws no outline, so the same points are inked again; keep both lists equal.
        p.Ink(RoundPoly(4, 96, 82, 112, 44, 120, 46, 110, 84), 3.5f);
        // The only tinted shape here. In the mask pass it paints white, and the rail and bolts
        // drawn after it erase their own areas, so they keep their metal colour when the car is
        // recoloured.
        p.Tinted(RoundPoly(14, 6, 84, 122, 84, 112, 124, 16, 124));
        p.Metal(Rect(6, 80, 116, 10, 4), Style.SteelMetal, 4);
        p.Bolt(28, 106, 4, Style.SteelMetal);
        p.Bolt(100, 106, 4, Style.SteelMetal);
        if (panic)
        {
            // Centred on x = 36, the back edge of the head (62 - 26).
            p.Flat(Shapes.Ellipse(36, 34, 4, 6), new SKColor(0x8C, 0xD4, 0xFF));
            p.Stroke(Style.Ink, 2.5f, 24, 14, 20, 6);
            p.Stroke(Style.Ink, 2.5f, 32, 10, 32, 2);
        }
    }

    /// <summary>A head in profile, facing right, centred on (cx, cy); radius 26 at scale 1.</summary>
    public static void Head(Pen p, Character ch, bool panic, float cx, float cy, float s)
    {
        // Positions and sizes are fractions of r, while line widths and corner radii multiply s,
        // so both must be passed on for a scaled head to keep its look.
        float r = 26 * s;
        var face = ch.Robot ? Rect(cx - r, cy - r * 0.95f, r * 2, r * 1.9f, 10 * s) : Circle(cx, cy, r);
        // hair behind the head
        if (ch.Headgear == Headgear.GoggleHelmet)
            p.Body(Stroke(9 * s, cx - r * 0.7f, cy + r * 0.2f, cx - r * 1.3f, cy + r * 0.7f), new SKColor(0x5A, 0x30, 0x1C), 3.5f * s);
        // Painted after the hair, whose stroke starts inside the face at 0.7r, so only the tail
        // beyond the edge remains visible.
        p.Body(face, ch.Skin, 4.5f * s);
        if (!ch.Robot)
        {
            p.Body(Circle(cx + r * 0.98f, cy + r * 0.12f, r * 0.2f), Style.Darken(ch.Skin, 0.05f), 3.5f * s); // nose
            p.Body(Circle(cx - r * 0.2f, cy + r * 0.1f, r * 0.2f), Style.Darken(ch.Skin, 0.08f), 3 * s); // ear
        }
        Eyes(p, ch, panic, cx, cy, r, s);
        Mouth(p, ch, panic, cx, cy, r, s);
        if (ch.Beard)
            p.Body(RoundPoly(6 * s, cx - r * 0.3f, cy + r * 0.2f, cx + r * 1.0f, cy + r * 0.35f, cx + r * 0.6f, cy + r * 1.15f, cx - r * 0.1f, cy + r * 0.9f),
                new SKColor(0xF0, 0xF0, 0xF4), 3.5f * s);
        // Comes last so that shells, straps and visors lie over the face, hair and ear.
        DrawHeadgear(p, ch, panic, cx, cy, r, s);
    }

    static void Eyes(Pen p, Character ch, bool panic, float cx, float cy, float r, float s)
    {
        float ex = cx + r * 0.52f, ey = cy - r * 0.12f;
        if (ch.Robot)
        {
            var screen = Rect(cx + r * 0.1f, cy - r * 0.55f, r * 0.85f, r * 0.55f, 4 * s);
            p.Body(screen, new SKColor(0x1C, 0x2A, 0x36), 3.5f * s);
            // Lamp centres are 0.3r apart, 7.8 at r = 26. Calm lamps are 5.72 wide and stay
            // separate; panicking ones are 8.84 wide and run together, still within the screen.
            float er = panic ? r * 0.17f : r * 0.11f;
            p.Flat(Circle(cx + r * 0.45f, cy - r * 0.28f, er), new SKColor(0x5C, 0xF0, 0xFF));
            p.Flat(Circle(cx + r * 0.75f, cy - r * 0.28f, er), new SKColor(0x5C, 0xF0, 0xFF));
            return;
        }
        float w = panic ? r * 0.3f : r * 0.2f, h = panic ? r * 0.36f : r * 0.24f;
        p.Body(Shapes.Ellipse(ex, ey, w, h), SKColors.White, 3 * s);
        // The pupil shrinks in a panic while the white grows, which gives the stare; its shift of
        // 0.35w makes the pilot look forward.
        float pr = panic ? r * 0.08f : r * 0.11f;
        p.Flat(Circle(ex + w * 0.35f, ey, pr), Style.Ink);
        // brows: calm, or raised high in a panic
        float by = panic ? ey - h - r * 0.2f : ey - h - r * 0.06f;
        // In a panic the back end drops by 2 and the front end rises by 3, so the brow slants up
        // towards the nose; when calm both offsets are zero and it lies level.
        p.Stroke(Style.Ink, 3.5f * s, ex - w, by + (panic ? 2 : 0) * s, ex + w, by - (panic ? 3 : 0) * s);
    }

    static void Mouth(Pen p, Character ch, bool panic, float cx, float cy, float r, float s)
    {
        float mx = cx + r * 0.62f, my = cy + r * 0.5f;
        if (ch.Robot)
        {
            var grill = panic ? Rect(mx - r * 0.25f, my - r * 0.18f, r * 0.45f, r * 0.4f, 3 * s) : Rect(mx - r * 0.25f, my - r * 0.05f, r * 0.45f, r * 0.14f, 2 * s);
            p.Body(grill, new SKColor(0x1C, 0x2A, 0x36), 3 * s);
            return;
        }
        if (panic)
        {
            p.Body(Shapes.Ellipse(mx, my + r * 0.08f, r * 0.2f, r * 0.28f), new SKColor(0x6A, 0x1E, 0x2A), 3.5f * s);
            // Its lower edge, 0.32r below my, stays above the mouth's at 0.36r, so the tongue sits
            // inside the opening.
            p.Flat(Shapes.Ellipse(mx, my + r * 0.24f, r * 0.12f, r * 0.08f), new SKColor(0xF0, 0x6A, 0x7A));
        }
        else
        {
            using var smile = new SKPathBuilder();
            smile.MoveTo(mx - r * 0.25f, my);
            // The curve is only pulled towards its control point: halfway along it sags 0.085r,
            // not 0.2r. The front corner ends 0.06r higher than the back one.
            smile.QuadTo(mx, my + r * 0.2f, mx + r * 0.22f, my - r * 0.06f);
            using var path = smile.Detach();
            p.Stroke(path, Style.Ink, 3.5f * s);
        }
    }

    static void DrawHeadgear(Pen p, Character ch, bool panic, float cx, float cy, float r, float s)
    {
        // There is no default case, so a new Headgear value draws a bare head until it gets a case
        // here.
        switch (ch.Headgear)
        {
            case Headgear.RacingHelmet:
            {
                // The cut starts at 0.15r and reaches past the circle's front and bottom edges,
                // which leaves the face open from 0.45r above centre downwards.
                var shell = Minus(Circle(cx - r * 0.05f, cy - r * 0.05f, r * 1.12f), Rect(cx + r * 0.15f, cy - r * 0.45f, r * 1.2f, r * 1.8f));
                p.Body(shell, ch.Gear, 4.5f * s);
                p.Flat(Rect(cx - r * 0.9f, cy - r * 0.75f, r * 1.05f, r * 0.18f, 3 * s), Style.Alpha(SKColors.White, 0.9f));
                p.Body(Rect(cx + r * 0.05f, cy - r * 0.95f, r * 0.95f, r * 0.35f, 6 * s), Style.Alpha(Style.Glass, 0.9f), 3.5f * s);
                break;
            }
            case Headgear.AviatorCap:
            {
                // The wide rectangle removes everything below 0.3r above centre, leaving a
                // skullcap; the flap, strap and lens are then laid on top.
                p.Body(Minus(Circle(cx - r * 0.05f, cy - r * 0.05f, r * 1.06f), Rect(cx - r * 2, cy - r * 0.3f, r * 4, r * 3)), ch.Gear, 4 * s);
                p.Body(Rect(cx - r * 0.6f, cy - r * 0.25f, r * 0.35f, r * 0.8f, 6 * s), ch.Gear, 3.5f * s);
                p.Body(Rect(cx - r * 0.2f, cy - r * 0.72f, r * 1.15f, r * 0.22f, 4 * s), Style.DarkSteel, 3 * s);
                p.Body(Circle(cx + r * 0.62f, cy - r * 0.62f, r * 0.24f), Style.Glass, 3 * s);
                break;
            }
            case Headgear.GoggleHelmet:
            {
                p.Body(Minus(Circle(cx, cy - r * 0.05f, r * 1.08f), Rect(cx - r * 2, cy - r * 0.25f, r * 4, r * 3)), ch.Gear, 4 * s);
                p.Body(Rect(cx + r * 0.1f, cy - r * 0.5f, r * 0.8f, r * 0.34f, 8 * s), new SKColor(0x30, 0x30, 0x38), 3 * s);
                p.Body(Circle(cx + r * 0.55f, cy - r * 0.33f, r * 0.22f), new SKColor(0xFF, 0xC8, 0x40), 3 * s);
                break;
            }
            case Headgear.RobotDome:
            {
                p.Body(Rect(cx - r * 0.08f, cy - r * 1.55f, r * 0.16f, r * 0.62f), Style.DarkSteel, 3 * s);
                // The lamp is the one piece of headgear that reacts to panic, turning from green
                // to red.
                p.Body(Circle(cx, cy - r * 1.6f, r * 0.18f), panic ? new SKColor(0xFF, 0x3A, 0x2A) : new SKColor(0x7A, 0xF0, 0x6A), 3 * s);
                p.Body(Circle(cx - r * 0.98f, cy, r * 0.22f), Style.Steel, 3 * s);
                break;
            }
            case Headgear.Mohawk:
            {
                var crest = RoundPoly(4 * s, cx - r * 0.7f, cy - r * 0.7f, cx - r * 0.5f, cy - r * 1.45f, cx - r * 0.05f, cy - r * 1.5f, cx + r * 0.45f, cy - r * 1.3f, cx + r * 0.3f, cy - r * 0.85f);
                p.Body(crest, ch.Gear, 4 * s);
                p.Body(Rect(cx - r * 0.95f, cy - r * 0.62f, r * 1.8f, r * 0.2f, 3 * s), new SKColor(0xE0, 0x3A, 0x3A), 3 * s);
                p.Stroke(Style.Alpha(Style.Darken(ch.Skin, 0.5f), 0.8f), 2.5f * s, cx + r * 0.3f, cy - r * 0.45f, cx + r * 0.5f, cy + r * 0.1f);
                break;
            }
        }
    }

    static void Torso(Pen p, Character ch)
    {
        p.Body(Rect(8, 6, 40, 60, 14), ch.Suit);
        p.Body(Rect(8, 44, 40, 10, 3), Style.DarkSteel, 3.5f);
        p.Metal(Rect(22, 43, 12, 12, 3), Style.GoldMetal, 3);
        p.Flat(Rect(24, 10, 8, 28, 3), Style.Alpha(Style.Ink, 0.25f));
    }

    static void Limb(Pen p, Character ch, SKColor c, bool leg)
    {
        float w = leg ? 20 : 16;
        // Centres the limb on the sprite widths given in Build (28 for legs, 24 for arms), so
        // change them together. Both give x = 4: 14 - 10 and 12 - 8.
        float x = (leg ? 28 : 24) / 2f - w / 2;
        p.Body(Rect(x, 4, w, leg ? 44 : 38, w / 2), c, 3.5f);
        // Boot and hand overlap the limb's end so no gap opens: the leg ends at y = 48 and the
        // boot starts at 44. The boot reaches 4 past the leg in front but 2 behind, so the toe
        // points right.
        if (leg) p.Body(Rect(x - 2, 44, w + 6, 16, 6), new SKColor(0x3A, 0x2A, 0x22), 3.5f);
        else p.Body(Circle(12, 46, 7), ch.Robot ? Style.Steel : ch.Skin, 3.5f);
    }
}
