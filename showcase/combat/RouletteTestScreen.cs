/*
 * Builds a scene in code that opens the reward roulette without a fight around it. Register ties
 * the scene name to Build, which makes the camera, the canvas and the switched-off pop-up, then
 * puts a Driver on the canvas. The Driver waits for configuration and texts, shows the roulette,
 * and on its result logs the reward and hides the pop-up. BuildRoulette must fill in the
 * roulette's references before Show is called.
 */
using System.Collections;
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using Showcase;

namespace Ormund;

/// <summary>
/// "RouletteTest": the reward roulette swinging over the game's configured rewards, on its own (no game
/// manager, so the stop is free). For looking at it in a window:
///   dotnet run --project desktop -- --scene RouletteTest
/// </summary>
public static class RouletteTestScreen
{
    public const string SceneName = "RouletteTest";
    /// <summary>
    /// Distance from a sector's origin to its picture. The picture sits straight up from a
    /// zero-sized root, so turning the root swings it along a circle: at 90 degrees, (0, 265)
    /// becomes (-265, 0).
    /// </summary>
    public const float FanRadius = 265f;
    /// <summary>
    /// Shared by the fan, the pointer and the sector template, so all three keep one turning point
    /// when this moves.
    /// </summary>
    public static readonly Vector2 FanCentre = new(0, -60);

    [AppLoadHook]
    public static void Register()
    {
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, _ => Build());
    }

    public static void Build()
    {
        Stage.Camera(new Color(40, 52, 84), 5f);
        var canvas = Stage.MainCanvas("RouletteTestCanvas");
        var roulette = BuildRoulette(canvas.transform);
        // Stays off until the Driver shows it. The Driver therefore sits on the canvas: on an
        // inactive object its Start and coroutine would not run.
        roulette.gameObject.SetActive(false);
        canvas.gameObject.AddComponent<Driver>().Roulette = roulette;
    }

    private static Sprite? UISprite(string name) => Assets.Load<Sprite>("UI[" + name + "]");

    private static Text Label(string name, Transform parent, Vector2 at, Vector2 size, string sid, int fontSize, Color? color = null)
    {
        var text = UIFactory.Text(name, parent, at, size, sid, fontSize, TextAnchor.MiddleCenter, color);
        text.gameObject.AddComponent<LocaleText>();
        return text;
    }

    /// <summary>The roulette pop-up: title, the fan of sectors, the pointer, the stop and the decline buttons.</summary>
    public static UIRewardRoulette BuildRoulette(Transform parent)
    {
        var box = UIFactory.Image("RewardRoulette", parent, Vector2.Zero, new Vector2(980, 820), null, UISprite("Panel_Popup"));
        box.type = Image.Type.Sliced;
        var roulette = box.gameObject.AddComponent<UIRewardRoulette>();
        var she = box.gameObject.AddComponent<UIShowHideElement>();
        she.bScale = true;
        she.HiddenScale = new Vector3(0, 0, 1);
        she.ShownScale = Vector3.One;
        // OutBack overshoots, so the panel grows slightly past full scale before settling.
        she.Ease = Ease.OutBack;
        roulette.ShowHideHere = she;

        // The title sits in the middle of the frame's header band (82 high).
        Label("Title", box.transform, new Vector2(0, 820 / 2f - 42), new Vector2(800, 78), "SID_ROULETTE_TITLE", 52, Color.White);

        var fan = UIFactory.Element("Fan", box.transform, FanCentre, Vector2.Zero);
        roulette.PossibleRewardsParent = fan;
        // The template hangs on the panel, not the fan, so the fan starts without children.
        roulette.RSectorPrefab = BuildSectorTemplate(box.transform);

        var pointer = UIFactory.Image("Pointer", box.transform, FanCentre, new Vector2(70, 70), null, UISprite("Slider_Knob"));
        // The arrow art points right: turn it to point along the pointer's up axis.
        var arrow = UIFactory.Image("Arrow", pointer.transform, new Vector2(0, 120), new Vector2(200, 170), null, UISprite("Icon_Arrow"));
        // After the turn the 200 long side lies along the pointer's up axis; centred 120 out, the
        // arrow spans 20 to 220 from the turning point.
        arrow.transform.localEulerAngles = new Vector3(0, 0, 90);
        roulette.RoulettePointer = pointer;

        // The caption is empty because the label child below carries the localised text. At 340
        // wide and centred on -200 and 200, the two buttons leave a gap of 60.
        var stop = UIFactory.Button("StopButton", box.transform, new Vector2(-200, -320), new Vector2(340, 120), "", null, Color.White);
        stop.GetComponent<Image>()!.sprite = UISprite("Button_Green");
        stop.GetComponent<Image>()!.type = Image.Type.Sliced;
        Label("Text", stop.transform, Vector2.Zero, new Vector2(320, 100), "SID_ROULETTE_STOP", 46);
        var ad = UIFactory.Image("AdIcon", stop.transform, new Vector2(-130, 0), new Vector2(64, 64), null, UISprite("Icon_Ads"));
        // The icon ignores pointer hits, so a press on it still lands on the button.
        ad.raycastTarget = false;
        stop.gameObject.AddComponent<UIRouletteStopButton>();
        stop.gameObject.AddComponent<ButtonAnimation>();
        roulette.StopButton = stop;

        var lose = UIFactory.Button("LoseButton", box.transform, new Vector2(200, -320), new Vector2(340, 120), "", null, Color.White);
        lose.GetComponent<Image>()!.sprite = UISprite("Button_Grey");
        lose.GetComponent<Image>()!.type = Image.Type.Sliced;
        Label("Text", lose.transform, Vector2.Zero, new Vector2(320, 100), "SID_ROULETTE_NO_THANKS", 40);
        lose.gameObject.AddComponent<UIRouletteNoThanksButton>();
        lose.gameObject.AddComponent<ButtonAnimation>();
        roulette.LoseButton = lose;
        return roulette;
    }

    /// <summary>One sector, kept switched off as the template the roulette copies.</summary>
    public static UIRouletteSector BuildSectorTemplate(Transform parent)
    {
        var root = UIFactory.Element("RouletteSector", parent, FanCentre, Vector2.Zero);
        var sector = root.gameObject.AddComponent<UIRouletteSector>();
        var rays = UIFactory.Image("Rays", root, new Vector2(0, FanRadius), new Vector2(260, 260), new Color(255, 236, 140), Assets.Load<Sprite>("FX[FX_SoftParticle]"));
        rays.raycastTarget = false;
        sector.RaysVisual = rays.gameObject;
        var picture = UIFactory.Image("RewardImage", root, new Vector2(0, FanRadius), new Vector2(170, 170), null, UISprite("Icon_Star"));
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        sector.RewardImage = picture;
        // Centred at 265 + 83 = 348, almost on the picture's top edge at 265 + 85 = 350.
        var label = UIFactory.Text("PartsAmount", root, new Vector2(0, FanRadius + 83), new Vector2(200, 70), "", 34, TextAnchor.MiddleCenter, new Color(30, 40, 70));
        label.raycastTarget = false;
        sector.PartsAmountLabel = label;
        // Copies of an inactive object start inactive too, so each one needs switching on.
        root.gameObject.SetActive(false);
        return sector;
    }

    /// <summary>Starts localisation and the configuration, then opens the roulette.</summary>
    private sealed class Driver : Behaviour
    {
        public UIRewardRoulette? Roulette;

        public override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            // Show has to wait for this, since the rewards come from the configuration.
            yield return Stage.ConfigAndTexts();
            Roulette!.Show(OnStop);
        }

        /// <summary>
        /// A null reward means the roulette was lost. The reward is only logged here, not granted.
        /// </summary>
        private void OnStop(Item? reward)
        {
            Log.Info($"Roulette stopped: {reward?.UID ?? "lost"}");
            Roulette?.Hide();
        }
    }
}
