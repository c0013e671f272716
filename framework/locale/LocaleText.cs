using Engine;

namespace TovrinPlugin;

/// <summary>
/// A label whose authored text is a string id: when its object starts it shows the localised text (a label
/// made during a frame does so before that frame is drawn), and a language change shows the new
/// language's text. A label that starts before localisation is ready keeps its authored text for good.
/// </summary>
public class LocaleText : Behaviour
{
    /// <summary>The marker a text holds where a label that asks for it breaks the line.</summary>
    public const string NewlineMarker = "\\n";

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
    }

    private void Show(string? text)
    {
        text ??= "";
        Label!.text = IsCheckForNewline ? text.Replace(NewlineMarker, "\n", StringComparison.Ordinal) : text;
    }
}
