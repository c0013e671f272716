/*
 * Sums unscaled time and counts frames until the interval is filled, then writes their ratio to
 * the label on the same object and starts a new window.
 */
using Engine;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>Shows the frame rate, measured over <see cref="MeasureInterval"/> seconds of real time, green, yellow or red.</summary>
public class FPSDisplay : Behaviour
{
    public static readonly Color Good = new(0f, 1f, 0f, 1f);
    public static readonly Color Fair = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color Poor = new(1f, 0f, 0f, 1f);

    public Text? TextLabel;
    public float MeasureInterval = 0.5f;
    public float ElapsedTime;
    public int FramesCount;

    public override void Start() => TextLabel = GetComponent<Text>();

    public override void Update()
    {
        // The frame that finds the window full only reports; neither its time nor its count is
        // added, so the two totals stay matched.
        if (ElapsedTime < MeasureInterval)
        {
            ElapsedTime += Time.unscaledDeltaTime;
            FramesCount++;
            return;
        }
        // The cast drops the fraction: 13 frames over 0.52 s give 25, but 12 give 23, already
        // Fair.
        int fps = (int)(FramesCount / ElapsedTime);
        if (TextLabel != null)
        {
            TextLabel.text = string.Format("{0} FPS", fps);
            TextLabel.color = ColourOf(fps);
        }
        ElapsedTime = 0f;
        FramesCount = 0;
    }

    public static Color ColourOf(int fps) => fps >= 25 ? Good : fps >= 15 ? Fair : Poor;
}
