using Engine;

namespace TovrinPlugin;

/// <summary>
/// A label whose authored text is a string id: when its object starts it shows the localised text (a label
/// made during a frame does so before that frame is drawn), and a language change shows the new
/// language's text. A label that starts before localisation is ready keeps its authored text for good, but
/// never draws it. A text too long for its label in some language shrinks to fit (see <see cref="FitToBox"/>).
/// </summary>
public class LocaleText : Behaviour
{
    /// <summary>The marker a text holds where a label that asks for it breaks the line.</summary>
    public const string NewlineMarker = "\\n";

    /// <summary>The smallest size a label shrinks to, in canvas units, and the least share of its own size.</summary>
    public const int MinFitSize = 10;
    public const float MinFitShare = 0.5f;

    public string? Sid;

    /// <summary>The label this shows its text on; taken from the object when it starts.</summary>
    [NonSerializedField]
    public Text? Label;

    [NonSerializedField]
    public bool IsInitialised;

    /// <summary>Turn the newline marker into line breaks.</summary>
    public bool IsCheckForNewline;

    // Labels made during a frame (a pop-up that finished loading) would be drawn once with their id before
    // their Start: with the localisation ready, their start step runs at the end of that frame instead.
    private static readonly List<LocaleText> Pending = new();
    private static int _pendingGeneration;

    public override void Awake()
    {
        // Until its text is looked up the label draws nothing, so its id never shows.
        if (!IsInitialised && !EngineObject.Exists(Locale.I) && GetComponent<Text>() is { } label) label.awaitingText = true;
        if (_pendingGeneration != Runtime.Generation)
        {
            Pending.Clear();
            Runtime.AddSystem(FramePhase.PostLateUpdate, StartPending);
            _pendingGeneration = Runtime.Generation;
        }
        Pending.Add(this);
    }

    public override void Start()
    {
        Pending.Remove(this);
        StartStep();
    }

    public override void OnDestroy() => Pending.Remove(this);

    private void StartStep()
    {
        // A label already taken keeps its id (the step may run early, then again from Start).
        if (Label != null || IsInitialised || !EngineObject.Exists(Locale.I)) return;
        Label = GetComponent<Text>();
        if (Label == null) return;
        Sid = Label.text;
        Show(Locale.GetText(Sid));
    }

    private static void StartPending()
    {
        if (Pending.Count == 0 || !EngineObject.Exists(Locale.I)) return;
        foreach (var label in Pending.ToArray())
        {
            if (!EngineObject.Exists(label)) { Pending.Remove(label); continue; }
            if (!label.isActiveAndEnabled) continue;
            Pending.Remove(label);
            label.StartStep();
        }
    }

    /// <summary>Shows the id's text in the given localisation.</summary>
    public virtual void UpdateText(Locale Loc)
    {
        if (Label != null) Show(Loc.Get(Sid));
    }

    /// <summary>Shows a text the caller chose and remembers its id; the start step then leaves the label alone.</summary>
    public virtual void SetText(string NewText, string Sid)
    {
        this.Sid = Sid;
        IsInitialised = true;
        if (Label != null) Show(NewText);
        else if (GetComponent<Text>() is { } label) label.awaitingText = false;
    }

    private void Show(string? text)
    {
        text ??= "";
        Label!.text = IsCheckForNewline ? text.Replace(NewlineMarker, "\n", StringComparison.Ordinal) : text;
        Label.awaitingText = false;
        FitToBox(Label);
    }

    /// <summary>
    /// A label whose text does not fit its box at its size gets best fit, from its size down to half of it:
    /// the text shrinks as far as it must and no further. Labels that fit, or choose their size already,
    /// are left as they are.
    /// </summary>
    public static void FitToBox(Text? label)
    {
        if (label == null || label.resizeTextForBestFit) return;
        var r = label.rectTransform.rect;
        if (!(r.Width > 0 && r.Height > 0) || label.fitsRect) return;
        label.resizeTextMaxSize = label.fontSize;
        label.resizeTextMinSize = Math.Min(label.fontSize, Math.Max(MinFitSize, (int)MathF.Ceiling(label.fontSize * MinFitShare)));
        label.resizeTextForBestFit = true;
    }
}
