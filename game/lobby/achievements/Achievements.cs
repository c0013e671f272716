using Brinvale;
using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// Keeps the player's achievement table for the whole run: counts fights, wins, streaks, days played,
/// parts collected, lootboxes opened, ads, purchases, forged parts and achievement levels, pays claimed
/// levels and saves the table after every change. Lives on the game manager's object.
/// </summary>
public class Achievements : Behaviour, IGameAchievements
{
    public const string SaveKey = "AchievementsDataSaveKey";
    public const string LobbyScene = "Lobby";
    public const string CombatScene = "Combat";

    public static class Id
    {
        public const string COMBATS = "ACH_TOTAL_COMBATS";
        public const string WINS = "ACH_WINS";
        public const string FAILS = "ACH_FAILS";
        public const string WIN_STREAK = "ACH_WIN_STREAK";
        public const string DAILY_RET_STREAK = "ACH_DAILY_RETENTION_STREAK";
        public const string DAYS_IN_GAME = "ACH_DAYS_IN_GAME";
        public const string COLLECT_PARTS = "ACH_COLLECT_PARTS_TOTAL";
        public const string OPEN_LOOTBOXES = "ACH_OPEN_LOOTBOXES_TOTAL";
        public const string ACH_AMOUNT = "ACH_ACHIEVEMENTS_AMOUNT";
        public const string ADS = "ACH_ADS_VIEWER";
        public const string INAPP = "ACH_INAPP_PURCHASER";
        public const string CRAFT = "ACH_CRAFT_PARTS";
    }

    public delegate void OnAchievementProgress(AchievementData? Data, int Delta);

    /// <summary>Raised after every update of an entry (none when the update failed); 0 after a claim.</summary>
    public event OnAchievementProgress? EventOnAchievementProgress;

    [NonSerializedField] public UserAchievementsData? m_data;

    public UserAchievementsData? UserAchData => m_data;

    private IAchievementsHub? _hub;
    private LootBoxController? _lootBoxes;
    private ItemStore? _inv;
    private AdsManager? _ads;
    private CombatGameMode? _combat;
    private ISurpriseCube? _cube;
    private bool _sceneLoadedSubscribed;
    private bool _started;

    public void BeginPlay()
    {
        if (_started) EndPlay();
        _started = true;
        InitData();
        ToggleSubsToGame(true);
        if (AdsManager.Exist)
        {
            _ads = AdsManager.Instance;
            _ads.OnAdShown += AdsManager_OnAdShown;
        }
    }

    public void EndPlay()
    {
        _started = false;
        if (m_data != null) m_data.EventOnAchievementLevelUp -= UserAchievementsData_EventOnAchievementLevelUp;
        if (_ads != null)
        {
            _ads.OnAdShown -= AdsManager_OnAdShown;
            _ads = null;
        }
        ToggleSubsToGame(false);
        ToggleSubsToCombat(false);
        ToggleSubsToCube(false);
    }

    public override void OnDestroy()
    {
        if (_started) EndPlay();
    }

    /// <summary>Pays the oldest due level of one achievement; true when something was paid.</summary>
    public bool ClaimReward(string? a_achId)
    {
        if (string.IsNullOrEmpty(a_achId)) return false;
        bool paid = false;
        IGameHub? payer = MetaSeams.Rewards;
        // Without anyone to pay it, the level stays due rather than vanish unpaid.
        if (m_data != null && payer != null && m_data.ClaimReward(a_achId) is { } reward)
        {
            payer.AddReward(reward, 1);
            paid = true;
        }
        UpdateAchievementProgress_Internal(a_achId, 0, false);
        return paid;
    }

    /// <summary>The table's claim without paying or saving.</summary>
    public Item? ClaimReward_Internal(string? a_id) => m_data?.ClaimReward(a_id);

    public int UnclaimedRewardsCount() => m_data?.GetUnclaimedRewardsAmount() ?? 0;

    /// <summary>Updates one entry, saves the table and reports the entry.</summary>
    public void UpdateAchievementProgress_Internal(string a_id, int a_delta, bool a_set)
    {
        if (m_data == null) return;
        AchievementData? data = m_data.UpdateProgress(a_id, a_delta, a_set);
        Persistence.SaveEncrypted(SaveKey, m_data);
        EventOnAchievementProgress?.Invoke(data, a_delta);
    }

    /// <summary>
    /// The daily rule: the retention streak and the days in game, at most once a local day. It keeps its
    /// own stamp, the local date it last counted, so claims and other updates of the two entries do not
    /// move it and both sides of the comparison are local dates.
    /// </summary>
    public void DailyAchievementsRoutine()
    {
        if (m_data == null) return;
        DateTime today = Clock.Today;
        DateTime? last = LastDailyDate(m_data);
        // Counted today already (or the clock went back).
        if (last >= today) return;
        m_data.lastDailyDate = DateTime.SpecifyKind(today, DateTimeKind.Unspecified);
        if (m_data.Get(Id.DAILY_RET_STREAK) != null)
        {
            bool nextDay = last is { } l && l.AddDays(1) == today;
            UpdateAchievementProgress_Internal(Id.DAILY_RET_STREAK, 1, !nextDay);
        }
        if (m_data.Get(Id.DAYS_IN_GAME) != null) UpdateAchievementProgress_Internal(Id.DAYS_IN_GAME, 1, false);
        Persistence.SaveEncrypted(SaveKey, m_data);
    }

    /// <summary>
    /// The local date the daily rule last counted; a table saved before it kept its own stamp falls back to
    /// the streak's (or the days') last update, read as a local date. None when it never counted.
    /// </summary>
    private static DateTime? LastDailyDate(UserAchievementsData data)
    {
        if (data.lastDailyDate != default) return data.lastDailyDate.Date;
        foreach (string id in new[] { Id.DAILY_RET_STREAK, Id.DAYS_IN_GAME })
            if (data.Get(id) is { } entry && Stamped(entry))
                return Clock.ToLocal(DateTime.SpecifyKind(entry.lastUpdateDT, DateTimeKind.Utc)).Date;
        return null;
    }

    private static bool Stamped(AchievementData data) => data.lastUpdateDT != default;

    private void InitData()
    {
        m_data = Persistence.GetEncrypted<UserAchievementsData?>(SaveKey, null) ?? UserAchievementsData.NewPlayer();
        m_data.EventOnAchievementLevelUp += UserAchievementsData_EventOnAchievementLevelUp;
    }

    private void ToggleSubsToGame(bool bSubscribe)
    {
        if (bSubscribe)
        {
            IGameHub? hub = GameSeams.Hub;
            if (hub == null)
            {
                Log.Warning(string.Format("Unable to ToggleSubsToSceneChange {0} -> CGame doesn't exist!", bSubscribe));
                return;
            }
            _hub = hub as IAchievementsHub;
            if (_hub != null) _hub.eventOnSceneLoadRequest += CGame_eventOnSceneLoadRequest;
            _lootBoxes = HubLootBoxes.Get();
            if (_lootBoxes != null) _lootBoxes.EventOnLootBoxOpenReward += LootBoxController_EventOnLootBoxOpenReward;
            _inv = hub.MyUser?.Data?.Inv;
            if (_inv != null) _inv.EventOnItemChanged += Inv_EventOnItemChanged;
            if (_hub != null) _hub.OnPurchaseResultEvent += CGame_OnPurchaseResultEvent;
            SceneManager.sceneLoaded += SceneManager_sceneLoaded;
            _sceneLoadedSubscribed = true;
            return;
        }
        if (!_sceneLoadedSubscribed && _hub == null && _lootBoxes == null && _inv == null)
        {
            if (GameSeams.Hub == null) Log.Warning(string.Format("Unable to ToggleSubsToSceneChange {0} -> CGame doesn't exist!", bSubscribe));
            return;
        }
        if (_sceneLoadedSubscribed) SceneManager.sceneLoaded -= SceneManager_sceneLoaded;
        _sceneLoadedSubscribed = false;
        if (_hub != null) _hub.OnPurchaseResultEvent -= CGame_OnPurchaseResultEvent;
        if (_inv != null) _inv.EventOnItemChanged -= Inv_EventOnItemChanged;
        if (_lootBoxes != null) _lootBoxes.EventOnLootBoxOpenReward -= LootBoxController_EventOnLootBoxOpenReward;
        if (_hub != null) _hub.eventOnSceneLoadRequest -= CGame_eventOnSceneLoadRequest;
        _hub = null;
        _inv = null;
        _lootBoxes = null;
    }

    private void ToggleSubsToCombat(bool bSubscribe)
    {
        if (_combat != null)
        {
            _combat.EventOnCombatEnd -= CombatGameMode_EventOnCombatEnd;
            _combat = null;
        }
        if (!bSubscribe) return;
        if (!CombatGameMode.Exist)
        {
            Log.Error("CombatGameMode doesn't exist!");
            return;
        }
        _combat = CombatGameMode.I;
        _combat.EventOnCombatEnd += CombatGameMode_EventOnCombatEnd;
    }

    private void ToggleSubsToCube(bool bSubscribe)
    {
        if (_cube != null)
        {
            _cube.EventOnPartGenerated -= SCube_EventOnPartGenerated;
            _cube = null;
        }
        if (!bSubscribe) return;
        ILobbyMeta? lobby = MetaSeams.Lobby;
        if (lobby == null)
        {
            Log.Error("LobbyGameMode doesn't exist!");
            return;
        }
        _cube = lobby.SCube;
        if (_cube != null) _cube.EventOnPartGenerated += SCube_EventOnPartGenerated;
    }

    private void SceneManager_sceneLoaded(Scene a_scene, LoadSceneMode a_mode)
    {
        string name = a_scene?.name ?? "";
        if (name.Length == 0) Log.Error("Something went wrong here!");
        else if (name == LobbyScene) ToggleSubsToCube(true);
        else if (name == CombatScene) ToggleSubsToCombat(true);
    }

    private void CGame_eventOnSceneLoadRequest(string a_sceneName)
    {
        string active = SceneManager.GetActiveScene()?.name ?? "";
        if (string.IsNullOrEmpty(a_sceneName) || active.Length == 0) return;
        if (a_sceneName == LobbyScene)
        {
            DailyAchievementsRoutine();
            if (active == CombatScene) ToggleSubsToCombat(false);
        }
        else if (a_sceneName == CombatScene)
        {
            DailyAchievementsRoutine();
            if (active == LobbyScene) ToggleSubsToCube(false);
        }
    }

    private void CombatGameMode_EventOnCombatEnd(CombatGameMode.CombatEndData CED)
    {
        if (CED.bWin)
        {
            UpdateAchievementProgress_Internal(Id.WINS, 1, false);
            UpdateAchievementProgress_Internal(Id.WIN_STREAK, 1, false);
        }
        else
        {
            UpdateAchievementProgress_Internal(Id.FAILS, 1, false);
            UpdateAchievementProgress_Internal(Id.WIN_STREAK, 0, true);
        }
        UpdateAchievementProgress_Internal(Id.COMBATS, 1, false);
    }

    private void Inv_EventOnItemChanged(Item a_current, int a_delta, bool a_newItem)
    {
        if (a_delta > 0 && OrmundStatics.IsSparePart(a_current)) UpdateAchievementProgress_Internal(Id.COLLECT_PARTS, a_delta, false);
    }

    private void LootBoxController_EventOnLootBoxOpenReward(FLootBox Box, int Amount, List<Item>? Reward) =>
        UpdateAchievementProgress_Internal(Id.OPEN_LOOTBOXES, Amount, false);

    /// <summary>Counts a full-screen ad seen to its end: a rewarded ad that paid out or an interstitial that closed.</summary>
    private void AdsManager_OnAdShown(AdInfo a_info)
    {
        bool watched = a_info.AdType switch
        {
            AdsManager.EAdType.REWARDED => a_info.Availability == AdInfo.Watched,
            AdsManager.EAdType.INTER => true,
            _ => false,
        };
        if (watched) UpdateAchievementProgress_Internal(Id.ADS, 1, false);
    }

    private void CGame_OnPurchaseResultEvent(StoreProduct? a_product)
    {
        if (a_product != null) UpdateAchievementProgress_Internal(Id.INAPP, 1, false);
    }

    private void SCube_EventOnPartGenerated(Item a_item) => UpdateAchievementProgress_Internal(Id.CRAFT, 1, false);

    private void UserAchievementsData_EventOnAchievementLevelUp(AchievementData NewData, int LevelsGained) =>
        UpdateAchievementProgress_Internal(Id.ACH_AMOUNT, LevelsGained, false);
}
