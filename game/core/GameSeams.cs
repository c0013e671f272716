using Engine;

namespace Ormund;

/// <summary>
/// What the game core needs from the game-wide manager. The top manager implements it and registers
/// itself in <see cref="GameSeams.Hub"/> when it is created; until then (and in a scene run on its own)
/// the hub is absent and every caller takes its default. An interface rather than the manager itself
/// because tests and the look-at scenes put small stand-in hubs in its place; the bodies below are the
/// defaults those stand-ins keep.
/// </summary>
public interface IGameHub
{
    /// <summary>The player's data holder.</summary>
    User? MyUser { get; }

    /// <summary>The opponent-car provider.</summary>
    CarBlueprintsProvider? CarProvider { get; }

    /// <summary>Plays the light haptic impulse when haptics are on.</summary>
    void HapticPositiveLight();

    /// <summary>Raised after every change of the marks of newly acquired parts.</summary>
    event Action? EventOnNewItemsChange;

    /// <summary>Enough fights were played for an interstitial after a fight.</summary>
    bool EnoughBattlesForInters() => false;

    /// <summary>Enough fights were played for the banner.</summary>
    bool EnoughBattlesForBanners() => false;

    /// <summary>The player owns the ads-free item.</summary>
    bool HasAdsFree() => false;

    /// <summary>Grants a fight's reward: a lootbox into a free slot, anything else into the inventory.</summary>
    void AddCombatReward(TovrinPlugin.Item? RewardItem) { }

    /// <summary>
    /// Keeps the reward of a decided fight in the save until it is granted (<paramref name="Box"/> none when the
    /// box went: opened for an ad, lost in the roulette), so that a run stopped on the end screen loses nothing.
    /// </summary>
    void KeepCombatReward(TovrinPlugin.Item? Box, TovrinPlugin.Item? Rating) { }

    /// <summary>The kept reward was granted (in the same frame, so both reach the disk together).</summary>
    void DropKeptCombatReward() { }

    /// <summary>The way back from a fight: the opponent history is saved and the lobby loads.</summary>
    void OnCombatEndOKClick() => SceneManager.LoadScene("Lobby");

    /// <summary>Every change of scene: the scene-load request is raised, then the scene loads.</summary>
    void LoadScene(string SceneName) => SceneManager.LoadScene(SceneName);

    /// <summary>The rating reward of the last fight, kept for the lobby's fly-in; none when there is none.</summary>
    TovrinPlugin.Item? GetDataForRatingVFX() => null;

    /// <summary>Stores the offer's content and asks the store for the offer product; false when the purchase did not start.</summary>
    bool BuyOffer(List<TovrinPlugin.Item>? Items) => false;

    /// <summary>Raised with the product of a completed purchase, or none for a failed one.</summary>
    event Action<StoreProduct?>? OnPurchaseResultEvent { add { } remove { } }

    /// <summary>Grants an item (a lootbox into a free slot, anything else into the inventory) times a multiplier.</summary>
    void AddReward(TovrinPlugin.Item? Reward, int Multiplier) { }
}

/// <summary>The game-wide marks of newly acquired items (held by the game manager).</summary>
public interface INewItemMarks
{
    bool IsNewItem(TovrinPlugin.Item? I);
    void ToggleNewItem(bool bNew, TovrinPlugin.Item? I);
    /// <summary>The number of items currently marked new, over all types.</summary>
    int NewItemsAmount();
}

/// <summary>What the game asks of the ad routing: the banner and the interstitial between screens.</summary>
public interface IAdRouting
{
    void ShowBannerWithChecks(bool bShow);

    /// <summary>True when an interstitial is being shown and <paramref name="OnResult"/> will follow.</summary>
    bool InterAdsRoutine(object Caller, Action<bool> OnResult, string Placement);

    /// <summary>
    /// A rewarded ad, or an interstitial in its place; true when one is being shown and
    /// <paramref name="OnResult"/> will follow, false when none could be shown.
    /// </summary>
    bool RewardAdsRoutineWithSubstitution(object Caller, Action<bool> OnResult, string Placement);
}

/// <summary>The fight scene's test cars, read when the fight runs without the game-wide manager.</summary>
public interface ICombatTestCars
{
    string? UserTestCarUID { get; }
    string? EnemyTestCarUID { get; }
}

/// <summary>
/// Where the game core meets components that other parts of the game provide: the game-wide manager,
/// the fight driver and the sound manager. Each is optional; an absent or destroyed one reads as none.
/// Each exists so that a scene can run without the piece behind it and a test can stand in for it.
/// </summary>
public static class GameSeams
{
    private static IGameHub? _hub;
    private static ICombatTestCars? _fight;
    private static IAdRouting? _ads;
    private static IOfflineAdGlue? _offlineAds;
    private static ILobbyInfoPanel? _lobby;

    /// <summary>The game-wide manager; none when absent or destroyed.</summary>
    public static IGameHub? Hub
    {
        get => Alive(_hub);
        set => _hub = value;
    }

    public static bool HubExists => Hub != null;

    /// <summary>The running fight driver; none outside a fight.</summary>
    public static ICombatTestCars? Fight
    {
        get => Alive(_fight);
        set => _fight = value;
    }

    /// <summary>Plays a sound on the in-game channel with a random clip of that name; none without audio.</summary>
    public static Action<string>? PlayInGameSound { get; set; }

    /// <summary>
    /// Replaces the game's ad routing (tests); while none is set, <see cref="OrmundStatics"/> routes
    /// through <see cref="OrmundAdRouting"/>.
    /// </summary>
    public static IAdRouting? Ads
    {
        get => Alive(_ads);
        set => _ads = value;
    }

    /// <summary>The offline-reward network; none until its glue runs.</summary>
    public static IOfflineAdGlue? OfflineAds
    {
        get => Alive(_offlineAds);
        set => _offlineAds = value;
    }

    /// <summary>The lobby's screen; none outside the lobby.</summary>
    public static ILobbyInfoPanel? Lobby
    {
        get => Alive(_lobby);
        set => _lobby = value;
    }

    /// <summary>
    /// Sends a custom analytics event (name, parameters, whether to send the buffered events at once);
    /// nothing without the analytics service.
    /// </summary>
    public static Action<string, Dictionary<string, object>, bool>? CustomEvent { get; set; }

    /// <summary>Forgets every registration (tests, a fresh world).</summary>
    public static void Reset()
    {
        _hub = null;
        _fight = null;
        _ads = null;
        _offlineAds = null;
        _lobby = null;
        PlayInGameSound = null;
        CustomEvent = null;
    }

    private static T? Alive<T>(T? seam) where T : class =>
        seam is EngineObject o && !EngineObject.Exists(o) ? null : seam;
}
