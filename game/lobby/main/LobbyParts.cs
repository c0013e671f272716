using Engine;
using TovrinPlugin;

namespace Ormund;

// The lobby's controllers and screens that live beside the driver. Each is found on its place in the
// lobby scene (an object named after it); while a place holds nothing, the lobby goes on without it.

/// <summary>The surprise cube's controller, a child of the lobby driver.</summary>
public interface ILobbySurpriseCube
{
    void BeginPlay();
}

/// <summary>The game's trophy road, a child of the lobby driver.</summary>
public interface ILobbyTrophyRoad
{
    void BeginPlay();
    void ToggleSubsToInv(bool bSub);
    void ToggleSubsToAProgress(bool bSub);
}

/// <summary>The first-run tutorial, on the lobby driver's own object.</summary>
public interface ILobbyTutorial
{
    void BeginPlay();
}

/// <summary>The strip of lootbox slots.</summary>
public interface ILobbyLootboxes
{
    void BeginPlay(LootBoxController? Controller);
}

/// <summary>The button that opens the trophy road and shows the player's rating.</summary>
public interface ILobbyTrophyRoadButton
{
    void BeginPlay();
    void ToggleSubsToRatingChange(bool bSub);
    /// <summary>The rating-amount text, where the rating fly-in lands.</summary>
    Transform? RatingAmountTransform { get; }
}

/// <summary>The trophy road's screen.</summary>
public interface ILobbyTrophyRoadScreen
{
    void BeginPlay();
    Task Toggle(bool bShow);
    void RefreshProgress();
}

/// <summary>The surprise cube's screen.</summary>
public interface ILobbySurpriseCubeScreen
{
    void BeginPlay();
    void EndPlay();
    Task Toggle(bool bShow);
}

/// <summary>The achievements screen.</summary>
public interface ILobbyAchievements
{
    void BeginPlay();
    void EndPlay();
    void Toggle(bool bOn);
}

/// <summary>The settings panel.</summary>
public interface ILobbySettingsPanel
{
    void Show();
}

/// <summary>The ads-free offer pop-up.</summary>
public interface ILobbyAdsFreePanel
{
    void Init();
}

/// <summary>The lootbox-progress slider (as on the end screen).</summary>
public interface ILobbyProgressSlider
{
    void Set(Item? Progress, float AnimTime);
}

/// <summary>The information pop-up of one lootbox slot.</summary>
public interface ILootboxInfoPanel
{
    void Show(FLootBox? Box, int Index);
}
