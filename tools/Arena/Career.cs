using Engine;
using Ormund;
using TovrinPlugin;
using ERarity = Ormund.FSparePart.ERarity;
using EType = Ormund.FSparePart.EType;

namespace Arena;

/// <summary>
/// The ladder of reference player cars: the new player's car first, then bigger cars. A rung can be
/// built once the inventory holds the parts it is made of: for every kind of part (pilot, wheel, armour,
/// weapon, force), as many parts as the rung uses, each at least as rare as the one it stands in for. The
/// player drives the biggest rung that can be built.
/// </summary>
public static class Ladder
{
    /// <summary>The index of the rung to drive; the first rung when none can be built.</summary>
    public static int Pick(IReadOnlyList<FCarShort> rungs, IReadOnlyDictionary<(EType, ERarity), int> owned, Func<FSparePartShort, ERarity>? rarityOf = null)
    {
        int pick = 0;
        for (int i = 1; i < rungs.Count; i++)
            if (CanBuild(rungs[i], owned, rarityOf ?? CatalogueRarity)) pick = i;
        return pick;
    }

    public static bool CanBuild(FCarShort rung, IReadOnlyDictionary<(EType, ERarity), int> owned, Func<FSparePartShort, ERarity> rarityOf)
    {
        if (rung.PartsShort == null) return false;
        foreach (var need in rung.PartsShort.Where(p => p != null).GroupBy(p => p.MyType))
        {
            // The rarest parts needed take the rarest parts owned: every pair must hold.
            var wanted = need.Select(rarityOf).OrderByDescending(r => r).ToList();
            var have = owned.Where(o => o.Key.Item1 == need.Key).OrderByDescending(o => o.Key.Item2)
                .SelectMany(o => Enumerable.Repeat(o.Key.Item2, Math.Max(0, o.Value))).Take(wanted.Count).ToList();
            if (have.Count < wanted.Count) return false;
            for (int i = 0; i < wanted.Count; i++)
                if (have[i] < wanted[i]) return false;
        }
        return true;
    }

    /// <summary>Owned parts by kind and rarity: the amounts of the inventory's spare-part items.</summary>
    public static Dictionary<(EType, ERarity), int> Owned(ItemStore? inventory)
    {
        var owned = new Dictionary<(EType, ERarity), int>();
        foreach (Item item in OrmundStatics.AllSpareParts(inventory))
        {
            if (!Enum.TryParse(item.Type, out EType type)) continue;
            var key = (type, CatalogueRarity(new FSparePartShort { MyType = type, UID = item.UID }));
            owned[key] = owned.GetValueOrDefault(key) + item.Amount;
        }
        return owned;
    }

    /// <summary>The catalogue's rarity of a part; NONE for a part it does not know.</summary>
    public static ERarity CatalogueRarity(FSparePartShort part) =>
        Configs.Exist ? Configs.I.AllSpares?.Get(part.MyType, part.UID)?.Rarity ?? ERarity.NONE : ERarity.NONE;

    /// <summary>The new player's car, then the ladder list in order of size.</summary>
    public static List<FCarShort> Rungs()
    {
        var rungs = new List<FCarShort>();
        if (Configs.Exist && Configs.I.NewUserCar is { } starter) rungs.Add(starter);
        if (ArenaWorld.List(ArenaWorld.LadderList)?.Data is { } list)
            rungs.AddRange(list.Where(c => c != null).OrderBy(c => c.PartsCount));
        return rungs;
    }
}

/// <summary>
/// The game-wide manager as a new player's career needs it: the player's data and statistics and the
/// game's own opponent-car provider, made from its content. Rewards are the fight's lootbox, opened at
/// once.
/// </summary>
public sealed class CareerHub : Behaviour, IGameHub
{
    public const string ProviderAddress = "Assets/_Ormund/Prefabs/CarBlueprintsProvider.prefab";

    public User? Player;
    public CarBlueprintsProvider? Provider;
    private Gacha? m_gacha;
    private LootBoxConfigSO? m_boxes;

    public User? MyUser => Player;
    public CarBlueprintsProvider? CarProvider => Provider;
    public void HapticPositiveLight() { }
    public event Action? EventOnNewItemsChange { add { } remove { } }

    /// <summary>A new player, the provider from its template, the lootbox drawer; false when something is missing.</summary>
    public static CareerHub? Create(out string error)
    {
        error = "";
        var go = new GameObject("ArenaCareer");
        DontDestroyOnLoad(go);
        go.AddComponent<Stats>();
        var hub = go.AddComponent<CareerHub>();
        hub.Player = go.AddComponent<User>();
        hub.Player.BeginPlay();

        var template = Assets.Load<GameObject>(ProviderAddress);
        var providerObject = template != null ? Instantiate(template) : null;
        hub.Provider = providerObject?.GetComponent<CarBlueprintsProvider>();
        if (hub.Provider == null)
        {
            error = $"the opponent-car provider '{ProviderAddress}' did not load";
            return null;
        }
        DontDestroyOnLoad(providerObject);
        hub.Provider.BeginPlay();

        hub.m_boxes = ConfigAssets.Load<LootBoxConfigSO>(LootBoxConfigSO.Address);
        hub.m_gacha = go.AddComponent<Gacha>();
        hub.m_gacha.Init(hub.m_boxes?.GACHAData);
        if (hub.m_boxes == null)
        {
            error = $"the lootbox configuration '{LootBoxConfigSO.Address}' did not load";
            return null;
        }
        GameSeams.Hub = hub;
        return hub;
    }

    /// <summary>Opens the fight's lootbox at once and puts what it gives into the inventory.</summary>
    public void OpenReward(Item? box)
    {
        if (box == null || string.IsNullOrEmpty(box.UID)) return;
        FLootBox? kind = m_boxes?.GetBox(box.UID);
        if (kind == null)
        {
            Log.Error($"The arena knows no lootbox '{box.UID}'.");
            return;
        }
        List<Item>? parts = m_gacha?.OpenBox(kind.GACHAuid, Math.Max(1, box.Amount) * kind.RewardAmount);
        Player?.Data?.Inv?.Add(parts);
    }
}

/// <summary>Careers of new players: one per seed, each of the same number of fights.</summary>
public static class Career
{
    /// <summary>Plays one career and hands each fight to <paramref name="report"/> as it ends.</summary>
    public static string? Play(int careerSeed, int fights, ArenaOptions o, Action<FightResult> report)
    {
        if (!ArenaWorld.Start(o.ContentDir, out string error)) return error;
        var hub = CareerHub.Create(out error);
        if (hub == null) return error;
        var rungs = Ladder.Rungs();
        var sources = OpponentSources(hub.Provider!, rungs);
        var ladderUIDs = new HashSet<string>(rungs.Select(r => r.UID ?? ""));

        for (int f = 0; f < fights; f++)
        {
            var owned = Ladder.Owned(hub.Player!.Data!.Inv);
            FCarShort rung = rungs[Ladder.Pick(rungs, owned)];
            hub.Player.Data.UserCar = OrmundStatics.AsFCar(rung);
            hub.Player.Data.UserCar!.UID = rung.UID;

            string opponent = "?", source = "?";
            int opponentParts = 0;
            var outcome = ArenaWorld.Fight(careerSeed * 1000 + f, o.MaxSeconds, o.ReportMemory, null, car =>
            {
                string sig = ArenaWorld.BuiltSignature(car);
                if (sources.TryGetValue(sig, out var known)) (opponent, source, opponentParts) = known;
                if (ladderUIDs.Contains(opponent)) source = "own";
                else if (f < hub.Provider!.StartCarsUIDCount()) source = "start";
            });
            report(new FightResult(rung.UID ?? "", opponent, careerSeed, outcome.Won, outcome.Seconds, outcome.How,
                f + 1, source, owned.Values.Sum(), opponentParts, outcome.Standstill));

            // The box of the fight, opened as if the player waited for it; its draws have their own seed.
            Rng.InitState(careerSeed * 7919 + f);
            if (outcome.How != Decision.NoStart && outcome.End.HasLootbox()) hub.OpenReward(outcome.End.LootBoxRewardItem);
        }
        return null;
    }

    /// <summary>
    /// Built part lists of every car the provider can draw, with the list it came from: the ladder's cars
    /// come back as copies of the player's own winning cars.
    /// </summary>
    private static Dictionary<string, (string UID, string Source, int Parts)> OpponentSources(CarBlueprintsProvider provider, List<FCarShort> rungs)
    {
        var map = new Dictionary<string, (string, string, int)>();
        void Add(IEnumerable<FCarShort>? cars, string source)
        {
            if (cars == null) return;
            foreach (var c in cars.Where(c => c != null)) map.TryAdd(ArenaWorld.BuiltSignature(c), (c.UID ?? "", source, c.PartsCount));
        }
        Add(rungs, "own");
        Add(provider.EasyCars?.Data, "easy");
        Add(provider.AllEnemyCarsAvailable?.Data, "pool");
        Add(provider.HardCars?.Data, "hard");
        return map;
    }

    private static int StartCarsUIDCount(this CarBlueprintsProvider provider) => provider.StartCarsUID.Count;
}
