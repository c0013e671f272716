/*
 * Checks how achievement progress is counted, saved, reported and paid out. A test first installs
 * a config table, then Start makes the hub and begins the achievements, which take their records
 * from that table or from the saved one. From there the tests raise the game's own signals, such
 * as a fight's end, a scene request or load, an inventory change, a purchase or an ad, and read
 * the records, the progress events and the hub's paid items. The achievements look for the fight
 * or lobby driver when a scene is reported as loaded, so the driver must exist before that call.
 * Time comes from a manual clock shared through Clock.Current.
 */
using System.Reflection;
using Engine;
using Ormund;
using TovrinPlugin;
using Xunit;
using Id = Ormund.Achievements.Id;

namespace Tests.Game;

public class AchievementsTests : MetaTestBase
{
    /// <summary>
    /// The order matters: the saved table's keys are compared with this list as a sequence.
    /// </summary>
    private static readonly string[] AllIds =
    {
        Id.COMBATS, Id.WINS, Id.FAILS, Id.WIN_STREAK, Id.DAILY_RET_STREAK, Id.DAYS_IN_GAME, Id.COLLECT_PARTS,
        Id.OPEN_LOOTBOXES, Id.ACH_AMOUNT, Id.ADS, Id.INAPP, Id.CRAFT,
    };

    /// <summary>
    /// Indexed by level, so a config row made here must have a level from 0 to 2.
    /// </summary>
    private static readonly string[] RewardUIDs = { "COMMON", "RARE", "EPIC" };

    private readonly ManualClock _clock = new(new DateTime(2026, 5, 10, 12, 0, 0, DateTimeKind.Utc));

    /// <summary>
    /// The test runner makes a new instance for each test, so each starts again at the same noon,
    /// before anything has read the time.
    /// </summary>
    public AchievementsTests() => Clock.Current = _clock;

    private static AchievementData Row(string id, int level, int from, int to) => new()
    {
        id = id,
        level = level,
        minMax = new Vector2Int(from, to),
        reward = new Item("LootBox", RewardUIDs[level], 1, 0),
    };

    /// <summary>Every id at levels (0, 1), (1, 5) and (5, 20); <paramref name="leaveOut"/> gets no rows.</summary>
    private static Configs AchievementConfigs(params string[] leaveOut)
    {
        var configs = MakeConfigs();
        configs.achievements = new AchievementsConfig
        {
            data = AllIds.Except(leaveOut)
                .SelectMany(id => new[] { Row(id, 0, 0, 1), Row(id, 1, 1, 5), Row(id, 2, 5, 20) }).ToList(),
        };
        // The lookup table is built from the data list, so this comes after the list is set.
        configs.achievements.BuildTable();
        return configs;
    }

    /// <summary>
    /// Needs AchievementConfigs to have run, and begins play by hand so that the records and
    /// subscriptions are there on return.
    /// </summary>
    private static (MetaHub hub, Achievements ach) Start(params Item[] items)
    {
        var hub = MakeMetaHub(items);
        // The game manager survives scene loads.
        EngineObject.DontDestroyOnLoad(hub.gameObject);
        hub.TheAchievements!.BeginPlay();
        return (hub, hub.TheAchievements);
    }

    /// <summary>
    /// Throws no error of its own for an unknown id; the null record then fails at the first member
    /// read.
    /// </summary>
    private static AchievementData Rec(Achievements a, string id) => a.UserAchData!.Get(id)!;

    /// <summary>A fight driver that never starts, standing in for the one the "Combat" scene makes.</summary>
    private static CombatGameMode FightDriver()
    {
        var mode = new GameObject("CombatGameMode").AddComponent<CombatGameMode>();
        // Disabled so that the fight does not run by itself, while the object can still be found
        // on a scene load.
        mode.enabled = false;
        return mode;
    }

    private static void EndFight(CombatGameMode mode, bool win)
    {
        // An event can be raised only inside its own class, so its private backing field is read
        // and invoked instead. With no subscriber the field is null and the call does nothing,
        // which lets a test end a fight that nobody listens to.
        var field = typeof(CombatGameMode).GetField(nameof(CombatGameMode.EventOnCombatEnd), BindingFlags.Instance | BindingFlags.NonPublic);
        (field!.GetValue(mode) as CombatGameMode.OnCombatEnd)?.Invoke(new CombatGameMode.CombatEndData { bWin = win });
    }

    /// <summary>
    /// Only announces the load. No scene changes, so objects the test has made stay alive.
    /// </summary>
    private static void SceneLoaded(string name) => SceneManager.RaiseLoaded(new Scene(name), LoadSceneMode.Single);

    /// <summary>Makes a scene of that name the active one (any name the catalogue does not build is empty).</summary>
    private static void ActiveScene(string name)
    {
        var catalogue = SceneManager.FallbackBuilder;
        // The wanted name gets a builder that makes nothing, and other names still go to the
        // previous builder, which is put back after the load.
        SceneManager.FallbackBuilder = n => n == name ? _ => { } : catalogue?.Invoke(n);
        Assert.True(SceneManager.LoadSceneNow(name));
        SceneManager.FallbackBuilder = catalogue;
    }

    [Fact]
    public void The_first_win_levels_up_and_the_achievement_count_follows_inside_the_same_update()
    {
        AchievementConfigs();
        var (_, ach) = Start();
        Assert.Equal(AllIds, ach.UserAchData!.dataTable!.Keys);
        // Notes id and delta in order of arrival, since the order of nested updates is what this
        // test checks.
        var seen = new List<(string? id, int delta)>();
        ach.EventOnAchievementProgress += (d, delta) => seen.Add((d?.id, delta));
        var mode = FightDriver();
        SceneLoaded("Combat");

        EndFight(mode, true);

        var wins = Rec(ach, Id.WINS);
        // One win reaches the upper bound 1 of level 0, so a level is passed on reaching its
        // bound, not on going beyond it.
        Assert.Equal((1, 1), (wins.level, wins.currentProgress));
        Assert.Equal(new[] { 0 }, wins.unclaimedReward);
        Assert.Equal(_clock.Utc, wins.lastUpdateDT);
        // Each level-up reports the count before its own update does; the count's own level-up counts too.
        Assert.Equal(new (string?, int)[]
        {
            (Id.ACH_AMOUNT, 1), (Id.ACH_AMOUNT, 1), (Id.WINS, 1),
            (Id.ACH_AMOUNT, 1), (Id.WIN_STREAK, 1),
            (Id.ACH_AMOUNT, 1), (Id.COMBATS, 1),
        }, seen);
        // WINS, WIN_STREAK and COMBATS each level up once, and the count's own step from level 0
        // to 1 adds a fourth. Four is still below 5, so it stays at level 1.
        Assert.Equal((1, 4), (Rec(ach, Id.ACH_AMOUNT).level, Rec(ach, Id.ACH_AMOUNT).currentProgress));
        // Level 0 is due for each of the same four ids.
        Assert.Equal(4, ach.UnclaimedRewardsCount());
    }

    [Fact]
    public void Due_levels_wait_oldest_first_and_claims_pay_them_in_order()
    {
        AchievementConfigs();
        var (hub, ach) = Start();
        ach.UpdateAchievementProgress_Internal(Id.WINS, 1, false);
        // The amounts add up: 1 + 4 reaches 5, which ends level 1 and leaves levels 0 and 1 due.
        ach.UpdateAchievementProgress_Internal(Id.WINS, 4, false);
        Assert.Equal(new[] { 0, 1 }, Rec(ach, Id.WINS).unclaimedReward);
        Assert.Equal(2, Rec(ach, Id.WINS).level);

        // Subscribed after the updates, so the list holds what claims report: a delta of 0, as the
        // progress itself does not change.
        var deltas = new List<int>();
        ach.EventOnAchievementProgress += (_, d) => deltas.Add(d);
        Assert.True(ach.ClaimReward(Id.WINS));
        Assert.True(ach.ClaimReward(Id.WINS));
        Assert.Equal(new[] { "COMMON", "RARE" }, hub.Paid.Select(p => p.UID));
        Assert.Equal(new[] { 0, 0 }, deltas);

        // Nothing due: false, but the entry is still stamped, saved and reported.
        _clock.Advance(TimeSpan.FromMinutes(5));
        Assert.False(ach.ClaimReward(Id.WINS));
        Assert.False(ach.ClaimReward(""));
        // Three reports from four claims: the empty id is turned away without one.
        Assert.Equal(new[] { 0, 0, 0 }, deltas);
        // Read back from storage rather than from memory, to show that the failed claim was saved
        // with its new time.
        var saved = Persistence.GetEncrypted<UserAchievementsData?>(Achievements.SaveKey, null)!;
        Assert.Equal(_clock.Utc, saved.Get(Id.WINS)!.lastUpdateDT);
        Assert.Empty(saved.Get(Id.WINS)!.unclaimedReward!);
    }

    [Fact]
    public void A_loss_resets_the_win_streak_without_lowering_its_level_and_leaving_a_fight_counts_nothing()
    {
        AchievementConfigs();
        var (_, ach) = Start();
        var mode = FightDriver();
        SceneLoaded("Combat");
        // The first win ends level 0; a streak of 3 is still short of 5, so the level stays at 1.
        for (int i = 0; i < 3; i++) EndFight(mode, true);
        Assert.Equal((1, 3), (Rec(ach, Id.WIN_STREAK).level, Rec(ach, Id.WIN_STREAK).currentProgress));

        EndFight(mode, false);
        Assert.Equal((1, 0), (Rec(ach, Id.WIN_STREAK).level, Rec(ach, Id.WIN_STREAK).currentProgress));
        Assert.Equal((1, 4), (Rec(ach, Id.FAILS).currentProgress, Rec(ach, Id.COMBATS).currentProgress));
        Assert.Equal(3, Rec(ach, Id.WINS).currentProgress);
    }

    [Fact]
    public void Going_back_to_the_lobby_drops_the_fight_and_leaving_the_lobby_drops_the_cube()
    {
        AchievementConfigs();
        var (hub, ach) = Start();
        ActiveScene("Combat");
        var mode = FightDriver();
        SceneLoaded("Combat");
        EndFight(mode, true);
        // The request itself ends the subscription to the fight, before any scene is loaded.
        hub.RequestScene("Lobby");
        // The same driver reports another win, but the count of fights stays at 1 because nobody
        // listens any longer.
        EndFight(mode, true);
        Assert.Equal(1, Rec(ach, Id.COMBATS).currentProgress);

        var cube = new FakeCube();
        ActiveScene("Lobby");
        // The cube must be in place before the load is announced, as that is when the achievements
        // subscribe to it.
        MakeLobby().Cube = cube;
        SceneLoaded("Lobby");
        cube.Forge(new Item("WEAPON", "Saw_RARE", 1, 0));
        Assert.Equal(1, Rec(ach, Id.CRAFT).currentProgress);
        hub.RequestScene("Combat");
        Assert.False(cube.HasListeners);
    }

    [Fact]
    public void Missing_drivers_and_unnamed_scenes_are_logged()
    {
        AchievementConfigs();
        // Neither a fight nor a lobby driver is made, so each load below finds nothing to
        // subscribe to.
        Start();
        SceneLoaded("Combat");
        SceneLoaded("Lobby");
        SceneLoaded("");
        Assert.Equal(new[] { "CombatGameMode doesn't exist!", "LobbyGameMode doesn't exist!", "Something went wrong here!" },
            Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void The_daily_rule_counts_a_streak_of_days_and_every_day_played()
    {
        AchievementConfigs();
        var (hub, ach) = Start();
        ActiveScene("Loading");
        (int streak, int days) Now() => (Rec(ach, Id.DAILY_RET_STREAK).currentProgress, Rec(ach, Id.DAYS_IN_GAME).currentProgress);

        hub.RequestScene("Lobby");
        Assert.Equal((1, 1), Now());
        _clock.Advance(TimeSpan.FromHours(6));
        hub.RequestScene("Combat");
        Assert.Equal((1, 1), Now());
        // Moves to 18:00 on the next date, 11 May, so the streak and the days both rise to 2.
        _clock.Advance(TimeSpan.FromDays(1));
        hub.RequestScene("Lobby");
        Assert.Equal((2, 2), Now());
        // Now 13 May. With 12 May left out the streak starts again at 1, while the days played go
        // on to 3.
        _clock.Advance(TimeSpan.FromDays(2));
        hub.RequestScene("Lobby");
        Assert.Equal((1, 3), Now());
        // Still the same date, so a further request changes neither number.
        hub.RequestScene("Settings");
        Assert.Equal((1, 3), Now());
    }

    /// <summary>Lobby visits at the given local hours (from a local midnight) in a time zone; a claim of the streak may come just before the second.</summary>
    [Theory]
    [InlineData(-8, new[] { 20.0, 44.0, 68.0 }, false, 3, 3)]  // every evening
    [InlineData(9, new[] { 8.0, 10.0 }, false, 1, 1)]           // twice on one morning
    [InlineData(9, new[] { 8.0, 32.0, 80.0 }, false, 1, 3)]     // a day left out breaks the streak
    [InlineData(0, new[] { 23.0, 24.5 }, true, 2, 2)]           // a claim just after midnight
    public void The_daily_rule_counts_local_days_whatever_the_time_zone_and_claims(int offsetHours, double[] visits, bool claimBeforeSecond, int streak, int days)
    {
        // Local midnight expressed in UTC: with an offset of 9 it is 15:00 on 9 May. The visits at
        // 8 and 10 then fall at 23:00 and 01:00 UTC, two UTC dates but one local morning.
        var midnight = new DateTime(2026, 5, 10, 0, 0, 0, DateTimeKind.Utc).AddHours(-offsetHours);
        var clock = new ManualClock(midnight, TimeSpan.FromHours(offsetHours));
        // Replaces the constructor's clock, and has to do so before the achievements start.
        Clock.Current = clock;
        AchievementConfigs();
        var (hub, ach) = Start();
        ActiveScene("Loading");
        for (int i = 0; i < visits.Length; i++)
        {
            if (claimBeforeSecond && i == 1)
            {
                // A quarter of an hour before the visit: 24.25 is 00:15 on the new local day. The
                // claim stamps the streak's record with that day, so a rule going by that stamp
                // would take the 00:30 visit for a second one and miss it.
                clock.Utc = midnight.AddHours(visits[i] - 0.25);
                Assert.True(ach.ClaimReward(Id.DAILY_RET_STREAK));
            }
            clock.Utc = midnight.AddHours(visits[i]);
            hub.RequestScene("Lobby");
            // Asked for at the same moment as the lobby, so it must not count the day twice.
            hub.RequestScene("Combat");
        }
        Assert.Equal((streak, days), (Rec(ach, Id.DAILY_RET_STREAK).currentProgress, Rec(ach, Id.DAYS_IN_GAME).currentProgress));
    }

    [Fact]
    public void A_table_saved_before_the_daily_stamp_goes_on_from_its_streaks_last_update()
    {
        AchievementConfigs();
        var (hub, ach) = Start();
        ActiveScene("Loading");
        var streak = Rec(ach, Id.DAILY_RET_STREAK);
        streak.currentProgress = 3;
        // Without a daily stamp the streak's own last update decides; yesterday makes today's
        // visit the next day, so 3 becomes 4 instead of starting again.
        streak.lastUpdateDT = _clock.Utc.AddDays(-1);
        Assert.Equal(default, ach.UserAchData!.lastDailyDate);

        hub.RequestScene("Lobby");
        Assert.Equal(4, Rec(ach, Id.DAILY_RET_STREAK).currentProgress);
        // The visit also writes the daily stamp, which later visits can go by.
        Assert.Equal(Clock.Today, Persistence.GetEncrypted<UserAchievementsData?>(Achievements.SaveKey, null)!.lastDailyDate);
    }

    [Fact]
    public void Parts_lootboxes_and_purchases_are_counted()
    {
        AchievementConfigs();
        var hub = MakeMetaHub();
        // Added to the hub before play begins, so that the achievements find it when they
        // subscribe. That is why Start is not used here.
        var boxes = hub.gameObject.AddComponent<LootBoxController>();
        var ach = hub.TheAchievements!;
        ach.BeginPlay();
        boxes.OpenBox(new FLootBox(), 3);
        Assert.Equal(3, Rec(ach, Id.OPEN_LOOTBOXES).currentProgress);

        // The amount counts, not the call: these two parts give 2, the resource adds nothing, and
        // taking one part away does not lower the total.
        hub.Inv.Add(new Item("WEAPON", "Saw_RARE", 2, 0));
        hub.Inv.Add(new Item("Resource", "SOFT", 50, 0));
        hub.Inv.Remove(new Item("WEAPON", "Saw_RARE", 1, 0), out _, true);
        Assert.Equal(2, Rec(ach, Id.COLLECT_PARTS).currentProgress);

        // A purchase without a product is not counted, so the two calls give 1.
        hub.Purchase(null);
        hub.Purchase(new StoreProduct { Id = "adsfree", Type = ProductType.NonConsumable });
        Assert.Equal(1, Rec(ach, Id.INAPP).currentProgress);
    }

    [Theory]
    [InlineData(Brinvale.AdsManager.EAdType.REWARDED, Brinvale.AdInfo.Watched, 1)]
    [InlineData(Brinvale.AdsManager.EAdType.REWARDED, Brinvale.AdInfo.Canceled, 0)]
    [InlineData(Brinvale.AdsManager.EAdType.INTER, Brinvale.AdInfo.Available, 1)]
    [InlineData(Brinvale.AdsManager.EAdType.BANNER, Brinvale.AdInfo.Available, 0)]
    public void Only_a_full_screen_ad_seen_to_its_end_counts_as_an_ad_watched(Brinvale.AdsManager.EAdType type, string availability, int counted)
    {
        AchievementConfigs();
        // Made before Start, because the achievements subscribe to its event as they begin.
        var ads = new GameObject("AdsManager").AddComponent<Brinvale.AdsManager>();
        var (_, ach) = Start();
        // Raises the end-of-ad event directly. A rewarded ad needs the state Watched, an
        // interstitial counts with Available, and a banner does not count.
        ads.OnAdShown!.Invoke(new Brinvale.AdInfo("p", type, true, availability));
        Assert.Equal(counted, Rec(ach, Id.ADS).currentProgress);
    }

    [Fact]
    public void A_restart_brings_back_the_table_with_its_due_levels_and_level_ups_still_count()
    {
        AchievementConfigs();
        var (hub, ach) = Start();
        ach.UpdateAchievementProgress_Internal(Id.WINS, 1, false);
        // Ends play before the hub is destroyed, as a closing game would; the second Start then
        // has to find its records in storage.
        ach.EndPlay();
        EngineObject.DestroyImmediate(hub.gameObject);

        var (_, again) = Start();
        Assert.Equal(new[] { 0 }, Rec(again, Id.WINS).unclaimedReward);
        // The count stands at 2 here, one for WINS and one for its own level-up. The next level-up
        // makes it 3, short of 5, so it rises by exactly one.
        int before = Rec(again, Id.ACH_AMOUNT).currentProgress;
        again.UpdateAchievementProgress_Internal(Id.FAILS, 1, false);
        Assert.Equal(before + 1, Rec(again, Id.ACH_AMOUNT).currentProgress);
    }

    [Fact]
    public void An_id_the_saved_table_lacks_is_logged_saved_unchanged_and_reported_without_a_record()
    {
        // Leaves one known id without rows, so the table holds no record for it.
        AchievementConfigs(Id.CRAFT);
        var (_, ach) = Start();
        Assert.Null(ach.UserAchData!.Get(Id.CRAFT));
        var seen = new List<AchievementData?>();
        ach.EventOnAchievementProgress += (d, _) => seen.Add(d);

        ach.UpdateAchievementProgress_Internal(Id.CRAFT, 1, false);
        Assert.Equal(new AchievementData?[] { null }, seen);
        Assert.Contains(Log.Entries, e => e.Message == "UpdateProgress -> Unable to find achievement! " + Id.CRAFT);
        Assert.False(ach.ClaimReward(Id.CRAFT));
        // The save still has the other ids and no new entry for the missing one.
        Assert.Equal(AllIds.Length - 1, Persistence.GetEncrypted<UserAchievementsData?>(Achievements.SaveKey, null)!.Count);
    }

    [Fact]
    public void Without_anyone_to_pay_a_due_level_stays_due()
    {
        AchievementConfigs();
        var (hub, ach) = Start();
        ach.UpdateAchievementProgress_Internal(Id.WINS, 1, false);
        // Takes away the payer after the level has fallen due. The claim must fail without using
        // up the level, so that the same claim pays once the hub is back.
        GameSeams.Hub = null;
        Assert.False(ach.ClaimReward(Id.WINS));
        Assert.Equal(new[] { 0 }, Rec(ach, Id.WINS).unclaimedReward);
        GameSeams.Hub = hub;
        Assert.True(ach.ClaimReward(Id.WINS));
    }

    [Fact]
    public void Without_the_game_manager_nothing_is_subscribed_and_a_warning_says_so()
    {
        AchievementConfigs();
        // Stands alone without a hub: the records are still built from the config, but there are
        // no scene changes to subscribe to.
        var ach = new GameObject("Achievements").AddComponent<Achievements>();
        ach.BeginPlay();
        Assert.Contains(Log.Entries, e => e.Message == "Unable to ToggleSubsToSceneChange True -> CGame doesn't exist!");
        Assert.Equal(AllIds.Length, ach.UserAchData!.Count);
        ach.EndPlay();
        Assert.Contains(Log.Entries, e => e.Message == "Unable to ToggleSubsToSceneChange False -> CGame doesn't exist!");
    }
}
