using System.Collections;
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// Test screens of the first-run guide: the lobby for a brand-new player (nothing is kept between runs),
/// with the guide installed.
///   dotnet run --project desktop -- --scene TutorialTest          (the lobby: the tap-the-car hint)
///   dotnet run --project desktop -- --scene TutorialTestFinger    (the builder open: the finger drags a part)
///   dotnet run --project desktop -- --scene TutorialTestEquipped  (a part on, the builder closed: the play hint)
/// </summary>
public static class TutorialTestScene
{
    public const string SceneName = "TutorialTest";
    public const string FingerSceneName = "TutorialTestFinger";
    public const string EquippedSceneName = "TutorialTestEquipped";

    [AppLoadHook]
    public static void Register()
    {
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, _ => Build(TutorialTestStep.EAction.None));
        if (!SceneManager.IsRegistered(FingerSceneName)) SceneManager.Register(FingerSceneName, _ => Build(TutorialTestStep.EAction.OpenBuilder));
        if (!SceneManager.IsRegistered(EquippedSceneName)) SceneManager.Register(EquippedSceneName, _ => Build(TutorialTestStep.EAction.EquipAndClose));
    }

    public static void Build(TutorialTestStep.EAction Action)
    {
        // A new player every run: the saved game on this machine is neither read nor touched.
        Prefs.Store = new MemoryPrefsStore();
        new GameObject("TutorialTestHub").AddComponent<TutorialTestHub>();
        string address = EngineSetup.SceneAddress(LobbyTestScenes.LobbySceneName);
        if (Assets.LoadText(address) is { } json) PrefabJson.BuildScene(json, address);
        LobbyTutorialController.Install(EngineObject.FindObjectOfType<LobbyGameMode>());
        new GameObject("TutorialTestStep").AddComponent<TutorialTestStep>().Action = Action;
    }
}

/// <summary>A game manager for the guide's test screens: a new player who has never fought.</summary>
public class TutorialTestHub : Behaviour, IGameHub
{
    private User? m_user;

    public override void Awake() => GameSeams.Hub = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(GameSeams.Hub, this)) GameSeams.Hub = null;
    }

    /// <summary>The player is read once the configuration is there (the lobby loads it).</summary>
    public User? MyUser
    {
        get
        {
            if (m_user == null && Configs.Exist)
            {
                m_user = gameObject.AddComponent<User>();
                m_user.UserStats = gameObject.AddComponent<Stats>();
                m_user.BeginPlay();
            }
            return m_user;
        }
    }

    public CarBlueprintsProvider? CarProvider => null;
    public void HapticPositiveLight() { }
    public event Action? EventOnNewItemsChange { add { } remove { } }
    public void LoadScene(string SceneName) => Log.Info("The guide's test screen stays in the lobby (asked for " + SceneName + ").");
}

/// <summary>Waits for the lobby to start, then walks the guide as a new player would.</summary>
public class TutorialTestStep : Behaviour
{
    public enum EAction { None, OpenBuilder, EquipAndClose }

    public EAction Action;

    public override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        while (!LobbyGameMode.Exist || !LobbyGameMode.I.bStarted) yield return null;
        if (Action == EAction.None) yield break;
        yield return new WaitForSeconds(0.3f);
        LobbyGameMode lobby = LobbyGameMode.I;
        lobby.ToggleConstructionMode(true);
        if (Action != EAction.EquipAndClose) yield break;
        yield return new WaitForSeconds(0.5f);
        if (lobby.GetComponent<LobbyTutorialController>() is not { } tutorial) yield break;
        // The window's pointer drives this screen, so the drop is told to the guide the way the builder
        // tells it; the tests drag the part for real.
        var part = new FSparePart { MyType = tutorial.TutData.SpareType, UID = tutorial.TutData.SpareUID, Slot = tutorial.TutData.SlotToSet };
        tutorial.ConstructorController_EventOnSparePartEquiped(part);
        yield return new WaitForSeconds(0.5f);
        lobby.ToggleConstructionMode(false);
    }
}
