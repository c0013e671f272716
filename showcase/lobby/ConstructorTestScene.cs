using System.Collections;
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using Showcase;
using ESide = Ormund.FSparePart.ESide;

namespace Ormund;

/// <summary>
/// "ConstructorTest": the car builder on its own. The configuration loads, a player gets the starter car
/// and a few spare parts, and the screen shows the 8 × 6 grid with the car and the parts list; dragging
/// a part from the list onto the grid equips it. For looking at the builder in a window:
///   dotnet run --project desktop -- --scene ConstructorTest
/// </summary>
public static class ConstructorTestScene
{
    public const string SceneName = "ConstructorTest";
    /// <summary>The same with the builder closed: the car as the lobby shows it, a tap opens the builder.</summary>
    public const string ClosedSceneName = "ConstructorTestClosed";

    /// <summary>Parts the test player holds beside the starter inventory.</summary>
    public static readonly Item[] ExtraParts =
    {
        new("WHEEL", "WheelBig_COMMON", 2, 0),
        new("FORCE", "Engine_UNCOMMON", 1, 0),
        new("WEAPON", "Flamethrower_RARE", 1, 0),
        new("ARMOR", "ArmorHeavy_EPIC", 1, 0),
        new("FORCE", "Thruster_LEGENDARY", 1, 0),
    };

    [AppLoadHook]
    public static void Register()
    {
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, _ => Build());
        if (!SceneManager.IsRegistered(ClosedSceneName)) SceneManager.Register(ClosedSceneName, _ => Build().bOpenBuilder = false);
    }

    /// <summary>Builds the scene into the scene being loaded; returns the test driver.</summary>
    public static ConstructorTestDriver Build()
    {
        Stage.Camera(new Color(28, 34, 48));
        Canvas canvas = UIFactory.Canvas("ConstructorCanvas");
        Transform root = canvas.transform;
        UIFactory.Image("Background", root, Vector2.Zero, new Vector2(1920, 1080), new Color(40, 52, 76));
        var labels = new List<Text>();
        UIConstructor screen = ConstructorScreenLayout.BuildScreen(root, labels);

        var driverGo = new GameObject("ConstructorTestDriver");
        ConstructorTestDriver driver = driverGo.AddComponent<ConstructorTestDriver>();
        Constructor constructor = new GameObject("Constructor").AddComponent<Constructor>();
        constructor.transform.SetParent(driverGo.transform, false);
        constructor.UIConstr = screen;
        constructor.LobbyHost = driver;
        driver.Controller = constructor;
        driver.Screen = screen;
        driver.Labels.AddRange(labels);
        return driver;
    }


}

/// <summary>Stands in for the lobby driver: loads the configuration, makes the test player and starts the builder.</summary>
public class ConstructorTestDriver : Behaviour, ILobbyDriver
{
    [NonSerializedField] public Constructor? Controller;
    [NonSerializedField] public UIConstructor? Screen;
    [NonSerializedField] public FUserData? Data;
    /// <summary>Times the car was handed back for saving.</summary>
    [NonSerializedField] public int CarUpdates;
    [NonSerializedField] public bool bReady;
    /// <summary>Open construction mode once started; else the car stays a picture until tapped.</summary>
    public bool bOpenBuilder = true;
    /// <summary>Labels that show the text of the id they hold once the language file is in.</summary>
    [NonSerializedField] public List<Text> Labels = new();

    public override void Awake() => LobbySeams.Driver = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(LobbySeams.Driver, this)) LobbySeams.Driver = null;
    }

    public override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        yield return Stage.ConfigAndTexts();
        Stage.FillLabels(Labels);
        Data = MakePlayer();
        Controller?.BeginPlay();
        // As in the lobby: the builder starts closed; this scene then opens it unless told otherwise.
        Screen?.Toggle(false);
        if (bOpenBuilder) Screen?.Toggle(true);
        bReady = true;
    }

    /// <summary>The configured new player's car and inventory, with the test's extra parts.</summary>
    public static FUserData MakePlayer()
    {
        var data = new FUserData { Inv = new ItemStore() };
        if (!Configs.Exist) return data;
        if (Configs.I.InitialInventory?.WithCost != null)
            foreach (ItemWithPrice entry in Configs.I.InitialInventory.WithCost) data.Inv.Add(entry?.Data != null ? new Item(entry.Data) : null);
        foreach (Item extra in ConstructorTestScene.ExtraParts) data.Inv.Add(new Item(extra));
        data.UserCar = OrmundStatics.AsFCar(Configs.I.NewUserCar);
        return data;
    }

    public FCar? GetCurrentCar() => Data?.UserCar;

    public List<Item> GetPlayerSpareParts() => OrmundStatics.AllSpareParts(Data?.Inv);

    public List<Item> GetEquipedItems() =>
        Data?.UserCar?.Parts?.Select(OrmundStatics.AsItem).Where(i => i != null).Select(i => i!).ToList() ?? new List<Item>();

    public void UpdateCar() => CarUpdates++;

    public Constructor? GetConstructor() => Controller;

    public void ToggleConstructionMode(bool bShow) => Screen?.Toggle(bShow);

    public void ShowSureClearPanel() => Controller?.ClearConstr();
}
