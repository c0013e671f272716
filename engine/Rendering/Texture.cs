using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// A picture in memory: RGBA pixels (straight alpha, rows top to bottom), decoded on first use. The
/// host uploads it to the GPU and keeps its handle in <see cref="GpuHandle"/>; the engine never does.
/// </summary>
public sealed class Texture : EngineObject
{
    private byte[]? _pixels;
    private readonly Func<(int w, int h, byte[] rgba)?>? _decode;
    private int _width, _height;
    private bool _decoded, _redecodable;
    private Task<((int w, int h, byte[] rgba)? image, string? error)>? _decoding;
    private static int _decodesUnderWay;

    /// <summary>Pictures decoding on other threads right now (<see cref="DecodeAhead"/>).</summary>
    public static int DecodesUnderWay => Volatile.Read(ref _decodesUnderWay);

    /// <summary>A texture whose pixels are decoded by <paramref name="decode"/> on first use; size known up front.</summary>
    public Texture(string name, int width, int height, Func<(int w, int h, byte[] rgba)?> decode)
    {
        this.name = name;
        _width = width;
        _height = height;
        _decode = decode;
    }

    /// <summary>A texture from pixels already in memory (generated pictures, tests).</summary>
    public Texture(string name, int width, int height, byte[] rgba)
    {
        this.name = name;
        _width = width;
        _height = height;
        _pixels = rgba;
        _decoded = true;
    }

    public int width => _width;
    public int height => _height;

    /// <summary>The address or file it came from, for logs.</summary>
    public string Source { get; init; } = "";

    /// <summary>Bumped whenever the pixels change, so the host re-uploads.</summary>
    public int Version { get; private set; }

    /// <summary>The host's GPU copy (a MonoGame texture on the desktop).</summary>
    public object? GpuHandle { get; set; }

    /// <summary>RGBA bytes, width × height × 4; an empty picture if decoding failed.</summary>
    public byte[] Pixels
    {
        get
        {
            if (!_decoded)
            {
                _decoded = true;
                var (r, error) = _decoding != null ? _decoding.Result : Decode(_decode);
                _decoding = null;
                if (error != null) Log.Error($"Texture '{name}' could not be decoded: {error}");
                if (r is { } ok) { _width = ok.w; _height = ok.h; _pixels = ok.rgba; _redecodable = true; }
                else _pixels = new byte[Math.Max(1, _width) * Math.Max(1, _height) * 4];
            }
            return _pixels!;
        }
    }

    private static ((int w, int h, byte[] rgba)? image, string? error) Decode(Func<(int w, int h, byte[] rgba)?>? decode)
    {
        try { return (decode?.Invoke(), null); }
        catch (Exception e) { return (null, e.Message); }
    }

    /// <summary>Its pixels are being decoded on another thread (<see cref="DecodeAhead"/>) and are not there yet.</summary>
    public bool Decoding => _decoding is { IsCompleted: false };

    /// <summary>
    /// Starts decoding a picture from its file on another thread, so that its first use does not wait for it
    /// (a scene switching over waits for pictures under way: see the scene manager's load work).
    /// </summary>
    public void DecodeAhead()
    {
        if (_decoded || _decoding != null || _decode == null) return;
        var decode = _decode;
        Interlocked.Increment(ref _decodesUnderWay);
        _decoding = Task.Run(() =>
        {
            try { return Decode(decode); }
            finally { Interlocked.Decrement(ref _decodesUnderWay); }
        });
    }

    /// <summary>
    /// Lets the pixels go once the host holds its own copy: a picture decoded from a file decodes again
    /// if they are asked for later. Pixels set in code stay.
    /// </summary>
    public void ReleasePixels()
    {
        if (!_redecodable) return;
        _pixels = null;
        _decoded = false;
        _redecodable = false;
    }

    public void SetPixels(byte[] rgba, int width, int height)
    {
        _redecodable = false;
        _pixels = rgba;
        _width = width;
        _height = height;
        _decoded = true;
        Version++;
    }

    /// <summary>The colour at a pixel (x right, y down from the top-left).</summary>
    public Color GetPixel(int x, int y)
    {
        var p = Pixels;
        if (x < 0 || y < 0 || x >= _width || y >= _height) return Color.Transparent;
        int i = (y * _width + x) * 4;
        return new Color(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    private static Texture? _white;

    /// <summary>A 1 × 1 white texture for lines, solid quads and untextured images.</summary>
    public static Texture White => _white ??= new Texture("White", 1, 1, new byte[] { 255, 255, 255, 255 });
}
