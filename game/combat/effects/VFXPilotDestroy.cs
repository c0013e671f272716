using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>The burst shown where a pilot died: one of several, chosen at random each time it is taken from its pool.</summary>
public class VFXPilotDestroy : Behaviour
{
    public List<GameObject>? m_rndEffects;

    public override void OnEnable()
    {
        var pick = m_rndEffects.Random();
        if (pick != null) pick.SetActive(true);
    }

    public override void OnDisable()
    {
        if (m_rndEffects == null) return;
        foreach (var e in m_rndEffects)
            if (EngineObject.Exists(e)) e.SetActive(false);
    }
}
