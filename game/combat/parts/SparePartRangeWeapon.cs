using Engine;

namespace Ormund;

/// <summary>A ranged weapon: shoots through the projectile spawner on its own object while the car runs.</summary>
public class SparePartRangeWeapon : SparePartBase
{
    [NonSerializedField] public SpawnProjectiles? SPComp;

    public override void ToggleSimulation(bool bOn)
    {
        base.ToggleSimulation(bOn);
        if (!EngineObject.Exists(SPComp)) SPComp = GetComponent<SpawnProjectiles>();
        if (SPComp == null) return;
        if (!bOn)
        {
            SPComp.EndPlay();
            return;
        }
        // The damage is read again at every switch-on.
        SPComp.BeginPlay(MyPart?.GetDamage() ?? SPComp.DamageAmount);
    }
}
