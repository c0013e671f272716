using TovrinPlugin;

namespace Ormund;

/// <summary>What the surprise cube's screens need of the lobby driver and its screen.</summary>
public interface ICubeLobby
{
    /// <summary>The lobby's forge.</summary>
    SurpriseCube? SCube { get; }
    /// <summary>Shows or hides the forge screen (the screen's toggle, started without waiting).</summary>
    void ToggleSurpriseBox(bool bShow);
    /// <summary>A short toast; seconds below 0 keep the toast's own time, a null key its type's text.</summary>
    void ShowInfoPanel(InfoPanelType Type, float Seconds, string? Key);
}

/// <summary>
/// The cube's side of the lobby driver: the running driver when it serves the cube, else none (the
/// cube's look-at scene runs with a driver of its own).
/// </summary>
public static class CubeSeams
{
    public static ICubeLobby? Lobby => LobbySeams.Driver as ICubeLobby;
}
