using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// For looking at the fight's end screen in a window: "CombatEnd" loads the English texts, plays the
/// fight scene, knocks out the opponent's pilot a second and a half in, and stops the reward roulette a
/// second after it opens (on its own the fight has no game manager, so the road is full and the stop
/// is free); the open-now pop-up follows the OK button. "CombatEndDecline" declines the roulette instead,
/// and the box is lost.
///   dotnet run --project desktop -- --scene CombatEnd
/// </summary>
public static class CombatEndTestScene
{
    public const string SceneName = "CombatEnd";
    public const string DeclineSceneName = "CombatEndDecline";

    [AppLoadHook]
    public static void Register()
    {
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, _ => Build(false));
        if (!SceneManager.IsRegistered(DeclineSceneName)) SceneManager.Register(DeclineSceneName, _ => Build(true));
    }

    private static void Build(bool decline)
    {
        var go = new GameObject("CombatEndTest");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<CombatEndTestDriver>().bDecline = decline;
        var locale = go.AddComponent<Locale>();
        locale.OnInitDone += _ => SceneManager.LoadScene(CombatGameMode.SceneName);
        locale.Init();
    }
}

/// <summary>Ends the fight with a win and stops the roulette, as a lucky player would.</summary>
public class CombatEndTestDriver : Behaviour
{
    public float KnockOutAt = 1.5f;
    public float StopRouletteAfter = 1f;
    public bool bDecline;
    private bool m_knockedOut;
    private bool m_stopped;

    public override void Update()
    {
        if (!CombatGameMode.Exist) return;
        var mode = CombatGameMode.I;
        if (!m_knockedOut && mode.ElpasedTime >= KnockOutAt)
        {
            var pilot = mode.CState?.GetCar(1)?.ActiveParts?.FirstOrDefault(p => p.MyPart?.MyType == FSparePart.EType.PILOT);
            if (pilot == null) return;
            m_knockedOut = true;
            pilot.DestroySparePart();
        }
        if (m_stopped || mode.UI?.RRoulette is not UIRewardRoulette roulette || !roulette.bRunning) return;
        if (roulette.ElapsedTime < StopRouletteAfter) return;
        m_stopped = true;
        if (bDecline) roulette.OnNoThanksClick();
        else roulette.OnStopClick();
    }
}
