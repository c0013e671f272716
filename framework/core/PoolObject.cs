using System.Globalization;
using Engine;

namespace TovrinPlugin;

/// <summary>
/// Carried by every pooled object: the pool's tag and the object's fixed id within it. An object that did
/// not come from a pool has an empty tag and the id -1. With a <see cref="Lifetime"/> above 0 the object
/// goes back by itself that many seconds of game time after each activation.
/// </summary>
public class PoolObject : Behaviour
{
    [NonSerializedField] public string PoolTag = "";
    [NonSerializedField] public int PoolID = -1;
    /// <summary>Seconds since the scene was loaded, at the last activation.</summary>
    [NonSerializedField] public float ActivationTime;
    /// <summary>Seconds of game time after which the object returns itself; 0 or less never.</summary>
    public float Lifetime = -1f;
    /// <summary>Seconds of game time since the last activation.</summary>
    [NonSerializedField] public float Timer;

    /// <summary>Whether the object belongs to a pool (a tag and an id).</summary>
    public bool IsPooled => !string.IsNullOrEmpty(PoolTag) && PoolID >= 0;

    public void Init(string tag, int id)
    {
        PoolTag = tag;
        PoolID = id;
    }

    public override void OnEnable()
    {
        ActivationTime = Time.timeSinceLevelLoad;
        Timer = 0f;
    }

    public override void Update()
    {
        if (LifeTimer.Expired(ref Timer, Lifetime)) gameObject.PoolDestroy();
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} {1} Time: {2}", PoolTag, PoolID, ActivationTime);
}

/// <summary>Ends its object's life after a time in game seconds: back to its pool, or released and destroyed.</summary>
public class Lifetime : Behaviour
{
    /// <summary>Seconds after each activation; 0 or less never.</summary>
    public float lifetime = -1f;
    [NonSerializedField] public float m_timer;

    public override void OnEnable() => m_timer = 0f;

    public override void Update()
    {
        if (LifeTimer.Expired(ref m_timer, lifetime)) gameObject.CustomDestroy();
    }
}

internal static class LifeTimer
{
    /// <summary>Adds this frame's game time; true (and the timer back at 0) once it reaches a lifetime above 0.</summary>
    public static bool Expired(ref float timer, float lifetime)
    {
        if (lifetime <= 0f) return false;
        timer += Time.deltaTime;
        if (timer < lifetime) return false;
        timer = 0f;
        return true;
    }
}

/// <summary>
/// After its effect has played once (its duration at its speed, plus <see cref="Delay"/>), returns or
/// destroys its object (<see cref="bDestroy"/>) or only deactivates it. Deactivation cancels the pending end.
/// No template of this game carries it: kept with the framework's pool, for an effect that ends when its particle system has played.
/// </summary>
public class DisableAfterPlay : Behaviour
{
    /// <summary>The effect; a component that reports its play time (<see cref="IEffectPlayback"/>).</summary>
    public Component? PS;
    public bool bDestroy;
    /// <summary>Seconds added to the play time.</summary>
    public float Delay;

    public override void OnEnable()
    {
        if (PS is not IEffectPlayback effect) return;
        float seconds = effect.duration / effect.simulationSpeed + Delay;
        if (float.IsFinite(seconds)) Invoke(nameof(AfterPlay), seconds);
    }

    public override void OnDisable() => CancelInvoke(nameof(AfterPlay));

    public void AfterPlay()
    {
        if (bDestroy) gameObject.PoolDestroy();
        else gameObject.SetActive(false);
    }
}
