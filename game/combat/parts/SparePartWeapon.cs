/*
 * Copies the part's damage stat into its damage dealer at start, then switches the striking body's
 * physics together with the part's simulation.
 */
using Engine;

namespace Ormund;

/// <summary>A melee weapon: one damage dealer on its striking body.</summary>
public class SparePartWeapon : SparePartBase
{
    public Damage? DComp;

    public Rigidbody2D? WeaponRB;

    public override void BeginPlay()
    {
        // Without a part the dealer keeps the amount it already has.
        if (EngineObject.Exists(DComp) && MyPart != null) DComp!.Amount = MyPart.GetDamage();
        base.BeginPlay();
    }

    public override void ToggleSimulation(bool bOn)
    {
        base.ToggleSimulation(bOn);
        if (EngineObject.Exists(WeaponRB)) WeaponRB!.simulated = bOn;
    }
}
