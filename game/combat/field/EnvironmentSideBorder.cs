using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>
/// One wall of the arena. While it moves it slides at <see cref="MoveSpeed"/> (the scene gives each wall
/// its direction, toward the middle); its spikes slide out of it and back on request.
/// </summary>
public class EnvironmentSideBorder : Behaviour
{
    /// <summary>A speed whose squared length is below this counts as no speed.</summary>
    public const float StillSpeedSquared = 1e-10f;

    /// <summary>The wall.</summary>
    public Collider2D? SideCollider;

    /// <summary>The spikes; their object is switched on to show them and off once hidden.</summary>
    public Collider2D? Spikes;

    /// <summary>x: the spikes' local x when shown; y: their local x when hidden.</summary>
    public Vector2 SpikesEnableDisableXPos;

    /// <summary>Seconds the spikes take to slide out or back.</summary>
    public float SpikesShowHideDuration = 1f;

    /// <summary>World units per second while the wall moves.</summary>
    public Vector2 MoveSpeed;

    public bool bMoving;

    public override void Awake()
    {
        // The spikes sit inside the wall's body; they must not push against it.
        if (Exists(SideCollider) && Exists(Spikes)) Physics2D.IgnoreCollision(SideCollider, Spikes);
    }

    public override void Update()
    {
        if (!bMoving || MoveSpeed.LengthSquared() < StillSpeedSquared) return;
        float dt = Time.deltaTime;
        var p = transform.position;
        transform.position = new Vector3(p.X + MoveSpeed.X * dt, p.Y + MoveSpeed.Y * dt, p.Z);
    }

    public void ToggleMovement(bool bMove) => bMoving = bMove;

    /// <summary>Slides the spikes out (their object switched on first) or back (switched off at the end of the slide).</summary>
    public void ToggleSpikes(bool bOn)
    {
        if (!Exists(Spikes)) return;
        var spikes = Spikes!.gameObject;
        var t = spikes.transform;
        // A new slide replaces one still under way, so the last request decides where the spikes end.
        t.DOKill();
        if (bOn)
        {
            spikes.SetActive(true);
            t.DOLocalMoveX(SpikesEnableDisableXPos.X, SpikesShowHideDuration);
        }
        else
        {
            t.DOLocalMoveX(SpikesEnableDisableXPos.Y, SpikesShowHideDuration).OnComplete(() =>
            {
                if (Exists(spikes)) spikes.SetActive(false);
            });
        }
    }

    public override void OnDestroy()
    {
        if (Exists(Spikes)) Spikes!.transform.DOKill();
    }
}
