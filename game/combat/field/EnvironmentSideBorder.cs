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

    /// <summary>How far the wall travels at most from where it first moved, in world units; 0 for no end.
    /// The scene sets it so that the walls stop where they meet.</summary>
    public float MaxTravel;

    /// <summary>The wall travelled its <see cref="MaxTravel"/> and stands still for good.</summary>
    public bool bAtEnd { get; private set; }

    private Vector3? m_start;

    public override void Awake()
    {
        // The spikes sit inside the wall's body; they must not push against it.
        if (Exists(SideCollider) && Exists(Spikes)) Physics2D.IgnoreCollision(SideCollider, Spikes);
    }

    public override void Update()
    {
        if (!bMoving || bAtEnd || MoveSpeed.LengthSquared() < StillSpeedSquared) return;
        float dt = Time.deltaTime;
        var p = transform.position;
        m_start ??= p;
        var next = new Vector3(p.X + MoveSpeed.X * dt, p.Y + MoveSpeed.Y * dt, p.Z);
        if (MaxTravel > 0f)
        {
            var start = m_start.Value;
            var travelled = new Vector2(next.X - start.X, next.Y - start.Y);
            if (travelled.Length() >= MaxTravel)
            {
                var end = Vector2.Normalize(MoveSpeed) * MaxTravel;
                next = new Vector3(start.X + end.X, start.Y + end.Y, p.Z);
                bAtEnd = true;
            }
        }
        transform.position = next;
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
