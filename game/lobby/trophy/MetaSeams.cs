using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>The surprise cube's forge event, which the achievements count.</summary>
public interface ISurpriseCube
{
    event Action<Item>? EventOnPartGenerated;
}

/// <summary>
/// What the trophy road and the achievements need of the lobby driver and its screen: the road's model
/// and screen, the achievements panel and the surprise cube. The lobby driver registers itself in
/// <see cref="MetaSeams.Lobby"/>; without it every caller takes its default.
/// </summary>
public interface ILobbyMeta
{
    /// <summary>The trophy road model on the lobby driver's object.</summary>
    TrophyRoad? TRoad { get; }
    /// <summary>The lobby screen's trophy road screen.</summary>
    UITrophyRoad? TrophyRoadScreen { get; }
    /// <summary>Shows or hides the trophy road screen.</summary>
    void ToggleTrophyRoad(bool bShow);
    /// <summary>The lobby screen's achievements panel.</summary>
    UIAchievementPanel? AchievementsPanel { get; }
    /// <summary>The surprise cube; none until it exists.</summary>
    ISurpriseCube? SCube { get; }
}

/// <summary>
/// Where the lobby's meta screens meet the lobby driver; an absent or destroyed one reads as none. The
/// trophy and achievement tests and their look-at scene register a small lobby of their own here.
/// </summary>
public static class MetaSeams
{
    private static ILobbyMeta? _lobby;

    public static ILobbyMeta? Lobby
    {
        get => _lobby is EngineObject o && !EngineObject.Exists(o) ? null : _lobby;
        set => _lobby = value;
    }

    /// <summary>The game-wide manager, which pays rewards (<see cref="IGameHub.AddReward"/>); none without it.</summary>
    public static IGameHub? Rewards => GameSeams.Hub;

    public static void Reset() => _lobby = null;
}
