/*
 * Registers a scene that shows the trophy road above the achievements panel for a made-up player.
 * Build swaps in a memory store, makes the canvas and puts MetaTestDriver on it; the driver's
 * coroutine does the rest once configuration and texts are ready. It creates the hub with player
 * and achievements, then the lobby with the road model, then the two screens and their buttons.
 * Other code reaches these objects through GameSeams.Hub and MetaSeams.Lobby, so each is assigned
 * before the BeginPlay calls that follow it.
 */
using System.Collections;
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using Showcase;

namespace Ormund;

/// <summary>
/// "MetaTest": the trophy road (upper half) and the achievements panel (lower half) of a player with
/// some progress, with the lobby's trophy and achievements buttons (<c>--scene MetaTest</c>). Runs on
/// an in-memory preference store, so it never touches saved games.
/// </summary>
public static class MetaTestScene
{
    public const string SceneName = "MetaTest";
    public const string TrophyRoadConfigAddress = "Config/TrophyRoadConfig";
    public const string RoadAddress = "Assets/_Ormund/Prefabs/UI/UITrophyRoad.prefab";
    public const string PanelAddress = "Assets/_Ormund/Prefabs/UI/UIAchievementPanel.prefab";
    public const int Rating = 610;
    /// <summary>Levels 0 to 4 were claimed before; 5 and 6 wait.</summary>
    public const int ClaimedLevel = 4;

    [AppLoadHook]
    public static void Register()
    {
        // The check keeps a second run of this hook from registering the same name twice.
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, _ => Build());
    }

    public static void Build()
    {
        // Swapped before the driver exists, because its coroutine starts saving progress as soon
        // as the configuration is in.
        Prefs.Store = new MemoryPrefsStore();
        Stage.Camera(new Color(30, 38, 60));
        var canvas = Stage.MainCanvas("MetaCanvas");
        Stage.StartTexts();
        // The driver sits on the canvas itself, so its own transform is the parent of the screens
        // and buttons it places.
        canvas.gameObject.AddComponent<MetaTestDriver>();
    }

    /// <summary>What the test player has done so far.</summary>
    public static void PlaySomeGames(Achievements a)
    {
        a.DailyAchievementsRoutine();
        // Wins and combats go in one at a time, as separate games would report them. The totals
        // agree: 7 wins and 2 fails make 9 combats.
        for (int i = 0; i < 7; i++) a.UpdateAchievementProgress_Internal(Achievements.Id.WINS, 1, false);
        for (int i = 0; i < 9; i++) a.UpdateAchievementProgress_Internal(Achievements.Id.COMBATS, 1, false);
        a.UpdateAchievementProgress_Internal(Achievements.Id.FAILS, 2, false);
        a.UpdateAchievementProgress_Internal(Achievements.Id.WIN_STREAK, 4, true);
        a.UpdateAchievementProgress_Internal(Achievements.Id.COLLECT_PARTS, 12, false);
        a.UpdateAchievementProgress_Internal(Achievements.Id.OPEN_LOOTBOXES, 3, false);
        a.UpdateAchievementProgress_Internal(Achievements.Id.ADS, 1, false);
    }
}

/// <summary>The game-wide manager of the test scene: the player, the rewards and the achievements.</summary>
public class MetaTestHub : Behaviour, IGameHub, IAchievementsHub
{
    [NonSerializedField] public User? TheUser;
    [NonSerializedField] public Achievements? TheAchievements;

    public User? MyUser => TheUser;
    public CarBlueprintsProvider? CarProvider => null;
    public Achievements? m_achievements => TheAchievements;
    public void HapticPositiveLight() { }
    /// <summary>
    /// The empty accessors satisfy the interfaces but drop every subscriber, so none of these three
    /// events is ever raised here.
    /// </summary>
    public event Action? EventOnNewItemsChange { add { } remove { } }
    public event Action<string>? eventOnSceneLoadRequest { add { } remove { } }
    public event Action<StoreProduct?>? OnPurchaseResultEvent { add { } remove { } }

    public void AddReward(Item? RewardItem, int Multiplier)
    {
        if (RewardItem == null) return;
        // A new Item carries the multiplied amount, so the configured reward keeps its own: an
        // amount of 5 with multiplier 2 adds 10 and leaves the 5. Without a user, data or
        // inventory the reward is silently dropped.
        TheUser?.Data?.Inv?.Add(new Item(RewardItem) { Amount = RewardItem.Amount * Multiplier });
    }
}

/// <summary>The lobby driver of the test scene: it holds the road model and the two screens.</summary>
public class MetaTestLobby : Behaviour, ILobbyMeta
{
    /// <summary>
    /// Road is set before MetaSeams.Lobby is assigned, but the two screens come only after
    /// Road.BeginPlay. Readers of the properties below must accept null until then, and for good if
    /// a prefab fails to load.
    /// </summary>
    [NonSerializedField] public TrophyRoad? Road;
    [NonSerializedField] public UITrophyRoad? RoadScreen;
    [NonSerializedField] public UIAchievementPanel? Panel;

    public TrophyRoad? TRoad => Road;
    public UITrophyRoad? TrophyRoadScreen => RoadScreen;
    public UIAchievementPanel? AchievementsPanel => Panel;
    public ISurpriseCube? SCube => null;
    /// <summary>
    /// Forget means the toggle is not awaited, so the caller carries on while it may still be
    /// running.
    /// </summary>
    public void ToggleTrophyRoad(bool bShow) => RoadScreen?.Toggle(bShow).Forget();
}

/// <summary>Sets up the player, then opens the road and the panel.</summary>
public class MetaTestDriver : Behaviour
{
    public override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        yield return Stage.ConfigAndTexts();

        var hubObject = new GameObject("CGame");
        var hub = hubObject.AddComponent<MetaTestHub>();
        var user = hubObject.AddComponent<User>();
        user.UserStats = hubObject.AddComponent<Stats>();
        user.UserStats.BeginPlay(User.StatsSaveKey);
        // The player's data is built by hand and User.BeginPlay is not called; the inventory
        // starts with the rating of 610 as its one item.
        user.Data = new FUserData { Inv = new ItemStore() };
        user.Data.Inv.Add(new Item(TrophyRoad.RatingType, TrophyRoad.RatingUID, MetaTestScene.Rating, 0));
        hub.TheUser = user;
        hub.TheAchievements = hubObject.AddComponent<Achievements>();
        // Published only once user and achievements are set, so code that looks up the hub during
        // the calls below finds both.
        GameSeams.Hub = hub;
        hub.TheAchievements.BeginPlay();
        MetaTestScene.PlaySomeGames(hub.TheAchievements);

        var config = ConfigAssets.Load<ProgressConfigSO>(MetaTestScene.TrophyRoadConfigAddress);
        // Saved ahead of Road.BeginPlay, so the claimed level is already stored when the road
        // starts. A missing config or empty key skips it, as there is no name to save under.
        if (config != null && !string.IsNullOrEmpty(config.Key))
            Persistence.SaveEncrypted(config.Key + "_RwdIndex", MetaTestScene.ClaimedLevel);
        var lobbyObject = new GameObject("LobbyGameMode");
        var lobby = lobbyObject.AddComponent<MetaTestLobby>();
        lobby.Road = lobbyObject.AddComponent<TrophyRoad>();
        lobby.Road.Config = config;
        MetaSeams.Lobby = lobby;
        lobby.Road.BeginPlay();

        // Anchors are fractions of the canvas: the road takes y 0.5 to 1, the panel y 0 to 0.5,
        // both at full width.
        var road = Place(MetaTestScene.RoadAddress, new Vector2(0f, 0.5f), Vector2.One);
        var panel = Place(MetaTestScene.PanelAddress, Vector2.Zero, new Vector2(1f, 0.5f));
        lobby.RoadScreen = road?.GetComponent<UITrophyRoad>();
        lobby.Panel = panel?.GetComponent<UIAchievementPanel>();
        AddLobbyButtons();

        if (lobby.RoadScreen != null)
        {
            lobby.RoadScreen.BeginPlay();
            // The road is opened only when bBuilding has cleared. The panel below waits for this
            // too, since it is the same coroutine.
            yield return new WaitUntil(() => !lobby.RoadScreen.bBuilding);
            lobby.ToggleTrophyRoad(true);
        }
        if (lobby.Panel != null)
        {
            lobby.Panel.BeginPlay();
            lobby.Panel.Toggle(true);
        }
    }

    private GameObject? Place(string address, Vector2 min, Vector2 max)
    {
        var template = Assets.Load<GameObject>(address);
        if (template == null) return null;
        var go = EngineObject.Instantiate(template, transform, false);
        var rect = (RectTransform)go.transform;
        rect.anchorMin = min;
        rect.anchorMax = max;
        // With stretched anchors sizeDelta is added to the anchored area, so zero makes the screen
        // fill its half exactly.
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
        return go;
    }

    /// <summary>The lobby's two buttons, stacked at the left edge beside the panel.</summary>
    private void AddLobbyButtons()
    {
        var dotSprite = Assets.Load<Sprite>("UI[Icon_NotifyDot]");

        // Both buttons are 130 high and their centres are 160 apart (-130 and -290), which leaves
        // a gap of 30.
        var trophy = UIFactory.Button("TrophyButton", transform, new Vector2(-885, -130), new Vector2(130, 130), "");
        // The icon ignores raycasts so that it does not take clicks meant for the button under it.
        UIFactory.Image("Icon", trophy.transform, new Vector2(0, 18), new Vector2(70, 70), Color.White,
            Assets.Load<Sprite>("Resource/RATING.png")).raycastTarget = false;
        var rating = UIFactory.Text("Rating", trophy.transform, new Vector2(0, -40), new Vector2(126, 44), "0", 32);
        var dot = UIFactory.Image("Dot", trophy.transform, new Vector2(52, 52), new Vector2(36, 36), Color.White, dotSprite);
        var trophyButton = trophy.gameObject.AddComponent<UITrophyRoadButton>();
        trophyButton.RatingAmount = rating;
        trophyButton.NotificationIndicator = dot.gameObject;
        trophyButton.BeginPlay();

        var ach = UIFactory.Button("AchievementsButton", transform, new Vector2(-885, -290), new Vector2(130, 130), "");
        // Switched off before UIAchievementsButton is added, so that component is not enabled
        // while its notification fields are still null.
        ach.gameObject.SetActive(false);
        UIFactory.Image("Icon", ach.transform, new Vector2(0, 0), new Vector2(80, 80), Color.White,
            Assets.Load<Sprite>("UI[Icon_Star]")).raycastTarget = false;
        var badge = UIFactory.Image("Badge", ach.transform, new Vector2(50, 50), new Vector2(50, 50), Color.White, dotSprite);
        var count = UIFactory.Text("Count", badge.transform, Vector2.Zero, new Vector2(50, 50), "", 28);
        var achButton = ach.gameObject.AddComponent<UIAchievementsButton>();
        achButton.m_notificationObject = badge.gameObject;
        achButton.m_notificationText = count;
        // Enabled once its fields are set, as a template's button would be.
        ach.gameObject.SetActive(true);
    }
}
