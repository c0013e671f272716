using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>Lights the flame once per tick with the current damage; the flame puts itself out.</summary>
public class ToggleDamage_Flamethrower : PeriodicWeapon
{
    /// <summary>The flame, carrying a damage dealer.</summary>
    public GameObject? ToggleMe;

    protected override void SpawnProjectile()
    {
        if (ToggleMe == null) return;
        var damage = ToggleMe.GetComponent<Damage>();
        if (damage == null)
        {
            Log.Error("Unable to get Damage component!", gameObject);
            return;
        }
        damage.Amount = DamageAmount;
        ToggleMe.SetActive(true);
    }
}
