using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>Fires a pooled projectile from the muzzle once per tick, with a random spread.</summary>
public class SpawnProjectiles : PeriodicWeapon
{
    /// <summary>Where projectiles appear; its right axis aims.</summary>
    public Transform? Muzzle;

    /// <summary>Pool tag of the projectile.</summary>
    public string ProjectileUID = "";

    /// <summary>Muzzle effect, switched on at every shot; optional.</summary>
    public GameObject? VFXGO;

    /// <summary>Half-width of the random spread, in degrees.</summary>
    public float SpreadingAngle = 15f;

    /// <summary>Impulse given to a projectile.</summary>
    public float Force = 5f;

    /// <summary>
    /// The direction of a shot before the spread: where the muzzle's picture points its +x, so a mirrored
    /// car fires the other way, also while it tumbles.
    /// </summary>
    public Vector2 AimDirection => Mirroring.PictureRight(Muzzle != null ? Muzzle : transform);

    protected override void SpawnProjectile()
    {
        if (string.IsNullOrEmpty(ProjectileUID)) return;
        var muzzle = Muzzle != null ? Muzzle : transform;
        var go = TheObjectPool.Get(ProjectileUID, muzzle.position, Quaternion.Identity, true);
        if (go == null) return;
        var damage = go.GetComponent<Damage>();
        if (damage != null) damage.Amount = DamageAmount;
        else Log.Error("Unable to get Damage component!", gameObject);
        var rb = go.GetComponent<Rigidbody2D>();
        if (rb == null) return;
        var aim = ExtensionMethods.Rotate(AimDirection, Rng.Range(-SpreadingAngle, SpreadingAngle));
        rb.AddForce(aim * Force, ForceMode2D.Impulse);
        if (VFXGO != null) VFXGO.SetActive(true);
    }
}
