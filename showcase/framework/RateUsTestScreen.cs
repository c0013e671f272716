using System.Collections;
using Engine;
using Showcase;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>
/// "RateUsTest": the rate-us question asked over an empty screen, as a fresh install sees it
/// (<c>--scene RateUsTest</c>; use an empty data folder, an answer is kept).
/// </summary>
public static class RateUsTestScreen
{
    public const string SceneName = "RateUsTest";
    public const string PanelAddress = "Assets/_Ormund/Prefabs/UI/UIRateUs.prefab";

    [AppLoadHook]
    public static void Register()
    {
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, _ => Build());
    }

    public static RateUsController Build()
    {
        Stage.Camera(new Color(60, 120, 80));
        var canvas = Stage.MainCanvas("RateUsCanvas");
        UIFactory.Text("Caption", canvas.transform, new Vector2(0, 480), new Vector2(1600, 70), "After a won fight", 44);
        Stage.StartTexts();
        var controller = canvas.gameObject.AddComponent<RateUsController>();
        controller.RateUsPanelParent = canvas.transform;
        controller.UIInfoPanelRef = PanelAddress;
        canvas.gameObject.AddComponent<Driver>().Controller = controller;
        return controller;
    }

    /// <summary>Asks once the texts are loaded.</summary>
    private sealed class Driver : Behaviour
    {
        public RateUsController? Controller;

        public override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            yield return new WaitUntil(() => EngineObject.Exists(Locale.I));
            Controller?.ShowRateUs(1, true, 0f);
        }
    }
}
