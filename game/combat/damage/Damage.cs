using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// A damage dealer: on a weapon's striking body, a projectile or a flame. It hurts whatever hit points
/// it touches, by contact or by overlapping as a trigger, may push the struck body away, and may remove
/// itself after its first impact. It has no side: its own car's parts are hurt too.
/// </summary>
public class Damage : Behaviour
{
    public const string HitEffectTag = "VFX_Hit";

    /// <summary>Hit points taken per hit; weapons and shooters write their damage stat here.</summary>
    public int Amount = 10;

    /// <summary>The dealer goes away after its first collision contact.</summary>
    public bool bDestroyAfterImpact;

    /// <summary>A collision also pushes the other body away.</summary>
    public bool bExplosion;

    /// <summary>The full push, applied within <see cref="ExplosionRadius"/>.</summary>
    public float ExplosionForce = 500f;

    /// <summary>Distance up to which the full push applies; beyond it the push falls off as radius over distance.</summary>
    public float ExplosionRadius = 1f;

    /// <summary>Seconds between repeated hits on a collider that stays inside the trigger.</summary>
    public float TriggerStayDamagePeriod = 0.5f;

    /// <summary>Seconds since the scene loaded of the last trigger hit, per collider id.</summary>
    [NonSerializedField] public Dictionary<int, float>? TriggerStayElapsedTimeTable;

    /// <summary>Pool tag of the effect left where the dealer removes itself; empty for none.</summary>
    public string SpawnOnDestroy = "";

    /// <summary>Set by the impact that removes the dealer, so that it hits only once even when it touched
    /// several colliders in the same step and its removal takes effect at the end of the frame.</summary>
    private bool m_impactDone;

    public override void OnEnable()
    {
        m_impactDone = false;
        CleartriggerTableTimes();
    }

    public override void OnDisable() => CleartriggerTableTimes();

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        if (m_impactDone) return;
        if (bExplosion) ExplosionRoutine(collision);
        HealthRoutine(collision);
        if (bDestroyAfterImpact)
        {
            m_impactDone = true;
            DestroyRoutine();
        }
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_impactDone) return;
        ApplyTriggerDamage(other);
    }

    public override void OnTriggerStay2D(Collider2D other)
    {
        if (m_impactDone || other == null) return;
        if (GetElapsedTimeFor(other.InstanceId) >= TriggerStayDamagePeriod) ApplyTriggerDamage(other);
    }

    private void ExplosionRoutine(Collision2D collision)
    {
        var body = collision.rigidbody;
        if (!EngineObject.Exists(body)) return;
        var mine = transform.position;
        var d = body!.position - new Vector2(mine.X, mine.Y);
        float dist = d.Length();
        if (dist <= 0.00001f) return;
        var force = d / dist * ExplosionForce * Math.Clamp(ExplosionRadius / dist, 0f, 1f);
        body.AddForce(force, ForceMode2D.Force);
    }

    private void HealthRoutine(Collision2D collision)
    {
        var other = collision.collider?.gameObject ?? collision.gameObject;
        var point = collision.contactCount > 0 ? collision.GetContact(0).point : Vector2.Zero;
        ApplyDamage(GetHealthComp(other), point);
    }

    /// <summary>The hit points on the object itself, else on the nearest parent that has some.</summary>
    private static Health? GetHealthComp(GameObject? obj)
    {
        if (!EngineObject.Exists(obj)) return null;
        for (var t = obj!.transform; t != null; t = t.parent)
        {
            var h = t.gameObject.GetComponent<Health>();
            if (h != null) return h;
        }
        return null;
    }

    private void ApplyDamage(Health? HPComp, Vector2 ContactPoint)
    {
        if (!EngineObject.Exists(HPComp)) return;
        HPComp!.OnDamage(this);
        TheObjectPool.Get(HitEffectTag, new Vector3(ContactPoint.X, ContactPoint.Y, 0f), Quaternion.Identity, true);
    }

    private void ApplyTriggerDamage(Collider2D collider)
    {
        if (!EngineObject.Exists(collider)) return;
        var health = GetHealthComp(collider.gameObject);
        if (health == null) return;
        var p = collider.transform.position;
        ApplyDamage(health, new Vector2(p.X, p.Y));
        UpdateTriggerStayTable(collider.InstanceId);
    }

    private void DestroyRoutine()
    {
        SpawnOnDestroyRoutine();
        gameObject.CustomDestroy();
    }

    private void SpawnOnDestroyRoutine()
    {
        if (string.IsNullOrEmpty(SpawnOnDestroy)) return;
        TheObjectPool.Get(SpawnOnDestroy, transform.position, Quaternion.Identity, true);
    }

    private void UpdateTriggerStayTable(int ObjectID)
    {
        TriggerStayElapsedTimeTable ??= new Dictionary<int, float>();
        TriggerStayElapsedTimeTable[ObjectID] = Time.timeSinceLevelLoad;
    }

    /// <summary>Seconds since the collider's last trigger hit; -1 when it has none.</summary>
    private float GetElapsedTimeFor(int ObjectID)
    {
        if (TriggerStayElapsedTimeTable == null || !TriggerStayElapsedTimeTable.TryGetValue(ObjectID, out float at)) return -1f;
        return Time.timeSinceLevelLoad - at;
    }

    private void CleartriggerTableTimes() => TriggerStayElapsedTimeTable?.Clear();
}
