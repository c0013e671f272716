/*
 * Holds the table of part designs and the drawing code for their pieces, in every rarity. Build
 * goes through designs, rarities and pieces, has Atlas.Add run each piece's Draw delegate, and
 * records where the pieces sit as a design entry. Icons reads the same table and SpriteName to
 * assemble whole parts from the finished sprites, so Build must run before Icons.Build or the
 * lookup of a sprite fails. The drawing methods use sprite pixels with y down, while piece
 * positions are in cells with y up. Style.Trim(r) gives the metal that changes with rarity, and
 * Tinted marks the areas that can be recoloured.
 */
using SkiaSharp;
using static ArtGen.Shapes;

namespace ArtGen;

/// <summary>
/// One sprite of a part design. Size and pivot are in pixels of a 128-per-cell sprite; the pivot is the
/// point the part's transform sits on. (X, Y) place the piece in the assembled part, in cells from the
/// part's cell centre, y up. Weapons face right: whatever reaches past the cell lies to the right.
/// </summary>
public sealed record Piece(string Name, int W, int H, float PivotPxX, float PivotPxY, Action<Pen, Rarity> Draw, float X = 0, float Y = 0);

/// <summary>
/// The order of Pieces is also the drawing order when the icon is assembled: later pieces cover
/// earlier ones. That is how the gun's body hides the root of its barrel.
/// </summary>
public sealed record PartDesign(string Name, string Type, params Piece[] Pieces);

/// <summary>The spare-part designs, each drawn at every rarity with its recolour mask.</summary>
public static class Parts
{
    const int C = Style.Cell;

    /// <summary>
    /// Positions here must agree with the pixels in the drawing methods. The saw arm's axle is at x
    /// = 192 and its pivot at 64, so the blade sits 128 px, or 1.0 cell, to the right. A coil is 32
    /// px high, a quarter of a cell, so two of them at 0.125 and -0.125 meet exactly in the middle.
    /// </summary>
    public static readonly PartDesign[] Designs =
    [
        new("WheelSmall", "WHEEL", new Piece("", C, C, 64, 64, WheelSmall)),
        new("WheelBig", "WHEEL", new Piece("", C, C, 64, 64, WheelBig)),
        new("WheelSpiked", "WHEEL", new Piece("", C, C, 64, 64, WheelSpiked)),
        new("ArmorPlate", "ARMOR", new Piece("", C, C, 64, 64, ArmorPlate)),
        new("ArmorWedge", "ARMOR", new Piece("", C, C, 64, 64, ArmorWedge)),
        new("ArmorHeavy", "ARMOR", new Piece("", C, C, 64, 64, ArmorHeavy)),
        new("Frame", "ARMOR", new Piece("", C, C, 64, 64, Frame)),
        new("Engine", "FORCE", new Piece("", C, C, 64, 64, Engine)),
        new("Thruster", "FORCE", new Piece("", C, C, 64, 64, Thruster)),
        new("Spring", "FORCE",
            new Piece("CapBottom", C, 36, 64, 18, SpringCap(false), 0, -0.36f),
            new Piece("Coil", 96, 32, 48, 16, SpringCoil, 0, 0.125f),
            new Piece("Coil", 96, 32, 48, 16, SpringCoil, 0, -0.125f),
            new Piece("CapTop", C, 36, 64, 18, SpringCap(true), 0, 0.36f)),
        new("Saw", "WEAPON",
            new Piece("Arm", 256, C, 64, 64, SawArm),
            new Piece("Blade", 176, 176, 88, 88, SawBlade, 1.0f, 0)),
        new("Hammer", "WEAPON",
            new Piece("Mount", C, C, 64, 64, HammerMount),
            new Piece("Handle", 240, 48, 24, 24, HammerHandle),
            new Piece("Head", 96, C, 48, 64, HammerHead, 1.55f, 0)),
        new("Ram", "WEAPON",
            new Piece("Piston", 176, 40, 8, 20, RamPiston, 0.05f, 0),
            new Piece("Body", C, C, 64, 64, RamBody),
            new Piece("Head", 80, C, 40, 64, RamHead, 1.3f, 0)),
        new("Gun", "WEAPON",
            new Piece("Barrel", 152, 48, 8, 24, GunBarrel, 0.3f, 0.12f),
            new Piece("Body", C, C, 64, 64, GunBody),
            new Piece("Bullet", 40, 20, 20, 10, GunBullet, 1.75f, 0.12f)),
        new("RocketLauncher", "WEAPON",
            new Piece("", 224, C, 64, 64, RocketLauncher),
            new Piece("Rocket", 96, 32, 48, 16, Rocket, 1.9f, 0.12f)),
        new("Flamethrower", "WEAPON", new Piece("", 224, C, 64, 64, Flamethrower)),
    ];

    /// <summary>
    /// A piece with an empty name leaves its part out: the small wheel gives
    /// T_Part_WheelSmall_RARE, the saw's blade T_Part_Saw_Blade_RARE.
    /// </summary>
    public static string SpriteName(PartDesign d, Piece p, Rarity r) =>
        p.Name.Length == 0 ? $"T_Part_{d.Name}_{r}" : $"T_Part_{d.Name}_{p.Name}_{r}";

    /// <summary>
    /// Makes one design entry for each pair of design and rarity. The pivot is converted from
    /// pixels with y down to fractions with y up: the saw arm's (64, 64) in 256 by 128 becomes
    /// (0.25, 0.5).
    /// </summary>
    public static void Build(Atlas atlas)
    {
        foreach (var d in Designs)
            foreach (var r in Style.Rarities)
            {
                var pieces = new List<DesignPiece>();
                foreach (var piece in d.Pieces)
                {
                    string name = SpriteName(d, piece, r);
                    // The spring lists its coil twice under one name, and Atlas.Add throws on a
                    // repeated name. The sprite is drawn for the first use only, while both
                    // placements still go into the list below.
                    if (!atlas.Has(name))
                        atlas.Add("parts", name, piece.W, piece.H, pen =>
                        {
                            piece.Draw(pen, r);
                            // The shimmer goes on after the piece so that it lies on top, inset by
                            // 15 percent on each side. Its size follows the shorter side: about 9
                            // px for a full cell, but only 2.2 px for the 32 px high coil.
                            if (r == Rarity.MAGIC) pen.Shimmer(new SKRect(piece.W * 0.15f, piece.H * 0.15f, piece.W * 0.85f, piece.H * 0.85f), 3, MathF.Min(piece.W, piece.H) * 0.07f);
                        }, Style.Cell, piece.PivotPxX / piece.W, 1 - piece.PivotPxY / piece.H, seed: 7 + (int)r);
                    pieces.Add(new DesignPiece(name, piece.X, piece.Y));
                }
                // Only the icon's name is stored here; Icons.Build draws the picture later and
                // gets the same name from PartIconName.
                atlas.AddDesign(new DesignEntry(d.Name, d.Type, r.ToString(), Icons.PartIconName(d.Name, r), pieces));
            }
    }

    // ---- wheels ----

    static void WheelSmall(Pen p, Rarity r) => Wheel(p, r, 47, 41, 14, 27, 15, 5);
    /// <summary>
    /// At a tyre radius of 61 the wheel comes within 3 px of the sprite's edge, which leaves little
    /// room for a thicker outline.
    /// </summary>
    static void WheelBig(Pen p, Rarity r) => Wheel(p, r, 61, 54, 18, 37, 19, 6);

    /// <summary>
    /// Builds the wheel from the outside in, each disc covering the middle of the one before. The
    /// radii must keep the order tire &gt; root &gt; rim + 4 and rim &gt; hub, or a later disc
    /// would hide an earlier ring.
    /// </summary>
    static void Wheel(Pen p, Rarity r, float tire, float root, int knobs, float rim, float hub, int bolts)
    {
        var m = Style.Trim(r);
        p.Body(Gear(64, 64, tire, root, knobs), Style.Rubber);
        p.Stroke(Circle(64, 64, root - 6), Style.Alpha(SKColors.Black, 0.35f), 2.5f);
        // The tinted disc is 5 px smaller in radius than this one, so a metal ring stays visible
        // around it.
        p.Metal(Circle(64, 64, rim + 4), m, 4);
        p.Tinted(Circle(64, 64, rim - 1), 3.5f);
        for (int i = 0; i < bolts; i++)
        {
            // The holes are centred halfway between hub and rim. For the small wheel that is (27 +
            // 15) / 2 = 21 px out, with a radius of 12 * 0.22 = 2.6 px.
            float a = Rad(-90 + 360f * i / bolts);
            p.Flat(Circle(64 + MathF.Cos(a) * (rim + hub) * 0.5f, 64 + MathF.Sin(a) * (rim + hub) * 0.5f, (rim - hub) * 0.22f), Style.Alpha(Style.Ink, 0.55f));
        }
        p.Metal(Circle(64, 64, hub), m);
        p.Bolt(64, 64, hub * 0.38f, Style.SteelMetal);
        for (int i = 0; i < bolts; i++)
        {
            // Starts 36 degrees after the first hole, which is half of the 72 degree step when
            // there are five bolts, so each bolt falls between two holes.
            float a = Rad(-54 + 360f * i / bolts);
            p.Bolt(64 + MathF.Cos(a) * (rim - 5), 64 + MathF.Sin(a) * (rim - 5), 3.5f, m);
        }
    }

    /// <summary>
    /// The spikes come first because their bases, 40 px from the centre, have to vanish under the
    /// tyre of radius 45. Their tips reach 62 px, so 17 px of each stays visible.
    /// </summary>
    static void WheelSpiked(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        for (int i = 0; i < 10; i++)
        {
            float a = 36f * i;
            var spike = RoundPoly(2, 64 - 9, 64 - 40, 64, 64 - 62, 64 + 9, 64 - 40);
            p.Metal(Turned(spike, a, 64, 64), m, 4);
        }
        p.Body(Circle(64, 64, 45), Style.Rubber);
        p.Stroke(Circle(64, 64, 38), Style.Alpha(SKColors.Black, 0.35f), 2.5f);
        p.Metal(Circle(64, 64, 33), m, 4);
        p.Tinted(Circle(64, 64, 29), 3.5f);
        p.Metal(Circle(64, 64, 15), m);
        p.Bolt(64, 64, 5.5f, Style.SteelMetal);
        for (int i = 0; i < 5; i++)
        {
            float a = Rad(-90 + 72f * i);
            p.Bolt(64 + MathF.Cos(a) * 23, 64 + MathF.Sin(a) * 23, 3.5f, m);
        }
    }

    // ---- armour and frame ----

    static void ArmorPlate(Pen p, Rarity r)
    {
        // The tinted panel starts 13 px inside the metal plate, and the corner bolts at 11 and 117
        // sit on the rim left between them.
        var m = Style.Trim(r);
        p.Metal(Rect(4, 4, 120, 120, 18), m);
        p.Tinted(Rect(17, 17, 94, 94, 11));
        p.Stroke(Rect(27, 27, 74, 74, 7), Style.Alpha(Style.Ink, 0.22f), 3, tinted: true);
        p.Stroke(Style.Alpha(SKColors.White, 0.5f), 3, 34, 48, 48, 34);
        foreach (var (x, y) in Corners(11, 117)) p.Bolt(x, y, 4.5f, Style.SteelMetal);
    }

    static void ArmorWedge(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        // The right angle is at the bottom left and the slope falls from top left to bottom right.
        // The tinted triangle keeps its long side parallel to that slope, so the metal border
        // stays even along it.
        p.Metal(RoundPoly(12, 4, 4, 124, 124, 4, 124), m);
        p.Tinted(RoundPoly(8, 17, 36, 92, 111, 17, 111));
        p.Stroke(Style.Alpha(SKColors.White, 0.5f), 3, 26, 60, 26, 96);
        p.Bolt(11, 20, 4.5f, Style.SteelMetal);
        p.Bolt(11, 117, 4.5f, Style.SteelMetal);
        p.Bolt(104, 117, 4.5f, Style.SteelMetal);
    }

    static void ArmorHeavy(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        p.Body(Rect(3, 3, 122, 122, 12), Style.DarkSteel);
        p.Tinted(Rect(18, 18, 92, 92, 6));
        p.Metal(Rect(10, 40, 108, 14, 4), m, 4);
        p.Metal(Rect(10, 76, 108, 14, 4), m, 4);
        for (int i = 0; i < 5; i++)
        {
            float t = 14 + i * 25;
            p.Bolt(t, 10, 3.8f, m);
            p.Bolt(t, 118, 3.8f, m);
            // The rows at the top and bottom already have bolts near the corners, at 14 and 114.
            // The sides therefore take only the three middle steps, 39, 64 and 89.
            if (i is > 0 and < 4)
            {
                p.Bolt(10, t, 3.8f, m);
                p.Bolt(118, t, 3.8f, m);
            }
        }
        // The heights 47 and 83 are the middles of the two straps, which run from 40 to 54 and
        // from 76 to 90.
        foreach (float x in new[] { 30f, 64f, 98f })
        {
            p.Bolt(x, 47, 3.2f, Style.SteelMetal);
            p.Bolt(x, 83, 3.2f, Style.SteelMetal);
        }
    }

    static void Frame(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        // The crossed braces are drawn before the tinted ring, so their ends disappear beneath it.
        // Minus cuts the window out of the ring, which leaves the spaces between the braces open.
        p.Body(Stroke(12, 20, 20, 108, 108), Style.DarkSteel);
        p.Body(Stroke(12, 108, 20, 20, 108), Style.DarkSteel);
        p.Tinted(Minus(Rect(5, 5, 118, 118, 14), Rect(22, 22, 84, 84, 6)));
        foreach (var (x, y) in Corners(22, 106))
        {
            // The signs point from each window corner towards the centre. At (106, 22) sx is -1
            // and sy is 1, so the triangle's legs run left and down, into the window.
            float sx = x < 64 ? 1 : -1, sy = y < 64 ? 1 : -1;
            p.Metal(Poly(x, y, x + sx * 22, y, x, y + sy * 22), m, 4);
        }
        p.Metal(Circle(64, 64, 14), m);
        p.Bolt(64, 64, 5, Style.SteelMetal);
        foreach (var (x, y) in Corners(13, 115)) p.Bolt(x, y, 4, Style.SteelMetal);
    }

    // ---- force parts ----

    static void Engine(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        // The exhaust pipe comes first so that the tinted engine block hides its lower end.
        p.Body(Stroke(11, 100, 40, 108, 16, 120, 8), Style.DarkSteel);
        p.Metal(Rect(112, 2, 14, 12, 4), Style.SteelMetal, 4);
        // Each cylinder reaches down to y = 50, and the block, drawn afterwards from y = 44,
        // covers its foot.
        foreach (float x in new[] { 18f, 46f, 74f })
        {
            p.Body(Rect(x, 16, 26, 34, 6), Style.Steel);
            for (int k = 0; k < 3; k++) p.Stroke(Style.Alpha(Style.Ink, 0.6f), 2.5f, x + 3, 24 + k * 8, x + 23, 24 + k * 8);
            p.Metal(Rect(x - 2, 10, 30, 10, 4), m, 4);
        }
        p.Tinted(Rect(6, 44, 116, 76, 14));
        p.Flat(Rect(58, 60, 52, 40, 6), Style.Alpha(Style.Ink, 0.8f));
        for (int k = 0; k < 4; k++) p.Stroke(Style.Steel, 4, 64, 68 + k * 8.5f, 104, 68 + k * 8.5f);
        p.Body(Circle(30, 82, 22), Style.DarkSteel);
        p.Metal(Gear(30, 82, 17, 13, 10), m, 3.5f);
        p.Bolt(30, 82, 5, Style.SteelMetal);
        p.Bolt(14, 112, 3.5f, m);
        p.Bolt(114, 112, 3.5f, m);
    }

    static void Thruster(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        // The tank goes down before the nozzle, which overlaps its left edge by 4 px so that no
        // gap shows. The nozzle widens to the left, and the dark opening and blue glow lie at that
        // end.
        p.Tinted(Rect(58, 18, 64, 92, 16));
        p.Metal(Rect(58, 34, 64, 12, 3), m, 4);
        p.Metal(Rect(58, 82, 64, 12, 3), m, 4);
        p.Body(RoundPoly(6, 62, 40, 62, 88, 14, 114, 14, 14), Style.Steel);
        p.Metal(Rect(6, 10, 16, 108, 7), m);
        p.Flat(Ellipse(14, 64, 5, 46), Style.Alpha(Style.Ink, 0.9f));
        p.Glow(16, 64, 30, new SKColor(0x6E, 0xC8, 0xFF), 0.7f);
        p.Stroke(Style.Alpha(Style.Ink, 0.35f), 3, 30, 30, 56, 44);
        p.Stroke(Style.Alpha(Style.Ink, 0.35f), 3, 30, 98, 56, 84);
        p.Bolt(108, 64, 5, Style.SteelMetal);
        p.Bolt(74, 64, 5, Style.SteelMetal);
    }

    /// <summary>
    /// Returns a drawing delegate, so one body serves both caps and still fits Piece.Draw. The
    /// collar always faces the coil: the top cap's plate spans y 4 to 26 with the collar below it,
    /// the bottom cap's plate spans 10 to 32 with the collar above.
    /// </summary>
    static Action<Pen, Rarity> SpringCap(bool top) => (p, r) =>
    {
        var m = Style.Trim(r);
        float y = top ? 4 : 10;
        p.Tinted(Rect(6, y, 116, 22, 9));
        p.Metal(Rect(30, top ? 24 : 2, 68, 10, 4), m, 4);
        p.Bolt(18, y + 11, 4, m);
        p.Bolt(110, y + 11, 4, m);
    };

    /// <summary>One turn of the coil; stacks seamlessly top to bottom so the spring can stretch.</summary>
    static void SpringCoil(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        // Samples the coil with t counted in turns. One full turn moves y down by 32 px, the
        // height of the sprite, and this is why stacked copies line up. From t = 0 to 0.5 the
        // strand runs from the right side, x = 86, to the left, x = 10.
        SKPath Strand(float t0, float t1)
        {
            // The small tolerance in the loop test keeps the end point when repeated steps of 0.02
            // add up to slightly more than t1.
            var xy = new List<float>();
            for (float t = t0; t <= t1 + 1e-4f; t += 0.02f)
            {
                xy.Add(48 + 38 * MathF.Cos(t * MathF.Tau));
                xy.Add(32 * t + 5 * MathF.Sin(t * MathF.Tau));
            }
            return Stroke(11, [.. xy]);
        }
        // back strands first (darker), then the front strand over them; drawn past the tile so that edges meet.
        foreach (float k in new[] { -1f, 0f, 1f })
            p.Body(Strand(k + 0.5f, k + 1f), Style.Darken(m.Mid, 0.35f), 4);
        // This is a loop of its own because front strands must come after all the back ones; in a
        // shared loop the next turn's back strand would be painted over this turn's front.
        foreach (float k in new[] { -1f, 0f, 1f })
            p.Metal(Strand(k, k + 0.5f), m, 4);
    }

    // ---- weapons ----

    static void SawArm(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        p.Body(Rect(14, 78, 100, 40, 10), Style.DarkSteel);
        p.Tinted(RoundPoly(10, 20, 36, 96, 36, 108, 84, 8, 84));
        p.Tinted(Stroke(28, 70, 58, 192, 64));
        p.Metal(Rect(120, 50, 14, 28, 3), m, 4);
        p.Metal(Rect(150, 51, 14, 27, 3), m, 4);
        // The axle's centre must stay where the design table puts the blade, one cell to the right
        // of the pivot.
        p.Metal(Circle(192, 64, 20), m);
        p.Bolt(192, 64, 7, Style.SteelMetal);
        p.Bolt(40, 60, 5, m);
        p.Bolt(78, 60, 5, m);
    }

    static void SawBlade(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        // The blade is plain steel at every rarity; only the hub shows the trim. At a radius of 86
        // the teeth end 2 px inside the 176 px sprite.
        p.Metal(Saw(88, 88, 86, 70, 18), Style.SteelMetal, 4);
        p.Stroke(Circle(88, 88, 62), Style.Alpha(Style.Ink, 0.3f), 3);
        for (int i = 0; i < 3; i++)
        {
            // The slot's inner end is 30 px from the centre, just clear of the hub of radius 27
            // drawn later. Turning it by 0, 120 and 240 degrees spaces the three evenly.
            var slot = Turned(Rect(84, 36, 8, 22, 4), i * 120, 88, 88);
            p.Flat(slot, Style.Alpha(Style.Ink, 0.75f));
        }
        p.Metal(Circle(88, 88, 27), m);
        p.Flat(Circle(88, 88, 17), Style.Alpha(Style.Ink, 0.35f));
        p.Bolt(88, 88, 9, Style.SteelMetal);
    }

    static void HammerMount(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        p.Tinted(RoundPoly(10, 14, 122, 114, 122, 92, 56, 36, 56));
        p.Metal(Rect(10, 106, 108, 14, 4), m, 4);
        // This bearing is centred on the piece's pivot. The handle has its ring on its own pivot
        // and the same position in the design, so the two line up.
        p.Metal(Circle(64, 64, 22), m);
        p.Flat(Circle(64, 64, 12), Style.Alpha(Style.Ink, 0.8f));
        p.Bolt(34, 92, 4, Style.SteelMetal);
        p.Bolt(94, 92, 4, Style.SteelMetal);
    }

    static void HammerHandle(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        p.Body(Rect(16, 14, 214, 20, 10), Style.Wood);
        for (int k = 0; k < 5; k++) p.Stroke(Style.Alpha(Style.Darken(Style.Wood, 0.4f), 0.5f), 2, 40 + k * 38, 20, 60 + k * 38, 20);
        p.Metal(Rect(84, 10, 14, 28, 3), m, 4);
        p.Metal(Rect(160, 10, 14, 28, 3), m, 4);
        // The ring's centre (24, 24) is the handle's pivot, so a turn of the piece goes around the
        // ring.
        p.Metal(Circle(24, 24, 20), m);
        p.Bolt(24, 24, 8, Style.SteelMetal);
    }

    static void HammerHead(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        p.Body(Rect(10, 10, 76, 108, 12), Style.DarkSteel);
        // The two striking faces mirror each other around y = 64, so the head looks the same at
        // both ends.
        p.Metal(Rect(4, 4, 88, 24, 8), m);
        p.Metal(Rect(4, 100, 88, 24, 8), m);
        p.Tinted(Rect(16, 40, 64, 48, 6));
        p.Bolt(30, 64, 5, Style.SteelMetal);
        p.Bolt(66, 64, 5, Style.SteelMetal);
    }

    static void RamBody(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        p.Body(RoundPoly(8, 18, 124, 110, 124, 96, 96, 32, 96), Style.DarkSteel);
        // The barrel-shaped body lies on top of the foot, and the metal collars then cover its two
        // rounded ends.
        p.Tinted(Rect(6, 28, 116, 68, 20));
        p.Metal(Rect(6, 30, 18, 64, 7), m, 4);
        p.Metal(Rect(104, 30, 18, 64, 7), m, 4);
        p.Stroke(Style.Alpha(Style.Ink, 0.3f), 3, 36, 44, 92, 44);
        p.Bolt(48, 80, 4.5f, Style.SteelMetal);
        p.Bolt(80, 80, 4.5f, Style.SteelMetal);
    }

    static void RamPiston(Pen p, Rarity r)
    {
        // The rarity is not used, so the rod looks alike in each one; the parameter is there to
        // fit Piece.Draw. In the assembled ram the rod's tip ends about 168 px right of the
        // centre, hidden under the head.
        p.Metal(Rect(4, 8, 166, 24, 11), Style.SteelMetal);
        p.Stroke(Style.Alpha(SKColors.White, 0.8f), 3, 14, 15, 160, 15);
    }

    static void RamHead(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        // The spikes start at x = 38 and the tinted plate drawn over them ends at 46, which hides
        // their bases. The bolts further down share the spikes' three heights.
        foreach (float y in new[] { 24f, 64f, 104f })
            p.Metal(RoundPoly(3, 38, y - 14, 78, y, 38, y + 14), Style.SteelMetal, 4);
        p.Tinted(Rect(6, 6, 40, 116, 10));
        p.Metal(Rect(4, 4, 16, 120, 6), m, 4);
        p.Bolt(34, 24, 4, m);
        p.Bolt(34, 104, 4, m);
        p.Bolt(34, 64, 4, m);
    }

    static void GunBody(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        p.Body(RoundPoly(8, 20, 124, 108, 124, 94, 92, 34, 92), Style.DarkSteel);
        p.Body(Rect(36, 18, 28, 16, 5), Style.DarkSteel);
        p.Flat(Rect(58, 20, 6, 12, 2), Style.Glass);
        // The housing covers the top of the foot and the lower edge of the sight, so both seem to
        // grow out of it.
        p.Tinted(Rect(12, 30, 100, 66, 22));
        p.Metal(Rect(22, 62, 36, 28, 6), m, 4);
        p.Stroke(Style.Alpha(Style.Ink, 0.55f), 2.5f, 28, 70, 52, 70);
        p.Stroke(Style.Alpha(Style.Ink, 0.55f), 2.5f, 28, 80, 52, 80);
        p.Metal(Circle(92, 52, 15), m);
        p.Bolt(92, 52, 5.5f, Style.SteelMetal);
    }

    static void GunBarrel(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        // The barrel's left end tucks under the gun's body when assembled, so only the muzzle end
        // needs detail.
        p.Body(Rect(4, 12, 126, 24, 8), Style.DarkSteel);
        for (int k = 0; k < 4; k++) p.Flat(Rect(30 + k * 20, 19, 10, 10, 5), Style.Alpha(Style.Ink, 0.8f));
        p.Metal(Rect(118, 4, 30, 40, 8), m);
        p.Flat(Rect(128, 20, 20, 8, 3), Style.Alpha(Style.Ink, 0.85f));
    }

    static void GunBullet(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        p.Metal(Rect(3, 4, 22, 12, 3), Style.CopperMetal, 3);
        // The pointed tip faces right, the way the gun fires, and the base overlaps the copper
        // case by 3 px to avoid a gap.
        p.Metal(RoundPoly(4, 22, 4, 30, 4, 37, 10, 30, 16, 22, 16), m, 3);
    }

    static void RocketLauncher(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        p.Body(RoundPoly(6, 40, 124, 92, 124, 84, 84, 48, 84), Style.DarkSteel);
        p.Body(Rect(70, 20, 18, 16, 4), Style.DarkSteel);
        p.Flat(Circle(79, 28, 4), new SKColor(0xFF, 0x4A, 0x3A));
        p.Tinted(Rect(10, 34, 200, 58, 24));
        p.Metal(Rect(8, 32, 22, 62, 9), m);
        // The wider ring forms the launcher's mouth on the right, and the dark ellipse drawn next
        // makes it look hollow.
        p.Metal(Rect(190, 30, 26, 66, 10), m);
        p.Flat(Ellipse(210, 63, 5, 22), Style.Alpha(Style.Ink, 0.9f));
        p.Metal(Rect(104, 38, 14, 50, 3), m, 4);
        p.Stroke(Style.Alpha(Style.Ink, 0.3f), 3, 40, 48, 96, 48);
    }

    /// <summary>A rocket in flight; its nose is on the left (the flight code turns the left side to lead).</summary>
    static void Rocket(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        // Both fins come before the hull so that it covers their roots, and they mirror each other
        // around the rocket's axis at y = 16.
        p.Metal(RoundPoly(3, 62, 10, 84, 2, 92, 2, 86, 12), m, 3.5f);
        p.Metal(RoundPoly(3, 62, 22, 84, 30, 92, 30, 86, 20), m, 3.5f);
        p.Body(Rect(22, 8, 66, 16, 6), Style.Neutral);
        p.Metal(RoundPoly(6, 26, 8, 26, 24, 4, 16), m, 3.5f);
        p.Stroke(Style.Alpha(Style.Ink, 0.5f), 2.5f, 44, 9, 44, 23);
    }

    static void Flamethrower(Pen p, Rarity r)
    {
        var m = Style.Trim(r);
        // The hose is laid first: the tank later covers its start and the barrel its end, so it
        // seems to plug into both.
        p.Body(Stroke(10, 60, 96, 96, 96, 112, 78), Style.Rubber);
        p.Body(Rect(100, 52, 96, 22, 8), Style.DarkSteel);
        p.Metal(Rect(122, 48, 12, 30, 3), m, 4);
        p.Metal(Rect(150, 48, 12, 30, 3), m, 4);
        p.Metal(RoundPoly(4, 188, 44, 216, 38, 216, 88, 188, 82), m);
        p.Flat(Ellipse(214, 63, 4, 16), Style.Alpha(Style.Ink, 0.9f));
        p.Glow(214, 63, 14, Style.Fire, 0.85f);
        p.Tinted(Rect(10, 22, 64, 96, 30));
        p.Metal(Rect(10, 52, 64, 14, 3), m, 4);
        p.Body(Circle(42, 94, 13), SKColors.White);
        // The needle is about 9 px long and stays inside the dial, which has a radius of 13.
        p.Stroke(new SKColor(0xE0, 0x3A, 0x2A), 3, 42, 94, 49, 88);
        p.Body(Rect(30, 10, 24, 16, 5), Style.Steel);
    }

    /// <summary>
    /// Uses the same two values for x and y, so it suits square layouts. Corners(11, 117) gives
    /// (11, 11), (117, 11), (11, 117) and (117, 117).
    /// </summary>
    static IEnumerable<(float, float)> Corners(float lo, float hi) => [(lo, lo), (hi, lo), (lo, hi), (hi, hi)];
}
