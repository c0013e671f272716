using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// Runs one fight per load of the "Combat" scene: builds both cars, holds them for a short start pause,
/// lets the player steer by dragging when the autopilot is off, ends the fight at the first destroyed
/// pilot, and leads back to the lobby. Leaving early counts as a loss and forfeits the rewards.
/// </summary>
public partial class CombatGameMode : AManager<CombatGameMode>
{
    public const string ShowCarsHealthKey = "bShowCarHealth";
    public const string AutoMoveKey = "bAutoMoveFlag";

    /// <summary>The transition loader, found when the manager initialises (inactive objects included).</summary>
    [NonSerializedField] public ICombatLoader? Loader;

    /// <summary>Parent of the car objects.</summary>
    public Transform? CarsContainer;

    public CombatEnvironment? Env;
    public CombatCamera? CCam;
    public CarMoveInput? CMove;

    /// <summary>Seconds of the start pause.</summary>
    public float StartDelaySec = 0.5f;

    /// <summary>True while the fight is not paused; false until the start pause ends.</summary>
    public bool bRunning { get; private set; }

    /// <summary>Seconds the fight has run; stops when the fight is over.</summary>
    public float ElpasedTime { get; private set; }

    /// <summary>The first pilot was destroyed: the clock, the walls, the spikes and the drive are done.</summary>
    public bool bCombatOver { get; private set; }

    public CombatCamera? GetCombatCamera => CCam;

    /// <summary>The parts' hit-point bars are shown.</summary>
    public bool bShowCarsHealth
    {
        get => Prefs.GetInt(ShowCarsHealthKey, 0) != 0;
        set => Prefs.SetInt(ShowCarsHealthKey, value ? 1 : 0);
    }

    /// <summary>The player's car drives forward by itself.</summary>
    public bool bAutoMove
    {
        get => Prefs.GetInt(AutoMoveKey, 1) != 0;
        set => Prefs.SetInt(AutoMoveKey, value ? 1 : 0);
    }

    protected override void Init()
    {
        Loader = FindObjectOfType<ICombatLoader>(true);
    }

    public override void Update()
    {
        if (bRunning && !bCombatOver) ElpasedTime += Time.deltaTime;
    }

    /// <summary>Pauses or resumes the fight: the clock, the cars' physics and the walls. Nothing once the fight is over.</summary>
    public void ToggleCombatPause(bool bPause)
    {
        if (bCombatOver) return;
        bRunning = !bPause;
        if (Exists(Env)) Env!.ToggleDeadTriggerMovement(bRunning);
    }
}
