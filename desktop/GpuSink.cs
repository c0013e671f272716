using Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop;

/// <summary>
/// The draw sink on the GPU: one SpriteBatch in straight-alpha blending, textures uploaded on first use
/// (and again when their pixels change), pass space carried to the window (the world through a camera,
/// screen passes from y-up pixels), clips as scissor rectangles, text through FontStashSharp.
/// </summary>
internal sealed class GpuSink : IDrawSink, IDisposable
{
    /// <summary>
    /// A picture's GPU copy: a slot on a shared atlas page for small pictures, else a texture of its own
    /// (and one of its own as well for a sprite whose source reaches past the picture's edge, where the
    /// atlas would show the neighbours instead of the clamped edge).
    /// </summary>
    private sealed class GpuTexture : IDisposable
    {
        public readonly GpuSink Sink;
        public Texture2D? Own;
        public TextureAtlas.Slot? Slot;
        public int Version, Width, Height;

        public GpuTexture(GpuSink sink) { Sink = sink; }

        public bool Live => Slot != null ? !Slot.Free && !Slot.Page.Tex.IsDisposed : Own is { IsDisposed: false };

        public void Dispose()
        {
            if (Slot != null) Sink._atlas.Release(Slot);
            Slot = null;
            if (Own != null) { Sink._owned.Remove(Own); Own.Dispose(); }
            Own = null;
        }
    }

    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly List<Camera> _cameras = new();
    private readonly Stack<Rectangle> _clips = new(16);
    private readonly List<Texture2D> _owned = new();
    private readonly TextureAtlas _atlas;
    private Matrix _passToWindow;
    private float _textScale = 1f;
    private Rectangle _clip;
    private bool _begun;

    /// <summary>Quads drawn in the last frame (for the log and tests).</summary>
    public int QuadsLastFrame { get; private set; }
    private int _quads;

    public GpuSink(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device, 2048);
        _atlas = new TextureAtlas(device);
    }

    // ---- frame ------------------------------------------------------------------------------------

    /// <summary>Draws one frame: every camera's world pass, then the screen passes, into the current target.</summary>
    public void DrawFrame(int width, int height)
    {
        _quads = 0;
        var full = new Rectangle(0, 0, width, height);
        Camera.GetAllCameras(_cameras);
        if (_cameras.Count == 0 || !CoversAll(_cameras[0])) _device.Clear(Color.Black);
        foreach (var cam in _cameras)
        {
            var r = cam.pixelRect;
            var camRect = Rectangle.Intersect(QuadMath.WindowRect(r, QuadMath.FlipY(height)), full);
            if (camRect.Width <= 0 || camRect.Height <= 0) continue;
            if (cam.clearFlags == CameraClearFlags.SolidColor)
            {
                if (camRect == full) _device.Clear(cam.backgroundColor);
                else
                {
                    Begin(QuadMath.FlipY(height), 1f, camRect);
                    this.FillRect(r, cam.backgroundColor);
                    End();
                }
            }
            Begin(cam.WorldToScreenMatrix * QuadMath.FlipY(height), cam.PixelsPerUnit, camRect);
            WorldDraw.Draw(this);
            End();
        }
        _frameHeight = height;
        _frameRect = full;
        Begin(QuadMath.FlipY(height), 1f, full);
        ScreenPasses.DrawAll(this, _enterSpace ??= EnterScreenSpace);
        End();
        _cameras.Clear();
        QuadsLastFrame = _quads;
    }

    private static bool CoversAll(Camera c) => c.rect.X <= 0 && c.rect.Y <= 0 && c.rect.xMax >= 1 && c.rect.yMax >= 1 && c.clearFlags == CameraClearFlags.SolidColor;

    private void Begin(in Matrix passToWindow, float textScale, Rectangle clip)
    {
        _passToWindow = passToWindow;
        _textScale = textScale;
        _clips.Clear();
        _clip = clip;
        StartBatch();
    }

    private void StartBatch()
    {
        _device.ScissorRectangle = _clip;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp, DepthStencilState.None, Scissored);
        _begun = true;
    }

    private int _frameHeight;
    private Rectangle _frameRect;
    private Action<Matrix>? _enterSpace;

    /// <summary>Starts a screen pass in its own space (its coordinates to window pixels, y up).</summary>
    private void EnterScreenSpace(Matrix toWindow)
    {
        End();
        Begin(toWindow * QuadMath.FlipY(_frameHeight), MathF.Sqrt(MathF.Abs(toWindow.M11 * toWindow.M22)), _frameRect);
    }

    private void End()
    {
        if (!_begun) return;
        _batch.End();
        _begun = false;
    }

    // ---- IDrawSink --------------------------------------------------------------------------------

    public void DrawQuad(Engine.Texture texture, Rectangle source, in Matrix quadToSpace, Color color)
    {
        if (!_begun || color.A == 0 || _clip.Width <= 0 || _clip.Height <= 0) return;
        var g = Upload(texture);
        if (g == null) return;
        var m = QuadMath.CarryXY(quadToSpace, _passToWindow);
        if (!QuadMath.Decompose(m, source.Width, source.Height, out var p)) return;
        if (Outside(m)) return;
        Texture2D? tex;
        if (g.Slot is { } slot && source.X >= 0 && source.Y >= 0 && source.Right <= g.Width && source.Bottom <= g.Height)
        {
            tex = slot.Page.Tex;
            source.X += slot.X;
            source.Y += slot.Y;
        }
        else if ((tex = g.Own ?? OwnCopy(texture, g)) == null) return;
        _batch.Draw(tex, p.Position, source, color, p.Rotation, Vector2.Zero, p.Scale, p.Effects, 0f);
        _quads++;
    }

    /// <summary>A quad with a colour at each vertex: drawn as two triangles outside the sprite batch.</summary>
    public void DrawGradientQuad(in Matrix quadToSpace, Color bottomLeft, Color bottomRight, Color topLeft, Color topRight)
    {
        if (!_begun || _clip.Width <= 0 || _clip.Height <= 0) return;
        var m = QuadMath.CarryXY(quadToSpace, _passToWindow);
        if (Outside(m)) return;
        Vector3 At(float u, float v)
        {
            var p = Vector2.Transform(new Vector2(u, v), m);
            return new Vector3(p, 0f);
        }
        _gradient[0] = new VertexPositionColor(At(0, 0), bottomLeft);
        _gradient[1] = new VertexPositionColor(At(1, 0), bottomRight);
        _gradient[2] = new VertexPositionColor(At(0, 1), topLeft);
        _gradient[3] = new VertexPositionColor(At(1, 1), topRight);
        _gradient[4] = _gradient[2];
        _gradient[5] = _gradient[1];

        _batch.End();
        var vp = _device.Viewport;
        _effect ??= new BasicEffect(_device) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, -1, 1);
        _device.BlendState = BlendState.NonPremultiplied;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = Scissored;
        _device.ScissorRectangle = _clip;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, _gradient, 0, 2);
        }
        StartBatch();
        _quads++;
    }

    private readonly VertexPositionColor[] _gradient = new VertexPositionColor[6];
    private BasicEffect? _effect;

    /// <summary>The quad's window box misses the current clip.</summary>
    private bool Outside(in Matrix m)
    {
        float x0 = m.M41, y0 = m.M42;
        float ax = m.M11, ay = m.M12, bx = m.M21, by = m.M22;
        float minX = x0 + MathF.Min(0, ax) + MathF.Min(0, bx), maxX = x0 + MathF.Max(0, ax) + MathF.Max(0, bx);
        float minY = y0 + MathF.Min(0, ay) + MathF.Min(0, by), maxY = y0 + MathF.Max(0, ay) + MathF.Max(0, by);
        return maxX < _clip.Left || minX > _clip.Right || maxY < _clip.Top || minY > _clip.Bottom;
    }

    public void DrawText(Font? font, float size, string text, Vector2 topLeft, Color color, float rotationDegrees = 0f, float scale = 1f)
    {
        if (!_begun || string.IsNullOrEmpty(text) || color.A == 0) return;
        var f = Fonts.Get(font, size * scale * _textScale, text, out float residual);
        if (f == null) return;
        // Glyph advances round to whole pixels at the size drawn, which can make a line wider than the layout
        // measured it at its own size (Chinese and Japanese by a twentieth at small sizes): such a line is
        // drawn that much smaller, so that it stays in the box it was laid out for.
        float drawn = f.MeasureString(text).X * residual;
        if (drawn > 0 && Fonts.Get(font, size, null, out float laidScale) is { } laid)
        {
            float wanted = laid.MeasureString(text).X * laidScale * scale * _textScale;
            if (drawn > wanted) residual *= wanted / drawn;
        }
        var pos = Vector2.Transform(topLeft, _passToWindow);
        f.DrawText(_batch, text, pos, color, -MathHelper.ToRadians(rotationDegrees), Vector2.Zero, new Vector2(residual));
        _quads++;
    }

    public void PushClip(Engine.RectangleF clip)
    {
        if (!_begun) return;
        var r = Rectangle.Intersect(QuadMath.WindowRect(clip, _passToWindow), _clip);
        _clips.Push(_clip);
        Reclip(r);
    }

    public void PopClip()
    {
        if (!_begun || _clips.Count == 0) return;
        Reclip(_clips.Pop());
    }

    private void Reclip(Rectangle r)
    {
        _batch.End();
        _clip = r;
        if (r.Width > 0 && r.Height > 0) _device.ScissorRectangle = r;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp, DepthStencilState.None, Scissored);
    }

    // ---- textures ---------------------------------------------------------------------------------

    private readonly Queue<Engine.Texture> _ahead = new();

    /// <summary>A picture to upload before it is first drawn (<see cref="UploadAhead"/>).</summary>
    public void QueueUpload(Engine.Texture t) => _ahead.Enqueue(t);

    /// <summary>
    /// Uploads queued pictures whose pixels are decoded, for up to <paramref name="budget"/>; false when there
    /// was nothing left to do. A scene switching over waits for this, so its first frame does not upload them
    /// all at once.
    /// </summary>
    public bool UploadAhead(TimeSpan budget)
    {
        if (_ahead.Count == 0) return false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_ahead.Count > 0 && clock.Elapsed < budget)
        {
            var t = _ahead.Peek();
            if (t.Decoding) break;
            _ahead.Dequeue();
            if (!t.IsDestroyed) Upload(t);
        }
        return true;
    }

    private GpuTexture? Upload(Engine.Texture t)
    {
        if (t.GpuHandle is GpuTexture g && g.Sink == this && g.Version == t.Version && g.Live) return g;
        var pixels = t.Pixels;
        int w = t.width, h = t.height;
        if (w <= 0 || h <= 0 || pixels.Length < w * h * 4) return null;
        try
        {
            var old = t.GpuHandle as GpuTexture;
            if (old != null && old.Sink == this && old.Live && old.Width == w && old.Height == h)
            {
                if (old.Slot != null) _atlas.Write(old.Slot, pixels);
                old.Own?.SetData(pixels, 0, w * h * 4);
                old.Version = t.Version;
                t.ReleasePixels();
                return old;
            }
            if (old?.Sink == this) old.Dispose();
            var fresh = new GpuTexture(this) { Version = t.Version, Width = w, Height = h };
            if (TextureAtlas.Fits(w, h)) fresh.Slot = _atlas.Add(pixels, w, h);
            else fresh.Own = NewTexture(pixels, w, h);
            t.GpuHandle = fresh;
            t.ReleasePixels(); // the GPU holds them now
            return fresh;
        }
        catch (Exception e)
        {
            Log.Error($"Texture '{t.name}' could not be uploaded: {e.Message}");
            return null;
        }
    }

    /// <summary>A texture of its own for a picture that also sits on the atlas.</summary>
    private Texture2D? OwnCopy(Engine.Texture t, GpuTexture g)
    {
        try { return g.Own = NewTexture(t.Pixels, g.Width, g.Height); }
        catch (Exception e)
        {
            Log.Error($"Texture '{t.name}' could not be uploaded: {e.Message}");
            return null;
        }
    }

    private Texture2D NewTexture(byte[] pixels, int w, int h)
    {
        var tex = new Texture2D(_device, w, h, false, SurfaceFormat.Color);
        tex.SetData(pixels, 0, w * h * 4);
        _owned.Add(tex);
        return tex;
    }

    /// <summary>Frees every uploaded texture (after a world reset); textures still in use upload again when drawn.</summary>
    public void ReleaseTextures()
    {
        foreach (var t in _owned) t.Dispose();
        _owned.Clear();
        _atlas.Clear();
    }

    public void Dispose()
    {
        ReleaseTextures();
        _effect?.Dispose();
        _batch.Dispose();
    }
}
