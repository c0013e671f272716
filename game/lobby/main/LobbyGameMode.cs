using System.Collections;
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using EType = Ormund.FSparePart.EType;

namespace Ormund;

/// <summary>
/// The lobby scene's driver. Starts the lobby's controllers and screens in a fixed order, hides the
/// transition loader, flies in the last rating reward, shows the offer when it is due, keeps the
/// player's car saved while the constructor edits it, and loads the fight. Lives and dies with the
/// lobby scene. Without the game manager it reads the player's data itself and saves nothing; the
/// authoring mode then puts every configured part in the inventory for building opponent blueprints.
/// </summary>
public class LobbyGameMode : AManager<LobbyGameMode>, ILobbyDriver, ILobbyMeta, ICubeLobby, IAdsFreeLobby, ILobbyRewardHost
{
    public const string CombatSceneName = "Combat";
    public const float OfferDelay = 1.5f;
    public const float RatingVFXDelay = 0.5f;
    public const int AdminPartAmount = 10;

    /// <summary>The lobby screen root; set in the scene.</summary>
    public UILobby? UI;

    /// <summary>Address of the rating fly-in template (an object with an <see cref="UIResVFXBunchAsync"/>).</summary>
    public string VFXBunch = "";

    /// <summary>Build opponent blueprints: every configured part in the inventory (without the game manager).</summary>
    public bool bAdminConstructorMode;

    /// <summary>The blueprint list the authoring mode appends to; set in the scene.</summary>
    public CarBlueprintsConfig? AdminConstructCarBPs;

    [NonSerializedField] public UILoaderBetween? Loader;
    /// <summary>The player's data in use in the lobby.</summary>
    [NonSerializedField] public FUserData? UData;
    /// <summary>Every configured part, built only in the authoring mode.</summary>
    [NonSerializedField] public ItemStore? AdminItemsMode;

    private Constructor? m_constructor;
    private SurpriseCube? m_surpriseCube;
    private TrophyRoad? m_trophyRoad;
    private Action? m_loadCombat;
    private bool m_playing;

    public Constructor? ConstructorController => m_constructor;
    public SurpriseCube? SCube => m_surpriseCube;
    public TrophyRoad? TRoad => m_trophyRoad;

    /// <summary>Set once the start routine has run every step; for tests and the test screens.</summary>
    [NonSerializedField] public bool bStarted;

    /// <summary>The ads-free pop-up was due when the lobby was made: no offer on this visit.</summary>
    [NonSerializedField] public bool bAdsFreeDueOnEntry;

    protected override void Init()
    {
        base.Init();
        InitRefs();
        Loader = FindObjectOfType<UILoaderBetween>(true);
        LobbySeams.Driver = this;
        // The achievements look for the cube when the scene has loaded, before the lobby starts.
        MetaSeams.Lobby = this;
        // The ads-free button opens its pop-up as it appears and marks it shown, before the lobby
        // starts; the offer must still know that this visit had the ads-free pop-up.
        bAdsFreeDueOnEntry = OrmundStatics.ShowAdsFreeConditions();
    }

    public void InitRefs()
    {
        m_constructor = GetComponentInChildren<Constructor>(true);
        if (m_constructor == null) Log.Error("Unable to find Constructor component!", this);
        m_surpriseCube = GetComponentInChildren<SurpriseCube>(true);
        if (m_surpriseCube == null) Log.Error("Unable to find SurpriseCube component!", this);
        m_trophyRoad = GetComponentInChildren<TrophyRoad>(true);
        if (m_trophyRoad == null) Log.Error("Unable to find TrophyRoad component!", this);
    }

    public override void Start() => StartCoroutine(StartRoutine());

    public override void OnDisable()
    {
        if (m_playing) EndPlay();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(LobbySeams.Driver, this)) LobbySeams.Driver = null;
        if (ReferenceEquals(MetaSeams.Lobby, this)) MetaSeams.Reset();
    }

    private IEnumerator StartRoutine()
    {
        if (!Configs.Exist) yield return Configs.Load();
        // A lobby started on its own has nobody to load its texts.
        yield return Locale.EnsureLoaded();
        BeginPlay();
        if (Loader != null && Exists(Loader)) Loader.Hide(null, false);
        ShowRatingVFX(GameSeams.Hub?.GetDataForRatingVFX()).Forget();
        ShowOfferRoutine().Forget();
        bStarted = true;
    }

    public void BeginPlay()
    {
        InitPlayerData();
        UI?.FindScreens();
        if (m_constructor != null)
        {
            m_constructor.LobbyHost ??= this;
            m_constructor.UIConstr ??= UI?.UIConstr;
            m_constructor.BeginPlay();
        }
        m_surpriseCube?.BeginPlay();
        m_trophyRoad?.BeginPlay();
        UI?.BeginPlay();
        GetComponent<ILobbyTutorial>()?.BeginPlay();
        m_playing = true;
    }

    public void EndPlay()
    {
        m_playing = false;
        m_constructor?.EndPlay();
        UI?.EndPlay();
        m_trophyRoad?.ToggleSubsToInv(false);
        m_trophyRoad?.ToggleSubsToAProgress(false);
    }

    public void InitPlayerData()
    {
        if (GameSeams.Hub is { } hub)
        {
            UData = hub.MyUser?.Data;
            return;
        }
        UData = User.LoadData();
        InitAdminConstructorItems();
    }

    // ---- the car, for the constructor ---------------------------------------------------------------

    public List<Item> GetPlayerSpareParts()
    {
        if (bAdminConstructorMode && !GameSeams.HubExists) return AdminConstructorItems();
        return OrmundStatics.AllSpareParts(UData?.Inv);
    }

    public FCar? GetCurrentCar() => UData?.UserCar;

    public List<Item> GetEquipedItems()
    {
        var items = new List<Item>();
        if (UData?.UserCar?.Parts is not { } parts) return items;
        foreach (FSparePart part in parts)
            if (OrmundStatics.AsItem(part) is { } item) items.Add(item);
        return items;
    }

    public void UpdateCar()
    {
        if (GameSeams.Hub?.MyUser is not { } user || user.Data == null) return;
        FCar? car = m_constructor?.CarBlueprint;
        // A pilot in the player's hand is stored where it was; the player data keeps the car being edited.
        user.Data.UserCar = m_constructor != null ? m_constructor.CarToStore() : car;
        user.SaveData();
        user.Data.UserCar = car;
    }

    public Constructor? GetConstructor() => m_constructor;

    public void ToggleConstructionMode(bool bOn) => UI?.ToggleConstructorMode(bOn);

    public void ShowSureClearPanel() => UI?.ShowSureClearPanel();

    // ---- what the lobby's screens and the game manager ask of the lobby ---------------------------------

    public UITrophyRoad? TrophyRoadScreen => UI != null && Exists(UI) ? UI.TrophyRoad : null;
    public UIAchievementPanel? AchievementsPanel => UI != null && Exists(UI) ? UI.achievements : null;
    public UIAdsFreePanel? AdsFreePanel => UI != null && Exists(UI) ? UI.AdsFreePanel : null;
    ISurpriseCube? ILobbyMeta.SCube => m_surpriseCube;

    public void ToggleTrophyRoad(bool bShow) => UI?.ToggleTrophyRoad(bShow);

    public void ToggleSurpriseBox(bool bShow) => UI?.ToggleSurpriseBox(bShow);

    /// <summary>The lobby toast, as the cube asks for it: a text key, or none for the type's own text.</summary>
    public void ShowInfoPanel(InfoPanelType Type, float Seconds, string? Key) =>
        UI?.ShowInfoPanel(Type, (int)Seconds, Key == null ? null : Locale.GetText(Key));

    public void ShowLootboxReward(List<Item> Rewards) => UI?.ShowLootboxReward(Rewards);

    // ---- the fight ------------------------------------------------------------------------------------

    /// <summary>Fades the loader in, then loads the fight (at once when the scene has no loader).</summary>
    public void LoadCombat()
    {
        m_loadCombat ??= LoadCombatScene;
        if (Loader != null && Exists(Loader))
        {
            // A fade-out still running from the lobby's start would switch the loader off under the
            // fade-in and drop the fight with it.
            Loader.StopAllCoroutines();
            Loader.Show(m_loadCombat, false);
        }
        else m_loadCombat();
    }

    private static void LoadCombatScene()
    {
        if (GameSeams.Hub is { } hub) hub.LoadScene(CombatSceneName);
        else SceneManager.LoadScene(CombatSceneName);
    }

    // ---- offer and rating fly-in ------------------------------------------------------------------------

    public bool AreOfferShowConditionsMet()
    {
        if (bAdsFreeDueOnEntry || OrmundStatics.ShowAdsFreeConditions()) return false;
        if (GameSeams.Hub is not { } hub || !Configs.Exist) return false;
        int combats = hub.MyUser?.UserStats?.Get_INT(OrmundStatics.StatTotalCombats) ?? 0;
        return combats >= Configs.I.combatsForOfferShow;
    }

    public async Task ShowOfferRoutine()
    {
        if (!AreOfferShowConditionsMet()) return;
        if (!await Wait(OfferDelay)) return;
        if (UI == null || !Exists(UI) || Configs.I.offerConfig is not { } offers) return;
        UI.ShowOfferPanel(offers.GenerateRandomOffer());
    }

    public async Task ShowRatingVFX(Item? RatingItem)
    {
        if (RatingItem == null) return;
        if (!await Wait(RatingVFXDelay)) return;
        Transform? aim = UI != null && Exists(UI) ? UI.TrophyRoadButtonTransform : null;
        if (string.IsNullOrEmpty(VFXBunch)) return;
        GameObject? go = await Spawn.InstantiateAsync(VFXBunch);
        if (!Exists(go)) return;
        if (!Exists(this))
        {
            EngineObject.Destroy(go!);
            return;
        }
        if (UI != null && Exists(UI)) go!.transform.SetParent(UI.transform, false);
        go!.GetComponent<UIResVFXBunchAsync>()?.Init(RatingItem, aim, Vector3.Zero, 1f).Forget();
    }

    /// <summary>A wait of game time that ends, false, when this object is destroyed.</summary>
    private async Task<bool> Wait(float Seconds)
    {
        try
        {
            await Async.Delay(Seconds, false, destroyCancellationToken);
            return Exists(this);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    // ---- authoring -------------------------------------------------------------------------------------

    public void InitAdminConstructorItems()
    {
        if (!bAdminConstructorMode || !Configs.Exist) return;
        LoadAuthoredIntoList();
        AdminItemsMode = new ItemStore();
        if (Configs.I.AllSpares?.Data is not { } parts) return;
        foreach (FSparePart part in parts)
        {
            if (OrmundStatics.AsItem(part) is not { } item) continue;
            item.Amount = part.MyType == EType.PILOT ? 1 : AdminPartAmount;
            AdminItemsMode.Add(item);
        }
    }

    public List<Item> AdminConstructorItems()
    {
        var items = new List<Item>();
        if (AdminItemsMode?.Data is not { } data) return items;
        foreach (var ofType in data.Values)
            foreach (Item item in ofType.Values)
                if (item != null) items.Add(item);
        return items;
    }

    /// <summary>The file in the data folder that keeps the blueprints saved in the authoring mode.</summary>
    public const string AuthoredBlueprintsFile = "AuthoredBlueprints.json";

    /// <summary>The authored blueprints' file: the shape of the game's blueprint lists, so it can join them.</summary>
    [Serializable]
    public class AuthoredBlueprints
    {
        public string name = "AuthoredBlueprints";
        public List<FCarShort>? Data;
    }

    public static string AuthoredBlueprintsPath => Path.Combine(DataPaths.Folder, AuthoredBlueprintsFile);

    /// <summary>
    /// The blueprints saved in the authoring mode, read from the data folder: none when there is no file;
    /// a damaged file is logged, set aside under ".damaged" so nothing in it is lost, and reads as none.
    /// </summary>
    public static List<FCarShort> LoadAuthoredBlueprints()
    {
        string path = AuthoredBlueprintsPath;
        if (!File.Exists(path)) return new List<FCarShort>();
        string? text = null;
        try
        {
            text = File.ReadAllText(path);
            var file = Newtonsoft.Json.JsonConvert.DeserializeObject<AuthoredBlueprints>(text, JsonSettings.Save);
            return file?.Data?.Where(bp => bp != null && !string.IsNullOrEmpty(bp.UID)).ToList() ?? new List<FCarShort>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            Log.Error($"Authored blueprints {path} cannot be read: {e.Message}");
            if (text != null)
            {
                try { File.Copy(path, path + ".damaged", true); }
                catch (Exception c) when (c is IOException or UnauthorizedAccessException) { Log.Error($"Unable to set aside {path}: {c.Message}"); }
            }
            return new List<FCarShort>();
        }
    }

    /// <summary>Writes the authored blueprints to the data folder (through a temporary file); false when that fails (logged).</summary>
    public static bool SaveAuthoredBlueprints(List<FCarShort> Blueprints)
    {
        string path = AuthoredBlueprintsPath;
        if (!DataPaths.EnsureFolder(DataPaths.Folder)) return false;
        string json = JsonSettings.ToJson(new AuthoredBlueprints { Data = Blueprints });
        if (json.Length == 0) return false;
        try
        {
            File.WriteAllText(path + ".tmp", json);
            File.Move(path + ".tmp", path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Unable to write authored blueprints {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Joins the blueprints saved in earlier authoring sessions to the list (a UID already there wins).</summary>
    private void LoadAuthoredIntoList()
    {
        if (AdminConstructCarBPs == null) return;
        AdminConstructCarBPs.Data ??= new List<FCarShort>();
        foreach (FCarShort bp in LoadAuthoredBlueprints())
            if (!ContainsBPCar(bp.UID)) AdminConstructCarBPs.Data.Add(bp);
    }

    /// <summary>Adds the built car to the blueprint list under the given name and saves it to the authored blueprints' file.</summary>
    public void AddCarToTheBP(string? CarName)
    {
        if (string.IsNullOrEmpty(CarName) || m_constructor?.CarBlueprint == null) return;
        if (ContainsBPCar(CarName))
        {
            Log.Error("Already contains car with UID: " + CarName, this);
            return;
        }
        if (AdminConstructCarBPs == null || OrmundStatics.AsFCarShort(m_constructor.CarBlueprint) is not { } bp) return;
        bp.UID = CarName;
        (AdminConstructCarBPs.Data ??= new List<FCarShort>()).Add(bp);
        Log.Warning("ADd car with UID: " + CarName, this);
        List<FCarShort> authored = LoadAuthoredBlueprints();
        authored.RemoveAll(b => b.UID == CarName);
        authored.Add(bp);
        SaveAuthoredBlueprints(authored);
    }

    public bool ContainsBPCar(string? CarUID) =>
        AdminConstructCarBPs?.Data?.Exists(bp => bp != null && bp.UID == CarUID) ?? false;
}
