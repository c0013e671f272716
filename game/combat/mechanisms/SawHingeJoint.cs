using Engine;

namespace Ormund;

/// <summary>Keeps a saw's motor turning the right way on a mirrored car.</summary>
public class SawHingeJoint : Behaviour
{
    public HingeJoint2D? MyJoint;

    private float m_templateSpeed;
    private bool m_haveSpeed;

    public override void Awake()
    {
        if (!EngineObject.Exists(MyJoint)) return;
        m_templateSpeed = MyJoint!.motor.motorSpeed;
        m_haveSpeed = true;
    }

    /// <summary>The template's speed, negated while the saw is mirrored; the same at every enable.</summary>
    public override void OnEnable()
    {
        if (!m_haveSpeed || !EngineObject.Exists(MyJoint)) return;
        var m = MyJoint!.motor;
        m.motorSpeed = Mirroring.Sign(transform) * m_templateSpeed;
        MyJoint.motor = m;
    }
}
