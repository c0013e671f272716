/*
 * Runs the lobby scene and checks its driver, LobbyGameMode: starting, editing and saving the car,
 * the offer, leaving for the fight, the authoring mode, the interstitial timer and the rating
 * fly-in. LobbyHub and LobbyAds are plugged into GameSeams, where they record what the lobby asks
 * for and give answers set by the test. WithHub, when a test needs a player, has to run before
 * StartLobby, since the lobby picks its player up as it starts. Without it the lobby works on the
 * saved player and stores nothing. Time moves only as tests step frames, with 60 frames standing
 * for one second.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game;

/// <summary>A game-wide manager for the lobby: a player, the scene changes and purchases it is asked for.</summary>
public sealed class LobbyHub : IGameHub
{
    public LobbyHub(User user) => MyUser = user;

    public User? MyUser { get; }
    public CarBlueprintsProvider? CarProvider => null;
    public void HapticPositiveLight() { }
    /// <summary>
    /// Subscriptions are accepted and dropped, so this event cannot be raised.
    /// </summary>
    public event Action? EventOnNewItemsChange { add { } remove { } }

    public bool Inters { get; set; }
    public bool EnoughBattlesForInters() => Inters;

    public List<string> ScenesLoaded { get; } = new();
    /// <summary>
    /// Only notes the name: with this hub the lobby stays the active scene after Play, and tests
    /// read the request from the list.
    /// </summary>
    public void LoadScene(string SceneName) => ScenesLoaded.Add(SceneName);

    public Item? RatingForVFX { get; set; }
    public Item? GetDataForRatingVFX() => RatingForVFX;

    public List<List<Item>?> Offers { get; } = new();
    /// <summary>Whether a purchase starts.</summary>
    public bool BuyStarts { get; set; } = true;
    /// <summary>
    /// Notes the offer before answering, so a purchase refused through BuyStarts is listed too. The
    /// list is kept by reference, null included.
    /// </summary>
    public bool BuyOffer(List<Item>? Items)
    {
        Offers.Add(Items);
        return BuyStarts;
    }

    private Action<StoreProduct?>? _purchase;
    public event Action<StoreProduct?>? OnPurchaseResultEvent { add => _purchase += value; remove => _purchase -= value; }
    /// <summary>
    /// The delegate is null while nobody listens, which counts as 0; a listener that fails to
    /// unsubscribe shows up as a count that stays up.
    /// </summary>
    public int PurchaseListeners => _purchase?.GetInvocationList().Length ?? 0;
    public void RaisePurchase(StoreProduct? P) => _purchase?.Invoke(P);

    public List<(Item? Reward, int Multiplier)> Rewards { get; } = new();
    /// <summary>
    /// Only records the reward; the player's inventory is not changed.
    /// </summary>
    public void AddReward(Item? Reward, int Multiplier) => Rewards.Add((Reward, Multiplier));
}

/// <summary>The ad routing as the lobby sees it: scripted interstitial answers and the ads-free switch.</summary>
public sealed class LobbyAds : IAdRouting
{
    /// <summary>
    /// True means an ad is now on screen and its result will follow; false means none could show,
    /// and the timer asks again after its usual wait.
    /// </summary>
    public bool InterShows;
    /// <summary>
    /// Keeps the callback, so a test can end the ad when it chooses, and the game time of the
    /// request, so the gaps between requests can be measured.
    /// </summary>
    public readonly List<(string Placement, Action<bool> OnResult, float At)> Inters = new();
    public readonly List<bool> Banners = new();

    public void ShowBannerWithChecks(bool bShow) => Banners.Add(bShow);

    /// <summary>
    /// OnResult is not called here: when InterShows is true the ad counts as open until the test
    /// invokes the stored callback.
    /// </summary>
    public bool InterAdsRoutine(object Caller, Action<bool> OnResult, string Placement)
    {
        Inters.Add((Placement, OnResult, Time.time));
        return InterShows;
    }

    public bool RewardAdsRoutineWithSubstitution(object Caller, Action<bool> OnResult, string Placement) => false;
}

/// <summary>The "Lobby" scene from the game's content, run with or without a game manager.</summary>
public abstract class LobbySceneTestBase : LobbyScreenTestBase
{
    /// <summary>
    /// Null until WithHub runs, which is how tests of a lobby on its own leave it.
    /// </summary>
    protected LobbyHub? Hub;
    protected readonly LobbyAds Ads = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and cannot read
    /// blueprints written by another.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "ormund-lobby-" + Guid.NewGuid().ToString("N"));

    protected LobbySceneTestBase()
    {
        // The authoring mode writes to the data folder: keep it out of the real one.
        DataPaths.Override = _dataDir;
        EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Panel).Assembly);
        // Set in this constructor's body because the base constructor resets GameSeams before it
        // runs.
        GameSeams.Ads = Ads;
    }

    public override void Dispose()
    {
        DataPaths.Override = null;
        // The folder exists only if something was written to it, and deleting a missing folder
        // throws.
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, true);
        base.Dispose();
    }

    /// <summary>
    /// Looked up on each use, so after the scene is loaded again this gives the new lobby and not
    /// the old one.
    /// </summary>
    protected LobbyGameMode Lobby => LobbyGameMode.I;
    protected UILobby UI => Lobby.UI!;

    /// <summary>A game manager whose player has the starter car, some parts and the given fight count.</summary>
    protected LobbyHub WithHub(int combats = 0)
    {
        LoadGameConfigs();
        var go = new GameObject("CGame");
        // StartLobby loads a scene, which would otherwise destroy the player made here.
        EngineObject.DontDestroyOnLoad(go);
        var user = go.AddComponent<User>();
        user.UserStats = go.AddComponent<Stats>();
        user.UserStats.BeginPlay(User.StatsSaveKey);
        // Set after the statistics' BeginPlay, which loads the stored values, so that the load
        // cannot replace this count.
        user.UserStats.Set_INT(OrmundStatics.StatTotalCombats, combats);
        // The data is assigned directly and User.BeginPlay is not called, so this method stores no
        // player record.
        user.Data = ConstructorTestDriver.MakePlayer();
        Hub = new LobbyHub(user);
        GameSeams.Hub = Hub;
        return Hub;
    }

    /// <summary>
    /// Loads the scene and steps it until the driver reports that it has started. The callback runs
    /// after the load but before the first frame, the moment to change settings the lobby reads
    /// while starting, such as bAdminConstructorMode.
    /// </summary>
    protected void StartLobby(Action<LobbyGameMode>? beforeStart = null)
    {
        SceneManager.LoadSceneNow(LobbyTestScenes.LobbySceneName);
        Assert.True(LobbyGameMode.Exist, "the lobby scene has no driver");
        beforeStart?.Invoke(Lobby);
        // Stops as soon as the lobby has started; the limit of 120 frames turns a lobby that hangs
        // into a failed assertion instead of an endless loop.
        for (int i = 0; i < 120 && !Lobby.bStarted; i++) Frames(1);
        Assert.True(Lobby.bStarted, "the lobby did not start");
    }

    protected static int Count<T>() where T : class => EngineObject.FindObjectsOfType<T>().Count;
}

public class LobbyDriverTests : LobbySceneTestBase
{
    [Fact]
    public void A_lobby_on_its_own_reads_the_saved_player_shows_the_car_and_saves_nothing()
    {
        StartLobby();
        Frames(60);

        FCar car = Lobby.GetCurrentCar()!;
        Assert.NotEmpty(car.Parts!);
        Assert.Same(car, Lobby.ConstructorController!.CarBlueprint);
        Assert.Equal(car.Parts!.Count, UI.UIConstr!.EquipedParts!.Count);
        // Construction mode is off at the start: the lobby's bars show, the banner is offered.
        Assert.True(UI.UIConstr.ShadowImage!.activeSelf);
        Assert.True(Ads.Banners.Last());
        Assert.False(Lobby.Loader!.gameObject.activeSelf);
        // Every controller and screen is in the scene: nothing is reported missing.
        Assert.Empty(Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));

        // Even an explicit update of the car must leave the store without a record when there is
        // no hub.
        Lobby.UpdateCar();
        Assert.False(Prefs.HasKey(User.SaveKey + "_cr"));
    }

    [Fact]
    public void With_a_game_manager_the_lobby_edits_the_players_car_and_saves_it_after_every_change()
    {
        LobbyHub hub = WithHub();
        FUserData data = hub.MyUser!.Data!;
        StartLobby();

        // The lobby works on the hub's own data object, so edits reach the player without being
        // copied back.
        Assert.Same(data, Lobby.UData);
        Assert.Same(data.UserCar, Lobby.ConstructorController!.CarBlueprint);
        Assert.Equal(data.UserCar!.Parts!.Count, Lobby.GetEquipedItems().Count);

        Lobby.ConstructorController.ClearConstr();
        // Checked before loading, because LoadData would hand out a new player if there were no
        // record. Clearing leaves only the pilot in the car.
        Assert.True(Prefs.HasKey(User.SaveKey + "_cr"));
        FUserData saved = User.LoadData();
        Assert.Single(saved.UserCar!.Parts!);
        Assert.Equal(EType.PILOT, saved.UserCar.Parts![0].MyType);
    }

    [Fact]
    public void The_pilot_held_in_the_builder_is_saved_where_it_was()
    {
        WithHub();
        LobbyTutorialController.IsEquipStepDone = true;
        StartLobby();
        Lobby.ToggleConstructionMode(true);
        Frames(30);
        UISparePart pilot = UI.UIConstr!.EquipedParts!.First(v => v.MyPart!.MyType == EType.PILOT);
        Vector2Int home = pilot.MyPart!.Slot;
        var at = new Vector2(pilot.transform.position.X, pilot.transform.position.Y);
        PointerSim.Down(at);
        // Three moves, to 5, 10 and 15 pixels right of the press, make it a drag that lifts the
        // pilot and not a click.
        for (int i = 1; i <= 3; i++) PointerSim.Move(at + new Vector2(5, 0) * i);

        // Picked up: the car being edited has no pilot, the saved car has it in its cell.
        Assert.DoesNotContain(Lobby.GetCurrentCar()!.Parts!, p => p.MyType == EType.PILOT);
        // If the car were saved as it stands during the drag, a game closed at this moment would
        // come back without a pilot.
        Assert.Equal(EType.PILOT, User.LoadData().UserCar!.GetPart(home)!.MyType);

        // Let go away from its cell, the pilot returns to where it was.
        PointerSim.Move(new Vector2(60, 1000));
        PointerSim.Up();
        Frames(1);
        Assert.Equal(EType.PILOT, Lobby.GetCurrentCar()!.GetPart(home)!.MyType);
        Assert.Equal(EType.PILOT, User.LoadData().UserCar!.GetPart(home)!.MyType);
    }

    [Fact]
    public void Construction_mode_hides_the_lobby_bars_and_the_banner_and_tells_its_listeners()
    {
        StartLobby();
        var heard = new List<bool>();
        // Subscribed after the start, so the switch-off that belongs to starting the lobby is not
        // heard.
        UI.EventOnToggleConstructionMode += heard.Add;

        Lobby.ToggleConstructionMode(true);
        Frames(30);
        Assert.All(UI.HideOnConstructorActive, e => Assert.True(((RectTransform)e.transform).anchoredPosition != e.ShownPosition));
        Assert.False(Ads.Banners.Last());

        Lobby.ToggleConstructionMode(false);
        Frames(30);
        Assert.All(UI.HideOnConstructorActive, e => Assert.Equal(e.ShownPosition, ((RectTransform)e.transform).anchoredPosition));
        Assert.True(Ads.Banners.Last());
        Assert.Equal(new[] { true, false }, heard);

        // Esc closes the open builder as its close button does; with nothing open it changes nothing.
        Lobby.ToggleConstructionMode(true);
        Frames(30);
        TapBack();
        Frames(30);
        TapBack();
        Frames(30);
        // The two direct toggles give true, false; reopening and the first Esc add true, false;
        // the second Esc adds nothing.
        Assert.Equal(new[] { true, false, true, false }, heard);
        Assert.All(UI.HideOnConstructorActive, e => Assert.Equal(e.ShownPosition, ((RectTransform)e.transform).anchoredPosition));
    }

    /// <summary>
    /// The threshold is 10 fights. With 9 the offer stays closed; with 10 it is allowed but the
    /// ads-free pop-up is due and takes its place; with 25 and that pop-up in its cooldown, the
    /// offer opens.
    /// </summary>
    [Theory]
    [InlineData(9, false, false)]
    [InlineData(10, true, false)]
    [InlineData(25, false, true)]
    public void The_offer_opens_a_moment_after_the_start_for_players_with_enough_fights(int combats, bool adsFreeDue, bool shown)
    {
        WithHub(combats);
        // The ads-free pop-up is due unless it was shown within its cooldown.
        if (!adsFreeDue) Persistence.SaveEncrypted(OrmundStatics.ADSFreeLastShowKey, Clock.UtcNow);
        // WithHub has loaded the configuration, and the threshold must be set before the lobby
        // starts and reads it.
        Configs.I.combatsForOfferShow = 10;
        StartLobby();
        UIOfferPanel panel = UI.offerPanel!;

        // Closed after 60 frames and open after 120, so the delay lies between one and two
        // seconds.
        Frames(60);
        Assert.False(panel.gameObject.activeSelf);
        Frames(60);
        Assert.Equal(shown, panel.gameObject.activeSelf);
        if (shown) Assert.Equal(Configs.I.offerConfig!.offerPartsAmount, panel.m_items!.Count);
        // The ads-free button took its pop-up as the lobby appeared; the offer does not follow it.
        if (adsFreeDue) Assert.True(UI.AdsFreePanel!.gameObject.activeSelf);
    }

    [Fact]
    public void Without_a_game_manager_no_offer_and_no_rating_fly_in()
    {
        StartLobby();
        // Longer than the 120 frames within which the offer opens for a player who qualifies.
        Frames(180);
        Assert.False(UI.offerPanel!.gameObject.activeSelf);
        Assert.Equal(0, Count<Ormund.UIResVFXBunchAsync>());
    }

    [Fact]
    public void Play_stops_the_interstitial_timer_then_fades_the_loader_in_and_asks_for_the_fight()
    {
        LobbyHub hub = WithHub();
        hub.Inters = true;
        StartLobby();
        InterstitialCounter counter = Lobby.GetComponent<InterstitialCounter>()!;
        Assert.True(counter.enabled);
        Frames(30);

        Transform label = EngineObject.FindObjectOfType<UIPlayButton>()!.transform.Find("Label")!;
        PointerSim.Click(new Vector2(label.position.X, label.position.Y));
        // The timer goes off in the same step as the click, so no interstitial can start over the
        // fade.
        Assert.False(counter.enabled);
        Assert.True(Lobby.Loader!.gameObject.activeSelf);
        // The loader already covers the lobby, but the scene is requested only when the fade has
        // ended.
        Assert.Empty(hub.ScenesLoaded);

        Frames(40);
        Assert.Equal(new[] { "Combat" }, hub.ScenesLoaded);
    }

    [Fact]
    public void Play_in_a_lobby_on_its_own_loads_the_fight_scene_even_while_the_loader_still_fades_out()
    {
        StartLobby();
        // The loader is still active from the start, so Play has to work while its fade-out is
        // running.
        Assert.True(Lobby.Loader!.gameObject.activeSelf);
        EngineObject.FindObjectOfType<UIPlayButton>()!.OnButtonClick();
        // With no hub to ask, the lobby changes the scene itself, so the active scene is watched,
        // for at most 60 frames.
        for (int i = 0; i < 60 && SceneManager.GetActiveScene().name != "Combat"; i++) Frames(1);
        Assert.Equal("Combat", SceneManager.GetActiveScene().name);
        Assert.False(LobbyGameMode.Exist);
    }

    [Fact]
    public void A_blueprint_saved_in_the_authoring_lobby_is_written_to_the_data_folder_and_read_back_next_time()
    {
        StartLobby(lobby =>
        {
            lobby.bAdminConstructorMode = true;
            lobby.AdminConstructCarBPs = Blueprints(Blueprint("Taken"));
        });
        Lobby.AddCarToTheBP("Mine");
        // Read now, because the controller goes away with the scene.
        int parts = Lobby.ConstructorController!.CarBlueprint!.Parts!.Count;
        Assert.True(File.Exists(LobbyGameMode.AuthoredBlueprintsPath));

        // Leaving for another scene ends the first lobby. The second one is given only "Taken"
        // again, so "Mine" can come from nowhere but the file.
        SceneManager.LoadSceneNow("Empty");
        StartLobby(lobby =>
        {
            lobby.bAdminConstructorMode = true;
            lobby.AdminConstructCarBPs = Blueprints(Blueprint("Taken"));
        });
        Assert.True(Lobby.ContainsBPCar("Mine"));
        Assert.Equal(parts, Lobby.AdminConstructCarBPs!.Data!.Single(b => b.UID == "Mine").PartsShort!.Count);

        // A damaged file is logged, kept aside, and reads as none.
        File.WriteAllText(LobbyGameMode.AuthoredBlueprintsPath, "{ not json");
        // Broken JSON gives an empty list and not an exception, so the lobby can still start; the
        // copy ending in ".damaged" keeps the text for rescue.
        Assert.Empty(LobbyGameMode.LoadAuthoredBlueprints());
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(LobbyGameMode.AuthoredBlueprintsFile));
        Assert.True(File.Exists(LobbyGameMode.AuthoredBlueprintsPath + ".damaged"));
    }

    [Fact]
    public void The_authoring_lobby_offers_one_pilot_and_ten_of_every_other_part_and_refuses_a_taken_blueprint_name()
    {
        StartLobby(lobby =>
        {
            lobby.bAdminConstructorMode = true;
            lobby.AdminConstructCarBPs = Blueprints(Blueprint("Taken"));
        });
        List<Item> items = Lobby.GetPlayerSpareParts();
        // One entry for each part of the catalogue, whatever the player owns.
        Assert.Equal(Configs.I.AllSpares!.Data!.Count, items.Count);
        Assert.All(items, i => Assert.Equal(i.Type == nameof(EType.PILOT) ? 1 : 10, i.Amount));

        Lobby.AddCarToTheBP("Taken");
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Already contains car with UID: Taken");
        // The refused name leaves the list at one blueprint, which is why the next one added is
        // found at index 1.
        Assert.Single(Lobby.AdminConstructCarBPs!.Data!);

        Lobby.AddCarToTheBP("Mine");
        Assert.True(Lobby.ContainsBPCar("Mine"));
        FCarShort added = Lobby.AdminConstructCarBPs.Data![1];
        Assert.Equal(Lobby.ConstructorController!.CarBlueprint!.Parts!.Count, added.PartsShort!.Count);
    }
}

public class LobbyTimerAndFlyInTests : LobbySceneTestBase
{
    [Fact]
    public void The_interstitial_is_asked_for_every_30_seconds_while_none_can_show()
    {
        WithHub().Inters = true;
        StartLobby();
        float start = Time.time;
        // In 95 seconds requests fall at about 30, 60 and 90, which makes three; the ranges below
        // leave room for the start-up and frame steps.
        Frames(60 * 95, 1f / 60f);
        Assert.Equal(3, Ads.Inters.Count);
        Assert.All(Ads.Inters, r => Assert.Equal(InterstitialCounter.Placement, r.Placement));
        Assert.InRange(Ads.Inters[0].At - start, 29f, 31.5f);
        Assert.InRange(Ads.Inters[1].At - Ads.Inters[0].At, 29.5f, 31.5f);
    }

    [Fact]
    public void While_an_interstitial_shows_no_second_one_is_asked_for_and_the_count_restarts_at_its_result()
    {
        WithHub().Inters = true;
        Ads.InterShows = true;
        StartLobby();
        // Without the open ad, 70 seconds would hold two requests, at about 30 and 60.
        Frames(60 * 70);
        Assert.Single(Ads.Inters);

        float resultAt = Time.time;
        Ads.Inters[0].OnResult(true);
        // At 29 seconds after the result there is still one request; two more seconds pass the
        // 30-second mark and bring the second. A count that had kept running under the ad would
        // have asked at once.
        Frames(60 * 29);
        Assert.Single(Ads.Inters);
        Frames(60 * 2);
        Assert.Equal(2, Ads.Inters.Count);
        Assert.InRange(Ads.Inters[1].At - resultAt, 29f, 31.5f);
    }

    [Fact]
    public void Too_few_fights_keep_the_interstitial_timer_off()
    {
        WithHub().Inters = false;
        StartLobby();
        // Past the 30 seconds at which a running timer would have asked.
        Frames(60 * 40);
        Assert.False(Lobby.GetComponent<InterstitialCounter>()!.enabled);
        Assert.Empty(Ads.Inters);
    }

    /// <summary>
    /// 30 points are capped at 12 icons, 7 points give 7, and 0 gives no icon while the bunch is
    /// still cleaned up.
    /// </summary>
    [Theory]
    [InlineData(30, 12)]
    [InlineData(7, 7)]
    [InlineData(0, 0)]
    public void The_rating_fly_in_flies_one_icon_per_point_up_to_twelve_and_the_last_takes_the_bunch(int amount, int icons)
    {
        LobbyHub hub = WithHub();
        hub.RatingForVFX = new Item("Resource", "RATING", amount, 0);
        StartLobby();
        // Icons land (and go) on their own: note each one, its bunch and what it carries when first seen.
        var made = new List<(UIResVFX Icon, Transform? Parent, GameObject? Carries)>();
        Ormund.UIResVFXBunchAsync? bunch = null;
        Transform? bunchParent = null;
        for (int i = 0; i < 180; i++)
        {
            Frames(1);
            foreach (UIResVFX icon in EngineObject.FindObjectsOfType<UIResVFX>(true))
            {
                // An icon without a parent cannot tell which bunch it belongs to, so it is left
                // out.
                if (icon.transform.parent == null) continue;
                // An icon lives for many frames but is noted once, with the state of its first
                // sighting.
                if (made.Exists(m => m.Icon == icon)) continue;
                made.Add((icon, icon.transform.parent, icon.Bunch));
                bunch ??= icon.transform.parent.GetComponent<Ormund.UIResVFXBunchAsync>();
                // Read while the bunch is alive, since it is gone by the time of the checks.
                bunchParent ??= bunch?.transform.parent;
            }
        }
        Assert.Equal(icons, made.Count);
        // No bunch is left behind, also with nothing to fly.
        Assert.Equal(0, Count<Ormund.UIResVFXBunchAsync>());
        if (icons == 0) return;
        Assert.NotNull(bunch);
        Assert.All(made, m => Assert.Same(bunch!.transform, m.Parent));
        Assert.Same(UI.transform, bunchParent);
        // Only the last icon carries the bunch. If an earlier one did, its landing would remove
        // the bunch while others were still flying.
        Assert.All(made.Take(icons - 1), m => Assert.Null(m.Carries));
        Assert.Same(bunch.gameObject, made[^1].Carries);
        // The last icon took the bunch with it.
        Assert.False(EngineObject.Exists(bunch));
    }

    [Fact]
    public void A_bunch_whose_icons_have_no_effect_component_is_removed()
    {
        var bunch = new GameObject("Bunch").AddComponent<Ormund.UIResVFXBunchAsync>();
        // A template without the icon's effect component.
        bunch.ResVFX = "Assets/_Ormund/Prefabs/UI/UIInfoPopUp.prefab";
        // The task is not awaited; the frames stepped next carry it on. With no icon to take the
        // bunch along, it has to remove itself or it would stay in the scene.
        bunch.Init(new Item("Resource", "RATING", 3, 0), null, Vector3.Zero, 1f).Forget();
        Frames(30);
        Assert.False(EngineObject.Exists(bunch));
    }

    /// <summary>
    /// No item gives 10 icons with the SOFT picture. An amount is only limited from above: 30
    /// becomes 12, while -3 passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, 10, "Resource/SOFT.png")]
    [InlineData(30, 12, "Resource/RATING.png")]
    [InlineData(-3, -3, "Resource/RATING.png")]
    public void Icon_count_and_picture_of_a_fly_in(int? amount, int count, string sprite)
    {
        Item? item = amount is { } a ? new Item("Resource", "RATING", a, 0) : null;
        Assert.Equal(count, Ormund.UIResVFXBunchAsync.IconCount(item));
        Assert.Equal(sprite, Ormund.UIResVFXBunchAsync.SpriteAddress(item));
    }
}
