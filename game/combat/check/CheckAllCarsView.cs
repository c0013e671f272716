using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>
/// What the blueprint check shows around its cars: a caption that counts the blueprints while they build
/// (the cars appear together at the end) and then says how to scroll; once every car is shown, the cars
/// drawn smaller so that the tallest stays clear of the next row, and each car's shadow under its own car
/// rather than where the fight's ground would be.
/// </summary>
public class CheckAllCarsView : Behaviour
{
    public const int CaptionOrder = 50;
    public static readonly Color PlateColor = new(20, 28, 48, 235);

    /// <summary>The check's message once every car is built and shown.</summary>
    public const string DoneMessage = "All cars installed";

    /// <summary>Caption size in canvas pixels.</summary>
    public float CaptionSize = 34f;

    /// <summary>Scale of every car once shown: a car of the full six rows, wheels and bars stays inside its row.</summary>
    public float CarScale = 0.65f;

    [NonSerializedField] public CheckAllCars? Check;
    [NonSerializedField] public bool bShown;
    private bool _done;

    public override void Start()
    {
        Check ??= GetComponent<CheckAllCars>();
        ScreenPasses.Add(CaptionOrder, DrawCaption, () => Canvas.CanvasToScreenMatrix);
        Log.MessageLogged += OnLog;
    }

    public override void OnDestroy()
    {
        ScreenPasses.Remove(DrawCaption);
        Log.MessageLogged -= OnLog;
    }

    // The cars are shown in the same step that reports them all built: they are placed on the next frame.
    private void OnLog(LogEntry e)
    {
        if (e.Message == DoneMessage) _done = true;
    }

    private int Total => Check?.carBlueprintsConfig?.Data?.Count ?? 0;

    private IReadOnlyList<Car> Cars => Check?.CState?.Cars is { } cars ? cars.Where(Exists).ToList() : Array.Empty<Car>();

    public string Caption => bShown
        ? $"{Cars.Count} of {Total} blueprints built. Mouse wheel or the up and down keys: next row."
        : $"Building the blueprints: {Cars.Count} of {Total}";

    public override void Update()
    {
        if (bShown || Check == null) return;
        if (!_done)
        {
            // A shadow without its car (not shown yet) would float in the sky.
            foreach (var car in Cars)
                if (car.MyShadow is { } shadow && shadow.gameObject.activeSelf) shadow.gameObject.SetActive(false);
            return;
        }
        bShown = true;
        foreach (var car in Cars)
        {
            var s = car.transform.localScale;
            car.transform.localScale = new Vector3(s.X * CarScale, s.Y * CarScale, s.Z);
            PutShadowUnder(car);
        }
    }

    /// <summary>The shadow lies at the car's lowest point and follows its pilot, as wide as the car.</summary>
    public static void PutShadowUnder(Car car)
    {
        if (car.MyShadow is not { } shadow) return;
        float bottom = float.MaxValue;
        foreach (var r in car.GetComponentsInChildren<SpriteRenderer>(false))
            if (r.sprite != null && !r.transform.IsChildOf(shadow.transform)) bottom = MathF.Min(bottom, r.bounds.yMin);
        if (bottom == float.MaxValue) return;
        shadow.YPos = bottom;
        shadow.BeginPlay(car, car.CarPartsGrid?.GetLength(0) ?? 0);
        shadow.Update();
    }

    private void DrawCaption(IDrawSink sink)
    {
        string text = Caption;
        float width = TextMetrics.Measurer.Measure(Font.Default, CaptionSize, text).X;
        var area = Canvas.safeRect;
        var plate = new RectangleF(area.xMin + 24, area.yMax - 24 - CaptionSize - 28, width + 40, CaptionSize + 28);
        sink.FillRect(plate, PlateColor);
        sink.DrawText(Font.Default, CaptionSize, text, new Vector2(plate.X + 20, plate.yMax - 12), Color.White);
    }
}
