using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>A gentle beat of the object's scale while enabled (real time); back at rest when switched off.</summary>
public class UIAttentionPulse : Behaviour
{
    public float Amplitude = 0.08f;
    public float BeatsPerSecond = 1.2f;

    [NonSerializedField] public float Phase;

    public override void OnEnable() => Phase = 0f;

    public override void Update()
    {
        Phase += Time.unscaledDeltaTime * BeatsPerSecond;
        float s = 1f + Amplitude * MathF.Sin(Phase * MathF.Tau);
        transform.localScale = new Vector3(s, s, 1f);
    }

    public override void OnDisable() => transform.localScale = Vector3.One;
}
