using System.Collections;
using Brinvale;
using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The game's hub for the whole run. It lives on one object of the loading scene, survives every scene
/// load and owns, on that object or below it, the player, the lootbox slots, the opponent provider,
/// localisation, audio and notifications. It finishes the start-up once loading is done, routes every
/// scene change, grants every reward, handles purchase results, keeps the run's marks of new parts,
/// mutes the sounds while a full-screen ad plays and plays the haptic feedback.
/// </summary>
public class CGame : AManager<CGame>, IGameHub, INewItemMarks, ILootBoxHub, IHapticsSwitch, IAchievementsHub
{
    public const string AdsFreeProduct = "com.kelvara.adsfree";
    public const string OfferProduct = "com.kelvara.offer";
    public const string OfferContentKey = "CurrentOfferContent";
    /// <summary>The ads-free entitlement is the inventory item of this type and UID.</summary>
    public const string AdsFreeUID = "adsfree";
    public const string LootBoxType = "LootBox";
    public const string RatingType = "Resource";
    public const string RatingUID = "RATING";

    public const string LoadingScene = "Loading";
    public const string LobbyScene = "Lobby";
    public const string CombatScene = "Combat";

    /// <summary>Raised by <see cref="LoadScene"/> before a scene loads.</summary>
    public Action<string>? eventOnSceneLoadRequest;

    /// <summary>Haptics on; set from the stored vibration switch while loading, and by the settings.</summary>
    public bool bHapticEnabled = true;

    [NonSerializedField] public Audio? Audio;
    [NonSerializedField] public Locale? Locale;
    [NonSerializedField] public User? MyUser;
    [NonSerializedField] public LootBoxController? LBCtr;
    [NonSerializedField] public CNotifications? Notifications;
    [NonSerializedField] public CarBlueprintsProvider? CarProvider;

    /// <summary>Raised after every purchase result, with the product or none for a failure.</summary>
    public event Action<StoreProduct?>? OnPurchaseResultEvent;

    /// <summary>The parts acquired in this run and not looked at yet; made on demand, never saved.</summary>
    [NonSerializedField] public ItemStore? NewItems;

    /// <summary>The last rating item granted (the object itself), for the lobby's fly-to effect.</summary>
    [NonSerializedField] public Item? LastRatingReward;

    /// <summary>Raised after every change of the new-part marks.</summary>
    public event Action? EventOnNewItemsChange;

    [NonSerializedField] private IGameAchievements? m_achievements;

    /// <summary>The inventory the new-part marks listen to.</summary>
    private ItemStore? _watchedInventory;
    private MobileInAppPurchaser? _purchaser;
    private AdsManager? _adsSubscribed;

    protected override bool DontDOnLoad => true;

    public IGameAchievements? Achievements => m_achievements;

    Achievements? IAchievementsHub.m_achievements => m_achievements as Achievements;

    event Action<string>? IAchievementsHub.eventOnSceneLoadRequest
    {
        add => eventOnSceneLoadRequest += value;
        remove => eventOnSceneLoadRequest -= value;
    }

    // ---- the hub's faces -------------------------------------------------------------------------

    User? IGameHub.MyUser => MyUser;
    CarBlueprintsProvider? IGameHub.CarProvider => CarProvider;
    LootBoxController? ILootBoxHub.LBCtr => LBCtr;

    bool IHapticsSwitch.bHapticEnabled
    {
        get => bHapticEnabled;
        set => bHapticEnabled = value;
    }
    void IGameHub.HapticPositiveLight() => HapticPositiveLight();
    bool IGameHub.EnoughBattlesForInters() => EnoughBattlesForInters();
    bool IGameHub.EnoughBattlesForBanners() => EnoughBattlesForBanners();
    bool IGameHub.HasAdsFree() => HasAdsFree();
    void IGameHub.LoadScene(string SceneName) => LoadScene(SceneName);
    void IGameHub.KeepCombatReward(Item? Box, Item? Rating) => KeepCombatReward(Box, Rating);
    void IGameHub.DropKeptCombatReward() => DropKeptCombatReward();
    Item? IGameHub.GetDataForRatingVFX() => GetDataForRatingVFX();
    bool IGameHub.BuyOffer(List<Item>? Items) => BuyOffer(Items);
    bool INewItemMarks.IsNewItem(Item? item) => IsNewItem(item);
    void INewItemMarks.ToggleNewItem(bool bNew, Item? item) => ToggleNewItem(bNew, item);
    int INewItemMarks.NewItemsAmount() => NewItemsAmount();

    // ---- start-up --------------------------------------------------------------------------------

    protected override void Init()
    {
        base.Init();
        MyUser = GetComponentInChildren<User>(true);
        if (MyUser == null) Log.Error("Unable to find User!", this);
        LBCtr = GetComponentInChildren<LootBoxController>(true);
        if (LBCtr == null) Log.Error("Unable to find LootBoxController!", this);
        CarProvider = GetComponentInChildren<CarBlueprintsProvider>(true);
        if (CarProvider == null) Log.Error("Unable to find CarBLueprintProvider!", this);
        Locale = GetComponentInChildren<Locale>(true);
        if (Locale == null) Log.Error("Unable to find Locale!", this);
        Audio = GetComponentInChildren<Audio>(true);
        if (Audio == null) Log.Error("Unable to find Audio Comp!", this);
        Notifications = GetComponentInChildren<CNotifications>(true);
        if (Notifications == null) Log.Error("Unable to find Notifications Comp!", this);
        Screen.keepAwake = true;
        GameSeams.Hub = this;
    }

    public override void Start() => StartCoroutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        if (!Configs.Exist) yield return Configs.Load();
        if (LoadingGameMode.Exist)
        {
            LoadingGameMode loading = LoadingGameMode.I;
            loading.EventOnComplete += I_EventOnLoadingRoutineComplete;
            loading.StartCoroutine(loading.LoadingCoroutine());
        }
        GetComponent<IOfflineRewardNetwork>()?.StartUp();
        SceneManager.activeSceneChanged -= SceneManager_EventOnActiveSceneChanged;
        SceneManager.activeSceneChanged += SceneManager_EventOnActiveSceneChanged;
    }

    private void I_EventOnLoadingRoutineComplete()
    {
        if (!LoadingGameMode.Exist) return;
        LoadingGameMode.I.EventOnComplete -= I_EventOnLoadingRoutineComplete;

        m_achievements = GetComponent<IGameAchievements>();
        if (m_achievements == null) Log.Error("Unable to find Achievements component!", this);

        if (Audio != null)
        {
            Audio.Init();
            GameSeams.PlayInGameSound = name => TovrinPlugin.Audio.I?.PlaySound(name, -1, TovrinPlugin.Audio.ESFXType.INGAME);
        }

        StartLootBoxes();

        if (HasAdsFree()) AdsManager.CancelAllAds(true, true);

        WatchInventory(MyUser?.Data?.Inv);
        ToggleSubsToAdsEvents(true);
    }

    /// <summary>Starts the lootbox slots; once they are ready the rest of the start-up follows and the lobby is asked for.</summary>
    internal void StartLootBoxes()
    {
        if (LBCtr == null) return;
        LBCtr.EventOnInitDone += LBCtr_EventOnInitDone;
        LBCtr.BeginPlay();
    }

    private void LBCtr_EventOnInitDone(FLootBoxStore PlayerBoxes)
    {
        if (LBCtr == null) return;
        LBCtr.ToggleTickCoroutine(true);
        LBCtr.EventOnInitDone -= LBCtr_EventOnInitDone;
        LBCtr.EventOnLootBoxOpenReward -= LBCtr_EventOnLootBoxOpenReward;
        LBCtr.EventOnLootBoxOpenReward += LBCtr_EventOnLootBoxOpenReward;

        CarProvider?.BeginPlay();
        m_achievements?.BeginPlay();
        GrantKeptCombatReward();

        UILoaderBetween? loader = FindObjectOfType<UILoaderBetween>(true);
        if (loader != null) loader.Show(() => LoadScene(LobbyScene), false);
        else LoadScene(LobbyScene);
    }

    /// <summary>Starts the opponent provider; the start-up does it on its own once the lootboxes are ready.</summary>
    public void InitCarProvider() => CarProvider?.BeginPlay();

    private void SceneManager_EventOnActiveSceneChanged(Scene? Old, Scene New)
    {
        if (LBCtr == null || New == null) return;
        if (New.name == LobbyScene) LBCtr.ToggleTickCoroutine(true);
        else if (New.name == CombatScene) LBCtr.ToggleTickCoroutine(false);
    }

    // ---- scenes ----------------------------------------------------------------------------------

    /// <summary>Every change of scene goes through here: the request is announced, then the scene loads.</summary>
    public static void LoadScene(string a_sceneName)
    {
        if (Exist) I.eventOnSceneLoadRequest?.Invoke(a_sceneName);
        SceneManager.LoadScene(a_sceneName);
    }

    /// <summary>Back from a fight: the opponent history is saved and the lobby loads.</summary>
    public void OnCombatEndOKClick()
    {
        CarProvider?.Save();
        LoadScene(LobbyScene);
    }

    // ---- rewards ---------------------------------------------------------------------------------

    /// <summary>One reward of a fight: a lootbox goes into a free slot and starts opening, anything else into the inventory.</summary>
    public void AddCombatReward(Item? I)
    {
        if (I == null || string.IsNullOrEmpty(I.Type))
        {
            Log.Error(string.Format("Something wrong with combat reward! {0}", I?.ToString() ?? ""), this);
        }
        else if (I.Type == LootBoxType)
        {
            int slot = LBCtr != null ? LBCtr.AddBox(I.UID) : -1;
            I.MaxAmount = slot;
            // No free slot (already reported): there is nothing to open.
            if (slot >= 0) LBCtr!.StartOpen(slot);
        }
        else
        {
            MyUser?.Data?.Inv?.Add(I);
        }
        MyUser?.SaveData();
        Prefs.SaveAtEndOfFrame();
        RatingVFXData(I);
    }

    /// <summary>The saved record of a decided fight's reward that was not granted yet.</summary>
    public const string KeptCombatRewardKey = "KeptCombatReward";

    /// <summary>What a decided fight gives, kept in the save from the decision until it is granted.</summary>
    [Serializable]
    public class FKeptCombatReward
    {
        public Item? LootBox;
        public Item? Rating;
    }

    /// <summary>
    /// Keeps a decided fight's reward in the save, on disk at the end of this frame together with the fight's
    /// statistics: from then on it is granted at OK or, when the run ends before, at the next start.
    /// </summary>
    public void KeepCombatReward(Item? Box, Item? Rating)
    {
        Persistence.SaveEncrypted(KeptCombatRewardKey, new FKeptCombatReward { LootBox = Box, Rating = Rating });
        Prefs.SaveAtEndOfFrame();
    }

    /// <summary>The kept reward was granted: it goes in the same frame as the grant, so it is never granted twice.</summary>
    public void DropKeptCombatReward()
    {
        bool had = Prefs.HasKey(KeptCombatRewardKey + Persistence.EncryptedSuffix) || Prefs.HasKey(KeptCombatRewardKey);
        Prefs.DeleteKey(KeptCombatRewardKey + Persistence.EncryptedSuffix);
        Prefs.DeleteKey(KeptCombatRewardKey);
        if (had) Prefs.SaveAtEndOfFrame();
    }

    /// <summary>
    /// A fight decided in an earlier run whose end screen was never left by OK (the window closed, the run
    /// stopped or killed): its reward is granted now, once the lootbox slots are ready, as OK would have.
    /// </summary>
    private void GrantKeptCombatReward()
    {
        if (!Prefs.HasKey(KeptCombatRewardKey + Persistence.EncryptedSuffix) && !Prefs.HasKey(KeptCombatRewardKey)) return;
        // An unreadable record is kept aside by the reader (and logged); it grants nothing.
        var kept = Persistence.GetEncrypted<FKeptCombatReward?>(KeptCombatRewardKey, null);
        DropKeptCombatReward();
        if (kept == null) return;
        Log.Info($"The reward of a fight whose end screen was not closed by OK is granted now: box {kept.LootBox?.UID ?? "none"}, rating {kept.Rating?.Amount ?? 0}");
        if (kept.LootBox != null) AddCombatReward(kept.LootBox);
        if (kept.Rating != null) AddCombatReward(kept.Rating);
    }

    /// <summary>A reward outside a fight: a lootbox opens <paramref name="a_boxAmount"/> times at once, anything else goes into the inventory.</summary>
    public void AddReward(Item? I, int a_boxAmount)
    {
        if (I != null && !string.IsNullOrEmpty(I.Type))
        {
            if (I.Type == LootBoxType)
            {
                FLootBox? box = LBCtr?.Data?.GetBox(I.UID);
                if (box != null) LBCtr!.OpenBox(box, a_boxAmount);
            }
            else
            {
                if (OrmundStatics.IsSparePart(I) && FindLobby() is { } lobby)
                    lobby.ShowLootboxReward(new List<Item> { I });
                MyUser?.Data?.Inv?.Add(I);
            }
        }
        MyUser?.SaveData();
        // A reward is on disk before the frame that shows it is drawn: a run stopped then shows the same
        // reward next time, never a new draw.
        Prefs.SaveAtEndOfFrame();
        RatingVFXData(I);
    }

    private void LBCtr_EventOnLootBoxOpenReward(FLootBox Box, int Amount, List<Item>? Reward)
    {
        MyUser?.Data?.Inv?.Add(Reward);
        MyUser?.SaveData();
        // The emptied slot is stored later in this call; both go to disk together at the frame's end.
        Prefs.SaveAtEndOfFrame();
        if (FindLobby() is { } lobby) lobby.ShowLootboxReward(Reward ?? new List<Item>());
    }

    private void RatingVFXData(Item? I)
    {
        if (I != null && I.Type == RatingType && I.UID == RatingUID) LastRatingReward = I;
    }

    private static ILobbyRewardHost? FindLobby() => FindObjectOfType<ILobbyRewardHost>();

    // ---- purchases -------------------------------------------------------------------------------

    /// <summary>Listens to the purchaser and starts it with the ads-free and offer products.</summary>
    public void InitMobileInApps()
    {
        MobileInAppPurchaser purchaser = MobileInAppPurchaser.Instance;
        if (_purchaser != null) _purchaser.OnPurchaseResult -= OnPurchaseResult;
        _purchaser = purchaser;
        purchaser.OnPurchaseResult += OnPurchaseResult;
        purchaser.Init(AdsFreeProduct, new List<string> { OfferProduct }, null, null);
    }

    public void OnPurchaseResult(StoreProduct? product)
    {
        if (product != null)
        {
            if (product.Id == AdsFreeProduct) ProcessADSFreePurchase();
            else if (product.Id == OfferProduct) ProcessOfferPurchase();
            // The purchaser reports the payment itself (and a restore as a restore).
            MyUser?.Save();
            Prefs.SaveAtEndOfFrame();
        }
        OnPurchaseResultEvent?.Invoke(product);
    }

    private void ProcessADSFreePurchase()
    {
        if (HasAdsFree())
        {
            Log.Warning("Already has ads free!", this);
        }
        else
        {
            MyUser?.Data?.Inv?.Add(new Item(AdsFreeUID, AdsFreeUID, 1, 0));
            if (FindLobby() != null && FindObjectOfType<IAdsFreeButton>(true) is Component button)
                EngineObject.Destroy(button.gameObject);
        }
        AdsManager.CancelAllAds(true, true);
    }

    private void ProcessOfferPurchase()
    {
        ItemStore? stored = Persistence.GetEncrypted<ItemStore?>(OfferContentKey, null);
        var reward = new List<Item>();
        if (stored == null)
        {
            Log.Error("Something went wrong with offer items!", this);
            if (Configs.Exist && Configs.I.offerConfig != null) reward = Configs.I.offerConfig.GenerateRandomOffer();
        }
        else if (stored.Data != null)
        {
            foreach (var ofType in stored.Data.Values)
                if (ofType != null)
                    foreach (Item item in ofType.Values)
                        if (item != null) reward.Add(item);
        }
        MyUser?.Data?.Inv?.Add(reward);
        if (FindLobby() is { } lobby) lobby.ShowLootboxReward(reward);
    }

    /// <summary>
    /// Saves the offer's items as the offer content (granted when the store reports the purchase) and asks the
    /// store to buy the offer pack; false when there is no game manager or the purchase could not start.
    /// </summary>
    public static bool BuyOffer(List<Item>? a_offerItems)
    {
        if (!Exist) return false;
        var content = new ItemStore();
        content.Add(a_offerItems);
        Persistence.SaveEncrypted(OfferContentKey, content);
        return MobileInAppPurchaser.BuyProduct(OfferProduct);
    }

    /// <summary>The player owns the ads-free item.</summary>
    public static bool HasAdsFree() =>
        Exist && (I.MyUser?.Data?.Inv?.Get(AdsFreeUID, AdsFreeUID)?.Amount ?? 0) >= 1;

    // ---- thresholds, feedback --------------------------------------------------------------------

    public static bool EnoughBattlesForInters() => Exist && Configs.Exist && TotalCombats() >= Configs.I.CombatsForInterShow;

    public static bool EnoughBattlesForBanners() => Exist && Configs.Exist && TotalCombats() >= Configs.I.CombatsForBannerShow;

    private static int TotalCombats() => I.MyUser?.UserStats?.Get_INT(OrmundStatics.StatTotalCombats) ?? 0;

    /// <summary>The rating reward kept for the lobby's fly-in, handed out once: it plays once per reward.</summary>
    public static Item? GetDataForRatingVFX()
    {
        if (!Exist) return null;
        Item? reward = I.LastRatingReward;
        I.LastRatingReward = null;
        return reward;
    }

    public static void HapticPositiveLight()
    {
        if (Exist && I.bHapticEnabled) Services.Haptics.LightImpact();
    }

    // ---- new-part marks --------------------------------------------------------------------------

    /// <summary>Listens to the inventory for new parts (the start-up's is the player's).</summary>
    internal void WatchInventory(ItemStore? inventory)
    {
        if (_watchedInventory != null) _watchedInventory.EventOnItemChanged -= Inv_EventOnItemChanged;
        _watchedInventory = inventory;
        if (inventory != null) inventory.EventOnItemChanged += Inv_EventOnItemChanged;
    }

    private void Inv_EventOnItemChanged(Item Current, int Delta, bool flag)
    {
        // The player had none of it before: the whole amount came with this change.
        if (Current != null && Delta > 0 && Delta == Current.Amount) ToggleNewItem(true, Current);
    }

    /// <summary>Marks a spare part as new, or takes its mark away; the change is announced either way.</summary>
    public static void ToggleNewItem(bool bAdd, Item? NewItem)
    {
        if (!Exist || !OrmundStatics.IsSparePart(NewItem)) return;
        CGame game = I;
        if (bAdd)
        {
            game.NewItems ??= new ItemStore();
            game.NewItems.Add(NewItem);
        }
        else if (game.NewItems?.Get(NewItem!.Type, NewItem.UID) is { } marked)
        {
            game.NewItems.Remove(marked.Type, marked.UID, marked.Amount, out _, true);
        }
        game.EventOnNewItemsChange?.Invoke();
    }

    public static bool IsNewItem(Item? CheckMe) =>
        CheckMe != null && Exist && (I.NewItems?.Get(CheckMe.Type, CheckMe.UID)?.Amount ?? 0) >= 1;

    /// <summary>How many kinds of parts are marked (not how many copies).</summary>
    public static int NewItemsAmount() => Exist && I.NewItems?.Data != null ? I.NewItems.Data.Values.Sum(t => t?.Count ?? 0) : 0;

    public static void ClearNewItems()
    {
        if (NewItemsAmount() == 0) return;
        I.NewItems!.Clear();
        I.EventOnNewItemsChange?.Invoke();
    }

    // ---- sound around ads ------------------------------------------------------------------------

    private void ToggleSubsToAdsEvents(bool on)
    {
        if (on)
        {
            if (!AdsManager.Exist) return;
            ToggleSubsToAdsEvents(false);
            _adsSubscribed = AdsManager.Instance;
            _adsSubscribed.OnAdStarted += AdsManager_EventOnAdStarted;
            _adsSubscribed.OnAdDisplayError += AdsManager_EventOnAdDisplayError;
            _adsSubscribed.OnAdShown += AdsManager_EventOnAdShown;
            return;
        }
        if (_adsSubscribed == null) return;
        _adsSubscribed.OnAdStarted -= AdsManager_EventOnAdStarted;
        _adsSubscribed.OnAdDisplayError -= AdsManager_EventOnAdDisplayError;
        _adsSubscribed.OnAdShown -= AdsManager_EventOnAdShown;
        _adsSubscribed = null;
    }

    private void AdsManager_EventOnAdStarted(AdInfo info)
    {
        if (info.AdType != AdsManager.EAdType.BANNER) ToggleMusic(false);
    }

    private void AdsManager_EventOnAdShown(AdInfo info)
    {
        if (info.AdType != AdsManager.EAdType.BANNER) ToggleMusic(true);
    }

    private void AdsManager_EventOnAdDisplayError(LevelPlayAdError? error, AdsManager.EAdType type, string placement)
    {
        if (type != AdsManager.EAdType.BANNER) ToggleMusic(true);
    }

    private static void ToggleMusic(bool on) => TovrinPlugin.Audio.I?.TemporaryDisableSounds(!on);

    // ---- shutdown --------------------------------------------------------------------------------

    public override void OnDestroy()
    {
        m_achievements?.EndPlay();
        SceneManager.activeSceneChanged -= SceneManager_EventOnActiveSceneChanged;
        if (_purchaser != null) _purchaser.OnPurchaseResult -= OnPurchaseResult;
        _purchaser = null;
        if (LBCtr != null)
        {
            LBCtr.EventOnInitDone -= LBCtr_EventOnInitDone;
            LBCtr.EventOnLootBoxOpenReward -= LBCtr_EventOnLootBoxOpenReward;
        }
        WatchInventory(null);
        ToggleSubsToAdsEvents(false);
    }
}
