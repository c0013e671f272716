using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The arena: a background picked at random, the walls that close in while the fight runs and the
/// spikes they bring out once the safe time has passed, and the two cars' spawn points.
/// </summary>
public class CombatEnvironment : Behaviour
{
    /// <summary>Background pictures whose sprite is replaced at the start.</summary>
    public List<SpriteRenderer?> BackgroundMFs = new();

    /// <summary>The backgrounds to choose from.</summary>
    public List<Sprite?> BGMeshes = new();

    public List<EnvironmentSideBorder?> SideBorders = new();

    /// <summary>Spawn points of car 0 and car 1.</summary>
    public List<Transform?> PlayerPositions = new();

    /// <summary>Seconds of running fight after which the spikes come out.</summary>
    public float SideSafeTime = 20f;

    /// <summary>The spikes have been brought out in this fight.</summary>
    public bool bSpikesOn;

    /// <summary>Corners of the world, far beyond the arena: a body outside it is out of the fight.</summary>
    public Vector2 WorldMin = new(-40f, -15f);
    public Vector2 WorldMax = new(40f, 100f);

    public override void Awake() => Physics2D.worldBounds = new WorldBounds(WorldMin.X, WorldMin.Y, WorldMax.X, WorldMax.Y);

    /// <summary>Picks the background: one of <see cref="BGMeshes"/> on every holder.</summary>
    public void Init()
    {
        if (BGMeshes.Count == 0) return;
        var pick = BGMeshes.Random();
        if (pick == null) return;
        foreach (var holder in BackgroundMFs)
            if (Exists(holder)) holder!.sprite = pick;
    }

    /// <summary>The world position of a car's spawn point; zero for a missing one.</summary>
    public Vector3 GetPlayerPos(int PlayerNum)
    {
        var point = PlayerPositions.GetSafe(PlayerNum);
        return Exists(point) ? point!.position : Vector3.Zero;
    }

    public void ToggleDeadTriggerMovement(bool bEnable)
    {
        foreach (var border in SideBorders)
            if (Exists(border)) border!.bMoving = bEnable;
    }

    public void ToggleSideSpikes(bool bOn)
    {
        foreach (var border in SideBorders)
            if (Exists(border)) border!.ToggleSpikes(bOn);
    }

    public void BeginPlay() => ToggleDeadTriggerMovement(true);

    public void EndPlay()
    {
        ToggleDeadTriggerMovement(false);
        ToggleSideSpikes(false);
    }

    /// <summary>Every wall with an end has reached it (logged once).</summary>
    public bool bWallsMet { get; private set; }

    public override void Update()
    {
        if (!CombatGameMode.Exist) return;
        var mode = CombatGameMode.I;
        if (!bWallsMet && SideBorders.Count > 0 && SideBorders.All(b => !Exists(b) || b!.bAtEnd))
        {
            bWallsMet = true;
            Log.Info($"The walls have met after {mode.ElpasedTime:0.0} s.");
        }
        // Once the fight is over the spikes stay in, however long the end screen stays open.
        if (!mode.bRunning || mode.bCombatOver || bSpikesOn) return;
        if (mode.ElpasedTime >= SideSafeTime)
        {
            bSpikesOn = true;
            Log.Info($"The spikes are out after {mode.ElpasedTime:0.0} s.");
            ToggleSideSpikes(true);
        }
    }
}
