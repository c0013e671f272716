/*
 * Lays out several kinds of overlay on one canvas and freezes the loader in the middle of its
 * fade. Build creates the objects, connects their components by hand and passes four of them to
 * the Driver. The Driver's Start opens the two panels through UIManager and the message and loader
 * through their own Show methods; its Update then watches the loader's alpha and stops the tweens
 * at half. The four must be wired before Start runs, since it uses them without checks.
 */
using Engine;
using Showcase;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>
/// The "PanelTest" scene: a full-screen panel, an open pop-up, a short message and the transition
/// loader caught half-way through its fade-in, with a frame counter and a spinning icon
/// (<c>--scene PanelTest</c>).
/// </summary>
public static class PanelTestScreen
{
    public const string SceneName = "PanelTest";

    /// <summary>Length of the loader's fade-in; the screen holds it once it is half-way.</summary>
    public const float LoaderFadeTime = 0.4f;

    [AppLoadHook]
    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    /// <summary>
    /// Puts the name in brackets after UI, so "Icon_Gear" is loaded as "UI[Icon_Gear]". The result
    /// can be null, and callers pass it on unchecked.
    /// </summary>
    private static Sprite? UISprite(string name) => Assets.Load<Sprite>("UI[" + name + "]");

    private static Image Sliced(string name, Transform parent, Vector2 at, Vector2 size, string sprite, Color? color = null)
    {
        var img = UIFactory.Image(name, parent, at, size, color, UISprite(sprite));
        img.type = Image.Type.Sliced;
        return img;
    }

    public static Canvas Build()
    {
        var cam = Stage.Camera();
        var camGo = cam.gameObject;
        camGo.AddComponent<CameraToggle>();
        var bg = camGo.AddComponent<CameraBGPlane>();
        bg.bOrtho = true;
        bg.BGPlaneMat = new BGPlaneMaterial();
        cam.orthographicSize = 5f;

        var canvas = UIFactory.Canvas("PanelTestCanvas");
        // The tag is UIManager's own constant, set before the Driver asks UIManager to show the
        // panels.
        canvas.gameObject.tag = UIManager.MainCanvasTag;
        var root = canvas.transform;


        // A full-screen kind of panel, faded in on game time.
        var big = Sliced("GaragePanel", root, new Vector2(-560, -20), new Vector2(680, 860), "Panel_Light", new Color(180, 200, 235));
        var bigPanel = big.gameObject.AddComponent<BigPanel>();
        // The group sits on the panel's own object, so its alpha covers the title, body, gear and
        // button as well.
        bigPanel.CGroup = big.gameObject.AddComponent<CanvasGroup>();
        bigPanel.Background = big;
        UIFactory.Text("Title", big.transform, new Vector2(0, 340), new Vector2(600, 80), "Garage", 56, TextAnchor.MiddleCenter, new Color(30, 40, 70));
        UIFactory.Text("Body", big.transform, new Vector2(0, 240), new Vector2(600, 60), "A panel that fades in", 32, TextAnchor.MiddleCenter, new Color(50, 60, 90));
        var gear = UIFactory.Image("Gear", big.transform, new Vector2(0, 20), new Vector2(200, 200), null, UISprite("Icon_Gear"));
        var spin = gear.gameObject.AddComponent<Rotate>();
        spin.RotateSpeed = new Vector3(0, 0, -90f);
        spin.ignoreTimescale = true;
        UIFactory.Button("Play", big.transform, new Vector2(0, -300), new Vector2(360, 120), "Play", null, Color.White).GetComponent<Image>()!.sprite = UISprite("Button_Green");

        // A pop-up over everything: dark background and a punched box with a close button.
        var popupRoot = UIFactory.Stretch("SettingsPopup", root);
        var popup = popupRoot.gameObject.AddComponent<PopupPanel>();
        popup.Background = popupRoot.gameObject.AddComponent<Image>();
        popup.Background.color = Color.Black;
        popup.DeleteOnClose = false;
        // The box is a child of the dark background, not the same object, so scaling it leaves the
        // background at full size.
        var box = Sliced("Content", popupRoot, new Vector2(120, 0), new Vector2(720, 540), "Panel_Popup");
        popup.ScalableRect = box.rectTransform;
        popup.InnerCGroup = box.gameObject.AddComponent<CanvasGroup>();
        UIFactory.Text("Title", box.transform, new Vector2(0, 540 / 2f - 42), new Vector2(600, 70), "Settings", 48);
        UIFactory.Text("Body", box.transform, new Vector2(0, 20), new Vector2(620, 160), "A pop-up, punched open", 36, TextAnchor.MiddleCenter, new Color(40, 44, 60));
        // Overhangs the box's corner by 18 pixels: its right edge is at 330 + 48 = 378 against
        // 360, its top at 240 + 48 = 288 against 270.
        var close = UIFactory.Button("Close", box.transform, new Vector2(330, 240), new Vector2(96, 96), "", null, Color.White);
        close.GetComponent<Image>()!.sprite = UISprite("Button_Close");
        popup.CloseButton = close;

        // A short message sliding in from the top.
        var toast = Sliced("Message", root, new Vector2(120, 640), new Vector2(640, 100), "Panel_Dark");
        var message = toast.gameObject.AddComponent<UIPopupMessage>();
        message.Description = UIFactory.Text("Text", toast.transform, Vector2.Zero, new Vector2(600, 90), "", 34);
        var she = toast.gameObject.AddComponent<UIShowHideElement>();
        she.bMove = true;
        she.HiddenPosition = new Vector2(120, 640);
        she.ShownPosition = new Vector2(120, 420);
        she.Ease = Ease.OutBack;
        message.SHE = she;

        // The transition loader, covering the right of the screen here so the rest stays visible.
        var loaderRt = UIFactory.Element("Loader", root, Vector2.Zero, new Vector2(600, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f));
        var loader = loaderRt.gameObject.AddComponent<UILoaderBetween>();
        var cover = UIFactory.Image("Cover", loaderRt, Vector2.Zero, Vector2.Zero, new Color(16, 20, 32));
        var coverRt = cover.rectTransform;
        // Corner anchors and a zero sizeDelta make the cover exactly as large as the loader,
        // whatever the screen height.
        coverRt.anchorMin = Vector2.Zero;
        coverRt.anchorMax = Vector2.One;
        coverRt.sizeDelta = Vector2.Zero;
        cover.SetAlpha(0f);
        loader.LoaderBcgrImages.Add(cover);
        loader.NormalObject = UIFactory.Text("Loading", cover.transform, Vector2.Zero, new Vector2(560, 80), "Loading...", 48).gameObject;
        loader.LoaderCGroup = loaderRt.gameObject.AddComponent<CanvasGroup>();
        // Must start below 0.5, or the Driver would hold the loader before its fade had got
        // anywhere.
        loader.LoaderCGroup.alpha = 0f;
        loader.timeToShowHide = LoaderFadeTime;

        var fps = UIFactory.Text("FPS", root, new Vector2(-820, 500), new Vector2(240, 50), "", 32, TextAnchor.MiddleLeft);
        fps.gameObject.AddComponent<FPSDisplay>();

        canvas.gameObject.AddComponent<Driver>().Set(bigPanel, popup, message, loader);
        return canvas;
    }

    /// <summary>Opens the panels, the message and the loader at start, and holds the loader once it is half-way in.</summary>
    private sealed class Driver : Behaviour
    {
        private BigPanel? _big;
        private PopupPanel? _popup;
        private UIPopupMessage? _message;
        private UILoaderBetween? _loader;
        /// <summary>
        /// Set once the loader is held, so the tweens are killed one time and later updates return
        /// at once.
        /// </summary>
        private bool _held;

        public void Set(BigPanel big, PopupPanel popup, UIPopupMessage message, UILoaderBetween loader)
            => (_big, _popup, _message, _loader) = (big, popup, message, loader);

        public override void Start()
        {
            UIManager.I.ShowPanel(_big!);
            UIManager.I.ShowPanel(_popup!);
            _message!.Show("Pop-up open, loader half-way");
            _loader!.Show(null, false);
        }

        public override void Update()
        {
            // Checked once a frame, so the hold lands on the first value at or past half: a fade
            // stepping from 0.48 to 0.53 stops at 0.53. While the group is null it keeps waiting.
            if (_held || _loader!.LoaderCGroup == null || _loader.LoaderCGroup.alpha < 0.5f) return;
            _held = true;
            // The group and the cover images are separate tween targets, so each is stopped; one
            // left running would go on changing the held picture.
            Tweens.Kill(_loader.LoaderCGroup);
            foreach (var img in _loader.LoaderBcgrImages) Tweens.Kill(img);
        }
    }
}
