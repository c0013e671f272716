/*
 * Reads the live game objects and reports what is on screen as a list of short strings. Describe
 * is the entry point: it checks overlays, lobby, fight, end screen, roulette and panels in a fixed
 * order and adds a fact for each check that passes. Nothing is cached, so an answer holds only for
 * the moment of the call, and several facts can appear together.
 */
using Engine;
using Brinvale;
using Ormund;
using TovrinPlugin;

namespace Desktop;

/// <summary>
/// What the game shows on a gallery picture's frame, as short facts ("fight running", "result title", ...):
/// written beside the pictures, so a reader (and the gallery's test) can tell that each shows what its
/// name says without looking.
/// </summary>
public static class GalleryState
{
    public const string ConsentForm = "consent form";
    public const string TermsPanel = "terms panel";
    public const string Lobby = "lobby";
    public const string FightRunning = "fight running";
    public const string FightOver = "fight over";
    public const string BothPilotsAlive = "both pilots alive";
    public const string EndScreen = "end screen";
    public const string ResultTitle = "result title";
    public const string RewardRoad = "reward road";
    public const string RouletteRunning = "roulette running";
    public const string BoxWon = "box won";
    public const string OpenNowPopup = "open-now pop-up";
    public const string PartNotLinked = "part not linked";

    /// <summary>Whether a fight runs and both cars still have their pilot.</summary>
    public static bool MidFight => CombatGameMode.Exist && CombatGameMode.I.bRunning && !CombatGameMode.I.bCombatOver
        && HasPilot(0) && HasPilot(1);

    /// <summary>
    /// Searches the car's active parts for one of type PILOT that still exists in the engine; with
    /// no combat mode, state, car or part list the answer is false.
    /// </summary>
    public static bool HasPilot(int car) =>
        CombatGameMode.Exist && CombatGameMode.I.CState?.GetCar(car)?.ActiveParts is { } parts
        && parts.Any(p => EngineObject.Exists(p) && p.MyPart?.MyType == FSparePart.EType.PILOT);

    /// <summary>Parts a fighting car has lost since it was built.</summary>
    public static int PartsLost(int car) =>
        CombatGameMode.Exist && CombatGameMode.I.CState?.GetCar(car) is { } c
            ? Math.Max(0, (int)(c.CurrentMaxPartsAmount.Y - c.CurrentMaxPartsAmount.X)) : 0;

    public static UICombatEnd? ShownEndScreen =>
        EngineObject.FindObjectOfType<UICombatEnd>() is { } end && end.gameObject.activeInHierarchy ? end : null;

    /// <summary>
    /// The null and existence tests come first, so gameObject is read only on a live component; an
    /// inactive parent also makes this false.
    /// </summary>
    public static bool Shows(Component? c) => c != null && EngineObject.Exists(c) && c.gameObject.activeInHierarchy;

    public static bool ResultShown => ShownEndScreen is { ResultLabel: { } title } && Shows(title) && !string.IsNullOrEmpty(title.text);

    /// <summary>
    /// Null also when RRoulette is of another type. A non-null result does not mean it is visible
    /// or spinning, so callers test that themselves.
    /// </summary>
    public static UIRewardRoulette? Roulette =>
        CombatGameMode.Exist ? CombatGameMode.I.UI?.RRoulette as UIRewardRoulette : null;

    public static bool OpenNowShown => EngineObject.FindObjectOfType<UILootboxesFullPanel>() is { } p && Shows(p);

    public static IReadOnlyList<string> Describe()
    {
        var facts = new List<string>();
        if (Services.Overlays.Find<Engine.ConsentForm>() != null) facts.Add(ConsentForm);
        if (EngineObject.FindObjectOfType<UITermsPanel>() is { } terms && Shows(terms)) facts.Add(TermsPanel);
        if (LobbyGameMode.Exist && LobbyGameMode.I.bStarted) facts.Add(Lobby);
        if (CombatGameMode.Exist)
        {
            var mode = CombatGameMode.I;
            // bCombatOver wins: if both flags are set, only "fight over" is added.
            if (mode.bRunning && !mode.bCombatOver) facts.Add(FightRunning);
            if (mode.bCombatOver) facts.Add(FightOver);
            if (HasPilot(0) && HasPilot(1)) facts.Add(BothPilotsAlive);
        }
        if (ShownEndScreen is { } end)
        {
            facts.Add(EndScreen);
            if (ResultShown) facts.Add(ResultTitle);
            if (Shows(end.PSlider)) facts.Add(RewardRoad);
            // The box counts as won only once the roulette is not running; a null Roulette passes
            // this test too.
            if (end.CED.LootBoxRewardItem != null && Roulette is not { bRunning: true }) facts.Add(BoxWon);
        }
        if (Roulette is { bRunning: true } r && Shows(r)) facts.Add(RouletteRunning);
        if (OpenNowShown) facts.Add(OpenNowPopup);
        // An unlinked part is recognised by its exact image tint, and only while it sits in a
        // slot.
        if (EngineObject.FindObjectsOfType<UISparePart>().Any(v => v.MySlot != null && v.Img != null && v.Img.color == UIConstructor.UnlinkedTint))
            facts.Add(PartNotLinked);
        // Two shown panels of one type give one line, and sorting keeps the output independent of
        // search order.
        foreach (var panel in EngineObject.FindObjectsOfType<Panel>().Where(p => p.IsPanelShown && Shows(p)).Select(p => p.GetType().Name).Distinct().Order())
            facts.Add("panel " + panel);
        if (Services.Overlays.Top is { } overlay) facts.Add("overlay " + overlay.GetType().Name);
        return facts;
    }
}
