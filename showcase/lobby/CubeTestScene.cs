/*
 * Registers two scenes, CubeTest and CubeTestAdsFree, which are both built in code by the same
 * Build method. Build lays out the lobby strip, the cube's screen, the ads-free pop-up and a pool
 * of part views, and hands what the driver needs to a CubeTestDriver. The driver's Awake puts it
 * in LobbySeams.Driver and GameSeams.Hub, so it answers for both the lobby and the game manager.
 * Its Run coroutine then waits for the configuration and texts, makes the player, starts the
 * constructor, cube and screen in that order, and opens the cube or the pop-up according to its
 * two flags. Nothing that depends on configuration or player data may be started from Build,
 * because neither exists yet.
 */
using System.Collections;
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using Showcase;

namespace Ormund;

/// <summary>
/// "CubeTest": the surprise cube's screen open with three parts in its slots and the parts list beside
/// it, over a strip of lobby widgets: the cube's lobby button (9 of 15 fights), the ads-free button,
/// the part-for-an-ad tile and the restore button. "CubeTestAdsFree" opens the ads-free pop-up instead.
///   dotnet run --project desktop -- --scene CubeTest
/// </summary>
public static class CubeTestScene
{
    public const string SceneName = "CubeTest";
    public const string AdsFreeSceneName = "CubeTestAdsFree";
    /// <summary>
    /// The SID constants are text ids, not display text. A label is created holding its id and must
    /// also be added to driver.Labels, because Run passes that list to Stage.FillLabels; a label
    /// left out keeps showing the raw id.
    /// </summary>
    public const string TitleSID = "SID_SURPRISE_CUBE";
    public const string ForgeSID = "SID_FORGE";
    public const string AdsFreeTitleSID = "SID_ADSFREE_TITLE";
    public const string RestoreSID = "SID_RESTORE_PURCHASES";
    public const string FreePartSID = "SID_FREE_PART";
    public const string TileAddress = "Assets/_Ormund/Prefabs/UI/UIItemView.prefab";
    /// <summary>
    /// Slots stand 250 apart and are 190 wide, which leaves 60 between neighbours. A pooled view of
    /// 170 centred in a slot leaves a margin of 10 on each side.
    /// </summary>
    public const float PlaceSize = 190f;
    public const float ViewSize = 170f;
    /// <summary>
    /// The cube area is 900 wide, so around -300 it spans x from -750 to 150. The list is 420 wide
    /// and spans 480 to 900 around 690, which keeps the two apart and inside the 1920-wide
    /// background, whose right edge is at 960.
    /// </summary>
    public static readonly Vector2 CubeCentre = new(-300f, 120f);
    public static readonly Vector2 ListCentre = new(690f, 40f);
    /// <summary>Places of the three slots from the cube's centre.</summary>
    public static readonly Vector2[] PlaceOffsets = { new(-250f, 40f), new(0f, 40f), new(250f, 40f) };

    /// <summary>The parts the scene puts into the cube once started.</summary>
    public static readonly Item[] CubeParts =
    {
        new("WHEEL", "WheelBig_COMMON", 1, 0),
        new("FORCE", "Engine_UNCOMMON", 1, 0),
        new("WEAPON", "Flamethrower_RARE", 1, 0),
    };

    /// <summary>
    /// Each name is checked before it is registered, so a second call leaves the existing entries
    /// alone.
    /// </summary>
    [AppLoadHook]
    public static void Register()
    {
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, _ => Build());
        if (!SceneManager.IsRegistered(AdsFreeSceneName))
            SceneManager.Register(AdsFreeSceneName, _ =>
            {
                // Run reads both flags only after its wait for the configuration, so changing them
                // once Build has returned is early enough.
                CubeTestDriver d = Build();
                d.bOpenCube = false;
                d.bOpenAdsFree = true;
            });
    }

    private static Sprite? UISprite(string name) => ConstructorScreenLayout.UISprite(name);

    private static Image Sliced(string name, Transform? parent, Vector2 at, Vector2 size, string sprite, Color? color = null) =>
        ConstructorScreenLayout.Sliced(name, parent, at, size, sprite, color);

    /// <summary>
    /// The button is tinted white so the sprite keeps its own colours, and sliced so that one
    /// picture fits different sizes. The font size is applied only if the button has a text child.
    /// </summary>
    private static Button SpriteButton(string name, Transform parent, Vector2 at, Vector2 size, string sprite, string label, int fontSize = 34)
    {
        Button b = UIFactory.Button(name, parent, at, size, label, null, Color.White);
        Image img = b.GetComponent<Image>()!;
        img.sprite = UISprite(sprite);
        img.type = Image.Type.Sliced;
        Text? text = b.GetComponentInChildren<Text>();
        if (text != null) text.fontSize = fontSize;
        return b;
    }

    /// <summary>Builds the scene into the scene being loaded; returns the test driver.</summary>
    public static CubeTestDriver Build()
    {
        Stage.Camera(new Color(28, 34, 48));
        Canvas canvas = Stage.MainCanvas("CubeCanvas");
        Transform root = canvas.transform;
        UIFactory.Image("Background", root, Vector2.Zero, new Vector2(1920, 1080), new Color(40, 52, 76));
        // Holds the list entry and the part view that are used as templates. The parent is
        // inactive, so they are not drawn themselves.
        var templates = UIFactory.Element("Templates", root, Vector2.Zero, Vector2.Zero);
        templates.gameObject.SetActive(false);

        var driverGo = new GameObject("CubeTestDriver");
        // The driver has to exist before the UI builders run, because each of them stores labels
        // or widgets in it.
        CubeTestDriver driver = driverGo.AddComponent<CubeTestDriver>();

        // Later siblings draw on top, so this order puts the cube's screen with its shade over the
        // strip, and the ads-free pop-up over both.
        BuildLobbyStrip(root, driver);
        driver.Screen = BuildScreen(root, templates, driver);
        driver.AdsFreePanel = BuildAdsFreePanel(root, driver);
        BuildPool(templates);

        Constructor constructor = new GameObject("Constructor").AddComponent<Constructor>();
        constructor.transform.SetParent(driverGo.transform, false);
        constructor.LobbyHost = driver;
        driver.Controller = constructor;
        // The references form a chain: the screen knows the cube, the cube knows the constructor,
        // and the constructor knows the driver as its host. All of them must be set here, before
        // Run calls BeginPlay on each.
        driver.Cube = driverGo.AddComponent<SurpriseCube>();
        driver.Cube.ConstructorController = constructor;
        driver.Screen.SCube = driver.Cube;
        return driver;
    }

    /// <summary>
    /// Builds the forge and the parts list and fills the screen's fields, but does not start it.
    /// Run calls BeginPlay on the screen later, once the player exists.
    /// </summary>
    private static UISurpriseCube BuildScreen(Transform root, Transform templates, CubeTestDriver driver)
    {
        RectTransform screenRt = UIFactory.Stretch("UISurpriseCube", root);
        UISurpriseCube screen = screenRt.gameObject.AddComponent<UISurpriseCube>();
        // Dims the lobby behind the forge.
        UIFactory.Image("Shade", screenRt, Vector2.Zero, new Vector2(1920, 1080), new Color(0, 0, 0, 150));

        var cubeRt = UIFactory.Element("Cube", screenRt, CubeCentre, new Vector2(900, 640));
        Image area = Sliced("DropArea", cubeRt, Vector2.Zero, new Vector2(900, 640), "Panel_Dark", new Color(255, 255, 255, 220));
        // The drop slot sits on the whole 900 by 640 panel rather than on single slots, so a part
        // may be let go anywhere over the forge.
        screen.DropSlot = area.gameObject.AddComponent<UISurpriseCubeDropSlot>();
        driver.Labels.Add(UIFactory.Text("Title", cubeRt, new Vector2(0, 260), new Vector2(800, 70), TitleSID, 48));
        Image star = UIFactory.Image("CubeIcon", cubeRt, new Vector2(0, -120), new Vector2(120, 120), new Color(255, 220, 90), UISprite("Icon_Star"));
        // The star lies over the drop area. With its raycast off, the pointer passes through to
        // the drop slot behind; the slot pictures below are set the same way.
        star.raycastTarget = false;
        for (int i = 0; i < PlaceOffsets.Length; i++)
        {
            Image place = UIFactory.Image("Place" + i, cubeRt, PlaceOffsets[i], new Vector2(PlaceSize, PlaceSize), new Color(255, 255, 255, 170), UISprite("Slot_Empty"));
            place.raycastTarget = false;
            // Slots are added in the order of PlaceOffsets, so index 0 is the left slot at x -250,
            // 1 the middle one and 2 the right one.
            screen.ItemsSlots.Add(place.transform);
        }
        Button generate = SpriteButton("Generate", cubeRt, new Vector2(0, -240), new Vector2(320, 100), "Button_Green", ForgeSID, 40);
        driver.Labels.Add(generate.GetComponentInChildren<Text>()!);
        screen.GenerateButton = generate;
        screen.GenerateButtonDisabledColor = new Color(120, 120, 120);
        // The panel's corner is at (450, 320) from its centre. A button of 84 at (420, 290)
        // reaches (462, 332), so it overhangs the corner by 12.
        Button close = SpriteButton("Close", cubeRt, new Vector2(420, 290), new Vector2(84, 84), "Button_Close", "");
        close.gameObject.AddComponent<UISurpriseCubeCloseButton>();
        // ShoHide gets two elements that move differently: the forge scales and the list slides.
        screen.ShoHide.Add(Scaled(cubeRt.gameObject));

        ScrollRect list = UIFactory.ScrollList("UIInventory", screenRt, ListCentre, new Vector2(420, 900), true, 10f, new Color(0, 0, 0, 110));
        UIInventory inventory = list.gameObject.AddComponent<UIInventory>();
        inventory.Scroll = list;
        inventory.Content = list.content;
        inventory.UIInvSparePrefab = EntryTemplate(templates);
        screen.Inventory = inventory;
        UIShowHideElement slide = list.gameObject.AddComponent<UIShowHideElement>();
        slide.bMove = true;
        slide.ShownPosition = ListCentre;
        // Hidden, the list's centre is at x 690 + 700 = 1390 and its left edge at 1180, well past
        // the background's right edge at 960.
        slide.HiddenPosition = ListCentre + new Vector2(700, 0);
        screen.ShoHide.Add(slide);

        // Created last under the screen, so a part parented here while dragged draws above both
        // the forge and the list.
        screen.TempForDraggable = UIFactory.Stretch("TempForDraggable", screenRt);
        return screen;
    }

    /// <summary>
    /// Only x and y shrink to zero; z stays 1. DisableAfterHide is off, so hiding is not to switch
    /// the object off.
    /// </summary>
    private static UIShowHideElement Scaled(GameObject go)
    {
        UIShowHideElement element = go.AddComponent<UIShowHideElement>();
        element.bScale = true;
        element.ShownScale = Vector3.One;
        element.HiddenScale = new Vector3(0f, 0f, 1f);
        element.DisableAfterHide = false;
        return element;
    }

    /// <summary>The bottom strip of lobby widgets.</summary>
    private static void BuildLobbyStrip(Transform root, CubeTestDriver driver)
    {
        // The positions below are relative to the strip's centre. From left to right the widgets
        // span -610 to -390, -330 to -110, -50 to 330 and 350 to 610, all within the strip's half
        // width of 650.
        var strip = UIFactory.Element("LobbyStrip", root, new Vector2(-300, -400), new Vector2(1300, 220));
        Sliced("StripBack", strip, Vector2.Zero, new Vector2(1300, 220), "Panel_Light", new Color(90, 110, 150));

        // The cube's lobby button: a forge picture when unlocked, the fights done when locked.
        Button cube = SpriteButton("SurpriseCubeButton", strip, new Vector2(-500, 0), new Vector2(220, 180), "Button_Blue", "");
        UISurpriseCubeButton cubeButton = cube.gameObject.AddComponent<UISurpriseCubeButton>();
        cubeButton.DisabledColor = new Color(150, 150, 150);
        Image forge = UIFactory.Image("Forge", cube.transform, new Vector2(0, 10), new Vector2(110, 110), new Color(255, 220, 90), UISprite("Icon_Star"));
        forge.raycastTarget = false;
        cubeButton.ForgeImage = forge.gameObject;
        // The lock and the bar share this parent, so the button can switch the whole locked look
        // through ProgressParent alone.
        var progress = UIFactory.Element("Progress", cube.transform, Vector2.Zero, new Vector2(200, 160));
        Image lockIcon = UIFactory.Image("Lock", progress, new Vector2(0, 25), new Vector2(80, 80), null, UISprite("Icon_Lock"));
        lockIcon.raycastTarget = false;
        Image barBack = Sliced("BarBack", progress, new Vector2(0, -50), new Vector2(180, 36), "Bar_Back");
        barBack.raycastTarget = false;
        Image fill = UIFactory.Image("BarFill", barBack.transform, Vector2.Zero, new Vector2(176, 32), null, UISprite("Bar_Fill"));
        // A filled image is cut to its fill amount rather than squeezed. For 9 of 15 fights the
        // amount would be 0.6, which shows about 106 of the 176 units.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.raycastTarget = false;
        cubeButton.ProgressBar = fill;
        cubeButton.ProgressText = UIFactory.Text("Count", barBack.transform, Vector2.Zero, new Vector2(180, 36), "", 26);
        cubeButton.ProgressParent = progress.gameObject;
        driver.CubeButton = cubeButton;

        Button adsFree = SpriteButton("AdsFreeButton", strip, new Vector2(-220, 0), new Vector2(220, 180), "Button_Yellow", "");
        Image adsIcon = UIFactory.Image("Icon", adsFree.transform, new Vector2(0, 20), new Vector2(96, 96), null, UISprite("Icon_Ads"));
        adsIcon.raycastTarget = false;
        Image cross = UIFactory.Image("Cross", adsFree.transform, new Vector2(0, 20), new Vector2(100, 14), new Color(220, 40, 40));
        // Turned by 45 degrees, the thin red bar becomes a stroke across the ads icon.
        cross.transform.localRotation = Transform.FromEuler(0f, 0f, 45f);
        cross.raycastTarget = false;
        driver.Labels.Add(UIFactory.Text("Label", adsFree.transform, new Vector2(0, -60), new Vector2(210, 44), AdsFreeTitleSID, 26, TextAnchor.MiddleCenter, new Color(40, 30, 10)));
        adsFree.gameObject.AddComponent<UIAdsFreeButton>();

        // The part-for-an-ad tile: the offered part and a watch button.
        var tile = UIFactory.Element("GetPartForAd", strip, new Vector2(140, 0), new Vector2(380, 200));
        UIGetPartForAd forAd = tile.gameObject.AddComponent<UIGetPartForAd>();
        forAd.MyGacha = tile.gameObject.AddComponent<Gacha>();
        var viewTemplate = Assets.Load<GameObject>(TileAddress)?.GetComponent<UIItemView>();
        // If the prefab can't be loaded, the tile is still built, with its watch button but no
        // ItemView.
        if (viewTemplate != null)
        {
            forAd.ItemView = EngineObject.Instantiate(viewTemplate, tile, false);
            var viewRt = (RectTransform)forAd.ItemView.transform;
            viewRt.anchoredPosition = new Vector2(-90, 0);
        }
        Button watch = SpriteButton("Watch", tile, new Vector2(100, 0), new Vector2(170, 150), "Button_Green", "");
        Image watchIcon = UIFactory.Image("Icon", watch.transform, new Vector2(0, 20), new Vector2(80, 80), null, UISprite("Icon_Ads"));
        watchIcon.raycastTarget = false;
        driver.Labels.Add(UIFactory.Text("Label", watch.transform, new Vector2(0, -48), new Vector2(160, 40), FreePartSID, 26));
        forAd.AdButtton = watch;
        // Started once the texts are in, so that the tile's rarity is shown in words.
        tile.gameObject.SetActive(false);
        driver.PartForAd = forAd;

        Button restore = SpriteButton("RestorePurchases", strip, new Vector2(480, 0), new Vector2(260, 110), "Button_Grey", RestoreSID, 28);
        driver.Labels.Add(restore.GetComponentInChildren<Text>()!);
        restore.gameObject.AddComponent<UIRestorePurchasesButton>();

        // The toast hangs on the root, not the strip. It spans y -270 to -210, just above the
        // strip's top edge at -290, and stays empty until ShowInfoPanel writes to it.
        driver.Toast = UIFactory.Text("Toast", root, new Vector2(-300, -240), new Vector2(1200, 60), "", 34, TextAnchor.MiddleCenter, new Color(255, 235, 4));
    }

    private static UIAdsFreePanel BuildAdsFreePanel(Transform root, CubeTestDriver driver)
    {
        RectTransform panelRt = UIFactory.Stretch("UIAdsFreePanel", root);
        UIAdsFreePanel panel = panelRt.gameObject.AddComponent<UIAdsFreePanel>();
        // The driver keeps a reference to this one panel, so closing must not delete it.
        panel.DeleteOnClose = false;
        panel.Background = UIFactory.Image("Background", panelRt, Vector2.Zero, new Vector2(1920, 1080), Color.Black);
        Image box = Sliced("Box", panelRt, Vector2.Zero, new Vector2(760, 560), "Panel_Popup");
        panel.ScalableRect = (RectTransform)box.transform;
        panel.InnerCGroup = box.gameObject.AddComponent<CanvasGroup>();
        // Half the box height less 42 gives y 238; the title is 70 high, so its top is 7 below the
        // box's edge.
        driver.Labels.Add(UIFactory.Text("Title", box.transform, new Vector2(0, 560 / 2f - 42), new Vector2(600, 70), AdsFreeTitleSID, 44));
        Image icon = UIFactory.Image("Icon", box.transform, new Vector2(0, 40), new Vector2(160, 160), null, UISprite("Icon_Ads"));
        icon.raycastTarget = false;
        Button buy = SpriteButton("Buy", box.transform, new Vector2(0, -170), new Vector2(320, 100), "Button_Green", "", 40);
        panel.BuyButton = buy;
        // The price has its own text because PriceText needs a reference; the button's built-in
        // label is left empty. Its raycast is off so that presses go to the button.
        panel.PriceText = UIFactory.Text("Price", buy.transform, Vector2.Zero, new Vector2(300, 90), "", 40);
        panel.PriceText.raycastTarget = false;
        panel.CloseButton = SpriteButton("Close", box.transform, new Vector2(350, 250), new Vector2(84, 84), "Button_Close", "");
        // The buy button is bound when the panel wakes: the fields are set only now, so bind here.
        panel.Awake();
        panelRt.gameObject.SetActive(false);
        return panel;
    }

    private static UIInventorySparePart EntryTemplate(Transform templates) => ConstructorScreenLayout.EntryTemplate(templates);

    /// <summary>
    /// Makes the part view that the pool copies, then the pool itself. The view's Img must be set
    /// on the template so that copies have a picture to fill.
    /// </summary>
    private static void BuildPool(Transform templates)
    {
        Image view = UIFactory.Image("UISparePart", templates, Vector2.Zero, new Vector2(ViewSize, ViewSize));
        view.preserveAspect = true;
        view.gameObject.AddComponent<CanvasGroup>();
        view.gameObject.AddComponent<UIDragNDrop>();
        view.gameObject.AddComponent<UISparePart>().Img = view;
        view.gameObject.AddComponent<PoolObject>();
        var poolGo = new GameObject("TheObjectPool");
        // The pool object is switched off while its component is added and its list filled, then
        // switched on, so that it wakes with the list complete rather than empty.
        poolGo.SetActive(false);
        TheObjectPool pool = poolGo.AddComponent<TheObjectPool>();
        // The tag must be the one the cube's screen asks for, hence its own constant. Six views
        // cover the three starting parts twice over, and GROW lets the pool go beyond that.
        pool.Pools.Add(new TheObjectPool.Pool { Tag = UISurpriseCube.PartViewPoolTag, Prefabs = { view.gameObject }, Size = 6, Resize = TheObjectPool.Pool.ResizePolicy.GROW });
        poolGo.SetActive(true);
    }
}

/// <summary>
/// Stands in for the lobby driver and the game manager: loads the configuration and the texts, makes a
/// player with a few spare parts and nine fights, starts the constructor, the cube and its screen.
/// </summary>
public class CubeTestDriver : Behaviour, ILobbyDriver, ICubeLobby, IAdsFreeLobby, IGameHub
{
    /// <summary>
    /// Build fills the references from here down to Toast, apart from Data and Player. Run checks
    /// each for null before use, so a driver built without some of these widgets still gets to the
    /// end.
    /// </summary>
    [NonSerializedField] public Constructor? Controller;
    [NonSerializedField] public SurpriseCube? Cube;
    [NonSerializedField] public UISurpriseCube? Screen;
    [NonSerializedField] public UISurpriseCubeButton? CubeButton;
    [NonSerializedField] public UIAdsFreePanel? AdsFreePanelView;
    [NonSerializedField] public UIGetPartForAd? PartForAd;
    [NonSerializedField] public Text? Toast;
    /// <summary>
    /// Null until Run has made the player; before that GetCurrentCar gives null and GetEquipedItems
    /// an empty list.
    /// </summary>
    [NonSerializedField] public FUserData? Data;
    [NonSerializedField] public User? Player;
    [NonSerializedField] public List<Text> Labels = new();
    /// <summary>Every toast asked for: type, seconds, key.</summary>
    [NonSerializedField] public List<(InfoPanelType Type, float Seconds, string? Key)> Toasts = new();
    /// <summary>Every reward granted, with its amount.</summary>
    [NonSerializedField] public List<(Item Item, int Amount)> Rewards = new();
    /// <summary>
    /// Set as the last step of Run, so whoever waits for it finds the player made and the opening
    /// calls issued.
    /// </summary>
    [NonSerializedField] public bool bReady;
    public bool bOpenCube = true;
    public bool bOpenAdsFree;
    public bool bAdsFree;
    /// <summary>
    /// Copied into the player's stats once, during Run; a later change here does not reach them.
    /// </summary>
    public int TotalCombats = 9;

    public UIAdsFreePanel? AdsFreePanel
    {
        get => AdsFreePanelView;
        set => AdsFreePanelView = value;
    }

    /// <summary>
    /// The user and its stats are created here, not in Run, so MyUser already answers while the
    /// configuration is loading. The user's Data follows later.
    /// </summary>
    public override void Awake()
    {
        LobbySeams.Driver = this;
        GameSeams.Hub = this;
        Player = gameObject.AddComponent<User>();
        Player.UserStats = gameObject.AddComponent<Stats>();
        Player.UserStats.BeginPlay(User.StatsSaveKey);
    }

    public override void OnDestroy()
    {
        // Each seam is cleared only if it still points to this driver. If the next scene's driver
        // has already taken it over, that one stays in place.
        if (ReferenceEquals(LobbySeams.Driver, this)) LobbySeams.Driver = null;
        if (ReferenceEquals(GameSeams.Hub, this)) GameSeams.Hub = null;
    }

    public override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        yield return Stage.ConfigAndTexts();
        Stage.FillLabels(Labels);

        Data = ConstructorTestDriver.MakePlayer();
        Player!.Data = Data;
        // The fights must be stored before the lobby button is enabled again further down, since
        // that is when it reads them.
        Player.UserStats!.Set_INT(OrmundStatics.StatTotalCombats, TotalCombats);
        // Each of these refers to the one started before it: the cube to the constructor, the
        // screen to the cube.
        Controller?.BeginPlay();
        Cube?.BeginPlay();
        Screen?.BeginPlay();
        // The lobby button reads the fights when it is enabled: enable it again now that they are known.
        if (CubeButton != null)
        {
            CubeButton.gameObject.SetActive(false);
            CubeButton.gameObject.SetActive(true);
        }
        PartForAd?.gameObject.SetActive(true);
        if (bOpenCube)
        {
            // The screen is told to open first and the parts are put in straight after, without
            // waiting for the opening to finish.
            ToggleSurpriseBox(true);
            foreach (Item part in CubeTestScene.CubeParts) Cube?.PutItem(part);
        }
        if (bOpenAdsFree) AdsFreePanelView?.Init();
        bReady = true;
    }

    // ---- the lobby driver's side ----------------------------------------------------------------------

    public SurpriseCube? SCube => Cube;

    public void ToggleSurpriseBox(bool bShow)
    {
        // The result of Toggle is dropped on purpose: the interface method returns nothing, so
        // callers go on at once.
        if (Screen != null) _ = Screen.Toggle(bShow);
    }

    /// <summary>
    /// Records the request, then shows its text. Without a key, the id is the pop-up's prefix
    /// joined to the type's name, so NO_ADS gives the prefix followed by NO_ADS. An id with no text
    /// shows as empty. Seconds is only recorded; it starts no timer here.
    /// </summary>
    public void ShowInfoPanel(InfoPanelType Type, float Seconds, string? Key)
    {
        Toasts.Add((Type, Seconds, Key));
        if (Toast != null) Toast.text = Locale.GetText(Key ?? UIInfoPopUp.KeyPrefix + Type) ?? "";
    }

    public FCar? GetCurrentCar() => Data?.UserCar;

    public List<Item> GetPlayerSpareParts() => OrmundStatics.AllSpareParts(Data?.Inv);

    /// <summary>
    /// A missing player, car or parts list ends in the empty list after the ??, so callers never
    /// get null. Parts that AsItem can't turn into an item are left out, so the result may be
    /// shorter than Parts.
    /// </summary>
    public List<Item> GetEquipedItems() =>
        Data?.UserCar?.Parts?.Select(OrmundStatics.AsItem).Where(i => i != null).Select(i => i!).ToList() ?? new List<Item>();

    public void UpdateCar() { }

    public Constructor? GetConstructor() => Controller;

    /// <summary>
    /// This scene has no builder screen and no clear confirmation, so this call and
    /// ShowSureClearPanel do nothing; the interface still requires them.
    /// </summary>
    public void ToggleConstructionMode(bool bShow) { }

    public void ShowSureClearPanel() { }

    // ---- the game manager's side ----------------------------------------------------------------------

    public User? MyUser => Player;
    /// <summary>
    /// There are no car blueprints in this scene, so users of the hub must cope with null here.
    /// </summary>
    public CarBlueprintsProvider? CarProvider => null;
    public void HapticPositiveLight() { }
    public event Action? EventOnNewItemsChange;
    public event Action<StoreProduct?>? OnPurchaseResultEvent;
    public bool HasAdsFree() => bAdsFree;

    /// <summary>
    /// Makes two separate copies, one for the Rewards record and one for the inventory. Only the
    /// inventory copy takes Amount: a reward whose own amount is 1, granted with Amount 3, is
    /// recorded as that item beside the number 3 and stored as an item of 3. A null reward is
    /// ignored, and before Run has made the player only the record is written. No event is raised.
    /// </summary>
    public void AddReward(Item? RewardItem, int Amount)
    {
        if (RewardItem == null) return;
        Rewards.Add((new Item(RewardItem), Amount));
        Data?.Inv?.Add(new Item(RewardItem) { Amount = Amount });
    }

    /// <summary>Hands a purchase result to the listeners, as the game manager does after granting it.</summary>
    public void RaisePurchaseResult(StoreProduct? Product) => OnPurchaseResultEvent?.Invoke(Product);

    /// <summary>
    /// C# lets only the declaring class raise an event, so outside code has to go through this
    /// method. With no listeners it does nothing.
    /// </summary>
    public void RaiseNewItemsChange() => EventOnNewItemsChange?.Invoke();
}
