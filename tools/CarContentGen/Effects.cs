/*
 * Describes the pooled combat objects as trees of nodes, with component settings given as plain
 * data. All yields the finished trees, one for each tag in Pools, and Pooled starts each of them
 * with its tag as the root's name. Burst supplies particle settings, which the two flame methods
 * turn from a single puff into a steady jet. Parts of a tree point to one another by node name
 * through Ref and Refs, so renaming a node means changing the strings that refer to it.
 */
using Newtonsoft.Json.Linq;
using static CarContentGen.Node;

namespace CarContentGen;

/// <summary>
/// The pooled combat objects: hit sparks, part and rocket explosions, the pilot's ragdoll and the
/// pilot-destroyed bursts, and the projectiles. Each carries a PoolObject; effects give themselves
/// back to their pool after a lifetime.
/// </summary>
public static class Effects
{
    /// <summary>
    /// The tags tie several places together: the root node's name, the entry in Pools and, for the
    /// explosion, the rocket's SpawnOnDestroy. Use the constants rather than repeating the text.
    /// </summary>
    public const string HitTag = "VFX_Hit";
    public const string PartDestroyTag = "VFX_PartDestroy";
    public const string ExplosionTag = "VFX_Explosion";
    public const string RagdollTag = "VFX_RagdollChar";
    public const string PilotDestroyTag = "VFX_PilotDestroy";
    public const string BulletTag = "Projectile_Bullet";
    public const string RocketTag = "Projectile_Rocket";

    public const string Folder = "Assets/_Ormund/Prefabs/Combat/FX/";

    /// <summary>
    /// The base for drawing order here: ragdoll limbs take 26 to 30, the hit star 31, and fireballs
    /// 32 or 33.
    /// </summary>
    public const int OrderFx = 30;

    /// <summary>The pools of a combat scene: tag, size and what an exhausted pool does (1 reuse, 2 grow).</summary>
    public static readonly (string tag, int size, int resize)[] Pools =
    {
        (HitTag, 24, 1), (PartDestroyTag, 8, 1), (ExplosionTag, 8, 1), (RagdollTag, 2, 2),
        (PilotDestroyTag, 2, 2), (BulletTag, 24, 2), (RocketTag, 8, 2),
    };

    /// <summary>
    /// The trees are built while the caller enumerates, so going through the result twice builds
    /// them twice. A new object needs a line here and an entry in Pools.
    /// </summary>
    public static IEnumerable<Node> All()
    {
        yield return Hit();
        yield return Blast(PartDestroyTag, 1f);
        yield return Blast(ExplosionTag, 0.8f);
        yield return Ragdoll();
        yield return PilotDestroy();
        yield return Bullet();
        yield return Rocket();
    }

    /// <summary>
    /// Gives only the address of a sprite on the FX sheet; it still has to pass through Asset or
    /// Assets to become a reference.
    /// </summary>
    private static string Fx(string name) => $"FX[{name}]";

    /// <summary>The sound an effect or a projectile makes when it appears; silent off screen.</summary>
    public static object Sound(string name) => new { OnEnableSound = name, bOnScreenOnly = true };

    private static Node Pooled(string tag, float lifetime) =>
        new Node(tag).With("PoolObject", new { Lifetime = lifetime });

    // ---- particle settings -------------------------------------------------------------------------

    private static JObject Burst(string sprite, int count, float life, float minSpeed, float maxSpeed, float size, float endSize,
        string startColor, string endColor, float gravityY = 0, float spread = 360, float spin = 0, float drag = 0, float radius = 0)
        => JObject.FromObject(new
        {
            burstCount = count,
            duration = 0.1f,
            lifetime = life,
            lifetimeVariation = 0.35f,
            minSpeed,
            maxSpeed,
            spreadAngle = spread,
            gravity = V(0, gravityY),
            drag,
            startSize = size,
            endSize,
            startColor,
            endColor,
            spin,
            emitRadius = radius,
            sprite = Asset(Fx(sprite)),
            sortingOrder = OrderFx,
            playOnEnable = true,
        });

    /// <summary>The flame behind a thruster: a short looping jet along the emitter's right axis.</summary>
    public static JObject ExhaustFlame()
    {
        // The count of 0 leaves out the opening puff, and the keys set below replace or extend
        // what Burst wrote. At 40 particles a second living 0.25 s, about 10 are in the air at
        // once, and they get 0.5 to 0.9 units far.
        var o = Burst("FX_Flame", 0, 0.25f, 2f, 3.5f, 0.35f, 0.05f, "#FFD25AFF", "#FF501400", spread: 20);
        o["looping"] = true;
        o["emissionRate"] = 40f;
        o["duration"] = 1f;
        // Replaces OrderFx, so that the flame is sorted with the car's parts and not with the
        // effects.
        o["sortingOrder"] = Parts.OrderBack;
        return o;
    }

    /// <summary>A flamethrower's jet along +x while the flame burns.</summary>
    public static JObject FlameJet()
    {
        // Built like ExhaustFlame, but the particles grow and keep the effects' drawing order.
        // About 70 * 0.35 = 24 are alive at once, reaching roughly 1.2 to 1.75 units; change speed
        // or lifetime and the visible reach changes with them.
        var o = Burst("FX_Flame", 0, 0.35f, 3.5f, 5f, 0.45f, 0.9f, "#FFE678FF", "#FF3C0A00", spread: 18, spin: 90);
        o["looping"] = true;
        o["emissionRate"] = 70f;
        o["duration"] = 1f;
        return o;
    }

    // ---- effects -----------------------------------------------------------------------------------

    private static Node Hit() =>
        Pooled(HitTag, 0.45f)
            .With("PlayAudio", Sound("Hit"))
            .With("ParticleBurst", Burst("FX_Spark", 14, 0.3f, 2.5f, 6f, 0.22f, 0.02f, "#FFF5B4FF", "#FF8C1E00", gravityY: -9))
            .Child(new Node("Star")
                .With("SpriteRenderer", new { sprite = Asset(Fx("FX_HitStar")), sortingOrder = OrderFx + 1 })
                .With("SpriteAnimator", new
                {
                    defaultClip = "Pop",
                    clips = new[]
                    {
                        new
                        {
                            // There is a single frame, so the movement is all in the pose: the
                            // star swells to 0.8 by 0.08 s and shrinks to nothing by 0.2 s, well
                            // before the object's 0.45 s are over.
                            name = "Pop", fps = 1f, loop = false, frames = Assets(new[] { Fx("FX_HitStar") }),
                            pose = new[]
                            {
                                new { time = 0f, scale = V(0.3f, 0.3f), m_Offset = V(0, 0) },
                                new { time = 0.08f, scale = V(0.8f, 0.8f), m_Offset = V(0, 0) },
                                new { time = 0.2f, scale = V(0f, 0f), m_Offset = V(0, 0) },
                            },
                        },
                    },
                }));

    /// <summary>An explosion: the animated fireball, flying debris and a smoke puff.</summary>
    private static Node Blast(string tag, float scale)
    {
        // Six frames at 14 a second last about 0.43 s, within the lifetime of 1 s. The scale
        // reaches the fireball through its node and the smoke through its particle sizes, while
        // the debris keeps its size: at 0.8 the smoke grows from 0.48 to 1.12.
        var frames = Enumerable.Range(0, 6).Select(i => Fx($"FX_Explosion_{i}")).ToArray();
        return Pooled(tag, 1f)
            .With("PlayAudio", Sound("Explosion"))
            .Child(new Node("Fireball").Scale(scale, scale)
                .With("SpriteRenderer", new { sprite = Asset(frames[0]), sortingOrder = OrderFx + 2 })
                .With("SpriteAnimator", new
                {
                    defaultClip = "Boom",
                    clips = new[] { new { name = "Boom", fps = 14f, loop = false, frames = Assets(frames) } },
                }))
            .Child(new Node("Debris").With("ParticleBurst", Burst("FX_Debris_1", 10, 0.8f, 3f, 7f, 0.3f, 0.2f, "#FFFFFFFF", "#FFFFFF00", gravityY: -12, spin: 400)))
            .Child(new Node("Smoke").With("ParticleBurst", Burst("FX_Smoke", 6, 0.9f, 0.5f, 1.5f, 0.6f * scale, 1.4f * scale, "#6E6E6EC8", "#46464600", gravityY: 1.5f, radius: 0.3f)));
    }

    /// <summary>The pilot-destroyed effect: one of three bursts, chosen when it is taken from its pool.</summary>
    private static Node PilotDestroy()
    {
        var frames = Enumerable.Range(0, 6).Select(i => Fx($"FX_Explosion_{i}")).ToArray();
        Node Fireball(string name, float s) => new Node(name).Scale(s, s)
            .With("SpriteRenderer", new { sprite = Asset(frames[0]), sortingOrder = OrderFx + 3 })
            .With("SpriteAnimator", new { defaultClip = "Boom", clips = new[] { new { name = "Boom", fps = 12f, loop = false, frames = Assets(frames) } } });
        // The three variants start inactive because their particles play on enable; left active,
        // they would all go off together. Their node names must match the Refs list below.
        var big = new Node("BigBoom").Inactive()
            .Child(Fireball("Fireball", 1.8f))
            .Child(new Node("Stars").With("ParticleBurst", Burst("FX_HitStar", 8, 0.6f, 3f, 6f, 0.5f, 0.1f, "#FFFFFFFF", "#FFE05000")));
        // The drag holds the smoke back: without it, particles at 2 to 3.5 units a second would
        // travel up to 4.2 units in their 1.2 s.
        var smoky = new Node("SmokeRing").Inactive()
            .Child(Fireball("Fireball", 1.3f))
            .Child(new Node("Smoke").With("ParticleBurst", Burst("FX_Smoke", 16, 1.2f, 2f, 3.5f, 0.6f, 1.6f, "#5A5A5AE6", "#32323200", drag: 2.5f)))
            .Child(new Node("Sparks").With("ParticleBurst", Burst("FX_Spark", 24, 0.5f, 4f, 9f, 0.25f, 0.02f, "#FFFAC8FF", "#FF781400", gravityY: -9)));
        var scrap = new Node("Scrap").Inactive()
            .Child(Fireball("Fireball", 1.5f))
            .Child(new Node("Debris").With("ParticleBurst", Burst("FX_Debris_0", 18, 1.2f, 4f, 9f, 0.35f, 0.3f, "#FFFFFFFF", "#FFFFFF00", gravityY: -14, spin: 500)))
            .Child(new Node("Bolts").With("ParticleBurst", Burst("FX_Debris_2", 12, 1.0f, 3f, 8f, 0.25f, 0.2f, "#FFFFFFFF", "#FFFFFF00", gravityY: -14, spin: 700)));
        // The sound sits on the root and not in a variant, so it is the same whichever burst is
        // picked.
        return Pooled(PilotDestroyTag, 1.6f)
            .With("VFXPilotDestroy", new { m_rndEffects = Refs("BigBoom", "SmokeRing", "Scrap") })
            .With("PlayAudio", Sound("Explosion"))
            .Child(big).Child(smoky).Child(scrap);
    }

    /// <summary>The pilot thrown out: a hub body with five limbs on limited hinges, dressed per character.</summary>
    private static Node Ragdoll()
    {
        // These names serve three times: as limb nodes, as targets of the m_filters references and
        // inside the sprite addresses. They must match the names in the limbs table.
        string[] pieces = { "Head", "Torso", "ArmFront", "LegFront", "LegBack" };
        var meshes = new List<string>();
        // Sprites are listed character by character, in the order of pieces, so a sprite's index
        // is c * 5 + piece: the ArmFront of character 2 is at 12. Adding or reordering pieces
        // shifts these indices.
        for (int c = 0; c < 5; c++)
            foreach (var p in pieces) meshes.Add($"Pilots[T_Ragdoll_{c}_{p}]");
        // The lifetime is -1, which is no real span of time; the other objects here get a positive
        // one. The hub has a body but no collider, so contact with the world goes through the
        // limbs.
        var root = Pooled(RagdollTag, -1f)
            .With("Rigidbody2D", new { m_Mass = 0.3f, m_AngularDrag = 0.3f })
            .With("VFXRagdollChar", new { m_filters = Refs(pieces.Select(p => p + "#SpriteRenderer").ToArray()), m_meshes = Assets(meshes) });
        // Where each limb hangs from the hub, its joint's pivot on the limb, its collider and its swing.
        var limbs = new (string name, float x, float y, float pivotY, float w, float h, float lo, float hi, int order)[]
        {
            ("Head", 0, 0.42f, -0.25f, 0.55f, 0.6f, -30, 30, 4),
            ("Torso", 0, 0, 0, 0.42f, 0.55f, -10, 10, 3),
            ("ArmFront", 0.1f, 0.16f, 0.18f, 0.18f, 0.42f, -120, 120, 5),
            ("LegFront", 0.08f, -0.3f, 0.2f, 0.2f, 0.48f, -70, 70, 2),
            ("LegBack", -0.08f, -0.3f, 0.2f, 0.2f, 0.48f, -70, 70, 1),
        };
        foreach (var l in limbs)
        {
            // Both anchors must name the same point, once in the limb's space and once in the
            // hub's. The head sits at y 0.42 with its pivot at -0.25, so the hub's anchor is at
            // 0.17. Automatic set-up is off to keep these values. The sprite starts as character
            // 0.
            var limb = new Node(l.name, l.x, l.y)
                .With("Rigidbody2D", new { m_Mass = 0.15f, m_AngularDrag = 0.2f })
                .With("BoxCollider2D", new { m_Size = V(l.w, l.h) })
                .With("ColliderMaterial", new { Friction = 0.8f, Bounciness = 0.2f })
                .With("HingeJoint2D", new
                {
                    m_ConnectedBody = Ref("#Rigidbody2D"),
                    m_Anchor = V(0, l.pivotY),
                    m_ConnectedAnchor = V(l.x, l.y + l.pivotY),
                    m_AutoConfigureConnectedAnchor = false,
                    m_UseLimits = true,
                    m_Limits = new { min = l.lo, max = l.hi },
                })
                .With("SpriteRenderer", new { sprite = Asset($"Pilots[T_Ragdoll_0_{l.name}]"), sortingOrder = OrderFx - 5 + l.order });
            // The returned value is dropped, so this relies on Child adding to root itself.
            root.Child(limb);
        }
        return root;
    }

    private static Node Projectile(string tag, float lifetime, float mass, float gravityScale, float radius, object damage, string sprite, Node? trail, string sound)
    {
        // The turning component sits on this child and refers to the root's body, which keeps the
        // picture's rotation apart from the collider on the root.
        var visual = new Node("Visual")
            .With("RocketRotationTowardTheVelocity", new { ParentRB = Ref("#Rigidbody2D") })
            .Child(new Node("Picture").With("SpriteRenderer", new { sprite = Asset(sprite), sortingOrder = Parts.OrderPiece + 3, flipX = true }));
        // Continuous collision detection matters for such small, fast bodies: checked only at each
        // physics step, they could pass through a thin collider between two steps.
        var n = Pooled(tag, lifetime)
            .With("Rigidbody2D", new { m_Mass = mass, m_GravityScale = gravityScale, m_CollisionDetection = "Continuous" })
            .With("CircleCollider2D", new { m_Radius = radius })
            .With("Damage", damage)
            .With("PlayAudio", Sound(sound))
            .Child(visual);
        // The trail hangs on the root, beside Visual, so it doesn't inherit the picture's
        // rotation. A null trail leaves the projectile without one.
        return trail != null ? n.Child(trail) : n;
    }

    /// <summary>
    /// Damage is passed in as a whole object, so the bullet sets just the two fields it needs and
    /// the rocket can add its explosion settings.
    /// </summary>
    private static Node Bullet() =>
        Projectile(BulletTag, 2.5f, 0.03f, 0.15f, 0.08f,
            new { Amount = 10, bDestroyAfterImpact = true }, "Parts[T_Part_Gun_Bullet_COMMON]", null, "Shot");

    private static Node Rocket()
    {
        // At 35 particles a second living 0.5 s, about 17 puffs mark the path. The order is one
        // below the rocket's picture, so the smoke stays behind it.
        var trail = new Node("Trail").With("ParticleBurst", JObject.FromObject(new
        {
            burstCount = 0, looping = true, emissionRate = 35f, duration = 1f, lifetime = 0.5f, minSpeed = 0.2f, maxSpeed = 0.6f,
            startSize = 0.18f, endSize = 0.45f, startColor = "#C8C8C8C8", endColor = "#78787800",
            sprite = Asset(Fx("FX_Smoke")), sortingOrder = Parts.OrderPiece + 2, playOnEnable = true,
        }));
        // SpawnOnDestroy holds a pool tag, not a prefab, so the explosion's tag has to be in Pools
        // for the rocket to have something to spawn.
        return Projectile(RocketTag, 4f, 0.1f, 0.15f, 0.14f,
            new { Amount = 10, bDestroyAfterImpact = true, bExplosion = true, ExplosionForce = 260f, ExplosionRadius = 1.3f, SpawnOnDestroy = ExplosionTag },
            "Parts[T_Part_RocketLauncher_Rocket_COMMON]", trail, "Rocket");
    }
}
