using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>What the lootbox screens ask of the lobby screen: the pop-ups it owns.</summary>
public interface ILootboxLobby
{
    /// <summary>Opens a new info pop-up for a slot's box (the flag is not used).</summary>
    void ToggleLootboxInfoPanel(bool bShow, FLootBox Box, int Index);

    /// <summary>Shows what a kind of box may hold.</summary>
    void ShowLootboxInfoPanel(string? Box);
}

/// <summary>The running lobby screen for the lootbox screens; none outside the lobby (clicks then do nothing).</summary>
public static class LootboxLobby
{
    private static ILootboxLobby? _screen;

    public static ILootboxLobby? Screen
    {
        get => _screen is EngineObject o && !EngineObject.Exists(o) ? null : _screen;
        set => _screen = value;
    }

    /// <summary>The game-wide manager's lootbox controller; none while the manager is absent.</summary>
    public static LootBoxController? Controller => HubLootBoxes.Get();
}
