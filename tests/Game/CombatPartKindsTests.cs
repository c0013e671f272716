/*
 * Builds cars from a single part record each and checks how the record's stats, rotation and flip
 * come out as forces, aims, shots, motor speeds and swings. Index 0 is the player's car and index
 * 1 the mirrored one, and several tests run on both, because mirroring must turn the picture and
 * the physics together. A built car stands still until BeginPlay, and ToggleSimulation pauses and
 * resumes it. Tests of timing or motion then step frames and sample the parts as they go.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;
using ESide = Ormund.FSparePart.ESide;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game.Combat;

/// <summary>What the part kinds do with their stats, on the player's car and on the mirrored computer's car.</summary>
public class CombatPartKindsTests : CombatTestBase
{
    /// <summary>The world direction in which a part's picture points its own +x (the nozzle's back, the barrel).</summary>
    private static Vector2 PictureForward(Transform t)
    {
        // TransformVector takes the scale into account as well as the rotation, so a picture
        // mirrored by a negative scale gives its mirrored direction; normalising removes the
        // length that scaling leaves.
        var v = t.TransformVector(Vector3.UnitX);
        return Vector2.Normalize(new Vector2(v.X, v.Y));
    }

    private static Vector2 Turn(Vector2 v, float degrees) => ExtensionMethods.Rotate(v, degrees);

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    /// <summary>
    /// Two cars, two flips and three rotations give 12 cases, so flip and mirroring are also tried
    /// together, where two reversals must cancel out.
    /// </summary>
    public static TheoryData<int, bool, float> MirrorTable()
    {
        var d = new TheoryData<int, bool, float>();
        foreach (int car in new[] { 0, 1 })
            foreach (bool flip in new[] { false, true })
                foreach (float rot in new[] { 0f, 90f, 180f })
                    d.Add(car, flip, rot);
        return d;
    }

    [Theory]
    [MemberData(nameof(MirrorTable))]
    public void AThrusterPushesTheWayItsPictureFaces(int index, bool flip, float rotation)
    {
        var car = BuildCar(index, P(EType.FORCE, "StarterThruster", 0, 0, rotation, flip, force: 20));
        car.BeginPlay();
        var thruster = Kind<SparePartForce>(car);
        Frames(1);
        // The constant force works in the body's frame: turned by the body's angle only.
        var body = thruster.GetComponent<Rigidbody2D>()!;
        var world = Turn(thruster.CForce2D!.relativeForce, body.rotation);
        // The force stat of 20 must survive as the length of the vector; flip, rotation and
        // mirroring may change its direction only.
        Assert.Equal(20f, world.Length(), 3);
        Near(PictureForward(thruster.transform), Vector2.Normalize(world));
        // The factor applies to BaseForce and not to the force of the moment, so -1 gives the
        // exact opposite of the base.
        thruster.DirectionMF(-1f);
        Near(-thruster.BaseForce, thruster.CForce2D.relativeForce);
    }

    [Theory]
    [MemberData(nameof(MirrorTable))]
    public void AShooterAimsAlongItsBarrel(int index, bool flip, float rotation)
    {
        var car = BuildCar(index, P(EType.WEAPON, "StarterGun", 0, 0, rotation, flip));
        // BeginPlay is left out on purpose here: the aim has to be right as soon as the car is
        // built.
        var shooter = car.ActiveParts![0].GetComponent<SpawnProjectiles>()!;
        Near(PictureForward(shooter.transform), shooter.AimDirection);
    }

    [Fact]
    public void EveryShotLeavesWithinTheSpreadOfTheAim()
    {
        // The pools hold the projectiles, so they are made before the gun can fire.
        MakePools();
        var car = BuildCar(0, P(EType.WEAPON, "StarterGun", 0, 0, damage: 7));
        car.BeginPlay();
        var shooter = car.ActiveParts![0].GetComponent<SpawnProjectiles>()!;
        Assert.Equal(7, shooter.DamageAmount);
        var seen = new HashSet<Rigidbody2D>();
        for (int frame = 0; frame < 400; frame++)
        {
            Runtime.Frame(1f / 60f);
            foreach (var d in EngineObject.FindObjectsOfType<Damage>())
            {
                var rb = d.GetComponent<Rigidbody2D>();
                // Add returns false for a body already met, so each one is judged once, on the
                // frame it first shows up. A body that the pool hands out again is skipped, so the
                // count at the end is of bodies, not of shots.
                if (rb == null || !seen.Add(rb)) continue;
                Assert.Equal(7, d.Amount);
                // The unturned gun on the player's car aims along +x, so the angle of the velocity
                // is itself the deviation, and the absolute value covers both sides. The check
                // below allows 2° more than the spread.
                float angle = MathF.Abs(MathHelper.ToDegrees(MathF.Atan2(rb.velocity.Y, rb.velocity.X)));
                Assert.True(angle <= shooter.SpreadingAngle + 2f, $"shot at {angle}°");
            }
        }
        Assert.True(seen.Count >= 3);
    }

    [Fact]
    public void ShootingWaitsTheStartDelayAfterEverySwitchOn()
    {
        MakePools();
        var car = BuildCar(0, P(EType.WEAPON, "StarterGun", 0, 0));
        var gun = car.ActiveParts![0].GetComponent<SpawnProjectiles>()!;
        int shots = 0;
        // Each shot switches the muzzle effect on, so enabling it counts as one shot. If
        // AddComponent itself raises OnEnable, the callback is still unset and nothing is counted.
        gun.VFXGO!.AddComponent<CountEnable>().OnEnabled = () => shots++;
        double start = Time.timeAsDouble;
        // Times are relative to the start. The margin of 1e-6 keeps rounding in the summed clock
        // from adding one more frame of 0.05 s.
        void RunTo(double t) { while (Time.timeAsDouble < start + t - 1e-6) Runtime.Frame(0.05f); }

        car.BeginPlay();            // physics on at 0: first shot at 1 s, then every period
        RunTo(0.95);
        Assert.Equal(0, shots);
        RunTo(1.05);
        Assert.Equal(1, shots);
        car.ToggleSimulation(false); // pause at 1.05
        RunTo(3.0);
        Assert.Equal(1, shots);
        car.ToggleSimulation(true);  // resume at 3: the full delay again
        RunTo(3.95);
        Assert.Equal(1, shots);
        RunTo(4.05);
        Assert.Equal(2, shots);
        // The second shot fell at about 4 s, so one period later, with the same 0.05 s of slack,
        // exactly one more must have come.
        RunTo(4.05 + gun.TickDeltaTimeInSec);
        Assert.Equal(3, shots);
    }

    public class CountEnable : Behaviour
    {
        public Action? OnEnabled;
        public override void OnEnable() => OnEnabled?.Invoke();
    }

    [Fact]
    public void AFlamethrowerLightsItsFlameWithItsDamageWhileTheCarRuns()
    {
        var car = BuildCar(0, P(EType.WEAPON, "StarterFlamer", 0, 0, damage: 9));
        car.BeginPlay();
        var flamer = Kind<SparePartWeapon_Flamethrower>(car);
        var flame = flamer.ToggleDamageComp!.ToggleMe!;
        Assert.False(flame.activeSelf);
        // The loop ends on the frame the flame lights, after 70 / 60 ≈ 1.17 s at the latest, so
        // the 60 frames further down are counted from the lighting.
        for (int i = 0; i < 70 && !flame.activeSelf; i++) Runtime.Frame(1f / 60f);
        Assert.True(flame.activeSelf);
        Assert.Equal(9, flame.GetComponent<Damage>()!.Amount);
        Frames(60);
        Assert.False(flame.activeSelf); // it puts itself out
        car.ToggleSimulation(false);
        // A paused car must not light the flame again, so the wait is much longer than the delay
        // that came before the first flame.
        Frames(200);
        Assert.False(flame.activeSelf);
    }

    [Fact]
    public void AMeleeWeaponWritesItsDamageIntoItsDealer()
    {
        var car = BuildCar(0, P(EType.WEAPON, "StarterSaw", 0, 0, damage: 13));
        car.BeginPlay();
        var saw = Kind<SparePartWeapon>(car);
        Assert.Equal(13, saw.DComp!.Amount);
        // The weapon's body has to follow the car's switch both ways: simulated after BeginPlay,
        // frozen after the pause.
        Assert.True(saw.WeaponRB!.simulated);
        car.ToggleSimulation(false);
        Assert.False(saw.WeaponRB.simulated);
    }

    [Theory]
    [InlineData(0f, ESide.LEFT, "")]
    [InlineData(0f, ESide.TOP, "Top")]
    [InlineData(90f, ESide.LEFT, "Top")]   // turned: the unturned top now faces left
    [InlineData(90f, ESide.TOP, "")]
    public void ASpringWeldsEachSideToItsOwnBody(float rotation, ESide side, string body)
    {
        var car = BuildCar(0, P(EType.FORCE, "StarterSpring", 0, 0, rotation));
        var spring = Kind<SparePartMetalSpring>(car);
        // The side is named as it faces on the car, so the spring has to undo its rotation before
        // it picks a body: at 90° the side asked for as TOP was the right one before the turn.
        var rb = spring.GetBodyToConnect(side)!;
        Assert.Equal(body.Length == 0 ? spring.name : body, rb.name);
    }

    [Fact]
    public void ASawOnTheMirroredCarTurnsTheOtherWay()
    {
        var mine = BuildCar(0, P(EType.WEAPON, "StarterSaw", 0, 0));
        // Placed 10 units away so that the two cars do not touch.
        var theirs = BuildCar(1, new Vector3(10, 0, 0), P(EType.WEAPON, "StarterSaw", 0, 0));
        mine.BeginPlay();
        theirs.BeginPlay();
        var a = mine.ActiveParts![0].GetComponentInChildren<SawHingeJoint>()!.MyJoint!.motor.motorSpeed;
        var b = theirs.ActiveParts![0].GetComponentInChildren<SawHingeJoint>()!.MyJoint!.motor.motorSpeed;
        // Needed because two motors at rest would also pass the next check, as 0 equals -0.
        Assert.NotEqual(0f, a);
        Assert.Equal(-a, b);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void APendulumSwingsBetweenItsBordersOnBothCars(int index)
    {
        Ground();
        var car = BuildCar(index, new Vector3(0, 3f, 0), P(EType.WEAPON, "StarterHammer", 0, 0));
        car.BeginPlay();
        // The part's first body is pinned, so the car neither falls nor tips and the angle
        // measured is the swing alone.
        foreach (var rb in car.ActiveParts![0].MyRigidBodies.Take(1)) rb.bodyType = RigidbodyType2D.Static;
        var pendulum = car.GetComponentInChildren<OrmundPendulum>()!;
        float lo = float.MaxValue, hi = float.MinValue;
        int reversals = 0;
        float last = pendulum.MyHingeJoint!.motor.motorSpeed;
        for (int i = 0; i < 300; i++)
        {
            Runtime.Frame(1f / 60f);
            float a = pendulum.transform.localEulerAngles.Z;
            // Euler angles run from 0 to 360; folding 350 to -10 lets the lowest and highest
            // values be compared with signed borders.
            if (a > 180) a -= 360;
            lo = MathF.Min(lo, a);
            hi = MathF.Max(hi, a);
            float now = pendulum.MyHingeJoint.motor.motorSpeed;
            // A change of sign in the motor speed marks a turn at a border; 300 frames are 5 s, in
            // which at least three are expected.
            if (MathF.Sign(now) != MathF.Sign(last)) reversals++;
            last = now;
        }
        Assert.True(reversals >= 3, $"{reversals} reversals");
        // The arm points forward: ahead of the player's car, behind (toward -x) on the mirrored one.
        Assert.Equal(index == 0 ? 1f : -1f, MathF.Sign(Mirroring.PictureRight(pendulum.transform).X));
        // The arm may overshoot a border by up to 25° but must come within 5° of it. With a lower
        // border of -40, the lowest angle has to lie between -65 and -35.
        Assert.InRange(lo, pendulum.LeftRightAngleBorders.X - 25, pendulum.LeftRightAngleBorders.X + 5);
        Assert.InRange(hi, pendulum.LeftRightAngleBorders.Y - 5, pendulum.LeftRightAngleBorders.Y + 25);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ARamPushesItsHeadForwardAndPullsItBack(int index)
    {
        var car = BuildCar(index, new Vector3(0, 3f, 0), P(EType.WEAPON, "StarterRam", 0, 0));
        car.BeginPlay();
        var root = car.ActiveParts![0];
        // With the root held still, the piston's local position shows only its own stroke, without
        // recoil or falling.
        root.MyRigidBodies[0].bodyType = RigidbodyType2D.Static;
        var piston = root.transform.Find("Piston")!;
        var mover = root.GetComponent<OrmundRelativeJoint2D>()!;
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            Runtime.Frame(1f / 60f);
            float x = piston.localPosition.X; // along the part's own forward axis on either car
            lo = MathF.Min(lo, x);
            hi = MathF.Max(hi, x);
        }
        Assert.InRange(lo, -0.1f, 0.2f);
        // The head need not reach its full range under load: with a range of 1, a peak between 0.6
        // and 1.3 passes, while the lowest point must be close to the rest position.
        Assert.InRange(hi, mover.Range * 0.6f, mover.Range + 0.3f);
    }
}
