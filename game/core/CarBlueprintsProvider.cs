using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// Chooses the computer's car for each fight: a fixed sequence for the first fights, easy cars while the
/// player has few wins, then cars matched to the size of the player's collection and win rate, mixed with
/// the player's own winning cars, and for strong players now and then a hard car. Keeps a short saved
/// history of the player's winning cars.
/// </summary>
public class CarBlueprintsProvider : Behaviour
{
    private static readonly string SaveKey = "CarBPProviderSaveKey";

    /// <summary>The history's capacity in every record made here.</summary>
    public const int HistorySize = 5;

    private FCarBlueprintsSaveData? Data;

    /// <summary>Up to this many wins the opponent is an easy car.</summary>
    public int EasyWinsCap = 10;
    /// <summary>From this many wins a hard car may come.</summary>
    public int WinsCombatToHardOpponent = 50;
    /// <summary>Easy cars; the first fights' UIDs name cars of this list.</summary>
    public CarBlueprintsConfig? EasyCars;
    public CarBlueprintsConfig? HardCars;
    /// <summary>Factor on the player's parts count at a win rate of 0 (x) and of 1 (y).</summary>
    public Vector2 WinRatePartsCoef = new(0f, 1.5f);
    /// <summary>The general opponent pool, bucketed by parts count.</summary>
    public CarBlueprintsConfig? AllEnemyCarsAvailable;
    /// <summary>From this many fights the number of distinct parts counts too.</summary>
    public int difficultyRiseCombats = 25;
    /// <summary>The opponents of the first fights, one per fight, in order.</summary>
    [SerializeField]
    private List<string>? m_startCarsUID = new();

    /// <summary>Loads the history, or starts an empty one.</summary>
    public void BeginPlay()
    {
        Data = Persistence.GetEncrypted<FCarBlueprintsSaveData?>(SaveKey, null) ?? new FCarBlueprintsSaveData();
        Data.Repair();
    }

    public void Save()
    {
        if (Data != null) Persistence.SaveEncrypted(SaveKey, Data);
    }

    /// <summary>Adds a won fight's car (as saved) to the history.</summary>
    public void CountCar(FCar? Car)
    {
        FCarShort? bp = OrmundStatics.AsFCarShort(Car);
        if (Data == null) return;
        if (!Data.Add(bp)) Log.Error("Unable to count the car!", this);
    }

    /// <summary>The next opponent's blueprint, or none without the game-wide manager.</summary>
    public FCarShort? GetCar()
    {
        if (!GameSeams.HubExists) return null;
        int combats = GetUserTotalCombats();
        FCarShort? candidate;
        if (m_startCarsUID is { Count: > 0 } && combats >= 0 && combats < m_startCarsUID.Count)
        {
            candidate = GetStartCar(combats);
        }
        else
        {
            int wins = GetUserTotalWins();
            if (wins <= EasyWinsCap) candidate = GetEasyCar();
            else if (wins < WinsCombatToHardOpponent) return GetSomeCar();
            else if (Rng.Range(0, 2) == 0) return GetSomeCar();
            else candidate = GetHardCar();
        }
        return candidate ?? GetSomeCar();
    }

    /// <summary>The history (tests and tools).</summary>
    public FCarBlueprintsSaveData? History => Data;

    /// <summary>The first fights' opponents (content checks).</summary>
    internal IReadOnlyList<string> StartCarsUID => m_startCarsUID ?? new List<string>();

    private FCarShort? GetStartCar(int a_countOfCombat) => EasyCars?.Get(m_startCarsUID![a_countOfCombat]);

    private FCarShort? GetEasyCar() => EasyCars?.Get(null);

    private FCarShort? GetHardCar() => HardCars?.Get(null);

    /// <summary>A uniform pick among the pool's bucket for the player's adjusted size and the history.</summary>
    private FCarShort? GetSomeCar()
    {
        var pool = new List<FCarShort>();
        List<FCarShort>? bucket = AllEnemyCarsAvailable?.GetAvailableByPartsCount(GetAdjustedUserSparePartsCount());
        if (bucket != null) pool.AddRange(bucket.Where(c => c != null));
        if (Data?.UsersCarHistory != null) pool.AddRange(Data.UsersCarHistory.Where(c => c != null));
        return pool.Count == 0 ? null : pool[Rng.Range(0, pool.Count)];
    }

    /// <summary>
    /// The player's parts count (plus the number of kinds after enough fights), scaled by a factor that
    /// grows with the win rate above the easy wins.
    /// </summary>
    private int GetAdjustedUserSparePartsCount()
    {
        if (GameSeams.Hub is not { } hub) return 0;
        List<Item> items = OrmundStatics.AllSpareParts(hub.MyUser?.Data?.Inv);
        int combats = GetUserTotalCombats();
        int n = items.Sum(i => i.Amount);
        if (combats >= difficultyRiseCombats) n += items.Count;
        if (combats <= 0) return 0;
        float r = Math.Max(0, GetUserTotalWins() - EasyWinsCap) / (float)combats;
        float k = WinRatePartsCoef.X + r * (WinRatePartsCoef.Y - WinRatePartsCoef.X);
        return (int)MathF.Round(k * n, MidpointRounding.ToEven);
    }

    private int GetUserTotalCombats() => GetUserStat(OrmundStatics.StatTotalCombats);

    private int GetUserTotalWins() => GetUserStat(OrmundStatics.StatTotalWins);

    private static int GetUserStat(string key) => GameSeams.Hub?.MyUser?.UserStats?.Get_INT(key) ?? 0;

    /// <summary>The saved history: the most recent distinct winning cars of the player, as a ring.</summary>
    [Serializable]
    public class FCarBlueprintsSaveData
    {
        public int MaxAmount = HistorySize;
        /// <summary>The index of the entry written last.</summary>
        public int CurrentIndex;
        public List<FCarShort>? UsersCarHistory;

        /// <summary>Adds a blueprint unless the same parts are already there; false for no blueprint.</summary>
        public bool Add(FCarShort? NewCarBlueprint)
        {
            if (NewCarBlueprint == null) return false;
            if (HasCar(NewCarBlueprint.GetKindaUniqueCarID())) return true;
            Repair();
            UsersCarHistory ??= new List<FCarShort>();
            if (UsersCarHistory.Count < MaxAmount)
            {
                UsersCarHistory.Add(NewCarBlueprint);
                CurrentIndex = UsersCarHistory.Count - 1;
            }
            else
            {
                CurrentIndex = (CurrentIndex + 1) % MaxAmount;
                UsersCarHistory[CurrentIndex] = NewCarBlueprint;
            }
            return true;
        }

        /// <summary>A uniformly random entry, none without history.</summary>
        public FCarShort? GetRandom() =>
            UsersCarHistory is { Count: > 0 } ? UsersCarHistory[Rng.Range(0, UsersCarHistory.Count)] : null;

        private bool HasCar(int Hash) =>
            UsersCarHistory != null && UsersCarHistory.Any(c => c != null && c.GetKindaUniqueCarID() == Hash);

        /// <summary>
        /// A stored record can be damaged: a capacity below 1 would make the ring divide by zero, and an
        /// index outside the ring would write past its end. Both are put back in range (logged).
        /// </summary>
        internal void Repair()
        {
            if (MaxAmount < 1)
            {
                Log.Error("Car history capacity " + MaxAmount + " is invalid! Reset to " + HistorySize);
                MaxAmount = HistorySize;
            }
            if (CurrentIndex < 0 || CurrentIndex >= MaxAmount) CurrentIndex = Math.Clamp(CurrentIndex, 0, MaxAmount - 1);
        }
    }
}
