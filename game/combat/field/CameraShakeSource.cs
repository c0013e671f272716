using Engine;

namespace Ormund;

/// <summary>
/// Shakes the combat camera whenever its object is switched on (explosions, heavy hits).
/// No effect of the game's content carries one yet (the fight's end shakes the camera through CameraShake.Shake): kept for effects that content gives a shake.
/// </summary>
public class CameraShakeSource : Behaviour
{
    /// <summary>Noise amplitude of the shake.</summary>
    public float Amp = 0.5f;

    /// <summary>Seconds the shake lasts.</summary>
    public float Time = 0.3f;

    public override void OnEnable() => CameraShake.Shake(Amp, Time);
}
