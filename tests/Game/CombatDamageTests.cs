/*
 * Puts damage dealers and targets with hit points into a small physics world and steps it frame by
 * frame. Target and Flame build the two sides, HitTimes notes when the hit points change, and
 * Volley shoots one projectile at two targets at once. The hits come from the physics contacts,
 * except in the flash test, which calls OnDamage directly. A hit from an untouched Damage
 * component takes 10 hit points, which is where expected values such as 90 and 80 come from.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;

namespace Tests.Game.Combat;

/// <summary>Dealers and hit points in a physics world: trigger stays, impacts, pushes and flashes.</summary>
public class CombatDamageTests : CombatTestBase
{
    /// <summary>A target with hit points: a weightless body and one box collider per offset.</summary>
    private static Health Target(Vector2 at, int hp = 1000, bool dynamic = false, params Vector2[] colliders)
    {
        var go = new GameObject("Target");
        go.transform.position = new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0;
        // Without offsets the target gets a single box at its centre. The boxes sit on children
        // while body and health sit on the root, so a dealer has to get from the collider it
        // touches to the health above it.
        if (colliders.Length == 0) colliders = new[] { Vector2.Zero };
        foreach (var c in colliders)
        {
            var child = new GameObject("Piece");
            child.transform.SetParent(go.transform, false);
            child.transform.localPosition = new Vector3(c, 0);
            child.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.4f);
        }
        var h = go.AddComponent<Health>();
        h.BeginPlay(hp);
        return h;
    }

    /// <summary>A still trigger dealer (a flame) of a size at a place.</summary>
    private static Damage Flame(Vector2 at, Vector2 size, float period = 0.5f)
    {
        var go = new GameObject("Flame");
        go.transform.position = new Vector3(at, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = true;
        var d = go.AddComponent<Damage>();
        d.TriggerStayDamagePeriod = period;
        return d;
    }

    private static List<double> HitTimes(Health h)
    {
        var times = new List<double>();
        // Notes the time of each change of the hit points, so it must be called before the first
        // hit that should be seen.
        h.EventOnHealthChange += _ => times.Add(Time.timeSinceLevelLoad);
        return times;
    }

    [Fact]
    public void AColliderStayingInAFlameIsHitOnEntryThenEveryPeriod()
    {
        // Matches the physics step to the frame length used below, so that hit times are exact to
        // one step of 0.02 s.
        Time.fixedDeltaTime = 0.02f;
        var flame = Flame(Vector2.Zero, new Vector2(1, 1));
        var target = Target(new Vector2(3, 0));
        var hits = HitTimes(target);
        Frames(2);
        var rb = target.GetComponent<Rigidbody2D>()!;
        // Body and transform are moved together so that they agree on where the target is when the
        // next step runs.
        rb.position = Vector2.Zero;
        target.transform.position = Vector3.Zero;
        double entered = -1;
        while (Time.timeSinceLevelLoad < 1.3)
        {
            Runtime.Frame(0.02f);
            if (entered < 0 && hits.Count > 0) entered = hits[0];
        }
        rb.position = new Vector2(5, 0);
        target.transform.position = new Vector3(5, 0, 0);
        Frames(20, 0.02f);
        Assert.True(hits.Count is >= 3 and <= 4, string.Join(", ", hits));
        // A gap can't be shorter than the period. It can be longer by up to one step, because the
        // elapsed time is only looked at when the physics runs; the small extra on both sides is
        // for rounding.
        for (int i = 1; i < hits.Count; i++) Assert.InRange(hits[i] - hits[i - 1], 0.5 - 1e-3, 0.5 + 0.021);
        Assert.NotNull(flame);
    }

    [Fact]
    public void TwoCollidersOfOnePartAreTimedApartAndBothHurtIt()
    {
        var flame = Flame(Vector2.Zero, new Vector2(2, 1), period: 10f);
        var target = Target(new Vector2(0, 0), 100, false, new Vector2(-0.4f, 0), new Vector2(0.4f, 0));
        Frames(5, 0.02f);
        // Five frames are 0.1 s, far less than the period of 10 s, so each collider is hit on
        // entry and not again. Two entries take 2 × 10 from the one target and leave 80.
        Assert.Equal(100 - 2 * flame.Amount, target.CurrentHealth);
        Assert.Equal(2, flame.TriggerStayElapsedTimeTable!.Count);
    }

    [Fact]
    public void AColliderWithoutHitPointsIsNeverHit()
    {
        var flame = Flame(Vector2.Zero, new Vector2(1, 1), period: 0.1f);
        var go = new GameObject("Rock");
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.4f);
        Frames(30, 0.02f);
        // The table may not exist yet or may be empty; either way no time was kept for the rock,
        // although 0.6 s covers six periods.
        Assert.True(flame.TriggerStayElapsedTimeTable == null || flame.TriggerStayElapsedTimeTable.Count == 0);
    }

    [Fact]
    public void RelightingAFlameForgetsItsHitTimes()
    {
        var flame = Flame(Vector2.Zero, new Vector2(1, 1), period: 100f);
        var target = Target(Vector2.Zero, 100);
        Frames(3, 0.02f);
        Assert.Equal(90, target.CurrentHealth);
        // The period of 100 s is far from over, so a second hit can only come from the times being
        // forgotten when the flame is switched off and on.
        flame.gameObject.SetActive(false);
        Frames(1, 0.02f);
        flame.gameObject.SetActive(true);
        Frames(3, 0.02f);
        Assert.Equal(80, target.CurrentHealth);
    }

    /// <summary>A projectile flying at two targets standing so close that it touches both in one step.</summary>
    private (Damage shot, Health a, Health b) Volley(bool pooled)
    {
        // The boxes are 0.4 high and centred at ±0.12, so both reach across y 0, the line on which
        // the projectile flies.
        var a = Target(new Vector2(2, 0.12f), 100);
        var b = Target(new Vector2(2, -0.12f), 100);
        GameObject go;
        if (pooled)
        {
            MakePools();
            go = TheObjectPool.Get("Projectile_Rocket", Vector3.Zero, Quaternion.Identity, true)!;
        }
        else
        {
            go = new GameObject("Shot");
            go.AddComponent<Rigidbody2D>().gravityScale = 0;
            go.AddComponent<CircleCollider2D>().radius = 0.2f;
            var d = go.AddComponent<Damage>();
            d.bDestroyAfterImpact = true;
        }
        var body = go.GetComponent<Rigidbody2D>()!;
        body.gravityScale = 0;
        // Scaling the impulse by the mass gives 30 units per second whatever the projectile
        // weighs, which is 0.6 per step of 0.02 s.
        body.AddForce(new Vector2(30f * body.mass, 0), ForceMode2D.Impulse);
        return (go.GetComponent<Damage>()!, a, b);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AProjectileThatGoesOnImpactHitsOnce(bool pooled)
    {
        var (shot, a, b) = Volley(pooled);
        // Read before the frames run, because the unpooled projectile no longer exists afterwards.
        int amount = shot.Amount;
        Frames(30, 0.02f);
        // Only the sum is checked: one of the two targets takes the hit, and which one is left
        // open.
        Assert.Equal(200 - amount, a.CurrentHealth + b.CurrentHealth);
        if (pooled)
        {
            Assert.False(shot.gameObject.activeSelf); // back in its pool
            var blast = EngineObject.FindObjectsOfType<PoolObject>().Where(p => p.PoolTag == "VFX_Explosion").ToList();
            Assert.Single(blast);
            Assert.InRange(blast[0].transform.position.X, 1.2f, 2f);
        }
        else
        {
            Assert.False(EngineObject.Exists(shot));
        }
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(4f, 0.25f)]
    public void AnExplosionPushesWithTheFullForceWithinItsRadiusAndLessBeyond(float distance, float share)
    {
        Physics2D.gravity = Vector2.Zero;
        var target = Target(new Vector2(distance, 0), 100, dynamic: true);
        var rb = target.GetComponent<Rigidbody2D>()!;
        rb.mass = 1f;
        var go = new GameObject("Bomb");
        var bomb = go.AddComponent<Rigidbody2D>();
        bomb.bodyType = RigidbodyType2D.Kinematic;
        // The near face of the target is at distance - 0.2, so this radius overlaps it by 0.05
        // from the start. The hit therefore needs no movement, and the distance between the
        // centres stays the one under test.
        go.AddComponent<CircleCollider2D>().radius = distance - 0.15f;
        var d = go.AddComponent<Damage>();
        d.bExplosion = true;
        d.ExplosionForce = 100f;
        // At 0.5 the target is within the radius and gets the whole force. At 4 the share is 1 / 4
        // = 0.25, so one step adds about 100 × 0.25 × 0.02 = 0.5 to the speed.
        d.ExplosionRadius = 1f;
        float before = rb.velocity.X;
        for (int i = 0; i < 40 && target.CurrentHealth == 100; i++) Runtime.Frame(0.02f);
        Assert.Equal(90, target.CurrentHealth);
        // The loop ends on the step that dealt the damage; one more step lets the force change the
        // velocity.
        Runtime.Frame(0.02f);
        // Gravity is static and would otherwise stay zero for tests that run later.
        Physics2D.gravity = new Vector2(0, -9.81f);
        // One step of the push: force × step / mass, on top of what the contact itself did.
        Assert.InRange(rb.velocity.X - before, 100f * share * 0.02f * 0.7f, 100f * share * 0.02f * 1.6f + 1f);
    }

    [Fact]
    public void AHitDuringAFlashNeitherRestartsNorExtendsIt()
    {
        var go = new GameObject("Part");
        var pic = new GameObject("Pic");
        pic.transform.SetParent(go.transform, false);
        var sr = pic.AddComponent<SpriteRenderer>();
        var flash = go.AddComponent<FlashHit>();
        flash.FlashDuration = 0.2f;
        flash.FlashColor = Color.Red;
        // Called by hand once the picture and the flash settings are in place, and before the
        // health uses the component.
        flash.Awake();
        var h = go.AddComponent<Health>();
        h.FlashHitComp = flash;
        h.BeginPlay(100);
        var dealer = new GameObject("D").AddComponent<Damage>();
        h.OnDamage(dealer);
        Assert.Equal(Color.Red, sr.color);
        Frames(6, 0.02f); // 0.12 s
        h.OnDamage(dealer);
        // Had the hit at 0.12 s started the 0.2 s flash again, it would last until 0.32 s and the
        // picture would still be red here.
        Frames(5, 0.02f); // 0.22 s: the first flash is over
        Assert.Equal(Color.White, sr.color);
        h.BeginPlay(0);
        h.OnDamage(dealer); // a hit at 0 hit points still flashes
        Assert.Equal(Color.Red, sr.color);
        // With no hit points left the hit shows but takes nothing: the value stays 0 and does not
        // fall to -10.
        Assert.Equal(0, h.CurrentHealth);
    }
}
