using System.Diagnostics.CodeAnalysis;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop;

/// <summary>
/// Small pictures packed onto shared GPU pages, so that a run of sprites from different pictures draws
/// in one batch. Each picture sits in its own slot with a one-pixel border copied from its edge pixels:
/// linear filtering at its edges then reads what clamped sampling of a texture of its own would.
/// Shelves of rows, top to bottom; a freed slot is reused by a picture that fits in it.
/// </summary>
internal sealed class TextureAtlas : IDisposable
{
    /// <summary>Pictures larger than this on either side keep a texture of their own.</summary>
    public const int MaxSide = 256;
    public const int PageSize = 1024;
    private const int Pad = 1;

    /// <summary>Where a picture lives: the page and the position of its top-left pixel.</summary>
    internal sealed class Slot
    {
        public Page Page = null!;
        public int X, Y;       // the picture's top-left pixel on the page (inside the border)
        public int SlotW, SlotH; // the room it owns, border included
        public int Width, Height;
        public bool Free;
    }

    internal sealed class Page
    {
        public Texture2D Tex = null!;
        public int ShelfY, ShelfH, CursorX;
        public readonly List<Slot> FreeSlots = new();
    }

    private readonly GraphicsDevice _device;
    private readonly List<Page> _pages = new();
    private byte[] _scratch = Array.Empty<byte>();

    public TextureAtlas(GraphicsDevice device) { _device = device; }

    public int PageCount => _pages.Count;

    public static bool Fits(int width, int height) => width > 0 && height > 0 && width <= MaxSide && height <= MaxSide;

    /// <summary>A slot for a picture of this size, with its pixels written (straight RGBA, rows top to bottom).</summary>
    public Slot Add(byte[] rgba, int width, int height)
    {
        var slot = Reserve(width, height);
        Write(slot, rgba);
        return slot;
    }

    /// <summary>Writes new pixels of the same size into a slot.</summary>
    public void Write(Slot slot, byte[] rgba)
    {
        int w = slot.Width, h = slot.Height, pw = w + 2 * Pad, ph = h + 2 * Pad;
        int need = pw * ph * 4;
        if (_scratch.Length < need) _scratch = new byte[Math.Max(need, _scratch.Length * 2)];
        var dst = _scratch;
        for (int y = 0; y < ph; y++)
        {
            int sy = Math.Clamp(y - Pad, 0, h - 1);
            int row = y * pw * 4;
            Buffer.BlockCopy(rgba, sy * w * 4, dst, row + Pad * 4, w * 4);
            for (int p = 0; p < Pad; p++)
            {
                Buffer.BlockCopy(rgba, sy * w * 4, dst, row + p * 4, 4);
                Buffer.BlockCopy(rgba, (sy * w + w - 1) * 4, dst, row + (Pad + w + p) * 4, 4);
            }
        }
        slot.Page.Tex.SetData(0, new Rectangle(slot.X - Pad, slot.Y - Pad, pw, ph), dst, 0, need);
    }

    /// <summary>Gives a slot back: a later picture that fits may take it.</summary>
    public void Release(Slot slot)
    {
        if (slot.Free) return;
        slot.Free = true;
        slot.Page.FreeSlots.Add(slot);
    }

    private Slot Reserve(int width, int height)
    {
        int sw = width + 2 * Pad, sh = height + 2 * Pad;
        foreach (var page in _pages)
        {
            // The smallest freed slot that holds it.
            Slot? best = null;
            foreach (var f in page.FreeSlots)
                if (f.SlotW >= sw && f.SlotH >= sh && (best == null || f.SlotW * f.SlotH < best.SlotW * best.SlotH)) best = f;
            if (best != null)
            {
                page.FreeSlots.Remove(best);
                best.Free = false;
                best.Width = width;
                best.Height = height;
                return best;
            }
            if (TryShelf(page, sw, sh, out var s)) return Fill(s, width, height);
        }
        var fresh = new Page { Tex = new Texture2D(_device, PageSize, PageSize, false, SurfaceFormat.Color) };
        _pages.Add(fresh);
        TryShelf(fresh, sw, sh, out var first);
        return Fill(first!, width, height);
    }

    private static Slot Fill(Slot s, int width, int height)
    {
        s.Width = width;
        s.Height = height;
        return s;
    }

    private static bool TryShelf(Page page, int sw, int sh, [NotNullWhen(true)] out Slot? slot)
    {
        slot = null;
        if (page.CursorX + sw > PageSize)
        {
            page.ShelfY += page.ShelfH;
            page.ShelfH = 0;
            page.CursorX = 0;
        }
        if (page.ShelfY + sh > PageSize) return false;
        slot = new Slot { Page = page, X = page.CursorX + Pad, Y = page.ShelfY + Pad, SlotW = sw, SlotH = sh };
        page.CursorX += sw;
        page.ShelfH = Math.Max(page.ShelfH, sh);
        return true;
    }

    /// <summary>Frees every page; pictures drawn later take new ones.</summary>
    public void Clear()
    {
        foreach (var p in _pages) p.Tex.Dispose();
        _pages.Clear();
    }

    public void Dispose() => Clear();
}
