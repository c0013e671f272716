using TovrinPlugin;

namespace Ormund;

/// <summary>The achievements component on the game manager's object: started once the lobby is on its way, stopped with the manager.</summary>
public interface IGameAchievements
{
    void BeginPlay();
    void EndPlay();
}

/// <summary>The offline-reward ad network's glue on the game manager's object.</summary>
public interface IOfflineRewardNetwork
{
    void StartUp();
}

/// <summary>The lobby driver as the game manager reaches it: the panel that shows what the player just got.</summary>
public interface ILobbyRewardHost
{
    void ShowLootboxReward(List<Item> Rewards);
}

/// <summary>Marks the lobby's ads-free button, which leaves the scene once the player owns the ads-free item.</summary>
public interface IAdsFreeButton
{
}
