/*
 * Tests the daily task system: TaskConfigSO generates tasks from prototypes, ATaskMaster loads,
 * saves, replaces and rewards them, and trackers made by a factory count their progress. Master
 * assigns the configuration and then calls BeginPlay, which restores the stored set or generates a
 * new one and asks the factory for trackers. Progress flows from a tracker into the shared FTask
 * and is relayed by the master's event; claiming a completed task feeds the reward road. The
 * stored set and the road have separate save keys, and the test clock decides whether a set is
 * still valid.
 */
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework;

public class TaskMasterTests : EconomyTestBase
{
    private const string Key = "TaskMasterSaveKey";

    private sealed class CountingTracker : ATaskImplementation
    {
        /// <summary>
        /// Subscriptions minus unsubscriptions: 1 while the tracker is live, 0 once it has ended,
        /// and 2 if it were subscribed twice.
        /// </summary>
        public int Subscribed;
        public CountingTracker(FTask task) : base(task) { }
        public override void ToggleSubscrptionToEvents(bool bSubscribe) => Subscribed += bSubscribe ? 1 : -1;
    }

    private sealed class Factory : TaskImplementationFactory
    {
        /// <summary>
        /// Keeps trackers in order of creation, including those the master has since dropped, so a
        /// test can still inspect them.
        /// </summary>
        public readonly List<CountingTracker> Made = new();

        public override ATaskImplementation? GetImplementation(FTask InitialState)
        {
            var tracker = new CountingTracker(InitialState);
            Made.Add(tracker);
            return tracker;
        }
    }

    /// <summary>
    /// In a prototype, Amount and MaxAmount are the bounds of a random range whose top is excluded,
    /// so min 3 and max 4 always give the target 3. A generated task instead holds progress in
    /// Amount and the target in MaxAmount.
    /// </summary>
    private static FTask Proto(string uid, int min, int max, FTask.EState state = FTask.EState.NEW) => new()
    {
        UID = uid,
        ImplUID = "count_" + uid,
        State = state,
        Progress = new Item("Task", uid, min, max),
        Reward = new Item("Resource", "SOFT", 10, 20),
    };

    /// <summary>
    /// A multiplier belongs to the difficulty at its position: X scales the target and Y the
    /// reward. MEDIUM thus has 1.5 and 2, and HARD has none. The first pack names "OPEN" even when
    /// a test passes no such prototype, which then logs an error.
    /// </summary>
    private static TaskConfigSO Config(params FTask[] prototypes)
    {
        var config = new TaskConfigSO
        {
            AllTasks = prototypes.Select(p => (FTask?)p).ToList(),
            DifficultyMultipliers = new List<Vector2> { new(1f, 1f), new(1.5f, 2f) },
            TasksDifficultiesBlueprint = new List<FTask.EDifficulty> { FTask.EDifficulty.EASY, FTask.EDifficulty.MEDIUM },
            FirstTasksPack = new List<string> { "WIN", "PLAY", "OPEN" },
            RewardRoadConfig = new ProgressConfigSO
            {
                Key = "TaskRoad",
                Levels = new List<AProgress.Level> { new() { Required = 0 }, new() { Required = 20 }, new() { Required = 50 } },
            },
        };
        // Needed because the object is built in code: this call fills the UID lookup and
        // AvailableTasks. Without it GenerateNewTasks returns null, as the last test shows.
        config.OnLoaded();
        return config;
    }

    /// <summary>
    /// Each range holds a single number, which makes the targets 3, 5 and 2 predictable.
    /// </summary>
    private static TaskConfigSO DefaultConfig() => Config(Proto("WIN", 3, 4), Proto("PLAY", 5, 6), Proto("OPEN", 2, 3));

    private static ATaskMaster Master(TaskConfigSO config, TaskImplementationFactory? factory)
    {
        // AllTasks must be set before BeginPlay, which already generates tasks from it. A null
        // factory falls back to the base one.
        var master = NewComponent<ATaskMaster>("Tasks");
        master.AllTasks = config;
        master.BeginPlay(factory);
        return master;
    }

    [Fact]
    public void AFirstStartGivesTheFirstPackAsEasyTasksWithoutSaving()
    {
        ATaskMaster master = Master(DefaultConfig(), null);

        var tasks = master.SaveData!.Data!;
        Assert.Equal(new[] { "WIN", "PLAY", "OPEN" }, tasks.Select(t => t!.UID));
        Assert.Equal(new[] { 0, 1, 2 }, tasks.Select(t => t!.Index));
        Assert.All(tasks, t => Assert.Equal((FTask.EDifficulty.EASY, FTask.EState.NEW, 0), (t!.Difficulty, t.State, t.Progress!.Amount)));
        Assert.Equal(new[] { 3, 5, 2 }, tasks.Select(t => t!.Progress!.MaxAmount)); // ranges exclude their top
        Assert.Equal(Start, master.SaveData.Created);
        Assert.False(Prefs.HasKey(Key + "_cr"));
        Assert.Empty(master.ActiveTasks!); // the base factory makes no trackers
    }

    [Theory]
    [InlineData(23 * 60 + 59, true)] // the same UTC day, although the local day (UTC+2) has changed
    [InlineData(24 * 60 + 1, false)] // just past UTC midnight
    public void ASetExpiresAtUtcMidnight(int minutesLater, bool kept)
    {
        // Starts exactly at UTC midnight, so 1439 minutes later is still the same UTC day and 1441
        // minutes later is the next.
        ClockNow.Utc = new DateTime(2025, 3, 10, 0, 0, 0, DateTimeKind.Utc);
        ATaskMaster first = Master(DefaultConfig(), null);
        // A mark that a newly generated task, which starts at 0, can't have; finding 2 later
        // proves the set was loaded.
        first.SaveData!.Get(0)!.Progress!.Amount = 2;
        first.Save();
        EngineObject.DestroyImmediate(first.gameObject);

        ClockNow.Utc = ClockNow.Utc.AddMinutes(minutesLater);
        ATaskMaster second = Master(DefaultConfig(), null);

        if (kept)
        {
            Assert.Equal(2, second.SaveData!.Get(0)!.Progress!.Amount);
            Assert.Equal(3, second.SaveData.Data!.Count);
        }
        else
        {
            // A returning player gets the daily blueprint: one EASY and one MEDIUM task.
            Assert.Equal(new[] { FTask.EDifficulty.EASY, FTask.EDifficulty.MEDIUM }, second.SaveData!.Data!.Select(t => t!.Difficulty));
            Assert.Equal(ClockNow.UtcNow, second.SaveData.Created);
        }
    }

    [Fact]
    public void TargetsAndRewardsScaleWithTheDifficultyAndRoundHalfToEven()
    {
        TaskConfigSO config = Config(Proto("A", 5, 10));
        var targets = new HashSet<int>();
        // The range 5 to 9 times 1.5 gives 7.5, 9, 10.5, 12 and 13.5 before rounding. With five
        // equally likely values, 300 draws make a missing one practically impossible.
        for (int i = 0; i < 300; i++) targets.Add(config.GenerateByDifficulty(FTask.EDifficulty.MEDIUM, 0)!.Progress!.MaxAmount);

        Assert.Equal(new HashSet<int> { 8, 9, 10, 12, 14 }, targets); // 7.5 → 8, 10.5 → 10, 13.5 → 14
        FTask task = config.GenerateByDifficulty(FTask.EDifficulty.MEDIUM, 4)!;
        // The reward range 10 to 19 is doubled for MEDIUM, hence 20 to 38.
        Assert.InRange(task.Reward!.Amount, 20, 38);
        Assert.Equal(task.Reward.Amount, task.Reward.MaxAmount);
        Assert.Equal(4, task.Index);

        // With no multiplier at HARD's position, target and reward both come out as 1, so the task
        // can still be completed.
        FTask hard = config.GenerateByDifficulty(FTask.EDifficulty.HARD, 0)!; // no multiplier for it
        Assert.Equal((1, 1), (hard.Progress!.MaxAmount, hard.Reward!.Amount));
    }

    [Fact]
    public void ProgressCompletesATaskAndAClaimAdvancesTheRewardRoad()
    {
        var factory = new Factory();
        ATaskMaster master = Master(DefaultConfig(), factory);
        var relayed = new List<string?>();
        master.EventTaskProgress += t => relayed.Add(t.UID);
        CountingTracker win = factory.Made.Single(t => t.CurrentTaskState.UID == "WIN");
        Assert.Equal(3, master.ActiveTasks!.Count);
        Assert.Same(master, win.MyMaster);
        Assert.Equal(1, win.Subscribed);

        // Reaching the target of 3 exactly is enough to complete the task.
        win.UpdateProgress(3);
        Assert.Equal(FTask.EState.COMPLETE, master.SaveData!.Get(0)!.State);
        Assert.Equal(new[] { "WIN" }, relayed);
        // The negative step is logged as an error but still applied, so Amount falls from 3 to 2.
        // The state doesn't go back from COMPLETE.
        win.UpdateProgress(-1);
        Assert.Equal(1, Count(LogLevel.Error, "Negative progress? Is it right?"));
        Assert.Equal(FTask.EState.COMPLETE, master.SaveData.Get(0)!.State);

        Item reward = master.ClaimReward(0)!;
        // The caller gets the task's own Reward object, not a copy, so changing it would change
        // the saved task.
        Assert.Same(master.SaveData.Get(0)!.Reward, reward);
        Assert.Equal(FTask.EState.REWARD_CLAIMED, master.SaveData.Get(0)!.State);
        // The road starts at 0, so its amount now equals this one reward.
        Assert.Equal(reward.Amount, master.SaveData.RewardRoad!.CurrentAmount);
        Assert.True(Prefs.HasKey(Key + "_cr"));
        Assert.True(Prefs.HasKey("TaskRoad_Progress_cr"));

        // A second claim, an unfinished task and an index without a task each return null and log
        // their own error.
        Assert.Null(master.ClaimReward(0));
        Assert.Equal(1, Count(LogLevel.Error, "Unable to get reward! Wrong state: REWARD_CLAIMED"));
        Assert.Null(master.ClaimReward(1));
        Assert.Equal(1, Count(LogLevel.Error, "Unable to get reward! Wrong state: NEW"));
        Assert.Null(master.ClaimReward(9));
        Assert.Equal(1, Count(LogLevel.Error, "Unable to claim reward on task Index: 9"));
        win.UpdateProgress(5); // a claimed task counts no more
        // This is 3 - 1 from the earlier steps; the 5 was ignored.
        Assert.Equal(2, master.SaveData.Get(0)!.Progress!.Amount);
    }

    [Fact]
    public void ReplacingSwapsTheTaskAndItsTrackerAndSaves()
    {
        var factory = new Factory();
        ATaskMaster master = Master(DefaultConfig(), factory);
        // Trackers are made in task order, so this one belongs to the task at index 1.
        CountingTracker oldTracker = factory.Made[1];

        FTask fresh = master.ReplaceTask(1)!;

        Assert.Same(fresh, master.SaveData!.Get(1));
        Assert.Equal((1, FTask.EDifficulty.EASY, FTask.EState.NEW), (fresh.Index, fresh.Difficulty, fresh.State));
        Assert.Equal(0, oldTracker.Subscribed);
        Assert.DoesNotContain(oldTracker, master.ActiveTasks!);
        // The new tracker is added at the end, so positions in ActiveTasks don't match task
        // indexes after a replacement.
        Assert.Same(fresh, master.ActiveTasks!.Last().CurrentTaskState);
        Assert.True(Prefs.HasKey(Key + "_cr"));
        Assert.Null(master.ReplaceTask(7));
    }

    [Fact]
    public void AReplaceThatFindsNoPrototypeKeepsTheOldTaskAndSavesNothing()
    {
        // Only disabled prototypes: the first pack still names them, random choice has none.
        TaskConfigSO config = Config(Proto("WIN", 3, 4, FTask.EState.DISABLED), Proto("PLAY", 5, 6, FTask.EState.DISABLED));
        var factory = new Factory();
        ATaskMaster master = Master(config, factory);
        FTask old = master.SaveData!.Get(0)!;

        Assert.Null(master.ReplaceTask(0));

        Assert.Same(old, master.SaveData.Get(0));
        // Still subscribed: the old tracker may be ended just when a replacement has been found,
        // or the kept task would stop counting.
        Assert.Equal(1, factory.Made[0].Subscribed);
        Assert.False(Prefs.HasKey(Key + "_cr"));
        Assert.Equal(2, Count(LogLevel.Error, "Unable to generate task!")); // "OPEN" of the first pack, then the replacement
    }

    [Fact]
    public void AbsentEntriesInAStoredSetArePassedOver()
    {
        // Stored directly, with Created set to the current test time so that the set counts as
        // today's and is loaded rather than generated anew.
        Persistence.SaveEncrypted(Key, new FUserTasks
        {
            Data = new List<FTask?> { null, new FTask(Proto("WIN", 3, 3)) { Index = 1 }, null },
            Created = Start,
        });
        var factory = new Factory();

        ATaskMaster master = Master(DefaultConfig(), factory);

        // Null entries keep their places, because a task is found by its position; removing them
        // would shift "WIN" away from index 1.
        Assert.Equal(3, master.SaveData!.Data!.Count);
        Assert.Equal("WIN", master.SaveData.Get(1)!.UID);
        Assert.Null(master.SaveData.Get(0));
        Assert.Single(factory.Made);
        Assert.Null(master.ReplaceTask(0));
    }

    [Fact]
    public void ClaimingTheLastRoadLevelStartsTheRoadOver()
    {
        ATaskMaster master = Master(DefaultConfig(), null);
        AProgress road = master.SaveData!.RewardRoad!;
        // Passes the last requirement of 50, so levels 1 and 2 can both be claimed.
        road.ReportProgress(60);

        // False means that the road goes on, not that the claim failed: ClaimedReward has moved to
        // 1. True is returned when claiming the last level resets the road.
        Assert.False(master.ClaimRewardRoad(1));
        Assert.Equal(1, road.ClaimedReward);
        Assert.True(master.ClaimRewardRoad(2));
        Assert.Equal(1, Count(LogLevel.Warning, "Init new reward road!"));
        // ClaimedReward is -1 when nothing is claimed, since 0 is a valid level.
        Assert.Equal((-1, 0, 0), (road.ClaimedReward, road.CurrentAmount, road.CurrentLevel));
    }

    [Fact]
    public void DestroyingTheManagerEndsEveryTracker()
    {
        var factory = new Factory();
        ATaskMaster master = Master(DefaultConfig(), factory);
        EngineObject.DestroyImmediate(master.gameObject);
        Assert.All(factory.Made, t => Assert.Equal(0, t.Subscribed));
    }

    [Fact]
    public void TheConfigurationReportsDuplicatesAndLeavesDisabledPrototypesOutOfRandomChoice()
    {
        // On a duplicate UID the lookup keeps the first prototype (Amount 1, not 5), while
        // AvailableTasks keeps both. A disabled one is left out of AvailableTasks but can still be
        // found by UID.
        TaskConfigSO config = Config(Proto("A", 1, 2), Proto("A", 5, 6), Proto("OFF", 1, 2, FTask.EState.DISABLED));
        Assert.Equal(1, Count(LogLevel.Error, "Duplicated Tasks! A"));
        Assert.Equal(1, config.Get("A")!.Progress!.Amount);
        Assert.Equal(new[] { "A", "A" }, config.AvailableTasks!.Select(t => t.UID));
        Assert.NotNull(config.Get("OFF"));

        new TaskConfigSO().OnLoaded();
        Assert.Equal(1, Count(LogLevel.Error, "Tasks config is empty!"));
        Assert.Null(new TaskConfigSO { AllTasks = new List<FTask?> { Proto("A", 1, 2) } }.GenerateNewTasks());
        Assert.Equal(1, Count(LogLevel.Error, "Unable to generate new tasks!"));
    }
}
