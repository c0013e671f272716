using Engine;

namespace Ormund;

/// <summary>Switches its object off a while after every activation (a flame burst puts itself out).</summary>
public class AutoDeactivate : Behaviour
{
    /// <summary>Seconds of game time the object stays on.</summary>
    public float Duration = 0.6f;

    private float m_timer;

    public override void OnEnable() => m_timer = 0f;

    public override void Update()
    {
        if (Duration <= 0f) return;
        m_timer += Time.deltaTime;
        if (m_timer >= Duration) gameObject.SetActive(false);
    }
}
