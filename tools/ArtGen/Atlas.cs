using System.Text.Json;
using System.Text.Json.Serialization;
using SkiaSharp;

namespace ArtGen;

public sealed record Pivot(float X, float Y);

/// <summary>Nine-slice borders in pixels of the sprite.</summary>
public sealed record Border(int Left, int Bottom, int Right, int Top)
{
    public static Border All(int n) => new(n, n, n, n);
}

/// <summary>One manifest line: where the sprite's file is and how the renderer places it.</summary>
public sealed record SpriteEntry(string Name, string File, int Width, int Height, float PixelsPerUnit, Pivot Pivot, string Group)
{
    public string? Tint { get; init; }
    public Border? Border { get; init; }
}

/// <summary>A multi-piece part: which sprites make it and where each sits, in cells from the part's cell centre (y up).</summary>
public sealed record DesignPiece(string Sprite, float X, float Y, float Rotation = 0);

public sealed record DesignEntry(string Name, string Type, string Rarity, string Icon, IReadOnlyList<DesignPiece> Pieces);

public sealed record Manifest(IReadOnlyList<SpriteEntry> Sprites, IReadOnlyList<DesignEntry> Designs);

/// <summary>Draws sprites, writes their PNG files and keeps what the manifest needs.</summary>
public sealed class Atlas(string contentDir)
{
    public const string ArtFolder = "art";
    readonly List<SpriteEntry> entries = [];
    readonly List<DesignEntry> designs = [];
    readonly Dictionary<string, (SKImage Image, SKImage? Mask, SpriteEntry Entry)> made = [];

    public string ContentDir { get; } = contentDir;
    public IReadOnlyList<SpriteEntry> Entries => entries;

    /// <summary>Draws one sprite (picture pass, then mask pass), writes it and returns its entry.</summary>
    public SpriteEntry Add(string group, string name, int width, int height, Action<Pen> draw,
        float ppu = Style.Cell, float pivotX = 0.5f, float pivotY = 0.5f, Border? border = null, int seed = 1)
    {
        if (made.ContainsKey(name)) throw new InvalidOperationException("Sprite drawn twice: " + name);
        var image = Render(width, height, c => draw(new Pen(c, false, seed)));
        var mask = Render(width, height, c => draw(new Pen(c, true, seed)));
        if (!HasCoverage(mask)) { mask.Dispose(); mask = null; }

        string rel = $"{ArtFolder}/{group}/{FileName(name)}";
        Write(image, rel + ".png");
        if (mask is not null) Write(mask, rel + "_tint.png");

        var entry = new SpriteEntry(name, rel + ".png", width, height, ppu, new Pivot(pivotX, pivotY), group)
        {
            Tint = mask is null ? null : rel + "_tint.png",
            Border = border,
        };
        entries.Add(entry);
        made[name] = (image, mask, entry);
        return entry;
    }

    public void AddDesign(DesignEntry d) => designs.Add(d);

    public bool Has(string name) => made.ContainsKey(name);

    /// <summary>Draws a made sprite into a rectangle, multiplying its mask by a colour when given (as the renderer will).</summary>
    public void Blit(SKCanvas c, string name, SKRect dest, SKColor? tint = null)
    {
        var (image, mask, _) = made[name];
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        using var paint = new SKPaint { IsAntialias = true };
        c.DrawImage(image, dest, sampling, paint);
        if (mask is null || tint is null) return;
        using var tp = new SKPaint
        {
            IsAntialias = true,
            BlendMode = SKBlendMode.Multiply,
            ColorFilter = SKColorFilter.CreateBlendMode(tint.Value, SKBlendMode.SrcIn),
        };
        c.DrawImage(mask, dest, sampling, tp);
    }

    /// <summary>
    /// Draws a made sprite's mask into a rectangle of a mask pass: its tinted areas white, its other
    /// pixels erasing what lies beneath (a sprite without a mask erases its whole shape).
    /// </summary>
    public void BlitMask(SKCanvas c, string name, SKRect dest)
    {
        var (image, mask, _) = made[name];
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        using (var erase = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.DstOut })
            c.DrawImage(image, dest, sampling, erase);
        if (mask is null) return;
        using var paint = new SKPaint { IsAntialias = true };
        c.DrawImage(mask, dest, sampling, paint);
    }

    /// <summary>Draws a made sprite so that its pivot lands on (x, y), scaled from its own pixels.</summary>
    public void BlitAtPivot(SKCanvas c, string name, float x, float y, float scale, float rotationDeg = 0, SKColor? tint = null)
    {
        var e = made[name].Entry;
        float w = e.Width * scale, h = e.Height * scale;
        float left = -e.Pivot.X * w, top = -(1 - e.Pivot.Y) * h;
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(rotationDeg);
        Blit(c, name, new SKRect(left, top, left + w, top + h), tint);
        c.Restore();
    }

    public SpriteEntry Entry(string name) => made[name].Entry;

    public void WriteManifest()
    {
        var json = JsonSerializer.Serialize(new Manifest(entries, designs), JsonOptions);
        File.WriteAllText(Path.Combine(ContentDir, ArtFolder, "manifest.json"), json + "\n");
    }

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>File names are the sprite names; a '/' in a name ("Resource/SOFT") makes a sub-folder.</summary>
    static string FileName(string name) => name.Replace(' ', '_');

    public static SKImage Render(int w, int h, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        return surface.Snapshot();
    }

    static bool HasCoverage(SKImage img)
    {
        using var bmp = SKBitmap.FromImage(img);
        var px = bmp.Pixels;
        int count = 0;
        foreach (var p in px) if (p.Alpha > 24 && ++count > 16) return true;
        return false;
    }

    void Write(SKImage img, string rel)
    {
        string path = Path.Combine(ContentDir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }
}
