/*
 * Builds one canvas in code, down to the panel picture: PanelSprite computes a rounded image that
 * the panel, the bar's back and the list entries share, sliced to their different sizes. Build
 * adds the panel with its labels and bar, then the button and the scroll list. The button's
 * callback keeps the only changing state, a click count, and updates the bar and labels it
 * captured.
 */
using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// The "UITest" scene: one screen with a 9-sliced panel, labels in three alignments, a filled bar, a
/// scroll list and a button, for looking at the UI toolkit (<c>--scene UITest</c>).
/// </summary>
public static class UITestScreen
{
    public const string SceneName = "UITest";

    [AppLoadHook]
    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    /// <summary>A rounded panel picture (48 × 48, 14-pixel border) made in code.</summary>
    public static Sprite PanelSprite()
    {
        const int size = 48, radius = 14;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance outside the rounded rectangle's inner corner square.
                float dx = MathF.Max(0, MathF.Max(radius - x - 0.5f, x + 0.5f - (size - radius)));
                float dy = MathF.Max(0, MathF.Max(radius - y - 0.5f, y + 0.5f - (size - radius)));
                // Distance of the pixel's centre from the inner square. At x = 0, y = 24, dx is 14
                // - 0.5 = 13.5 and dy is 0, so d is 13.5; at the corner (0, 0) both are 13.5 and d
                // is about 19.1.
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Softens the edge: d = 13.5 gives 0.5, stored as 127, while the corner's 19.1
                // gives a negative number, clamped to 0 and so transparent.
                float alpha = Math.Clamp(radius - d, 0f, 1f);
                // True for the outer three pixels of a straight side (d = 13.5, 12.5, 11.5); the
                // next one, at 10.5, gets the darker inner shade.
                bool rim = d > radius - 3;
                int i = (y * size + x) * 4;
                byte v = (byte)(rim ? 255 : 235);
                px[i] = v; px[i + 1] = v; px[i + 2] = v; px[i + 3] = (byte)(alpha * 255);
            }
        var tex = new Texture("UITestPanel", size, size, px);
        // The border equals the radius, so slicing keeps the round corners unstretched and
        // stretches the 20 pixels between them (48 - 2 × 14).
        return new Sprite(tex, new Rectangle(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, "UITestPanel") { border = new Vector4(radius, radius, radius, radius) };
    }

    /// <summary>Builds the screen into the scene being loaded (or the active one); returns its canvas.</summary>
    public static Canvas Build()
    {
        var canvas = UIFactory.Canvas("UITestCanvas");
        var root = canvas.transform;
        var panelSprite = PanelSprite();
        UIFactory.Image("Background", root, Vector2.Zero, new Vector2(1920, 1080), new Color(28, 34, 48));

        var panel = UIFactory.Image("Panel", root, new Vector2(-360, 0), new Vector2(900, 760), new Color(60, 72, 100), panelSprite);
        panel.type = Image.Type.Sliced;
        UIFactory.Text("Title", panel.transform, new Vector2(0, 320), new Vector2(820, 80), "UI toolkit", 56, TextAnchor.MiddleCenter);
        UIFactory.Text("LeftLabel", panel.transform, new Vector2(0, 220), new Vector2(820, 60), "Left aligned", 36, TextAnchor.MiddleLeft);
        UIFactory.Text("CentreLabel", panel.transform, new Vector2(0, 150), new Vector2(820, 60), "Centred", 36, TextAnchor.MiddleCenter, new Color(255, 235, 4));
        UIFactory.Text("RightLabel", panel.transform, new Vector2(0, 80), new Vector2(820, 60), "Right aligned", 36, TextAnchor.MiddleRight);

        var barBack = UIFactory.Image("BarBack", panel.transform, new Vector2(0, -20), new Vector2(760, 48), new Color(20, 24, 34), panelSprite);
        barBack.type = Image.Type.Sliced;
        var bar = UIFactory.Image("BarFill", barBack.transform, Vector2.Zero, new Vector2(744, 32), new Color(90, 200, 120));
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        // The label's first text, 65%, is typed in by hand, so change the two together.
        bar.fillAmount = 0.65f;
        var barText = UIFactory.Text("BarLabel", barBack.transform, Vector2.Zero, new Vector2(744, 40), "65%", 28);
        barText.gameObject.AddComponent<Gradient>().bottomColor = new Color(200, 220, 255);

        int clicks = 0;
        // Declared before the button so that its callback can capture it; the callback reads it at
        // press time and so finds the text created below.
        Text? counter = null;
        UIFactory.Button("Button", panel.transform, new Vector2(0, -200), new Vector2(360, 110), "Press me", () =>
        {
            clicks++;
            if (counter != null) counter.text = $"Pressed {clicks} times";
            // The label is rewritten from the bar's current fill as the tween runs, so it counts
            // along with the bar instead of jumping to the new value.
            bar.DOFillAmount(Rng.Range(0.1f, 1f), 0.4f).SetUpdate(true).OnUpdate(() => barText.text = $"{MathF.Round(bar.fillAmount * 100, MidpointRounding.ToEven)}%");
        });
        counter = UIFactory.Text("Counter", panel.transform, new Vector2(0, -310), new Vector2(820, 50), "Not pressed yet", 30, TextAnchor.MiddleCenter, new Color(200, 205, 220));

        var list = UIFactory.ScrollList("List", root, new Vector2(560, 0), new Vector2(520, 760));
        // 24 rows of 90 pixels need at least 2160, far more than the list's height of 760, so
        // there is something to scroll.
        for (int i = 0; i < 24; i++)
        {
            var entry = UIFactory.Image("Entry" + i, list.content, Vector2.Zero, new Vector2(480, 90), i % 2 == 0 ? new Color(70, 84, 116) : new Color(62, 74, 104), panelSprite);
            entry.type = Image.Type.Sliced;
            UIFactory.Text("Label", entry.transform, new Vector2(20, 0), new Vector2(420, 80), $"Entry {i + 1}", 32, TextAnchor.MiddleLeft);
        }
        return canvas;
    }
}
