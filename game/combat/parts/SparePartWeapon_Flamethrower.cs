using Engine;

namespace Ormund;

/// <summary>A flamethrower: re-lights its flame, which burns whatever it touches, while the car runs.</summary>
public class SparePartWeapon_Flamethrower : SparePartBase
{
    public ToggleDamage_Flamethrower? ToggleDamageComp;

    [NonSerializedField] public int DamageAmount;

    public override void BeginPlay()
    {
        if (MyPart != null) DamageAmount = MyPart.GetDamage();
        base.BeginPlay();
    }

    public override void ToggleSimulation(bool bOn)
    {
        base.ToggleSimulation(bOn);
        if (!EngineObject.Exists(ToggleDamageComp)) return;
        if (bOn) ToggleDamageComp!.BeginPlay(DamageAmount);
        else ToggleDamageComp!.EndPlay();
    }
}
