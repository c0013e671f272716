using Engine;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>
/// Puts a background picture behind everything its camera sees: a child "Gradient Plane" sized to the
/// camera's view, far back and drawn first.
/// </summary>
public class CameraBGPlane : Behaviour
{
    public const string PlaneName = "Gradient Plane";
    public const string MissingCameraError = "[ERROR] CameraGradientBackground must be attached to the Camera!";

    /// <summary>Drawn before every other sprite.</summary>
    public const int PlaneSortingOrder = -30000;

    /// <summary>The background picture; the plane shows a copy of it.</summary>
    public Sprite? BGPlaneMat;
    public bool bOrtho;
    /// <summary>Above 0: the plane's scale on every axis instead of the size that fits the view.</summary>
    public float Scale;

    /// <summary>The plane made at creation (null when there was no camera).</summary>
    public SpriteRenderer? Plane { get; private set; }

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
        Plane = go.AddComponent<SpriteRenderer>();
        Plane.sortingOrder = PlaneSortingOrder;
        if (BGPlaneMat != null)
        {
            Plane.sprite = new Sprite(BGPlaneMat.texture, BGPlaneMat.rect, new Vector2(0.5f, 0.5f), BGPlaneMat.pixelsPerUnit, PlaneName);
            var size = Plane.sprite.size;
            if (size.X > 0 && size.Y > 0) go.transform.localScale = new Vector3(2 * half.X / size.X, 2 * half.Y / size.Y, 1f);
        }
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
