using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// For looking at the fight's HUD in a window: "CombatHud" loads the English texts, then plays the fight
/// scene and pops a toast one second in; "CombatHudLeave" presses the leave button two seconds in.
///   dotnet run --project desktop -- --scene CombatHud
/// </summary>
public static class CombatHudTestScene
{
    public const string SceneName = "CombatHud";
    public const string LeaveSceneName = "CombatHudLeave";

    [AppLoadHook]
    public static void Register()
    {
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, _ => Build(false));
        if (!SceneManager.IsRegistered(LeaveSceneName)) SceneManager.Register(LeaveSceneName, _ => Build(true));
    }

    private static void Build(bool pressLeave)
    {
        var go = new GameObject("CombatHudTest");
        EngineObject.DontDestroyOnLoad(go);
        var driver = go.AddComponent<CombatHudTestDriver>();
        driver.bPressLeave = pressLeave;
        var locale = go.AddComponent<Locale>();
        locale.OnInitDone += _ => SceneManager.LoadScene(CombatGameMode.SceneName);
        locale.Init();
    }
}

/// <summary>Presses the HUD's controls once the fight runs, as a player would.</summary>
public class CombatHudTestDriver : Behaviour
{
    public bool bPressLeave;
    private bool m_done;

    public override void Update()
    {
        if (m_done || !CombatGameMode.Exist) return;
        var mode = CombatGameMode.I;
        if (!bPressLeave && mode.ElpasedTime >= 1f)
        {
            m_done = true;
            FindObjectOfType<UICombat>()?.ShowInfoPanel(InfoPanelType.NO_ADS, -1, null);
        }
        else if (bPressLeave && mode.ElpasedTime >= 2f)
        {
            m_done = true;
            GameObject.Find("LeaveButton")?.GetComponent<Button>()?.onClick.Invoke();
        }
    }
}
