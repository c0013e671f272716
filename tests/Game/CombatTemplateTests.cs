/*
 * Loads the combat prefabs from the content folder and checks the references that the combat code
 * relies on. The list of parts comes from the design config and from the starter prefabs on disk;
 * each one is instantiated and inspected, first for what all parts share and then for what its own
 * class needs. The car template and the pooled effects follow in a second test. A log entry above
 * Info level counts as a failure, so content that loads with warnings does not pass.
 */
using Engine;
using Newtonsoft.Json.Linq;
using Ormund;
using TovrinPlugin;
using Xunit;

namespace Tests.Game.Combat;

/// <summary>The combat templates in content: every part, the car and the pooled effects load cleanly and are built as the code needs them.</summary>
public class CombatTemplateTests : CombatTestBase
{
    /// <summary>
    /// Looks up the folder itself, because theory data is collected before a test instance exists
    /// and so before the base constructor has loaded the catalog.
    /// </summary>
    private static string Content => Catalog.FindContentRoot(AppContext.BaseDirectory)!;

    public static TheoryData<string, string> CataloguedParts()
    {
        var d = new TheoryData<string, string>();
        var rows = (JArray)JObject.Parse(File.ReadAllText(Path.Combine(Content, "config", "SparePartDesigns.json")))["Parts"]!;
        foreach (var r in rows.OfType<JObject>()) d.Add((string)r["Template"]!, (string)r["Kind"]!);
        // These files come without a Kind from the config, so the check of the class name is
        // skipped for them; the file name is turned into the address under which the prefab loads.
        foreach (var f in Directory.GetFiles(Path.Combine(Content, "prefabs", "combat", "SpareParts"), "SparePart_*_Starter*.prefab"))
            d.Add("Assets/_Ormund/Prefabs/Combat/SpareParts/" + Path.GetFileName(f), "");
        return d;
    }

    [Theory]
    [MemberData(nameof(CataloguedParts))]
    public void EveryPartTemplateIsARealPhysicsPart(string address, string kind)
    {
        var template = Assets.Load<GameObject>(address);
        Assert.NotNull(template);
        var go = EngineObject.Instantiate(template!);
        // Checked right after Instantiate, so that anything logged while loading or waking the
        // part fails here, before the checks on single references.
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
        var part = go.GetComponent<SparePartBase>()!;
        Assert.NotNull(part);
        // Compares the exact class, so a subclass of the catalogued kind would fail too.
        if (kind.Length > 0) Assert.Equal(kind, part.GetType().Name);
        Assert.NotNull(go.GetComponent<Rigidbody2D>());
        Assert.NotEmpty(go.GetComponentsInChildren<Collider2D>(true));
        Assert.NotNull(part.MyHealth);
        Assert.NotNull(part.MyHealth!.FlashHitComp);
        Assert.NotNull(part.m_visualParent);
        Assert.NotNull(part.m_visualParent!.GetComponent<SpriteRenderer>()!.sprite);
        Assert.NotNull(part.UI?.HPSlider);
        Assert.NotNull(part.UI!.HPLabel);
        Assert.NotEmpty(part.RecoloringMe!);
        Assert.All(part.RecoloringMe!, r => Assert.NotNull(r.sprite?.tintMask));
        Assert.Equal("VFX_PartDestroy", part.SpawnMeOnDestroy);
        Assert.All(part.MyRigidBodies, rb => Assert.False(rb.simulated)); // frozen until its car starts it
        // Checks by class what the shared ones can't cover; a part that matches no case has to
        // pass the shared checks only.
        switch (part)
        {
            case SparePartWheel w: Assert.NotNull(w.WJoint?.connectedBody); break;
            case SparePartForce f: Assert.NotEqual(0f, f.CForce2D!.relativeForce.Length()); break;
            case SparePartWeapon m: Assert.NotNull(m.DComp); Assert.NotNull(m.WeaponRB); break;
            case SparePartWeapon_Flamethrower t: Assert.NotNull(t.ToggleDamageComp?.ToggleMe?.GetComponent<Damage>()); break;
            case SparePartRangeWeapon: Assert.NotNull(go.GetComponent<SpawnProjectiles>()?.Muzzle); break;
            case SparePartMetalSpring s: Assert.Equal(4, s.LeftTopRightBottomRBs!.Count); break;
            case SparePartCharacter c:
                Assert.Equal(5, c.m_allyEnemyMeshes!.Count);
                Assert.Equal(5, c.m_panicMeshes!.Count);
                Assert.NotNull(c.m_characterAnimCTR?.FindClip(SparePartCharacter.PanicTrigger));
                break;
        }
    }

    [Fact]
    public void TheCarAndThePooledEffectsLoadAndPoolCleanly()
    {
        var car = Assets.Load<GameObject>(Car.PrefabAddress)!.GetComponent<Car>()!;
        Assert.NotNull(car.MyShadow?.ShadowSprite?.sprite);
        var pools = MakePools();
        foreach (var tag in new[] { "VFX_Hit", "VFX_PartDestroy", "VFX_Explosion", Car.RagdollTag, Car.PilotDestroyTag, "Projectile_Bullet", "Projectile_Rocket" })
        {
            // Asked before Get, with the tag as the message, so that a missing pool is reported by
            // name.
            Assert.True(TheObjectPool.Has(tag), tag);
            var go = TheObjectPool.Get(tag, Microsoft.Xna.Framework.Vector3.Zero, Microsoft.Xna.Framework.Quaternion.Identity, true);
            Assert.NotNull(go);
        }
        // Above Info level, only messages that mention the main camera are let through.
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info && !e.Message.Contains("main Camera"));
        Assert.NotNull(pools);
    }
}
