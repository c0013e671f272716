using TovrinPlugin;

namespace Ormund;

/// <summary>
/// A weapon action on the ticking base: started with the damage to deal, it acts once per tick after
/// its start delay, and stops with the car's physics.
/// </summary>
public abstract class PeriodicWeapon : WithTickingCoroutine
{
    /// <summary>Delay of the first action after each start.</summary>
    public float InitialDelay = 1f;

    /// <summary>Damage written into what the weapon sends out.</summary>
    public int DamageAmount;

    /// <summary>Stores the damage and starts ticking with <see cref="InitialDelay"/>.</summary>
    public void BeginPlay(int ProjectileDamage)
    {
        DamageAmount = ProjectileDamage;
        ToggleTickCoroutine(true, InitialDelay);
    }

    public void EndPlay() => ToggleTickCoroutine(false, 0f);

    protected override void TickRoutine() => SpawnProjectile();

    /// <summary>One action: a shot, a flame.</summary>
    protected abstract void SpawnProjectile();
}
