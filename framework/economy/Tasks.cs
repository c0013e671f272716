using Engine;
using Microsoft.Xna.Framework;
using Newtonsoft.Json;

namespace TovrinPlugin;

/// <summary>
/// One daily task, or in the configuration a prototype that tasks are generated from.
/// The game has no daily tasks: the whole task engine in this file is kept as part of the framework.
/// </summary>
[Serializable]
public class FTask
{
    public enum EState
    {
        DISABLED = 0,
        NEW = 1,
        IDLE = 2,
        COMPLETE = 3,
        REWARD_CLAIMED = 4,
    }

    public enum EDifficulty
    {
        EASY = 0,
        MEDIUM = 1,
        HARD = 2,
        VERY_HARD = 3,
    }

    /// <summary>The task's position in the day's set.</summary>
    public int Index;
    /// <summary>The prototype's id.</summary>
    public string? UID;
    /// <summary>Which kind of tracker counts its progress.</summary>
    public string? ImplUID;
    /// <summary>In a prototype, DISABLED keeps it out of random choice.</summary>
    public EState State;
    public EDifficulty Difficulty;
    /// <summary>Prototype: the target range. Task: Amount = done, MaxAmount = target.</summary>
    public Item? Progress;
    /// <summary>Prototype: the reward range. Task: the reward, Amount = MaxAmount.</summary>
    public Item? Reward;

    public FTask() { }

    /// <summary>A copy of every field with its own copies of both items.</summary>
    public FTask(FTask? Other)
    {
        if (Other == null) return;
        Index = Other.Index;
        UID = Other.UID;
        ImplUID = Other.ImplUID;
        State = Other.State;
        Difficulty = Other.Difficulty;
        if (Other.Progress != null) Progress = new Item(Other.Progress);
        if (Other.Reward != null) Reward = new Item(Other.Reward);
    }

    public bool Valid() => !string.IsNullOrEmpty(UID) && Progress != null;

    public override string ToString() =>
        $"Task {Index} {UID} [{State}, {Difficulty}] {Progress?.Amount}/{Progress?.MaxAmount} reward {Reward}";
}

/// <summary>
/// The player's set of tasks for one UTC day.
/// Not used by the game: part of the framework's task engine.
/// </summary>
[Serializable]
public class FUserTasks
{
    public List<FTask?>? Data;
    /// <summary>UTC moment the set was made.</summary>
    public DateTime Created;

    /// <summary>The reward road; it saves itself under its own keys.</summary>
    [JsonIgnore]
    public AProgress? RewardRoad;

    /// <summary>
    /// Whether the set is still today's (UTC) and well-formed. Absent entries (a place a replacement could
    /// not fill) are passed over; at least one task must be there.
    /// </summary>
    public bool Valid()
    {
        if (Data == null || Created == default) return false;
        DateTime created = Created.Kind == DateTimeKind.Local ? Created.ToUniversalTime() : Created;
        if (created.Date < Clock.UtcNow.Date) return false;
        bool any = false;
        foreach (FTask? task in Data)
        {
            if (task == null) continue;
            if (!task.Valid()) return false;
            any = true;
        }
        return any;
    }

    /// <summary>The first task with that index, or none.</summary>
    public FTask? Get(int Index) => Data?.Find(t => t != null && t.Index == Index);

    /// <summary>Puts the task where the first task of that index is; false when there is none.</summary>
    public bool ReplaceTask(int Index, FTask? NewTask)
    {
        int at = Data?.FindIndex(t => t != null && t.Index == Index) ?? -1;
        if (at < 0) return false;
        Data![at] = NewTask;
        return true;
    }
}

/// <summary>
/// The task prototypes and the rules that make a day's set of them.
/// Not used by the game: part of the framework's task engine.
/// </summary>
public class TaskConfigSO : ConfigAsset
{
    public List<FTask?>? AllTasks;
    /// <summary>The prototypes that are not DISABLED; built on load.</summary>
    [NonSerializedField]
    public List<FTask>? AvailableTasks;
    public ProgressConfigSO? RewardRoadConfig;
    /// <summary>Entry d for difficulty d: x multiplies the target, y the reward; a missing entry counts as (0, 0).</summary>
    public List<Vector2>? DifficultyMultipliers;
    /// <summary>One new task of each listed difficulty, in order, every new day.</summary>
    public List<FTask.EDifficulty>? TasksDifficultiesBlueprint;
    /// <summary>Prototype UIDs of a new player's first set, all EASY.</summary>
    public List<string>? FirstTasksPack;
    /// <summary>UID → prototype; built on load, the first of a UID wins.</summary>
    [NonSerializedField]
    public Dictionary<string, FTask>? DataTable;

    public override void OnLoaded() => OnEnable();

    public void OnEnable()
    {
        if (AllTasks == null || AllTasks.Count == 0)
        {
            Log.Error("Tasks config is empty!", this);
            return;
        }
        DataTable = new Dictionary<string, FTask>();
        AvailableTasks = new List<FTask>();
        foreach (FTask? proto in AllTasks)
        {
            if (proto == null) continue;
            if (!DataTable.TryAdd(proto.UID ?? "", proto)) Log.Error("Duplicated Tasks! " + proto.UID, this);
            if (proto.State != FTask.EState.DISABLED) AvailableTasks.Add(proto);
        }
    }

    public FTask? Get(string? UID) =>
        UID != null && DataTable != null && DataTable.TryGetValue(UID, out var proto) ? proto : null;

    /// <summary>One task per blueprint entry; an entry no task could be made for leaves a gap in the indices.</summary>
    public List<FTask>? GenerateNewTasks()
    {
        if (TasksDifficultiesBlueprint == null || TasksDifficultiesBlueprint.Count == 0)
        {
            Log.Error("Unable to generate new tasks!", this);
            return null;
        }
        var tasks = new List<FTask>();
        for (int i = 0; i < TasksDifficultiesBlueprint.Count; i++)
            if (GenerateByDifficulty(TasksDifficultiesBlueprint[i], i) is { } task) tasks.Add(task);
        return tasks;
    }

    /// <summary>An EASY task for every UID of the first pack, in order.</summary>
    public List<FTask> GenerateForNewUser()
    {
        var tasks = new List<FTask>();
        if (FirstTasksPack == null) return tasks;
        for (int i = 0; i < FirstTasksPack.Count; i++)
            if (GenerateByDifficulty(FirstTasksPack[i], FTask.EDifficulty.EASY, i) is { } task) tasks.Add(task);
        return tasks;
    }

    /// <summary>A task from a random available prototype; none when there is none.</summary>
    public FTask? GenerateByDifficulty(FTask.EDifficulty Difficulty, int Index) =>
        GenerateNewFromProto(AvailableTasks.Random(), Difficulty, Index);

    /// <summary>A task from the prototype of that UID, or from a random available one when there is none.</summary>
    public FTask? GenerateByDifficulty(string? UID, FTask.EDifficulty Difficulty, int Index) =>
        GenerateNewFromProto(Get(UID) ?? AvailableTasks.Random(), Difficulty, Index);

    /// <summary>
    /// A copy of the prototype with a target and a reward drawn from its ranges (top excluded), scaled by
    /// the difficulty's multipliers, rounded half to even, at least 1 each.
    /// </summary>
    private FTask? GenerateNewFromProto(FTask? Prototype, FTask.EDifficulty Difficulty, int Index)
    {
        if (Prototype == null)
        {
            Log.Error("Unable to generate task!", this);
            return null;
        }
        Vector2 m = DifficultyMultipliers.GetSafe((int)Difficulty);
        int target = Math.Max(1, Rounding.ToInt(m.X * Draw(Prototype.Progress)));
        int reward = Math.Max(1, Rounding.ToInt(m.Y * Draw(Prototype.Reward)));
        return new FTask(Prototype)
        {
            Progress = new Item(Prototype.Progress) { Amount = 0, MaxAmount = target },
            Reward = new Item(Prototype.Reward) { Amount = reward, MaxAmount = reward },
            State = FTask.EState.NEW,
            Difficulty = Difficulty,
            Index = Index,
        };
    }

    private static float Draw(Item? range) => range == null ? 0 : Rng.Range(range.Amount, range.MaxAmount);
}

/// <summary>
/// The live tracker of one task: game code derives from it, subscribes to the events it counts in
/// <see cref="ToggleSubscrptionToEvents"/> and calls <see cref="UpdateProgress"/>.
/// Not used by the game: part of the framework's task engine.
/// </summary>
public class ATaskImplementation
{
    public delegate void OnTaskProgressChange(FTask CurrentProgress);

    public event OnTaskProgressChange? EventOnTaskProgressChange;

    /// <summary>The saved task itself, so its changes are the saved task's.</summary>
    public FTask CurrentTaskState;
    public ATaskMaster? MyMaster;

    public ATaskImplementation(FTask TaskState)
    {
        CurrentTaskState = TaskState;
    }

    public virtual void BeginPlay(ATaskMaster Master)
    {
        MyMaster = Master;
        ToggleSubscrptionToEvents(true);
    }

    public virtual void EndPlay() => ToggleSubscrptionToEvents(false);

    /// <summary>Adds to a running task's progress; the task is COMPLETE from its target on. Nothing is saved here.</summary>
    public virtual void UpdateProgress(int Delta)
    {
        FTask task = CurrentTaskState;
        if (task.State is not (FTask.EState.NEW or FTask.EState.IDLE or FTask.EState.COMPLETE)) return;
        if (task.Progress == null) return;
        if (Delta < 0) Log.Error("Negative progress? Is it right?");
        task.Progress.Amount = (int)Math.Clamp((long)task.Progress.Amount + Delta, int.MinValue, int.MaxValue);
        if (task.Progress.Amount >= task.Progress.MaxAmount) task.State = FTask.EState.COMPLETE;
        EventOnTaskProgressChange?.Invoke(task);
    }

    public virtual void ToggleSubscrptionToEvents(bool bSubscribe) { }
}

/// <summary>
/// Makes the tracker of a task; the base makes none.
/// Not used by the game: part of the framework's task engine.
/// </summary>
public class TaskImplementationFactory
{
    public virtual ATaskImplementation? GetImplementation(FTask InitialState) => null;
}

/// <summary>
/// The daily-task manager: a set of tasks renewed every UTC day, their live trackers, claiming of
/// completed tasks, and a reward road that claimed rewards advance.
/// The game has no daily tasks and places no task manager: kept as part of the framework.
/// </summary>
public class ATaskMaster : AManager<ATaskMaster>
{
    public delegate void OnTaskProgressChange(FTask CurrentProgress);

    /// <summary>Relayed from every tracker.</summary>
    public event OnTaskProgressChange? EventTaskProgress;

    public TaskConfigSO? AllTasks;

    [NonSerializedField]
    public List<ATaskImplementation>? ActiveTasks;

    [NonSerializedField]
    public FUserTasks? SaveData;

    [NonSerializedField]
    public TaskImplementationFactory? Factory;

    public virtual string SaveKey => "TaskMasterSaveKey";

    /// <summary>
    /// Loads today's set, or makes one (from the daily blueprint for a returning player, the first pack for
    /// a new one; nothing is saved yet), sets up the reward road and creates the trackers.
    /// </summary>
    public virtual void BeginPlay(TaskImplementationFactory? FactoryToSet)
    {
        EndTrackers();
        Factory = FactoryToSet;
        FUserTasks? stored = Load(SaveKey);
        SaveData = stored;
        if (SaveData == null || !SaveData.Valid())
        {
            List<FTask>? tasks = stored != null ? AllTasks?.GenerateNewTasks() : AllTasks?.GenerateForNewUser();
            SaveData = new FUserTasks
            {
                Data = tasks?.Select(t => (FTask?)t).ToList() ?? new List<FTask?>(),
                Created = Clock.UtcNow,
            };
        }
        SetupRewardRoad();
        CreateTrackers();
    }

    /// <summary>
    /// Swaps the task of that index for a fresh one of the same difficulty and saves. When no prototype is
    /// available the old task and its tracker stay and nothing is saved.
    /// </summary>
    public virtual FTask? ReplaceTask(int Index)
    {
        FTask? old = SaveData?.Get(Index);
        if (old == null) return null;
        FTask? fresh = AllTasks?.GenerateByDifficulty(old.Difficulty, Index);
        if (fresh == null) return null;

        ATaskImplementation? tracker = ActiveTasks?.Find(t => t.CurrentTaskState.Index == Index);
        if (tracker == null) Log.Error(string.Format("Unable to remove task implementatino for: {0}", old), this);
        else EndTracker(tracker);
        if (!SaveData!.ReplaceTask(Index, fresh)) Log.Error(string.Format("Uanble to replace task! {0}", fresh), this);
        CreateTracker(fresh);
        Save();
        return fresh;
    }

    /// <summary>Marks a completed task claimed, advances the reward road by its reward and saves; the reward item is the caller's to grant.</summary>
    public virtual Item? ClaimReward(int TaskIndex)
    {
        if (SaveData == null) return null;
        FTask? task = SaveData.Get(TaskIndex);
        if (task == null)
        {
            Log.Error(string.Format("Unable to claim reward on task Index: {0}", TaskIndex), this);
            return null;
        }
        if (task.State != FTask.EState.COMPLETE)
        {
            Log.Error(string.Format("Unable to get reward! Wrong state: {0}", task.State), this);
            return null;
        }
        task.State = FTask.EState.REWARD_CLAIMED;
        SaveData.RewardRoad?.ReportProgress(task.Reward?.Amount ?? 0);
        Save();
        return task.Reward;
    }

    /// <summary>
    /// Marks the road's levels up to the index claimed. Claiming the last level starts the road over and
    /// returns true. Neither hands out the level's reward nor saves.
    /// </summary>
    public bool ClaimRewardRoad(int Index)
    {
        AProgress? road = SaveData?.RewardRoad;
        if (road == null) return false;
        road.ClaimReward(Index);
        int last = LastLevel(road);
        if (last < 0 || road.ClaimedReward < last) return false;
        Log.Warning("Init new reward road!", this);
        StartRoadOver(road);
        return true;
    }

    public virtual void Save()
    {
        if (SaveData == null) return;
        Persistence.SaveEncrypted(SaveKey, SaveData);
        SaveData.RewardRoad?.Save();
    }

    public static FUserTasks? Load(string SaveKey) => Persistence.GetEncrypted<FUserTasks?>(SaveKey, null);

    public override void OnDestroy() => EndTrackers();

    private void SetupRewardRoad()
    {
        if (SaveData == null)
        {
            Log.Error("Unablt to init Reward Road for tasks!", this);
            return;
        }
        var road = new AProgress { Config = AllTasks?.RewardRoadConfig };
        road.Init(0);
        road.Load();
        if (road.ClaimedReward == LastLevel(road)) StartRoadOver(road);
        SaveData.RewardRoad = road;
    }

    private static int LastLevel(AProgress road) => (road.Config?.Levels?.Count ?? 0) - 1;

    private static void StartRoadOver(AProgress road)
    {
        road.Init(0);
        road.ClaimedReward = -1;
    }

    private void CreateTrackers()
    {
        if (SaveData?.Data == null || SaveData.Data.Count == 0) return;
        ActiveTasks = new List<ATaskImplementation>();
        foreach (FTask? task in SaveData.Data)
            if (task != null) CreateTracker(task);
    }

    private void CreateTracker(FTask task)
    {
        if (task.State is not (FTask.EState.NEW or FTask.EState.IDLE)) return;
        ATaskImplementation? tracker = Factory?.GetImplementation(task);
        if (tracker == null) return;
        (ActiveTasks ??= new List<ATaskImplementation>()).Add(tracker);
        tracker.BeginPlay(this);
        tracker.EventOnTaskProgressChange += Tracker_EventOnTaskProgressChange;
    }

    private void EndTracker(ATaskImplementation tracker)
    {
        tracker.EndPlay();
        tracker.EventOnTaskProgressChange -= Tracker_EventOnTaskProgressChange;
        ActiveTasks?.Remove(tracker);
    }

    private void EndTrackers()
    {
        if (ActiveTasks == null) return;
        foreach (ATaskImplementation tracker in ActiveTasks.ToArray()) EndTracker(tracker);
    }

    private void Tracker_EventOnTaskProgressChange(FTask CurrentProgress) => EventTaskProgress?.Invoke(CurrentProgress);
}
