using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>What the constructor's screens need of the lobby driver and its screen.</summary>
public interface ILobbyDriver : ILobbyCarHost
{
    /// <summary>The lobby's constructor controller.</summary>
    Constructor? GetConstructor();
    /// <summary>Shows or hides the builder together with the rest of the lobby.</summary>
    void ToggleConstructionMode(bool bShow);
    /// <summary>Asks the player whether to take every part but the pilot off the car.</summary>
    void ShowSureClearPanel();
}

/// <summary>
/// Where the constructor's screens meet the lobby driver and the game manager. Each is optional: while
/// one is absent (or destroyed) it reads as none and the screens take their defaults. The builder's
/// and the cube's look-at scenes and the widget tests register drivers of their own here.
/// </summary>
public static class LobbySeams
{
    private static ILobbyDriver? _driver;

    /// <summary>The running lobby driver; none outside the lobby or in a screen run on its own.</summary>
    public static ILobbyDriver? Driver
    {
        get => _driver is EngineObject o && !EngineObject.Exists(o) ? null : _driver;
        set => _driver = value;
    }

    /// <summary>The new-item marks, when the game manager keeps them.</summary>
    public static INewItemMarks? NewItems => GameSeams.Hub as INewItemMarks;

    public static void Reset() => _driver = null;
}
