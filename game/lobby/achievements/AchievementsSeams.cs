using Engine;

namespace Ormund;

/// <summary>What the achievements need of the game-wide manager beyond <see cref="IGameHub"/>.</summary>
public interface IAchievementsHub
{
    /// <summary>Raised with the scene name before every scene load.</summary>
    event Action<string>? eventOnSceneLoadRequest;

    /// <summary>Raised after every purchase: the product, or none when the purchase failed.</summary>
    event Action<StoreProduct?>? OnPurchaseResultEvent;

    /// <summary>The achievements component the manager owns.</summary>
    Achievements? m_achievements { get; }
}

/// <summary>The achievements of the game-wide manager; none without it.</summary>
public static class HubAchievements
{
    public static Achievements? Get()
    {
        Achievements? achievements = GameSeams.Hub switch
        {
            IAchievementsHub hub => hub.m_achievements,
            Component c => c.GetComponent<Achievements>(),
            _ => null,
        };
        return EngineObject.Exists(achievements) ? achievements : null;
    }

    /// <summary>The player's achievement table; none without the game manager.</summary>
    public static UserAchievementsData? GetUserAchievements() => Get()?.UserAchData;
}
