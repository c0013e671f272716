/*
 * Draws the interface sprites and registers them with the atlas. Build is the entry point: it
 * hands the atlas a name, a size, a drawing callback and, for stretchable frames, a border. Frames
 * are drawn at fixed coordinates that match the size given in Build, so the two must change
 * together. Icons are laid out in a 128 unit box and multiply their coordinates by a scale, which
 * lets Slot and the reward tiles reuse them at other sizes. Shapes supplies the paths and Style
 * the shared colours, and within a sprite later calls paint over earlier ones.
 */
using SkiaSharp;
using static ArtGen.Shapes;

namespace ArtGen;

/// <summary>Interface art: nine-slice panels and buttons, bars, toggles, grid slots, tabs and icons.</summary>
public static class Ui
{
    const float Ppu = 100;

    // Deep enough that white labels read at 4.5:1 or better; the yellow button carries dark labels.
    public static readonly (string Name, SKColor Color)[] ButtonColors =
    [
        ("Green", new SKColor(0x2A, 0x86, 0x2C)),
        ("Blue", new SKColor(0x24, 0x66, 0xC4)),
        ("Yellow", new SKColor(0xF8, 0xC0, 0x24)),
        ("Red", new SKColor(0xC8, 0x30, 0x2A)),
        ("Grey", new SKColor(0x66, 0x70, 0x80)),
    ];

    /// <summary>The header band of a pop-up: white titles read on it at better than 5:1.</summary>
    public static readonly SKColor PopupBand = new(0x2A, 0x6A, 0xC0);

    static readonly SKColor Cream = new(0xF4, 0xF0, 0xE6);
    static readonly SKColor Navy = new(0x2C, 0x3A, 0x56);
    static readonly SKColor Gold = new(0xFF, 0xC8, 0x2C);

    /// <summary>
    /// Size is the side of the square sprite, and Build passes Size / 128 to Draw as the scale. A
    /// 128 entry is drawn at scale 1 and the 48 entry at 0.375, so a new size needs no change in
    /// the drawing method.
    /// </summary>
    public static readonly (string Name, int Size, Action<Pen, float> Draw)[] IconTable =
    [
        ("Resource/SOFT", 128, Coin),
        ("Resource/HARD", 128, Gem),
        ("Resource/RATING", 128, Trophy),
        ("Icon_Lock", 128, Lock),
        ("Icon_Gear", 128, Gear),
        ("Icon_SoundOn", 128, (p, s) => Speaker(p, s, true)),
        ("Icon_SoundOff", 128, (p, s) => Speaker(p, s, false)),
        ("Icon_MusicOn", 128, (p, s) => Note(p, s, true)),
        ("Icon_MusicOff", 128, (p, s) => Note(p, s, false)),
        ("Icon_Vibration", 128, Vibration),
        ("Icon_Play", 128, Play),
        ("Icon_Ads", 128, Tv),
        ("Icon_Timer", 128, Timer),
        ("Icon_Star", 128, StarIcon),
        ("Icon_Check", 128, Check),
        ("Icon_Plus", 128, Plus),
        ("Icon_Arrow", 128, Arrow),
        ("Icon_Trash", 128, Trash),
        ("Icon_Rotate", 128, Rotate),
        ("Icon_Key", 128, Key),
        ("Icon_Finger", 128, Finger),
        ("Icon_NotifyDot", 48, NotifyDot),
        ("Icon_Cube", 128, Cube),
    ];

    public static void Build(Atlas atlas)
    {
        atlas.Add("ui", "Panel_Light", 128, 128, p => Panel(p, Cream, 128, 128), Ppu, border: Border.All(40));
        atlas.Add("ui", "Panel_Dark", 128, 128, p => Panel(p, Navy, 128, 128), Ppu, border: Border.All(40));
        // The 96 is larger than the other borders to take in the title band, whose dividing line
        // is centred on y 82 in Popup. Change the two together, or the band will stretch with the
        // panel.
        atlas.Add("ui", "Panel_Popup", 256, 256, Popup, Ppu, border: new Border(44, 44, 44, 96));
        // Both states share one size and border, so swapping them does not change a button's
        // layout. The name becomes part of two sprite names, so renaming an entry renames both.
        foreach (var (name, color) in ButtonColors)
        {
            atlas.Add("ui", $"Button_{name}", 256, 112, p => Button(p, color, false), Ppu, border: new Border(48, 52, 48, 44));
            atlas.Add("ui", $"Button_{name}_Pressed", 256, 112, p => Button(p, color, true), Ppu, border: new Border(48, 52, 48, 44));
        }
        // The back and both fills use the same size, border and rounded rectangle, so a fill laid
        // over the back lines up with it.
        atlas.Add("ui", "Bar_Back", 128, 48, p => p.Body(Rect(4, 4, 120, 40, 20), Style.Darken(Navy, 0.2f)), Ppu, border: new Border(24, 22, 24, 22));
        atlas.Add("ui", "Bar_Fill", 128, 48, p => BarFill(p, new SKColor(0x5C, 0xD0, 0x4A)), Ppu, border: new Border(24, 22, 24, 22));
        atlas.Add("ui", "Bar_FillWhite", 128, 48, p => BarFill(p, new SKColor(0xF4, 0xF4, 0xF4)), Ppu, border: new Border(24, 22, 24, 22));
        atlas.Add("ui", "Slider_Knob", 64, 64, p => { p.Body(Circle(32, 32, 27), Cream); p.Flat(Circle(32, 32, 9), Style.Alpha(Style.Ink, 0.25f)); }, Ppu);
        atlas.Add("ui", "Toggle_On", 128, 64, p => Toggle(p, true), Ppu);
        atlas.Add("ui", "Toggle_Off", 128, 64, p => Toggle(p, false), Ppu);
        // The number is the state that Slot switches on: 0 is empty, 1 highlighted and 2 locked.
        atlas.Add("ui", "Slot_Empty", 128, 128, p => Slot(p, 0), Ppu);
        atlas.Add("ui", "Slot_Highlighted", 128, 128, p => Slot(p, 1), Ppu);
        atlas.Add("ui", "Slot_Locked", 128, 128, p => Slot(p, 2), Ppu);
        atlas.Add("ui", "Tab_Active", 192, 96, p => Tab(p, true), Ppu, border: new Border(40, 12, 40, 40));
        atlas.Add("ui", "Tab_Inactive", 192, 96, p => Tab(p, false), Ppu, border: new Border(40, 12, 40, 40));
        atlas.Add("ui", "Button_Close", 96, 96, Close, Ppu);
        foreach (var (name, size, draw) in IconTable)
            atlas.Add("ui", name, size, size, p => draw(p, size / 128f), Ppu, seed: 20);
        for (int i = 0; i < 5; i++)
        {
            // A for loop has a single i that its lambdas share, so a callback run after the loop
            // would see 5. The copy gives each callback its own level.
            int k = i;
            atlas.Add("ui", $"T_AchBG_{k}", 160, 160, p => AchievementBg(p, k), Ppu);
        }
        // reward tiles for resource items, named by item type and UID like the part icons
        foreach (var (uid, draw) in new (string, Action<Pen, float>)[] { ("SOFT", Coin), ("HARD", Gem), ("RATING", Trophy) })
            atlas.Add("icons", $"T_Icon_Resource_{uid}", 128, 128, p =>
            {
                // The tile goes first, as the background for the icon.
                Icons.Tile(p, null, 128);
                p.C.Save();
                // Shrinks the 128 unit icon to 100 units and centres it: it covers 14 to 114,
                // leaving 14 on each side. Save and Restore keep this transform from reaching
                // later drawing.
                p.C.Translate(14, 14);
                p.C.Scale(100f / 128f);
                draw(p, 1);
                p.C.Restore();
            }, Ppu, seed: 20);
    }

    // ---- frames ----

    static void Panel(Pen p, SKColor c, float w, float h)
    {
        // The shadow reaches 2 units above the bottom of the cell and the body stops 8 above it,
        // so 6 units of shadow show below the panel. For h = 128 that is 126 against 120.
        p.SoftShadow(Rect(6, 10, w - 12, h - 12, 26), 4, 0.35f);
        p.Body(Rect(4, 4, w - 8, h - 12, 26), c, 6);
        // This faint inner line sits 10 units inside the body on all four sides: for a 128 panel,
        // 14 to 114 across and 14 to 110 down.
        p.Stroke(Rect(14, 14, w - 28, h - 32, 18), Style.Alpha(Style.Darken(c, 0.3f), 0.35f), 3);
    }

    static void Popup(Pen p)
    {
        Panel(p, Cream, 256, 256);
        p.C.Save();
        // The clip repeats the body rectangle that Panel draws for a 256 cell (248 by 244 at 4,
        // 4). It trims the band to the rounded top corners and must follow any change to Panel's
        // insets.
        using (var clip = Rect(4, 4, 248, 244, 26)) p.C.ClipPath(clip, antialias: true);
        // The band overshoots the clip at the top and sides, so only its lower edge, at -10 + 92 =
        // 82, is visible.
        p.Body(Rect(-10, -10, 276, 92), PopupBand, 0);
        p.C.Restore();
        p.Stroke(Style.Ink, 6, 4, 82, 252, 82);
        // The outline comes last because the band has painted over the inner part of the panel's
        // edge.
        p.Ink(Rect(4, 4, 248, 244, 26), 6);
    }

    static void Button(Pen p, SKColor c, bool pressed)
    {
        // A darker back shape shows below the face as a lip. Released, the back spans y 4 to 104
        // and the face 4 to 92, a lip of 12. Pressed, they span 12 to 108 and 12 to 104, so the
        // face drops by 8 and the lip shrinks to 4. Both fit the 112 high sprite.
        float lift = pressed ? 4 : 12, top = pressed ? 12 : 4;
        if (!pressed) p.SoftShadow(Rect(8, 14, 240, 94, 34), 4, 0.3f);
        p.Body(Rect(4, top, 248, 104 - top + (pressed ? 4 : 0), 34), Style.Darken(c, 0.35f), 6);
        var face = Rect(4, top, 248, 104 - lift - top + (pressed ? 4 : 0), 34);
        p.Body(face, pressed ? Style.Darken(c, 0.1f) : c, 6);
        // The gloss is placed from top, so it moves down with the face when pressed.
        p.Flat(Rect(22, top + 8, 212, 18, 9), Style.Alpha(SKColors.White, pressed ? 0.2f : 0.4f));
    }

    static void BarFill(Pen p, SKColor c)
    {
        p.Body(Rect(4, 4, 120, 40, 20), c);
        p.Flat(Rect(14, 10, 100, 9, 4.5f), Style.Alpha(SKColors.White, 0.45f));
    }

    static void Toggle(Pen p, bool on)
    {
        p.Body(Rect(4, 6, 120, 52, 26), on ? new SKColor(0x4C, 0xC0, 0x4A) : new SKColor(0x8A, 0x92, 0x9E));
        // The two knob positions mirror each other about the middle, x 64. The mark goes on the
        // side the knob leaves free: a tick at the left when on, a ring at x 96 when off.
        float kx = on ? 96 : 32;
        p.Body(Circle(kx, 32, 21), Cream);
        if (on) p.Stroke(SKColors.White, 6, 22, 32, 30, 40, 46, 22);
        else p.Stroke(Circle(96, 32, 10), SKColors.White, 5);
    }

    static void Slot(Pen p, int state)
    {
        // State 0 and any value other than 1 or 2 take the last colour.
        var c = state switch { 1 => new SKColor(0x7C, 0xD8, 0x5A), 2 => new SKColor(0x5A, 0x62, 0x70), _ => new SKColor(0x8C, 0xA4, 0xC4) };
        p.Body(Rect(4, 4, 120, 120, 14), Style.Darken(c, 0.35f), 4);
        p.Flat(Rect(12, 14, 104, 102, 10), Style.Alpha(c, 0.65f));
        p.Stroke(Rect(12, 14, 104, 102, 10), Style.Alpha(SKColors.White, state == 1 ? 0.9f : 0.3f), state == 1 ? 5 : 3);
        if (state == 1) p.Glow(64, 64, 60, SKColors.White, 0.35f);
        if (state == 2)
        {
            p.C.Save();
            // Reuses the lock icon at half size. Its 128 box becomes 64 wide and starts at x 32,
            // so it is centred across the slot; Restore then drops the transform.
            p.C.Translate(32, 30);
            p.C.Scale(0.5f);
            Lock(p, 1);
            p.C.Restore();
        }
    }

    static void Tab(Pen p, bool active)
    {
        var c = active ? Cream : new SKColor(0x8C, 0x9C, 0xB4);
        // The second rectangle squares off the lower corners and runs to y 100, past the 96 high
        // sprite. The bottom outline therefore falls outside the cell, leaving the tab open at its
        // foot.
        var shape = Union(Rect(4, 4, 184, 92, 24), Rect(4, 60, 184, 40));
        p.Body(shape, c, 5);
        if (active) p.Flat(Rect(18, 12, 156, 12, 6), Style.Alpha(SKColors.White, 0.6f));
    }

    static void Close(Pen p)
    {
        p.Body(Circle(48, 48, 42), new SKColor(0xE8, 0x48, 0x3C), 6);
        p.Flat(Rect(22, 14, 52, 14, 7), Style.Alpha(SKColors.White, 0.35f));
        // The bars share the centre 48, 48 and are merged before drawing, so no outline cuts
        // through the crossing.
        p.Body(Union(Turned(Rect(24, 40, 48, 16, 6), 45, 48, 48), Turned(Rect(24, 40, 48, 16, 6), -45, 48, 48)), SKColors.White, 4);
    }

    static void AchievementBg(Pen p, int level)
    {
        // Build passes levels 0 to 4. Level 4, like any other unlisted number, takes the last
        // case.
        var (c, m) = level switch
        {
            0 => (new SKColor(0x9A, 0xA4, 0xAE), Style.SteelMetal),
            1 => (new SKColor(0xC0, 0x78, 0x44), Style.CopperMetal),
            2 => (new SKColor(0xB8, 0xC8, 0xD8), Style.SteelMetal),
            3 => (new SKColor(0xF2, 0xB0, 0x24), Style.GoldMetal),
            _ => (new SKColor(0x9B, 0x52, 0xE0), Style.Trim(Rarity.MAGIC)),
        };
        if (level >= 3) p.Glow(80, 80, 78, Style.Lighten(c, 0.4f), 0.6f);
        var hex = new float[12];
        for (int i = 0; i < 6; i++)
        {
            // Subtracting 90 degrees puts the first corner at the top, 80, 10. The radius of 70
            // about the centre 80, 80 leaves at least 10 units to the edge of the 160 cell.
            float a = Rad(i * 60 - 90);
            hex[i * 2] = 80 + MathF.Cos(a) * 70;
            hex[i * 2 + 1] = 80 + MathF.Sin(a) * 70;
        }
        p.Metal(RoundPoly(14, hex), m, 6);
        p.Body(Circle(80, 80, 50), c, 5);
        p.Flat(Circle(80, 80, 40), Style.Alpha(SKColors.White, 0.18f));
        // Draws one star per level, 26 apart and centred on x 80: level 4 gives 41, 67, 93 and
        // 119, and level 0 gives none.
        for (int i = 0; i < level; i++) p.Body(Star(80 - (level - 1) * 13 + i * 26, 140, 12, 5.5f, 5), Gold, 3);
    }

    // ---- icons (drawn in a 128 box scaled by s) ----

    static void Coin(Pen p, float s)
    {
        p.Metal(Circle(64 * s, 66 * s, 50 * s), Style.GoldMetal, 6 * s);
        p.Stroke(Circle(64 * s, 66 * s, 38 * s), Style.Alpha(new SKColor(0xA0, 0x60, 0x08), 0.8f), 4 * s);
        p.Body(Star(64 * s, 68 * s, 24 * s, 11 * s, 5), new SKColor(0xFF, 0xE4, 0x6A), 4 * s);
        p.Sparkle(90 * s, 34 * s, 10 * s, SKColors.White);
    }

    static void Gem(Pen p, float s)
    {
        var c = new SKColor(0x3C, 0xD8, 0x8A);
        p.Body(Poly(24 * s, 48 * s, 44 * s, 22 * s, 84 * s, 22 * s, 104 * s, 48 * s, 64 * s, 112 * s), c, 6 * s);
        // This darker triangle covers the part of the gem below its widest line, y 48; the next
        // one lightens the middle of the part above, which makes the flat outline look cut.
        p.Flat(Poly(24 * s, 48 * s, 104 * s, 48 * s, 64 * s, 112 * s), Style.Alpha(Style.Darken(c, 0.3f), 0.5f));
        p.Flat(Poly(44 * s, 22 * s, 64 * s, 48 * s, 84 * s, 22 * s), Style.Alpha(SKColors.White, 0.45f));
        p.Stroke(Style.Alpha(Style.Ink, 0.5f), 3 * s, 24 * s, 48 * s, 104 * s, 48 * s);
        p.Sparkle(40 * s, 40 * s, 10 * s, SKColors.White);
    }

    static void Trophy(Pen p, float s)
    {
        var m = Style.GoldMetal;
        // Handles, base and stem are drawn before the cup, which hides the inner sides of the
        // rings and the top of the stem.
        p.Metal(Ring(30 * s, 44 * s, 20 * s, 11 * s), m, 5 * s);
        p.Metal(Ring(98 * s, 44 * s, 20 * s, 11 * s), m, 5 * s);
        p.Metal(Rect(36 * s, 96 * s, 56 * s, 22 * s, 5 * s), Style.CopperMetal, 5 * s);
        p.Metal(Rect(56 * s, 74 * s, 16 * s, 26 * s), m, 5 * s);
        using var cup = new SKPathBuilder();
        cup.MoveTo(28 * s, 18 * s);
        cup.LineTo(100 * s, 18 * s);
        // The two curves mirror each other about x 64 (100 with 28, 86 with 42) and meet at y 80,
        // 6 units below the top of the stem. Change them as a pair to keep the cup even.
        cup.CubicTo(100 * s, 60 * s, 86 * s, 80 * s, 64 * s, 80 * s);
        cup.CubicTo(42 * s, 80 * s, 28 * s, 60 * s, 28 * s, 18 * s);
        cup.Close();
        using var cupPath = cup.Detach();
        p.Metal(cupPath, m, 6 * s);
        p.Body(Star(64 * s, 44 * s, 15 * s, 7 * s, 5), SKColors.White, 3.5f * s);
    }

    static void Lock(Pen p, float s)
    {
        // The cut-out starts 14 units inside the outer shape and runs to y 84, past its end at 80,
        // so what is left is a bow 14 thick and open at the bottom. The body, drawn next from y 54
        // down, covers the open ends.
        p.Metal(Minus(Rect(34 * s, 10 * s, 60 * s, 70 * s, 30 * s), Rect(48 * s, 24 * s, 32 * s, 60 * s, 16 * s)), Style.SteelMetal, 6 * s);
        p.Metal(Rect(22 * s, 54 * s, 84 * s, 64 * s, 12 * s), Style.GoldMetal, 6 * s);
        p.Flat(Circle(64 * s, 78 * s, 9 * s), Style.Ink);
        p.Flat(Rect(60 * s, 82 * s, 8 * s, 20 * s, 3 * s), Style.Ink);
    }

    static void Gear(Pen p, float s)
    {
        // The Shapes prefix is needed: inside this class plain Gear means the icon method, which
        // hides the imported one.
        p.Metal(Minus(Shapes.Gear(64 * s, 64 * s, 56 * s, 42 * s, 8), Circle(64 * s, 64 * s, 18 * s)), Style.SteelMetal, 6 * s);
    }

    static void Speaker(Pen p, float s, bool on)
    {
        p.Body(Poly(18 * s, 48 * s, 42 * s, 48 * s, 70 * s, 22 * s, 70 * s, 106 * s, 42 * s, 80 * s, 18 * s, 80 * s), Cream, 6 * s);
        if (on)
        {
            using var b = new SKPathBuilder();
            // Starting at -45 and sweeping 90 degrees centres the wave on the horizontal, facing
            // right, away from the speaker.
            b.AddArc(new SKRect(50 * s, 40 * s, 98 * s, 88 * s), -45, 90);
            using var arc1 = b.Detach();
            // Each wave is stroked twice along the same arc. The 12 wide ink under the 6 wide
            // cream leaves a 3 unit outline on both sides.
            p.Stroke(arc1, Style.Ink, 12 * s);
            p.Stroke(arc1, Cream, 6 * s);
            using var b2 = new SKPathBuilder();
            b2.AddArc(new SKRect(44 * s, 22 * s, 120 * s, 106 * s), -45, 90);
            using var arc2 = b2.Detach();
            p.Stroke(arc2, Style.Ink, 12 * s);
            p.Stroke(arc2, Cream, 6 * s);
        }
        else Cross(p, s, 98, 64);
    }

    static void Note(Pen p, float s, bool on)
    {
        // Heads, stems and beam are merged into one silhouette, so the outline runs around the
        // whole note and not across the places where the parts overlap.
        var shape = Union(Shapes.Ellipse(40 * s, 96 * s, 18 * s, 14 * s), Shapes.Ellipse(92 * s, 84 * s, 18 * s, 14 * s),
            Rect(50 * s, 22 * s, 9 * s, 76 * s), Rect(102 * s, 12 * s, 9 * s, 74 * s), Poly(50 * s, 22 * s, 111 * s, 10 * s, 111 * s, 30 * s, 50 * s, 42 * s));
        p.Body(shape, Cream, 6 * s);
        if (!on) Cross(p, s, 64, 64);
    }

    /// <summary>
    /// Draws a single bar, falling from upper left to lower right. cx and cy are in unscaled 128
    /// box units, as the method multiplies them by s itself; passing scaled values would apply s
    /// twice.
    /// </summary>
    static void Cross(Pen p, float s, float cx, float cy)
    {
        p.Body(Turned(Rect((cx - 30) * s, (cy - 7) * s, 60 * s, 14 * s, 6 * s), 45, cx * s, cy * s), new SKColor(0xE8, 0x48, 0x3C), 4 * s);
    }

    static void Vibration(Pen p, float s)
    {
        p.Body(Rect(40 * s, 14 * s, 48 * s, 100 * s, 10 * s), Navy, 6 * s);
        p.Flat(Rect(48 * s, 26 * s, 32 * s, 70 * s, 4 * s), Style.Glass);
        foreach (float side in new[] { -1f, 1f })
            for (int k = 0; k < 2; k++)
            {
                // side picks left or right and k the inner or outer wave, giving x 28 and 16 on
                // the left and 100 and 112 on the right. The zigzag bends 6 units towards the
                // phone, as far as x 94, which stays clear of its edge at 88.
                float x = 64 + side * (36 + k * 12);
                p.Stroke(Style.Ink, 9 * s, x * s, 44 * s, (x - side * 6) * s, 54 * s, x * s, 64 * s, (x - side * 6) * s, 74 * s, x * s, 84 * s);
                p.Stroke(Cream, 4 * s, x * s, 44 * s, (x - side * 6) * s, 54 * s, x * s, 64 * s, (x - side * 6) * s, 74 * s, x * s, 84 * s);
            }
    }

    static void Play(Pen p, float s)
    {
        p.Body(Circle(64 * s, 64 * s, 54 * s), new SKColor(0x4C, 0xC0, 0x4A), 6 * s);
        // The triangle sits right of centre by its bounds, 50 to 94, but its corners average about
        // 64.7 across, so it looks centred in the circle.
        p.Body(RoundPoly(6 * s, 50 * s, 36 * s, 94 * s, 64 * s, 50 * s, 92 * s), SKColors.White, 5 * s);
    }

    static void Tv(Pen p, float s)
    {
        // The antenna goes first so that the body, which starts at y 26, covers its lower tip at y
        // 28.
        p.Stroke(Style.Ink, 6 * s, 44 * s, 10 * s, 64 * s, 28 * s, 84 * s, 10 * s);
        p.Body(Rect(12 * s, 26 * s, 104 * s, 78 * s, 14 * s), new SKColor(0xF8, 0xC0, 0x24), 6 * s);
        p.Flat(Rect(22 * s, 36 * s, 84 * s, 58 * s, 8 * s), Navy);
        p.Body(RoundPoly(4 * s, 54 * s, 48 * s, 80 * s, 65 * s, 54 * s, 82 * s), SKColors.White, 4 * s);
        p.Body(Rect(30 * s, 104 * s, 16 * s, 12 * s, 3 * s), Style.DarkSteel, 4 * s);
        p.Body(Rect(82 * s, 104 * s, 16 * s, 12 * s, 3 * s), Style.DarkSteel, 4 * s);
    }

    static void Timer(Pen p, float s)
    {
        p.Body(Rect(54 * s, 6 * s, 20 * s, 16 * s, 4 * s), new SKColor(0xE8, 0x48, 0x3C), 5 * s);
        p.Body(Circle(64 * s, 70 * s, 48 * s), Cream, 6 * s);
        p.Stroke(Circle(64 * s, 70 * s, 38 * s), Style.Alpha(Style.Ink, 0.2f), 3 * s);
        p.Stroke(Style.Ink, 7 * s, 64 * s, 70 * s, 64 * s, 42 * s);
        p.Stroke(Style.Ink, 7 * s, 64 * s, 70 * s, 84 * s, 80 * s);
        // The hub is drawn last to cover the point where the two hands meet.
        p.Flat(Circle(64 * s, 70 * s, 6 * s), new SKColor(0xE8, 0x48, 0x3C));
    }

    static void StarIcon(Pen p, float s)
    {
        // RoundPoly needs raw corner points, while Star returns a finished path, so the tips are
        // rounded through RoundCorner.
        p.Body(RoundCorner(Star(64 * s, 68 * s, 58 * s, 26 * s, 5), 6 * s), Gold, 6 * s);
        p.Flat(Star(56 * s, 52 * s, 14 * s, 5 * s, 4), Style.Alpha(SKColors.White, 0.8f));
    }

    static SKPath RoundCorner(SKPath p, float r)
    {
        // The paint keeps its default fill style, so GetFillPath applies only the corner effect
        // and does not widen the path.
        using var paint = new SKPaint { PathEffect = SKPathEffect.CreateCorner(r) };
        return paint.GetFillPath(p);
    }

    static void Check(Pen p, float s)
    {
        // Turning the three-point line into a closed outline 24 thick lets Body treat the tick
        // like any other solid shape.
        p.Body(Stroke(24 * s, 24 * s, 66 * s, 52 * s, 94 * s, 106 * s, 30 * s), new SKColor(0x4C, 0xC0, 0x4A), 6 * s);
    }

    static void Plus(Pen p, float s)
    {
        p.Body(Union(Rect(50 * s, 16 * s, 28 * s, 96 * s, 10 * s), Rect(16 * s, 50 * s, 96 * s, 28 * s, 10 * s)), new SKColor(0x4C, 0xC0, 0x4A), 6 * s);
    }

    static void Arrow(Pen p, float s)
    {
        // The corners mirror about y 64: the shaft runs from 48 to 80 and the head from 18 to 110,
        // with the tip at x 116.
        p.Body(RoundPoly(6 * s, 14 * s, 48 * s, 66 * s, 48 * s, 66 * s, 18 * s, 116 * s, 64 * s, 66 * s, 110 * s, 66 * s, 80 * s, 14 * s, 80 * s), new SKColor(0xF8, 0xC0, 0x24), 6 * s);
    }

    static void Trash(Pen p, float s)
    {
        var c = new SKColor(0xE8, 0x48, 0x3C);
        p.Body(RoundPoly(6 * s, 26 * s, 36 * s, 102 * s, 36 * s, 94 * s, 116 * s, 34 * s, 116 * s), c, 6 * s);
        for (int k = 0; k < 3; k++) p.Stroke(Style.Alpha(Style.Ink, 0.5f), 5 * s, (48 + k * 16) * s, 52 * s, (48 + k * 16) * s, 100 * s);
        // The lid comes after the bin and spans y 22 to 38, so it covers the bin's top edge at 36.
        p.Body(Rect(18 * s, 22 * s, 92 * s, 16 * s, 6 * s), c, 6 * s);
        p.Body(Rect(50 * s, 10 * s, 28 * s, 14 * s, 5 * s), c, 5 * s);
    }

    static void Rotate(Pen p, float s)
    {
        using var b = new SKPathBuilder();
        // The sweep runs from -60 to 230 degrees and leaves a 70 degree gap near the top. The
        // arrow head sits over the start of the arc, at about 85, 28, so the gap separates it from
        // the tail.
        b.AddArc(new SKRect(22 * s, 22 * s, 106 * s, 106 * s), -60, 290);
        using var arc = b.Detach();
        // GetFillPath turns the arc into a closed band 20 wide, which Union can then merge with
        // the head; a bare arc has no thickness to merge.
        var band = RoundCorner(new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 20 * s }.GetFillPath(arc), 2 * s);
        var head = RoundPoly(3 * s, 70 * s, 6 * s, 112 * s, 18 * s, 86 * s, 52 * s);
        p.Body(Union(band, head), new SKColor(0x34, 0x90, 0xE8), 6 * s);
    }

    static void Key(Pen p, float s)
    {
        // The teeth start at y 66, inside the shaft that ends at 72, so the union joins them
        // without a seam. The shaft starts at x 58, clear of the ring's hole, which ends at 52.
        var shape = Union(Ring(40 * s, 44 * s, 28 * s, 12 * s), Rect(58 * s, 56 * s, 58 * s, 16 * s, 4 * s), Rect(92 * s, 66 * s, 12 * s, 22 * s, 3 * s), Rect(76 * s, 66 * s, 10 * s, 16 * s, 3 * s));
        p.Metal(Turned(shape, 30, 64 * s, 64 * s), Style.GoldMetal, 6 * s);
    }

    static void Finger(Pen p, float s)
    {
        var hand = Union(Rect(50 * s, 6 * s, 24 * s, 70 * s, 12 * s), Rect(32 * s, 56 * s, 74 * s, 58 * s, 22 * s),
            Rect(74 * s, 46 * s, 22 * s, 32 * s, 11 * s), Rect(92 * s, 52 * s, 20 * s, 32 * s, 10 * s), Rect(22 * s, 62 * s, 20 * s, 34 * s, 10 * s));
        p.Body(hand, SKColors.White, 6 * s);
        p.Stroke(Style.Alpha(Style.Ink, 0.4f), 3 * s, 62 * s, 14 * s, 62 * s, 22 * s);
        // The cuff is drawn after the hand and starts at y 108, hiding the rounded bottom of the
        // palm, which ends at 114.
        p.Body(Rect(40 * s, 108 * s, 58 * s, 16 * s, 5 * s), new SKColor(0x34, 0x90, 0xE8), 5 * s);
    }

    /// <summary>The surprise cube: a purple box in three shades, gold corners, a question mark on its front.</summary>
    static void Cube(Pen p, float s)
    {
        // The three faces share corner points and meet at 64, 62. Moving a corner means changing
        // it in each face that uses it and in the list of gold dots below.
        var top = Poly(64 * s, 10 * s, 114 * s, 36 * s, 64 * s, 62 * s, 14 * s, 36 * s);
        var left = Poly(14 * s, 36 * s, 64 * s, 62 * s, 64 * s, 118 * s, 14 * s, 92 * s);
        var right = Poly(64 * s, 62 * s, 114 * s, 36 * s, 114 * s, 92 * s, 64 * s, 118 * s);
        p.Body(left, new SKColor(0x7A, 0x3C, 0xC8), 6 * s);
        p.Body(right, new SKColor(0x55, 0x26, 0x98), 6 * s);
        p.Body(top, new SKColor(0xA8, 0x70, 0xF0), 6 * s);
        foreach (var (x, y) in new[] { (64f, 10f), (114f, 36f), (14f, 36f), (64f, 62f), (14f, 92f), (114f, 92f), (64f, 118f) })
            p.Flat(Circle(x * s, y * s, 6 * s), Gold);
        // A question mark on the left face.
        p.Stroke(Open(30 * s, 58 * s, 36 * s, 50 * s, 46 * s, 55 * s, 46 * s, 66 * s, 39 * s, 73 * s, 39 * s, 80 * s), Gold, 7 * s);
        // The dot sits under the end of the hook at 39, 80. Its x is midway across the left face,
        // which spans 14 to 64.
        p.Flat(Circle(39 * s, 91 * s, 4.5f * s), Gold);
    }

    static void NotifyDot(Pen p, float s)
    {
        // The table draws this at 48, a scale of 0.375, so the line of 10 comes out 3.75 wide. The
        // 6 used by many other icons would shrink to 2.25.
        p.Body(Circle(64 * s, 64 * s, 54 * s), new SKColor(0xD0, 0x2A, 0x22), 10 * s);
        p.Flat(Shapes.Ellipse(50 * s, 44 * s, 16 * s, 10 * s), Style.Alpha(SKColors.White, 0.6f));
    }
}
