using Engine;
using Microsoft.Xna.Framework;

namespace Desktop;

/// <summary>
/// The window's last word when the game cannot go on (content that cannot load, another copy on the data
/// folder): one readable message on a dark screen, closed by any key, a click or the window's close button.
/// Builds with the engine's own UI and the default font only, so it needs nothing from the content folder.
/// </summary>
internal static class MessageScreen
{
    public const string SceneName = "HostMessage";
    public const string CloseHint = "Press any key to close.";

    /// <summary>Registers the scene that shows <paramref name="message"/>.</summary>
    public static void Register(string message)
    {
        SceneManager.Register(SceneName, _ =>
        {
            var canvas = UIFactory.Canvas("Message", 1000);
            var root = canvas.transform;
            var back = UIFactory.Image("Back", root, Vector2.Zero, Vector2.Zero, new Color(24, 26, 32));
            var rt = back.rectTransform;
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
            UIFactory.Text("Text", root, new Vector2(0, 40), new Vector2(1100, 420), message, 30, TextAnchor.MiddleCenter, Color.White);
            UIFactory.Text("Hint", root, new Vector2(0, -260), new Vector2(1100, 60), CloseHint, 26, TextAnchor.MiddleCenter, new Color(200, 204, 214));
            canvas.gameObject.AddComponent<CloseOnKey>();
        });
    }

    private sealed class CloseOnKey : Behaviour
    {
        private int _frames;

        public override void Update()
        {
            // The key or click that was down when the screen came is not the answer to it.
            if (++_frames < 10) return;
            if (Engine.Input.anyKeyDown || Engine.Input.GetMouseButtonDown(0)) Application.Quit();
        }
    }
}
