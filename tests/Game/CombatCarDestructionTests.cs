/*
 * Destroys parts, pilots and whole cars and checks what follows: events and their order, haptics,
 * hit points, the panic picture and the pooled effects. StartedCar gives a running car of pilot,
 * wheel and plate, and Hub stands in for the game manager so that haptics can be counted. For the
 * order test, Journal makes each participant write a line into one shared list: the car's events,
 * the camera link, the haptics, and the pooled effects through Announce. Hub and the announcer's
 * sink are static, so Dispose clears them after each test.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;
using ESide = Ormund.FSparePart.ESide;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game.Combat;

/// <summary>Losing parts and the pilot: the car's events, the ragdoll, the pilot effect and the explosion.</summary>
public class CombatCarDestructionTests : CombatTestBase
{
    private static readonly ESide[] Top = { ESide.TOP };

    private readonly List<string> _journal = new();

    /// <summary>Writes into the test's journal when its pooled object is handed out.</summary>
    public class Announce : Behaviour
    {
        /// <summary>
        /// Static because the pool makes its own copies of a template, and the test holds no
        /// reference to them. The tag in What is an instance field and travels with each copy.
        /// </summary>
        public static Action<string>? Sink;
        public string What = "";
        public override void OnEnable() => Sink?.Invoke(What);
    }

    /// <summary>The game manager as far as a car needs it: it counts the light haptics.</summary>
    private sealed class Hub : IGameHub
    {
        public Action? OnHaptic;
        public User? MyUser => null;
        public CarBlueprintsProvider? CarProvider => null;
        /// <summary>
        /// Does nothing until a test sets OnHaptic, so tests that don't care about haptics need no
        /// setup.
        /// </summary>
        public void HapticPositiveLight() => OnHaptic?.Invoke();
        /// <summary>
        /// The empty accessors satisfy the interface and discard whoever subscribes; the event is
        /// never raised.
        /// </summary>
        public event Action? EventOnNewItemsChange { add { } remove { } }
    }

    private readonly Hub _hub = new();

    public CombatCarDestructionTests() => GameSeams.Hub = _hub;

    public override void Dispose()
    {
        // Without this, pooled objects enabled by a later test would go on writing into the
        // journal of this one.
        Announce.Sink = null;
        GameSeams.Reset();
        base.Dispose();
    }

    private Car StartedCar(int index)
    {
        var car = BuildCar(index,
            P(EType.PILOT, "StarterPilot", 1, 1, health: 30),
            P(EType.WHEEL, "StarterWheel", 1, 0, connectors: Top),
            P(EType.ARMOR, "StarterPlate", 0, 1));
        car.BeginPlay();
        return car;
    }

    private void Journal(Car car)
    {
        var pools = new GameObject("Pools").AddComponent<TheObjectPool>();
        // The pools get prepared copies in place of the game's own templates, because only the
        // copies carry the announcer.
        pools.RuntimeAdd(Template(Car.RagdollTag), 2, TheObjectPool.Pool.ResizePolicy.GROW);
        pools.RuntimeAdd(Template(Car.PilotDestroyTag), 2, TheObjectPool.Pool.ResizePolicy.GROW);
        Announce.Sink = s => _journal.Add(s);
        car.e_onPartDestroy += p => _journal.Add("part " + p.MyPart!.MyType);
        // The text records whether the pilot is still in ActiveParts while the event runs, so
        // handlers can rely on finding it there.
        car.EventOnCarDestroyed += c => _journal.Add(c.ActiveParts!.Any(p => p.MyPart!.MyType == EType.PILOT) ? "car destroyed (pilot still listed)" : "car destroyed");
        CombatLinks.TrackOnCamera = (t, r) => _journal.Add($"camera {t.name} r{r}");
        _hub.OnHaptic = () => _journal.Add("haptic");
    }

    /// <summary>A copy of the content's ragdoll or pilot effect, with an announcer, kept out of the scene.</summary>
    private static GameObject Template(string tag)
    {
        var original = Assets.Load<GameObject>(Effects(tag))!;
        using (Runtime.World.BuildingAssets())
        {
            var copy = EngineObject.Instantiate(original);
            copy.name = tag;
            // The announcer goes onto the copy, so that the loaded asset keeps its own set of
            // components.
            copy.AddComponent<Announce>().What = tag;
            return copy;
        }
    }

    private static string Effects(string tag) => "Assets/_Ormund/Prefabs/Combat/FX/" + tag + ".prefab";

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ThePilotsLossRunsInAFixedOrder(int index)
    {
        var car = StartedCar(index);
        Journal(car);
        var pilot = car.ActiveParts!.First(p => p.MyPart!.MyType == EType.PILOT);
        // Drops whatever was written during the setup, such as announcements made while the pools
        // were filled, so the list starts with the pilot's loss.
        _journal.Clear();
        pilot.DestroySparePart();
        // Written once DestroySparePart has returned. Together with the event's own text it places
        // the removal from the list after the destroyed event.
        _journal.Add(car.ActiveParts!.Contains(pilot) ? "pilot still listed" : "removed");

        var expected = new List<string>
        {
            "part PILOT", Car.RagdollTag, $"camera {Car.RagdollTag} r1", Car.PilotDestroyTag, "car destroyed (pilot still listed)",
        };
        // Only the loss of the computer's car is felt, and the haptic comes after the destroyed
        // event.
        if (index == 1) expected.Add("haptic");
        expected.Add("removed");
        Assert.Equal(expected, _journal);
        Assert.NotNull(car.VFXRagdolCharOnDestroy);
        Assert.Equal(pilot.transform.position.X, car.VFXRagdolCharOnDestroy!.transform.position.X, 3);
        // Three parts were built and the pilot is gone: the first number falls to 2 while the
        // second stays 3.
        Assert.Equal(new Vector2(2, 3), car.CurrentMaxPartsAmount);
        Assert.Null(car.PILOT_TRANSFORM);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    public void EveryLostPartOfTheComputersCarIsFelt(int index, int haptics)
    {
        var car = StartedCar(index);
        int felt = 0;
        _hub.OnHaptic = () => felt++;
        // The copy made by ToList is needed because destroying a part takes it out of ActiveParts,
        // and changing a list while it is being enumerated throws. Wheel and plate are left after
        // the filter, hence two haptics for car 1.
        foreach (var p in car.ActiveParts!.Where(p => p.MyPart!.MyType != EType.PILOT).ToList()) p.DestroySparePart();
        Assert.Equal(haptics, felt);
    }

    [Fact]
    public void LeavingDestroysEveryPartAndReportsThePilotOnce()
    {
        var car = BuildCar(0, P(EType.PILOT, "StarterPilot", 0, 0));
        car.BeginPlay();
        int destroyed = 0;
        car.EventOnCarDestroyed += _ => destroyed++;
        car.DestroyCar();
        // The second call finds no parts left, so the pilot's loss must not be reported again.
        car.DestroyCar();
        Frames(1);
        Assert.Equal(1, destroyed);
        Assert.Empty(car.ActiveParts!);
    }

    [Fact]
    public void HitsTakeHitPointsUntilThePartDiesAndThenChangeNothing()
    {
        var car = StartedCar(0);
        var plate = car.ActiveParts!.First(p => p.MyPart!.MyType == EType.ARMOR);
        // Starting the health again with 25 replaces the full 100, so that hits of 10 run past
        // zero without landing on it.
        plate.MyHealth!.BeginPlay(25);
        var dealer = new GameObject("Dealer").AddComponent<Damage>();
        var seen = new List<int>();
        plate.MyHealth.EventOnHealthChange += h => seen.Add(h.CurrentHealth);
        int lost = 0;
        car.e_onPartDestroy += _ => lost++;
        for (int i = 0; i < 4; i++) plate.MyHealth.OnDamage(dealer);
        // 25 goes to 15, 5 and -5: the last value is not held at 0, and the label shows it too.
        // The fourth hit meets a dead part and raises no event.
        Assert.Equal(new[] { 15, 5, -5 }, seen);
        Assert.Equal(1, lost);
        Assert.DoesNotContain(plate, car.ActiveParts!);
        Assert.Equal("-5", plate.UI!.HPLabel!.text);
        // The part leaves the car's list at once, but its object is only expected to be gone after
        // a frame.
        Frames(1);
        Assert.False(EngineObject.Exists(plate));
    }

    [Fact]
    public void StartingShowsFullHitPointsWithoutAPunchAndHitsPunchOnceAtATime()
    {
        var car = StartedCar(0);
        var plate = car.ActiveParts!.First(p => p.MyPart!.MyType == EType.ARMOR);
        Assert.Equal(1f, plate.UI!.HPSlider!.value);
        Assert.Equal("100", plate.UI.HPLabel!.text);
        Assert.False(plate.m_punchAnimationIsPlaying);

        var dealer = new GameObject("Dealer").AddComponent<Damage>();
        plate.MyHealth!.OnDamage(dealer);
        Assert.True(plate.m_punchAnimationIsPlaying);
        Assert.Equal(0.9f, plate.UI.HPSlider.value, 3);
        Frames(6); // 0.1 s
        plate.MyHealth.OnDamage(dealer);
        // The first punch is still running after 0.1 s, so the second hit must not add another
        // tween. After 12 more frames, 0.3 s since the first hit, the scale is back at one and a
        // new hit may punch again.
        Assert.Equal(1, Tweens.ActiveCount);
        Frames(12);
        Assert.False(plate.m_punchAnimationIsPlaying);
        Assert.Equal(Vector3.One, plate.m_visualParent!.localScale);
        plate.MyHealth.OnDamage(dealer);
        Assert.True(plate.m_punchAnimationIsPlaying);
    }

    [Fact]
    public void EveryPartLossOfThePilotsCarMakesThePilotPanic()
    {
        var car = StartedCar(0);
        var pilot = Kind<SparePartCharacter>(car);
        var animator = pilot.m_characterAnimCTR!;
        var idle = pilot.m_skinnedMeshRenderer!.sprite;
        Assert.Equal("T_Pilot_0_Idle", idle!.name);
        car.ActiveParts!.First(p => p.MyPart!.MyType == EType.ARMOR).DestroySparePart();
        Assert.Equal(SparePartCharacter.PanicTrigger, animator.currentClipName);
        Assert.Equal("T_Pilot_0_Panic", pilot.m_skinnedMeshRenderer.sprite!.name);
        // 90 frames are 1.5 s, time enough for the panic clip to end and the idle picture to
        // return.
        Frames(90);
        Assert.Equal("T_Pilot_0_Idle", pilot.m_skinnedMeshRenderer.sprite!.name);
    }

    [Fact]
    public void TheComputersPilotShowsItsCharacterWhilePanicking()
    {
        // Seeded before the car is built, so that random draws made while building repeat from run
        // to run. The expected names still use the id read from the car.
        Rng.InitState(7);
        var car = StartedCar(1);
        var pilot = Kind<SparePartCharacter>(car);
        string id = car.CharacterId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal($"T_Pilot_{id}_Idle", pilot.m_skinnedMeshRenderer!.sprite!.name);
        pilot.DestroySparePart();
        Assert.Equal($"T_Pilot_{id}_Panic", pilot.m_skinnedMeshRenderer.sprite!.name);
    }

    [Fact]
    public void TheRagdollWearsItsCharactersFivePieces()
    {
        var pools = MakePools();
        var go = TheObjectPool.Get(Car.RagdollTag, Vector3.Zero, Quaternion.Identity, true)!;
        var ragdoll = go.GetComponent<VFXRagdollChar>()!;
        ragdoll.BeginPlay(3);
        // The character number 3 has to appear in each name, and the comparison also fixes the
        // order of the pieces in m_filters.
        Assert.Equal(
            new[] { "T_Ragdoll_3_Head", "T_Ragdoll_3_Torso", "T_Ragdoll_3_ArmFront", "T_Ragdoll_3_LegFront", "T_Ragdoll_3_LegBack" },
            ragdoll.m_filters!.Select(f => f.sprite!.name));
        Assert.NotNull(pools);
    }

    [Fact]
    public void ThePilotEffectShowsOneBurstAtATime()
    {
        MakePools();
        // Repeated because a returned object can be handed out again: a burst left on by
        // PoolDestroy would then show up beside the newly chosen one.
        for (int i = 0; i < 3; i++)
        {
            var go = TheObjectPool.Get(Car.PilotDestroyTag, Vector3.Zero, Quaternion.Identity, true)!;
            var fx = go.GetComponent<VFXPilotDestroy>()!;
            Assert.Single(fx.m_rndEffects!, e => e.activeSelf);
            go.PoolDestroy();
            Assert.All(fx.m_rndEffects!, e => Assert.False(e.activeSelf));
        }
    }
}
