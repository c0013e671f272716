using Engine;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>The background plane's look: a colour at each corner of the view, blended across it.</summary>
[Serializable]
public class BGPlaneMaterial
{
    public Color TopLeft = new(0x7F, 0xC8, 0xF0);
    public Color TopRight = new(0x9B, 0xD8, 0xF4);
    public Color BottomLeft = new(0xE8, 0xF2, 0xE0);
    public Color BottomRight = new(0xF4, 0xEC, 0xD2);
}

/// <summary>
/// Puts a background behind everything its camera sees: a child "Gradient Plane" sized to the camera's
/// view, far back and drawn first, with the material's four corner colours blended across it.
/// </summary>
public class CameraBGPlane : Behaviour
{
    public const string PlaneName = "Gradient Plane";
    public const string MissingCameraError = "[ERROR] CameraGradientBackground must be attached to the Camera!";

    /// <summary>Drawn before every other sprite.</summary>
    public const int PlaneSortingOrder = -30000;

    /// <summary>The corner colours; the plane takes a copy of them.</summary>
    public BGPlaneMaterial? BGPlaneMat;
    public bool bOrtho;
    /// <summary>Above 0: the plane's scale on every axis instead of the size that fits the view.</summary>
    public float Scale;

    /// <summary>The plane made at creation (null when there was no camera).</summary>
    public GradientQuadRenderer? Plane { get; private set; }

    public override void Awake()
    {
        var cam = GetComponent<Camera>();
        if (cam == null)
        {
            Log.Error(MissingCameraError, this);
            return;
        }
        var half = HalfSize(cam, bOrtho);

        var go = new GameObject(PlaneName) { layer = 0 };
        go.transform.SetParent(transform, false);
        go.transform.localPosition = new Vector3(0, 0, cam.farClipPlane - 2f);
        Plane = go.AddComponent<GradientQuadRenderer>();
        Plane.sortingOrder = PlaneSortingOrder;
        Plane.size = 2 * half;
        var mat = BGPlaneMat ?? new BGPlaneMaterial();
        Plane.topLeft = mat.TopLeft;
        Plane.topRight = mat.TopRight;
        Plane.bottomLeft = mat.BottomLeft;
        Plane.bottomRight = mat.BottomRight;
        if (Scale > 0f) go.transform.localScale = new Vector3(Scale);
    }

    /// <summary>
    /// Half width and half height of a plane that covers the camera's view: the orthographic view is
    /// the size high and size × aspect wide; a perspective one is taken at the far end (less 1).
    /// </summary>
    public static Vector2 HalfSize(Camera cam, bool ortho)
    {
        if (ortho) return new Vector2(cam.orthographicSize * cam.aspect, cam.orthographicSize);
        float h = (cam.farClipPlane - 1f) * MathF.Tan(MathHelper.ToRadians(cam.fieldOfView) * 0.5f);
        return new Vector2(cam.aspect * h, h);
    }
}
