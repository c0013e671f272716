using Engine;
using Ormund;
using TovrinPlugin;
using TrophyRoad = Ormund.TrophyRoad;

namespace Tests.Game;

/// <summary>Stands in for the game-wide manager of the lobby's meta screens: the player, rewards, achievements.</summary>
public sealed class MetaHub : Behaviour, IGameHub, IAchievementsHub
{
    [NonSerializedField] public User? TheUser;
    [NonSerializedField] public Achievements? TheAchievements;
    /// <summary>Pays nothing when false.</summary>
    [NonSerializedField] public bool bPays = true;
    /// <summary>Every reward paid, in order.</summary>
    [NonSerializedField] public List<Item> Paid = new();

    public User? MyUser => TheUser;
    public CarBlueprintsProvider? CarProvider => null;
    public Achievements? m_achievements => TheAchievements;
    public void HapticPositiveLight() { }
    public event Action? EventOnNewItemsChange { add { } remove { } }
    public event Action<string>? eventOnSceneLoadRequest;
    public event Action<StoreProduct?>? OnPurchaseResultEvent;

    public void AddReward(Item? RewardItem, int Multiplier)
    {
        // Stores the very instance given, so a later change to that item also shows in Paid. A
        // null reward leaves no entry.
        if (RewardItem != null) Paid.Add(RewardItem);
    }

    public void RequestScene(string name) => eventOnSceneLoadRequest?.Invoke(name);
    public void Purchase(StoreProduct? product) => OnPurchaseResultEvent?.Invoke(product);

    /// <summary>
    /// Throws unless the player and its data are set, as MakeMetaHub does.
    /// </summary>
    public ItemStore Inv => TheUser!.Data!.Inv!;
}

/// <summary>Stands in for the lobby driver: the road model and screen, the panel and the cube.</summary>
public sealed class MetaLobby : Behaviour, ILobbyMeta
{
    [NonSerializedField] public TrophyRoad? Road;
    [NonSerializedField] public UITrophyRoad? RoadScreen;
    [NonSerializedField] public UIAchievementPanel? Panel;
    [NonSerializedField] public ISurpriseCube? Cube;
    [NonSerializedField] public List<bool> RoadToggles = new();

    public TrophyRoad? TRoad => Road;
    public UITrophyRoad? TrophyRoadScreen => RoadScreen;
    public UIAchievementPanel? AchievementsPanel => Panel;
    public ISurpriseCube? SCube => Cube;
    public void ToggleTrophyRoad(bool bShow)
    {
        // Recorded before the screen is touched, so a toggle counts even when no RoadScreen is
        // set. The screen's task is not awaited and may still be running on return.
        RoadToggles.Add(bShow);
        RoadScreen?.Toggle(bShow).Forget();
    }
}

public sealed class FakeCube : ISurpriseCube
{
    public event Action<Item>? EventOnPartGenerated;
    public void Forge(Item item) => EventOnPartGenerated?.Invoke(item);
    /// <summary>
    /// An event without subscribers is null, so this turns false once the last listener has
    /// unsubscribed.
    /// </summary>
    public bool HasListeners => EventOnPartGenerated != null;
}

public abstract class MetaTestBase : CoreTestBase
{
    protected MetaTestBase()
    {
        // The templates hold framework components too (texts, buttons).
        EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Locale).Assembly);
        MetaSeams.Reset();
    }

    public override void Dispose()
    {
        // The lobby seams are cleared first, and the base teardown comes last.
        MetaSeams.Reset();
        base.Dispose();
    }

    /// <summary>A game manager with a player holding the given items; its achievements are not started.</summary>
    protected static MetaHub MakeMetaHub(params Item[] items)
    {
        var go = new GameObject("CGame");
        var hub = go.AddComponent<MetaHub>();
        var user = go.AddComponent<User>();
        user.UserStats = go.AddComponent<Stats>();
        user.UserStats.BeginPlay(User.StatsSaveKey);
        user.Data = new FUserData { Inv = new ItemStore() };
        foreach (Item item in items) user.Data.Inv.Add(item);
        hub.TheUser = user;
        hub.TheAchievements = go.AddComponent<Achievements>();
        // Published last, once player, stats, inventory and achievements are in place, so nothing
        // reached through the seam sees a half-built hub.
        GameSeams.Hub = hub;
        return hub;
    }

    protected static MetaLobby MakeLobby()
    {
        var lobby = new GameObject("LobbyGameMode").AddComponent<MetaLobby>();
        MetaSeams.Lobby = lobby;
        return lobby;
    }

    protected static Item Rating(int amount) => new(TrophyRoad.RatingType, TrophyRoad.RatingUID, amount, 0);

    /// <summary>
    /// Empty when no error was logged, so a test can compare against "" and see the messages on
    /// failure.
    /// </summary>
    protected static string ErrorText() =>
        string.Join("\n", Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
}
