using Engine;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>
/// One icon of a resource fly-to effect: it bursts out of its start point, flies along a curve to the
/// destination while shrinking, makes the destination pulse, plays its sound and goes away (back to its
/// pool). The last icon of a bunch also removes the bunch. All on game time.
/// </summary>
public class UIResVFX : Behaviour
{
    /// <summary>Half-width of the random burst offset in x and y (local units).</summary>
    public Vector3 DistortRange = new(180f, 150f, 0f);
    public float EndScale = 0.3f;
    /// <summary>Delay step between the icons of one bunch.</summary>
    public float SmallDelay = 0.08f;
    /// <summary>Length of the burst scale-up.</summary>
    public float DistortDuration = 0.35f;
    /// <summary>Length of the flight.</summary>
    public float PathDuration = 0.6f;
    /// <summary>Offset of the flight's middle point from halfway between start and destination (world units).</summary>
    public Vector3 MiddlePointOffset = new(-1f, 2f, 0f);
    /// <summary>Sound name played on landing; empty for none.</summary>
    public string AudioSound = "";
    [NonSerializedField] public int Idx;
    /// <summary>The bunch to remove on landing (set on the last icon only).</summary>
    [NonSerializedField] public GameObject? Bunch;

    private const float BurstMoveSec = 0.35f;
    private const float BurstScale = 1.5f;
    private const float PulseStrength = 0.1f;
    private const float PulseSec = 0.1f;

    /// <summary>Starts the icon's whole flight toward <paramref name="destination"/>.</summary>
    public void SetDistort(int Index, Transform? destination, GameObject? bunch)
    {
        Idx = Index;
        Bunch = bunch;
        gameObject.SetActive(false);

        float delay = SmallDelay * Index;
        var local = transform.localPosition;
        var burstTo = new Vector3(
            local.X + Rng.Range(-DistortRange.X, DistortRange.X),
            local.Y + Rng.Range(-DistortRange.Y, DistortRange.Y),
            0f);
        transform.DOLocalMove(burstTo, BurstMoveSec).SetEase(Ease.OutSine).SetDelay(delay)
            .OnStart(() => { if (EngineObject.Exists(gameObject)) gameObject.SetActive(true); });
        transform.DOScale(transform.localScale.X * BurstScale, DistortDuration).SetEase(Ease.OutCirc).SetDelay(delay)
            .OnComplete(() => Fly(destination));
    }

    private void Fly(Transform? destination)
    {
        if (!EngineObject.Exists(this)) return;
        if (!EngineObject.Exists(destination))
        {
            Land(null);
            return;
        }
        var from = transform.position;
        var to = destination!.position;
        var middle = (from + to) * 0.5f + MiddlePointOffset;
        transform.DOPath(new[] { middle, to }, PathDuration, PathType.CatmullRom).SetEase(Ease.Linear);
        transform.DOScale(EndScale, PathDuration).OnComplete(() => Land(destination));
    }

    private void Land(Transform? destination)
    {
        if (!EngineObject.Exists(this)) return;
        if (destination != null && EngineObject.Exists(destination))
        {
            destination.DOKill();
            destination.localScale = Vector3.One;
            destination.DOPunchScale(new Vector3(PulseStrength), PulseSec, 10, 1f);
        }
        if (!string.IsNullOrEmpty(AudioSound)) Audio.I?.PlaySound(AudioSound, -1, Audio.ESFXType.INGAME);
        var bunch = Bunch;
        Bunch = null;
        gameObject.CustomDestroy();
        if (bunch != null) bunch.CustomDestroy();
    }
}

/// <summary>The same icon, as the asynchronous bunch expects it on its icon template.</summary>
public class UIResVFXAsync : UIResVFX
{
}
