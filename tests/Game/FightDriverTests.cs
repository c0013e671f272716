/*
 * Runs CombatGameMode frame by frame and checks what it reports to the player's statistics, the
 * analytics hook and the hub. StartFight prepares the preferences, the optional hub and the hooks,
 * loads the scene and steps until the fight runs; tests that need the start pause or a refused car
 * load the scene themselves. A fight then ends by itself, by leaving, or by destroying or breaking
 * a pilot. Car 0 is the player's and car 1 the opponent's. The recorded events, the end count and
 * the last end data are kept in fields that StartFight's handlers fill.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game.Fight;

/// <summary>
/// Whole fights in the game's "Combat" scene between the test cars: the start, the steering, the end with
/// its statistics, analytics and end record, leaving, and the way back.
/// </summary>
public class FightDriverTests : CoreTestBase
{
    /// <summary>
    /// One frame at sixty per second, so frame counts below read as time: 30 frames are half a
    /// second and 90 are 1.5 seconds.
    /// </summary>
    private const float Dt = 1f / 60f;
    private static readonly Vector2 Middle = new(960, 540);

    /// <summary>
    /// Filled in the order of sending, so the last entry is the newest event.
    /// </summary>
    private readonly List<(string name, Dictionary<string, object> args)> m_events = new();
    /// <summary>
    /// Stays null after StartFight(withHub: false); only tests with a hub may read it.
    /// </summary>
    private FakeHub? m_hub;
    /// <summary>
    /// Counts how often EventOnCombatEnd was raised, which shows both a repeated end and, at 0, an
    /// end by leaving.
    /// </summary>
    private int m_ends;
    private CombatGameMode.CombatEndData m_endData;

    /// <summary>Loads the fight scene and runs it until the start pause is over (the fight runs).</summary>
    private CombatGameMode StartFight(bool withHub = true, bool autoMove = true, FCar? playerCar = null)
    {
        // Stored before the scene loads, so that the new mode finds the wanted setting when it
        // starts.
        Prefs.SetInt(CombatGameMode.AutoMoveKey, autoMove ? 1 : 0);
        if (withHub)
        {
            // The configuration must be loaded before the player's car can be looked up in it.
            // Without a hub both steps are skipped, and the mode has to find its cars without a
            // player record.
            LoadGameConfigs();
            var car = playerCar ?? OrmundStatics.AsFCar(Configs.I.CarBPs!.Get("TestCar_Player"));
            m_hub = MakeHub(new FUserData { Inv = new ItemStore(), UserCar = car });
            // Keeps the player's object alive through the scene load below, which would otherwise
            // remove it along with the old scene.
            EngineObject.DontDestroyOnLoad(m_hub.MyUser!.gameObject);
        }
        // Hooked up before the load because "level_start" is sent while the fight starts; a later
        // hook would miss it.
        GameSeams.CustomEvent = (name, args, _) => m_events.Add((name, args));
        Assert.True(SceneManager.LoadSceneNow(CombatGameMode.SceneName));
        Assert.True(CombatGameMode.Exist);
        var mode = CombatGameMode.I;
        // The mode exists only once the scene is loaded. No frame is stepped in between, so no end
        // can slip past.
        mode.EventOnCombatEnd += ced => { m_ends++; m_endData = ced; };
        RunUntil(() => mode.bRunning, 600);
        return mode;
    }

    /// <summary>
    /// Tests the condition before each frame, so nothing is stepped if it already holds, and once
    /// more after the loop, so a condition met by the very last frame still counts.
    /// </summary>
    private static void RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Frames(1, Dt);
        Assert.True(done(), $"not reached within {maxFrames} frames");
    }

    private static Car Car(CombatGameMode mode, int index) => mode.CState!.GetCar(index)!;

    /// <summary>
    /// Throws when the car has no active pilot, so take the pilot before the fight is decided.
    /// </summary>
    private static SparePartBase Pilot(Car car) => car.ActiveParts!.First(p => p.MyPart?.MyType == EType.PILOT);

    /// <summary>
    /// One value per active wheel: 1 drives right, -1 left, and 0 is no drive.
    /// </summary>
    private static float[] WheelDrive(Car car) =>
        car.ActiveParts!.OfType<SparePartWheel>().Select(w => w.MotorSpeedMF).ToArray();

    /// <summary>
    /// Evaluated anew on every use, so each check sees the current objects. Every wall in the scene
    /// must exist and have spikes.
    /// </summary>
    private static IEnumerable<GameObject> SpikeObjects(CombatGameMode mode) =>
        mode.Env!.SideBorders.Select(b => b!.Spikes!.gameObject);

    [Fact]
    public void A_whole_fight_plays_to_a_result_with_statistics_analytics_and_the_end_record()
    {
        // Seeded again right before the start, so that this fight's random choices do not depend
        // on what was drawn earlier.
        Rng.InitState(1);
        var mode = StartFight();
        Assert.Equal(2, mode.CState!.Cars!.Count);
        Assert.Equal(new[] { "level_start" }, m_events.Select(e => e.name));
        Assert.Equal(0, m_events[0].args["lvl"]);

        Assert.All(mode.CState.Cars, c => Assert.True(c.ActiveParts!.Count >= 5));
        // Allows 7200 frames, which is two minutes of fight time.
        RunUntil(() => mode.bCombatOver, 60 * 120);
        Assert.True(mode.ElpasedTime > 3f, $"a real fight, not {mode.ElpasedTime} s");
        Assert.Equal(1, m_ends);
        // Either side may win; the checks below follow from this flag. With a win the loser is car
        // 1 and the winner car 0, with a loss the other way round.
        bool win = m_endData.bWin;
        Assert.Equal(win, mode.CED.bWin);
        // The loser's pilot is gone, the winner's is not.
        Assert.Null(Car(mode, win ? 1 : 0).PILOT_TRANSFORM);
        Assert.NotNull(Car(mode, win ? 0 : 1).PILOT_TRANSFORM);

        var stats = m_hub!.Stats;
        Assert.Equal(1, stats.Get_INT("TotalCombats"));
        Assert.Equal(win ? 1 : 0, stats.Get_INT("TotalWins"));
        Assert.Equal(win ? 1 : 0, stats.Get_INT("ConsecutiveVictories"));
        var end = m_events.Last();
        Assert.Equal("level_end", end.name);
        // The start event carried 0 and this one carries 1, in step with TotalCombats, so the
        // fight is counted before the event is sent.
        Assert.Equal(1, end.args["lvl"]);
        Assert.Equal(win ? "win" : "lose", end.args["result"]);
        Assert.Equal(new[] { "lvl", "result" }, end.args.Keys);

        Assert.Equal("Resource", mode.CED.RatingReward!.Type);
        Assert.Equal("RATING", mode.CED.RatingReward.UID);
        Assert.NotNull(mode.CED.LootBoxProgress);

        // Over is over: the clock, the walls and the drive stop; the spikes stay in.
        float clock = mode.ElpasedTime;
        var walls = mode.Env!.SideBorders.Select(b => b!.transform.position.X).ToArray();
        // 2.5 seconds in which a clock, wall or wheel that had not stopped would show a change.
        Frames(150, Dt);
        Assert.Equal(clock, mode.ElpasedTime);
        Assert.Equal(walls, mode.Env.SideBorders.Select(b => b!.transform.position.X).ToArray());
        Assert.All(SpikeObjects(mode), s => Assert.False(s.activeSelf));
        Assert.All(WheelDrive(Car(mode, win ? 0 : 1)), mf => Assert.Equal(0f, mf));
        Assert.Equal(1, m_ends);
        // The end screen's moment passed: the review prompt on the driver was asked.
        Assert.DoesNotContain(Log.Entries, e => e.Message == "Unable to find Rate Us Controller component!");

        // OK: the loader covers the screen, then the rewards and the way back, once.
        mode.OnCombatEndOKClick();
        // A second click before any frame has run must not grant the rewards or take the way back
        // twice.
        mode.OnCombatEndOKClick();
        Frames(60, Dt);
        // The loot box comes first, if there is one, and the rating reward last; the list
        // comparison checks this order too.
        var expected = new List<Item?>();
        if (mode.CED.HasLootbox()) expected.Add(mode.CED.LootBoxRewardItem);
        expected.Add(mode.CED.RatingReward);
        Assert.Equal(expected, m_hub.Rewards);
        Assert.Equal(1, m_hub.BackFromFight);
    }

    [Fact]
    public void Leaving_counts_as_a_loss_and_forfeits_the_rewards()
    {
        var mode = StartFight();
        // A streak of 3 makes the later 0 proof of a reset; a counter that was never touched would
        // read 0 as well.
        m_hub!.MyUser!.SetStats("ConsecutiveVictories", 3);

        mode.OnLeaveClick();
        Assert.False(mode.bRunning);
        Frames(30, Dt);
        // OnLeaveClick only pauses the fight. This call confirms the leave, ends the fight at once
        // and takes the player's pilot away.
        mode.OnCombatLeave();
        Assert.True(mode.bCombatOver);
        Assert.True(mode.CState!.bLeaveFlag);
        Assert.Null(Car(mode, 0).PILOT_TRANSFORM);

        Frames(200, Dt);
        // Leaving does not raise EventOnCombatEnd, yet the fight is still counted and "level_end"
        // is still sent, with the result "left".
        Assert.Equal(0, m_ends);
        Assert.Equal(1, m_hub.Stats.Get_INT("TotalCombats"));
        Assert.Equal(0, m_hub.Stats.Get_INT("TotalWins"));
        Assert.Equal(0, m_hub.Stats.Get_INT("ConsecutiveVictories"));
        Assert.Equal(("level_end", "left"), (m_events.Last().name, (string)m_events.Last().args["result"]));
        Assert.Equal(1, m_events.Last().args["lvl"]);
        Assert.Empty(m_hub.Rewards);
        Assert.Equal(1, m_hub.BackFromFight);
        Assert.False(mode.CED.HasLootbox());

        // After the end neither a pause nor a second leave changes anything.
        mode.ToggleCombatPause(false);
        Assert.False(mode.bRunning);
        mode.OnCombatLeave();
        Assert.Equal(1, m_hub.Stats.Get_INT("TotalCombats"));
    }

    [Fact]
    public void Esc_opens_the_leave_confirmation_closes_it_again_and_after_the_end_does_nothing()
    {
        var mode = StartFight();
        // The argument includes inactive objects; the panel is hidden at this point and would not
        // be found without it.
        var leave = EngineObject.FindObjectOfType<UICombatLeavePanel>(true)!;
        TapBack();
        Frames(5, Dt);
        Assert.True(leave.gameObject.activeInHierarchy);
        Assert.False(mode.bRunning);

        TapBack();
        Frames(5, Dt);
        Assert.False(leave.gameObject.activeInHierarchy);
        Assert.True(mode.bRunning);

        mode.OnCombatLeave();
        Frames(5, Dt);
        TapBack();
        Frames(5, Dt);
        Assert.False(leave.gameObject.activeInHierarchy);
        Assert.True(mode.bCombatOver);
    }

    [Fact]
    public void A_leave_opened_during_the_start_pause_keeps_the_fight_paused_until_the_player_stays()
    {
        // StartFight is not used because it steps until the fight runs, and this test has to stop
        // inside the start pause.
        LoadGameConfigs();
        bool started = false;
        Assert.True(SceneManager.LoadSceneNow(CombatGameMode.SceneName));
        var mode = CombatGameMode.I;
        mode.EventOnCombatStart += () => started = true;
        // Stops at the frame in which the start was announced, while bRunning is still false.
        RunUntil(() => started, 600);
        Assert.False(mode.bRunning);

        mode.OnLeaveClick();
        // For 1.5 seconds the end of the start pause must not set the fight running behind the
        // open leave question.
        Frames(90, Dt);
        Assert.False(mode.bRunning);
        Assert.Equal(0f, mode.ElpasedTime);
        Assert.All(mode.Env!.SideBorders, b => Assert.False(b!.bMoving));

        mode.ToggleCombatPause(false);
        Frames(30, Dt);
        Assert.True(mode.bRunning);
        // 30 frames add up to 0.5 seconds; the limit of 0.4 leaves a few frames for the fight to
        // resume.
        Assert.True(mode.ElpasedTime > 0.4f);
        Assert.All(mode.Env.SideBorders, b => Assert.True(b!.bMoving));
    }

    [Fact]
    public void The_safe_time_counts_running_time_only_and_no_spikes_come_out_after_the_end()
    {
        var mode = StartFight(withHub: false);
        mode.Env!.SideSafeTime = 1f;
        float x0 = mode.Env.SideBorders[0]!.transform.position.X;

        // Uses up about half of the one-second safe time before the pause.
        Frames(30, Dt);
        mode.OnLeaveClick();
        float clock = mode.ElpasedTime;
        float x1 = mode.Env.SideBorders[0]!.transform.position.X;
        Assert.True(x1 > x0, "the left wall closes in while the fight runs");
        // Two paused seconds are longer than the whole safe time, so the spikes would come out
        // here if the pause counted.
        Frames(120, Dt);
        Assert.Equal(clock, mode.ElpasedTime);
        Assert.Equal(x1, mode.Env.SideBorders[0]!.transform.position.X);
        Assert.All(SpikeObjects(mode), s => Assert.False(s.activeSelf));

        mode.ToggleCombatPause(false);
        // About half a second of safe time is left, so 60 running frames are enough.
        RunUntil(() => mode.Env.bSpikesOn, 60);
        Assert.True(mode.ElpasedTime >= 1f);
        Frames(70, Dt);
        Assert.All(SpikeObjects(mode), s => Assert.True(s.activeSelf));
        var shown = mode.Env.SideBorders[0]!;
        // X of this pair is the local x of shown spikes and Y that of hidden ones.
        Assert.Equal(shown.SpikesEnableDisableXPos.X, shown.Spikes!.transform.localPosition.X, 3);

        // The opponent loses its pilot: the spikes slide back and stay in.
        Pilot(Car(mode, 1)).DestroySparePart();
        Assert.True(mode.bCombatOver);
        Frames(60 * 5, Dt);
        Assert.All(SpikeObjects(mode), s => Assert.False(s.activeSelf));
    }

    [Fact]
    public void A_fight_over_before_the_safe_time_never_shows_spikes_and_without_the_game_manager_OK_starts_it_again()
    {
        var mode = StartFight(withHub: false);
        Frames(60, Dt);
        // The result is checked without stepping a frame, so losing a pilot has to decide the
        // fight within this very call.
        Pilot(Car(mode, 0)).DestroySparePart();
        Assert.True(mode.bCombatOver);
        Assert.Equal(1, m_ends);
        Assert.False(m_endData.bWin);
        // Long past the safe time: the end screen may stay open for ever, the spikes stay in.
        Frames(60 * 25, Dt);
        Assert.False(mode.Env!.bSpikesOn);
        Assert.All(SpikeObjects(mode), s => Assert.False(s.activeSelf));
        // Without the game-wide manager nothing is counted and OK starts the fight again.
        Assert.Empty(m_events);
        mode.OnCombatEndOKClick();
        Frames(60, Dt);
        // The old mode is gone while a mode exists again, which shows that the scene was loaded
        // anew and not just reset.
        Assert.False(EngineObject.Exists(mode));
        Assert.True(CombatGameMode.Exist);
    }

    [Fact]
    public void With_the_autopilot_off_a_drag_steers_the_players_car_until_the_end()
    {
        var mode = StartFight(autoMove: false);
        var player = Car(mode, 0);
        Assert.All(WheelDrive(player), mf => Assert.Equal(0f, mf));

        PointerSim.Down(Middle);
        PointerSim.Move(Middle + new Vector2(200, 0));
        // The wheels are checked with no frame in between, so the pointer event itself sets the
        // drive. A drag of 200 to the right gives 1, one to the left -1.
        Assert.All(WheelDrive(player), mf => Assert.Equal(1f, mf));
        PointerSim.Move(Middle + new Vector2(-200, 0));
        Assert.All(WheelDrive(player), mf => Assert.Equal(-1f, mf));
        PointerSim.Up();
        PointerSim.Idle();
        Assert.All(WheelDrive(player), mf => Assert.Equal(0f, mf));

        // The autopilot drives at once and stops at once; the stored switch follows.
        mode.ToggleCarAutoMove();
        Assert.True(mode.bAutoMove);
        Assert.All(WheelDrive(player), mf => Assert.Equal(1f, mf));
        mode.ToggleCarAutoMove();
        // The fallback is 1, so a 0 can only be the stored value.
        Assert.Equal(0, Prefs.GetInt(CombatGameMode.AutoMoveKey, 1));
        Assert.All(WheelDrive(player), mf => Assert.Equal(0f, mf));

        // After the end a drag moves nothing.
        Pilot(Car(mode, 1)).DestroySparePart();
        PointerSim.Down(Middle);
        PointerSim.Move(Middle + new Vector2(300, 0));
        PointerSim.Idle();
        Assert.All(WheelDrive(player), mf => Assert.Equal(0f, mf));
    }

    [Fact]
    public void Cars_that_cannot_fight_are_refused_before_they_are_built()
    {
        // Without its pilot no part is linked to one: the stripped car is empty and refused, not built empty.
        LoadGameConfigs();
        // Works on a copy, so the car is stripped without touching the one it was made from.
        var noPilot = new FCar(OrmundStatics.AsFCar(Configs.I.CarBPs!.Get("TestCar_Player")));
        // The list is copied first because RemovePart changes Parts, which must not happen while
        // it is being enumerated.
        foreach (var part in noPilot.Parts!.Where(p => p.MyType == EType.PILOT).ToList()) noPilot.RemovePart(part.Slot);
        // IsValid still accepts the car without a pilot, so the refusal expected below must come
        // from a later check.
        Assert.True(noPilot.IsValid());

        m_hub = MakeHub(new FUserData { Inv = new ItemStore(), UserCar = noPilot });
        EngineObject.DontDestroyOnLoad(m_hub.MyUser!.gameObject);
        // Loaded directly because StartFight waits for a running fight, which a refused car never
        // gives.
        Assert.True(SceneManager.LoadSceneNow(CombatGameMode.SceneName));
        var mode = CombatGameMode.I;
        Frames(120, Dt);

        Assert.Contains(Log.Entries, e => e.Message == "CAR IS NOT VALID!");
        Assert.Contains(Log.Entries, e => e.Message.StartsWith("Unable to start the fight"));
        Assert.Empty(EngineObject.FindObjectsOfType<Car>());
        Assert.False(mode.bRunning);
        // A refused fight goes straight back, once, with no reward granted and no fight counted.
        Assert.Equal(1, m_hub.BackFromFight);
        Assert.Empty(m_hub.Rewards);
        Assert.Equal(0, m_hub.Stats.Get_INT("TotalCombats"));
    }

    [Fact]
    public void The_walls_stop_where_they_meet_and_their_spikes_end_the_fight_at_the_latest()
    {
        Rng.InitState(3);
        var mode = StartFight(withHub: false);
        var env = mode.Env!;
        var walls = env.SideBorders.Select(b => b!).ToArray();
        // The same closing, only sooner: spikes at once and fast walls.
        env.SideSafeTime = 0f;
        foreach (var w in walls) w.MoveSpeed *= 20f;
        float halfWidth = ((BoxCollider2D)walls[0].SideCollider!).size.X / 2f;
        // Distance between the inner faces, with both walls taken to be equally wide. Centres at
        // -5 and 5 with a half width of 1 leave 10 - 2 = 8; 0 means touching and less means
        // overlap.
        float WallGap() => walls[1].transform.position.X - walls[0].transform.position.X - 2f * halfWidth;

        float narrowest = float.MaxValue;
        for (int i = 0; i < 60 * 30 && !mode.bCombatOver; i++)
        {
            Frames(1, Dt);
            // Taken after every frame, because a brief overlap during the fight would not show in
            // the final positions.
            narrowest = Math.Min(narrowest, WallGap());
        }
        Assert.True(mode.bCombatOver, "squeezed between spiked walls, a pilot dies");
        Assert.True(narrowest >= 0f, $"the walls never pass through each other (gap {narrowest})");
        Assert.Contains(Log.Entries, e => e.Message.Contains("decided by"));

        // Stopped walls stay where they met.
        Frames(120, Dt);
        Assert.True(WallGap() >= 0f);
    }

    [Fact]
    public void A_pilot_whose_body_breaks_is_destroyed_and_decides_the_fight()
    {
        Rng.InitState(4);
        var mode = StartFight(withHub: false);
        var enemyPilot = Pilot(Car(mode, 1));
        Frames(10, Dt);
        // Set directly on the physics body, since no ordinary play step is needed to produce the
        // broken state. The frames that follow must notice it, log it and destroy the pilot.
        enemyPilot.MyRigidBodies[0]._body!.LinearVelocity = new Vector2(float.NaN, 0f);
        Frames(5, Dt);

        Assert.True(mode.bCombatOver);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("SparePart_PILOT") && e.Message.Contains("not finite"));
        Assert.Contains(Log.Entries, e => e.Message.Contains("decided by broken physics: the player won."));
    }

    [Fact]
    public void At_the_start_the_two_cars_fill_at_least_a_third_of_the_picture()
    {
        Rng.InitState(5);
        var mode = StartFight(withHub: false);
        // The start view blends into the fight view.
        Frames(90, Dt);
        var cam = Camera.main!;
        // orthographicSize is half the picture's height, so a size of 5 at an aspect of 1.6 gives
        // a width of 16.
        float width = 2f * cam.orthographicSize * cam.aspect;
        var xs = mode.CState!.Cars!.SelectMany(c => c.ActiveParts!).Select(p => p.transform.position.X).ToList();
        // Positions are part centres; the added 1 stands for half a part at either end, with a
        // part taken as one unit wide.
        float span = xs.Max() - xs.Min() + 1f;
        Assert.True(span >= width / 3f, $"the cars span {span:0.0} of {width:0.0} units");
        // Both cars are inside the picture.
        float left = cam.transform.position.X - width / 2f, right = cam.transform.position.X + width / 2f;
        Assert.InRange(xs.Min(), left, right);
        Assert.InRange(xs.Max(), left, right);
    }
}
