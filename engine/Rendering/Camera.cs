using Microsoft.Xna.Framework;

namespace Engine;

public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>
/// An orthographic camera looking along +z at the x/y plane. Screen coordinates are window pixels with y
/// up from the bottom-left; viewport coordinates run 0..1 across the camera's rectangle.
/// <see cref="orthographicSize"/> is half the height of the view in world units.
/// </summary>
public sealed class Camera : Behaviour, ICameraView
{
    private static readonly List<Camera> Live = new();
    private static int _generation;
    private int _seq;
    private static int _nextSeq;

    public float orthographicSize = 5f;
    public Color backgroundColor = new(49, 77, 121, 255);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;

    /// <summary>Drawing order between cameras: lower depth draws first.</summary>
    public float depth;

    /// <summary>The part of the window the camera draws into, in viewport units (0..1, y up).</summary>
    public RectangleF rect = new(0, 0, 1, 1);

    public bool orthographic = true;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;

    internal override void EngineEnable()
    {
        Sync();
        _seq = ++_nextSeq;
        Live.Add(this);
    }

    internal override void EngineDisable() => Live.Remove(this);

    private static void Sync()
    {
        if (_generation == Runtime.Generation) return;
        Live.Clear();
        _generation = Runtime.Generation;
    }

    /// <summary>The enabled camera tagged "MainCamera" (the first enabled of them), or else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            Sync();
            Camera? first = null;
            for (int i = 0; i < Live.Count; i++)
            {
                var c = Live[i];
                if (c.gameObject.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The enabled cameras in drawing order (depth, then the order they were enabled). Fills <paramref name="into"/>.</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        Sync();
        into.Clear();
        into.AddRange(Live);
        into.Sort(ByDepth);
    }

    public static int allCamerasCount { get { Sync(); return Live.Count; } }

    private static readonly Comparison<Camera> ByDepth = (a, b) =>
    {
        int c = a.depth.CompareTo(b.depth);
        return c != 0 ? c : a._seq.CompareTo(b._seq);
    };

    // ---- sizes -----------------------------------------------------------------------------------

    /// <summary>The camera's rectangle in window pixels (y up).</summary>
    public RectangleF pixelRect
    {
        get
        {
            float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
            return new RectangleF(rect.X * w, rect.Y * h, rect.Width * w, rect.Height * h);
        }
    }

    public int pixelWidth => Math.Max(1, (int)MathF.Round(pixelRect.Width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(pixelRect.Height));

    /// <summary>Width over height of the camera's rectangle.</summary>
    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>Half sizes of the view in world units (x: half width, y: half height).</summary>
    public Vector2 HalfExtents
    {
        get
        {
            float size = Math.Max(1e-4f, orthographicSize);
            return new Vector2(size * aspect, size);
        }
    }

    /// <summary>Window pixels per world unit.</summary>
    public float PixelsPerUnit => pixelRect.Height / (2f * Math.Max(1e-4f, orthographicSize));

    /// <summary>The view as an axis-aligned world rectangle (ignores a roll of the camera).</summary>
    public RectangleF WorldRect
    {
        get
        {
            var p = transform.position;
            var e = HalfExtents;
            return new RectangleF(p.X - e.X, p.Y - e.Y, 2 * e.X, 2 * e.Y);
        }
    }

    // ---- matrices ---------------------------------------------------------------------------------

    private float Roll
    {
        get
        {
            var q = transform.rotation;
            return 2f * MathF.Atan2(q.Z, q.W);
        }
    }

    /// <summary>World → camera-local (x right, y up, centred on the camera, world units).</summary>
    public Matrix worldToCameraMatrix
    {
        get
        {
            var p = transform.position;
            return Matrix.CreateTranslation(-p.X, -p.Y, -p.Z) * Matrix.CreateRotationZ(-Roll);
        }
    }

    /// <summary>World → window pixels with y up (z keeps the distance in front of the camera).</summary>
    public Matrix WorldToScreenMatrix
    {
        get
        {
            var r = pixelRect;
            float ppu = PixelsPerUnit;
            return worldToCameraMatrix * Matrix.CreateScale(ppu, ppu, 1f)
                   * Matrix.CreateTranslation(r.X + r.Width / 2f, r.Y + r.Height / 2f, 0);
        }
    }

    // ---- conversions ------------------------------------------------------------------------------

    /// <summary>A world point in window pixels (y up); z = its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => Vector3.Transform(world, WorldToScreenMatrix);

    /// <summary>A window pixel (y up) in the world; z of the input is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => Vector3.Transform(screen, Matrix.Invert(WorldToScreenMatrix));

    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(ViewportToScreenPoint(viewport));

    /// <summary>Window pixels → 0..1 across the camera's rectangle (z passes through).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3((screen.X - r.X) / Math.Max(1e-6f, r.Width), (screen.Y - r.Y) / Math.Max(1e-6f, r.Height), screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }
}
