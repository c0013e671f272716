/*
 * Builds a scene that exercises the renderer with pictures painted in code. Loading it runs
 * BuildRenderTest, which places the camera, ground, line, parts, box, disc, flame and animated
 * face, plays a chime and adds DrawCaption as a screen pass. World objects go through the Sprite
 * and Label helpers and use world units with y up, while the caption is laid out in window pixels
 * on each draw. Spin and WorldLabel are small components that only this scene's objects need.
 */
using Engine;
using Microsoft.Xna.Framework;

namespace Showcase;

/// <summary>
/// Scenes of the host itself, for looking at the renderer: "RenderTest" shows a sky, ground, a line,
/// two recoloured parts (red, and blue mirrored), a turning box, a disc, a looping flame burst, an
/// animated sprite and a caption drawn in a screen pass. Pictures are made in code.
/// </summary>
public static class RenderTestScene
{
    public const string RenderTest = "RenderTest";
    public const string Caption = "Ormund render test";
    /// <summary>
    /// Half the height of the view in world units: with the camera at y = 0 it shows y = -5 to 5,
    /// so the ground at GroundTop fills the lowest 1.6 units.
    /// </summary>
    public const float CameraSize = 5f;

    public static readonly Color Sky = new(120, 190, 240);
    public static readonly Color Ground = new(84, 160, 72);
    public static readonly Color BoxFill = new(235, 140, 40);
    public static readonly Color DiscFill = new(250, 215, 40);
    public static readonly Color PartBody = new(150, 152, 165);
    public static readonly Color PanelFill = new(20, 28, 48, 255);

    public static readonly Vector2 RedPartAt = new(-6f, 0.8f);
    public static readonly Vector2 BluePartAt = new(-3f, 0.8f);
    public static readonly Vector2 FlameAt = new(0f, 1.2f);
    public static readonly Vector2 AnimatedAt = new(0f, -1.3f);
    public static readonly Vector2 BoxAt = new(3f, 0.8f);
    public static readonly Vector2 DiscAt = new(6f, 0.8f);
    public const float GroundTop = -3.4f;

    /// <summary>The caption panel in window pixels from the top-left corner (x, y down, width, height).</summary>
    public static readonly Rectangle PanelFromTopLeft = new(20, 20, 480, 64);

    [AppLoadHook]
    public static void Register()
    {
        if (!SceneManager.IsRegistered(RenderTest)) SceneManager.Register(RenderTest, _ => BuildRenderTest());
    }

    /// <summary>
    /// This method hides the type of the same name in expressions, which is why calls to the type's
    /// static members are written Engine.Sprite.
    /// </summary>
    private static GameObject Sprite(string name, Sprite sprite, Vector2 at, Color? color = null, int order = 0)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = color ?? Color.White;
        r.sortingOrder = order;
        return go;
    }

    private static void BuildRenderTest()
    {
        var camGo = Stage.Camera(Sky, CameraSize, new Vector3(0, 0, -10)).gameObject;

        // The centre lies 2 below GroundTop and the scale is 4 high, so a one-unit sprite covers y
        // = -7.4 to -3.4, past the bottom of the view.
        var ground = Sprite("Ground", Engine.Sprite.Whole(Texture.White, 1f), new Vector2(0, GroundTop - 2f), Ground, -10);
        ground.transform.localScale = new Vector3(40f, 4f, 1f);

        var line = new GameObject("Line").AddComponent<LineRenderer>();
        // The count is set first because SetPosition writes to points that must already exist; it
        // has to match the loop's limit. The points run from x = -8 to 8 and alternate between y =
        // -2.8 and -2.45, which gives a zigzag.
        line.positionCount = 9;
        for (int i = 0; i < 9; i++) line.SetPosition(i, new Vector3(-8f + i * 2f, GroundTop + 0.6f + (i % 2 == 0 ? 0f : 0.35f), 0));
        line.width = 0.12f;
        line.color = new Color(70, 45, 30);
        line.sortingOrder = -5;

        // Both parts share this one sprite. The colour and the mirroring are set on each renderer,
        // so the picture is painted once and neither part affects the other.
        var part = PartSprite();
        Sprite("Part Red", part, RedPartAt).GetComponent<SpriteRenderer>()!.recolor = new Color(230, 30, 30);
        var blue = Sprite("Part Blue", part, BluePartAt).GetComponent<SpriteRenderer>()!;
        blue.recolor = new Color(30, 80, 235);
        blue.flipX = true;

        // The parts are 96 pixels at 64 per unit, so 1.5 units high; 0.9 below the centre is 0.15
        // under their lower edge.
        Label("red", RedPartAt - new Vector2(0, 0.9f));
        Label("blue, mirrored", BluePartAt - new Vector2(0, 0.9f));

        var box = Sprite("Box", Engine.Sprite.Whole(Pictures.Box("Box", 96, 96, BoxFill, new Color(90, 50, 20), 6), 64f), BoxAt);
        box.AddComponent<Spin>().degreesPerSecond = 25f;
        Sprite("Disc", Engine.Sprite.Whole(Pictures.Disc("Disc", 96, DiscFill), 64f), DiscAt);

        var flameGo = new GameObject("Flame");
        flameGo.transform.position = new Vector3(FlameAt, 0);
        // A quarter turn about z points the object's right axis upwards.
        flameGo.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathHelper.PiOver2);
        var flame = flameGo.AddComponent<ParticleBurst>();
        flame.looping = true;
        flame.duration = 1f;
        flame.burstCount = 25;
        flame.emissionRate = 90f;
        flame.lifetime = 0.9f;
        flame.spreadAngle = 50f;
        flame.minSpeed = 1.5f;
        flame.maxSpeed = 3.5f;
        flame.gravity = new Vector2(0, 0.8f);
        flame.startSize = 0.55f;
        flame.endSize = 0.15f;
        flame.startColor = new Color(255, 200, 60, 255);
        // Alpha 0 at the end lets a particle fade out instead of vanishing at once.
        flame.endColor = new Color(200, 40, 20, 0);
        flame.sortingOrder = 5;

        // The animated sprite sits under a holder: its pulse writes the local pose.
        var holder = new GameObject("Animated");
        holder.transform.position = new Vector3(AnimatedAt, 0);
        var face = new GameObject("Face");
        face.transform.SetParent(holder.transform, false);
        var faceRenderer = face.AddComponent<SpriteRenderer>();
        var anim = face.AddComponent<SpriteAnimator>();
        var clip = new SpriteClip { name = "Blink", fps = 4f, loop = true };
        for (int i = 0; i < 4; i++) clip.frames.Add(FaceFrame(i));
        // The first and last poses are equal, so the loop closes without a jump. Four frames at 4
        // a second take one second, which agrees with the last key at 1.
        clip.pose.Add(new PoseKey(0f, Vector2.One, Vector2.Zero));
        clip.pose.Add(new PoseKey(0.5f, new Vector2(1.15f), new Vector2(0, 0.1f)));
        clip.pose.Add(new PoseKey(1f, Vector2.One, Vector2.Zero));
        anim.clips.Add(clip);
        anim.defaultClip = "Blink";
        // The first frame is set by hand so that the face has a picture before the animator first
        // runs.
        faceRenderer.sprite = clip.frames[0];

        // A short, quiet chime when the scene opens (silent, and logged, without a sound device).
        var chime = camGo.AddComponent<AudioSource>();
        chime.volume = 0.2f;
        chime.PlayOneShot(AudioClip.Tone("S_RenderTest", 660f, 0.15f));

        ScreenPasses.Add(100, DrawCaption);
    }

    private static void DrawCaption(IDrawSink sink)
    {
        var p = PanelFromTopLeft;
        float h = Screen.height;
        // The panel is given from the top-left corner with y down, but the sink draws with y up.
        // In a window 720 high the lower edge is 720 - 20 - 64 = 636 and the upper edge 700. The
        // height is read on each draw, so the panel keeps to the corner when the window is
        // resized.
        var panel = new Engine.RectangleF(p.X, h - p.Y - p.Height, p.Width, p.Height);
        sink.FillRect(panel, PanelFill);
        sink.DrawText(Font.Default, 36f, Caption, new Vector2(p.X + 16, h - p.Y - 10), Color.White);
        // An accent bar longer than the panel, cut off by a clip at the panel's right edge.
        sink.PushClip(panel);
        // The bar lies along the panel's lower edge. It would reach from x = 20 to 700, but the
        // clip ends it at 500. The clip must be popped afterwards, or it would also cut whatever
        // is drawn next.
        sink.FillRect(new Engine.RectangleF(p.X, panel.Y, p.Width + 200, AccentHeight), Accent);
        sink.PopClip();
    }

    public static readonly Color Accent = new(255, 150, 30);
    public const float AccentHeight = 6f;

    /// <summary>Text in the world: a caption under a picture, in world units.</summary>
    internal sealed class WorldLabel : Renderer
    {
        public string text = "";
        public float size = 0.35f;
        public Color color = new(20, 30, 50);

        public override void Render(IDrawSink sink)
        {
            var p = transform.position;
            // The width is measured at 72 times the size (25.2 for 0.35) and divided by 72 again,
            // which brings it back to world units. Taking half of it off x centres the text on the
            // object.
            float width = TextMetrics.Measurer.Measure(Font.Default, size * 72f, text).X / 72f;
            sink.DrawText(Font.Default, size, text, new Vector2(p.X - width / 2f, p.Y), color);
        }
    }

    private static void Label(string text, Vector2 at)
    {
        var go = new GameObject("Label " + text);
        go.transform.position = new Vector3(at, 0);
        go.AddComponent<WorldLabel>().text = text;
    }

    /// <summary>A part-like picture: a grey plate with bolts and a stripe that takes the owner's colour.</summary>
    private static Sprite PartSprite()
    {
        const int n = 96;
        bool Stripe(int x, int y) => y >= 36 && y < 60 && x >= 10 && x < n - 10;
        // A disc of radius 5, as 25 is 5 squared. The centres (16, 16) and (79, 79) mirror each
        // other across the 96-pixel picture.
        bool Bolt(int x, int y, int cx, int cy) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= 25;
        var body = Pictures.Paint("Part", n, n, (x, y) =>
        {
            // The first match wins: border, then bolts, then stripe, then plate.
            if (x < 4 || y < 4 || x >= n - 4 || y >= n - 4) return new Color(50, 52, 60);
            if (Bolt(x, y, 16, 16) || Bolt(x, y, n - 17, n - 17)) return new Color(60, 60, 70);
            if (Stripe(x, y)) return Color.White;
            return PartBody;
        });
        // The mask uses the same Stripe test as the body. The two agree because neither border nor
        // bolts touch the stripe (rows 36 to 59, columns 10 to 85); a bolt moved onto it would be
        // covered by the mask as well.
        var mask = Pictures.Paint("Part Mask", n, n, (x, y) => Stripe(x, y) ? Color.White : Color.Transparent);
        return new Sprite(body, new Rectangle(0, 0, n, n), new Vector2(0.5f, 0.5f), 64f, "Part") { tintMask = mask };
    }

    private static Sprite FaceFrame(int i)
    {
        const int n = 64;
        // Each frame is redder and has its eye further right: frame 0 has red 150 and the eye at x
        // = 20, frame 3 has 210 and 44. Red would pass 255 from frame 6 on.
        var fill = new Color(150 + i * 20, 80, 200);
        int eyeX = 20 + i * 8;
        var t = Pictures.Paint("Face " + i, n, n, (x, y) =>
        {
            if (x < 3 || y < 3 || x >= n - 3 || y >= n - 3) return new Color(40, 20, 60);
            if ((x - eyeX) * (x - eyeX) + (y - 24) * (y - 24) <= 36) return Color.White;
            return fill;
        });
        return Engine.Sprite.Whole(t, 64f);
    }

    /// <summary>Turns its object about z.</summary>
    internal sealed class Spin : Behaviour
    {
        public float degreesPerSecond = 30f;
        /// <summary>
        /// Scaling by the frame time keeps the speed the same at any frame rate; at 25 degrees a
        /// second a full turn takes 14.4 seconds.
        /// </summary>
        public override void Update() => transform.Rotate(0, 0, degreesPerSecond * Time.deltaTime);
    }
}
