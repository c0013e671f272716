using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>
/// Grows a backdrop's sprite (the sky) so it covers the main camera's whole view, however tall or wide the
/// window makes it; it never shrinks below the scale the scene gave it.
/// </summary>
public class CoverCameraView : Behaviour
{
    private Vector3 m_baseScale;
    private bool m_hasBase;

    public override void OnEnable()
    {
        if (m_hasBase) return;
        m_baseScale = transform.localScale;
        m_hasBase = true;
    }

    public override void LateUpdate()
    {
        var cam = Camera.main;
        var sprite = GetComponent<SpriteRenderer>()?.sprite;
        if (!Exists(cam) || sprite == null || sprite.size.X <= 0 || sprite.size.Y <= 0) return;
        // The view's half extents, with room for the camera's shake and roll.
        Vector2 half = cam!.HalfExtents * 1.05f;
        float sx = MathF.Max(m_baseScale.X, 2f * half.X / sprite.size.X);
        float sy = MathF.Max(m_baseScale.Y, 2f * half.Y / sprite.size.Y);
        var want = new Vector3(sx, sy, m_baseScale.Z);
        if (transform.localScale != want) transform.localScale = want;
    }
}
