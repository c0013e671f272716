using Engine;

namespace Ormund;

/// <summary>
/// What the game core needs from the game-wide manager. The top manager implements it and registers
/// itself in <see cref="GameSeams.Hub"/> when it is created; until then (and in a scene run on its own)
/// the hub is absent and every caller takes its default.
/// </summary>
public interface IGameHub
{
    /// <summary>The player's data holder.</summary>
    User? MyUser { get; }

    /// <summary>The opponent-car provider.</summary>
    CarBlueprintsProvider? CarProvider { get; }

    /// <summary>Plays the light haptic impulse when haptics are on.</summary>
    void HapticPositiveLight();

    /// <summary>Raised after every change of the marks of newly acquired parts.</summary>
    event Action? EventOnNewItemsChange;
}

/// <summary>The fight scene's test cars, read when the fight runs without the game-wide manager.</summary>
public interface ICombatTestCars
{
    string? UserTestCarUID { get; }
    string? EnemyTestCarUID { get; }
}

/// <summary>
/// Where the game core meets components that other parts of the game provide: the game-wide manager,
/// the fight driver and the sound manager. Each is optional; an absent or destroyed one reads as none.
/// </summary>
public static class GameSeams
{
    private static IGameHub? _hub;
    private static ICombatTestCars? _fight;

    /// <summary>The game-wide manager; none when absent or destroyed.</summary>
    public static IGameHub? Hub
    {
        get => Alive(_hub);
        set => _hub = value;
    }

    public static bool HubExists => Hub != null;

    /// <summary>The running fight driver; none outside a fight.</summary>
    public static ICombatTestCars? Fight
    {
        get => Alive(_fight);
        set => _fight = value;
    }

    /// <summary>Plays a sound on the in-game channel with a random clip of that name; none without audio.</summary>
    public static Action<string>? PlayInGameSound { get; set; }

    /// <summary>Forgets every registration (tests, a fresh world).</summary>
    public static void Reset()
    {
        _hub = null;
        _fight = null;
        PlayInGameSound = null;
    }

    private static T? Alive<T>(T? seam) where T : class =>
        seam is EngineObject o && !EngineObject.Exists(o) ? null : seam;
}
