/*
 * Checks what the lobby scene puts on screen: which pieces are active, where they stand, and
 * whether the forge's list follows the builder's store. The tests load the real scene with
 * StartLobby, switch a mode or click through PointerSim, and then step frames before looking,
 * because panels and layout settle over several frames. Clicks aim at an element's transform
 * position, which works because the base class makes canvas pixels equal window pixels.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;

namespace Tests.Game;

/// <summary>What the player sees of the lobby scene's own content: the builder's pieces, pop-ups, the forge's list, the car's place.</summary>
public class LobbyLayoutTests : LobbySceneTestBase
{
    /// <summary>Left, bottom, right and top of an element on the canvas.</summary>
    private static (float Left, float Bottom, float Right, float Top) Bounds(Component c)
    {
        // The component must sit on a RectTransform, or the cast throws. Taking the smallest and
        // largest of the four corners makes the result independent of their order.
        var corners = new Vector3[4];
        ((RectTransform)c.transform).GetWorldCorners(corners);
        return (corners.Min(p => p.X), corners.Min(p => p.Y), corners.Max(p => p.X), corners.Max(p => p.Y));
    }

    /// <summary>
    /// Single throws when no element or more than one has the name, so a renamed or doubled piece
    /// fails here and not in a later comparison.
    /// </summary>
    private static GameObject Named(string name) =>
        EngineObject.FindObjectsOfType<RectTransform>().Single(t => t.gameObject.name == name).gameObject;

    [Fact]
    public void The_drag_hint_is_seen_only_while_the_builder_is_open()
    {
        StartLobby();
        GameObject hint = UI.UIConstr!.DragToEquipHint!;
        Frames(30);
        // Looks at activeInHierarchy, so a hint hidden through one of its parents counts as hidden
        // too.
        Assert.False(hint.activeInHierarchy);

        Lobby.ToggleConstructionMode(true);
        Frames(30);
        Assert.True(hint.activeInHierarchy);

        Lobby.ToggleConstructionMode(false);
        Frames(60);
        Assert.False(hint.activeInHierarchy);
    }

    [Fact]
    public void The_ads_free_pop_up_closes_on_its_close_button_and_opens_again_later()
    {
        StartLobby();
        UIAdsFreePanel panel = UI.AdsFreePanel!;
        panel.Init();
        Frames(40);
        Assert.True(panel.gameObject.activeSelf);

        PointerSim.Click(At(panel.CloseButton!));
        Frames(60);
        Assert.False(panel.gameObject.activeSelf);
        // It stays in the scene for the next tap of the ads-free button.
        Assert.True(EngineObject.Exists(panel));
        // The same panel object is opened again, which works only because closing deactivates it
        // and does not destroy it.
        panel.Init();
        Frames(40);
        Assert.True(panel.gameObject.activeSelf);
    }

    [Fact]
    public void The_forge_lists_the_parts_off_the_car_from_the_builders_own_store()
    {
        WithHub();
        StartLobby();
        ItemStore store = Lobby.ConstructorController!.UnequippedItems!;
        // Forge and builder share one store object, so a part moved by one is seen by the other
        // without any copying.
        Assert.Same(store, Lobby.SCube!.UnequippedItems);

        Lobby.ToggleSurpriseBox(true);
        Frames(30);
        UISurpriseCube screen = UI.GetComponentInChildren<UISurpriseCube>(true)!;
        UIInventory list = screen.Inventory!;
        // The table is nested, one inner table per group, so the inner counts are summed to get
        // the number of listed parts.
        Assert.Equal(OrmundStatics.AllSpareParts(store).Count, list.UIPartsDataTable.Values.Sum(t => t.Count));

        // An entry may stand at zero, so one with a piece left to take is picked.
        UIInventorySparePart entry = list.UIPartsDataTable.Values.SelectMany(t => t.Values).First(e => e.MyItem!.Amount > 0);
        Item part = entry.MyItem!;
        Assert.Same(store.Get(part), part);
        // The entry holds the store's own item, which the click changes, so the amount has to be
        // copied out beforehand.
        int before = part.Amount;
        PointerSim.Click(At(entry));
        Frames(5);
        Assert.Equal(part.UID, Lobby.SCube.ItemsInCube![0]!.UID);
        Assert.Equal(before - 1, store.Get(part)!.Amount);
        Assert.Equal((before - 1).ToString(), entry.AmountLabel!.text);

        // Closing the forge gives the part back to the builder's store.
        Lobby.ToggleSurpriseBox(false);
        Frames(30);
        Assert.Equal(before, store.Get(part)!.Amount);
        Assert.False(screen.gameObject.activeSelf);
    }

    [Fact]
    public void A_car_filling_the_whole_grid_stands_between_the_top_bar_and_the_lootbox_strip()
    {
        StartLobby();
        Frames(60);
        var grid = Bounds(UI.UIConstr!.UIGrid!);
        var strip = Bounds(Named("UILootboxes").transform);
        var trophy = Bounds(Named("UITrophyRoadButton").transform);
        var slider = Bounds(Named("UIProgressSlider").transform);
        var cubeButton = Bounds(Named("UISurpriseCubeButton").transform);
        // Y grows upward here: Bottom is the smallest Y, and standing above the strip means having
        // the larger value.
        Assert.True(grid.Bottom > strip.Top, $"grid bottom {grid.Bottom} under the strip's top {strip.Top}");
        Assert.True(grid.Top < trophy.Bottom && grid.Top < slider.Bottom, $"grid top {grid.Top} over the top bar");
        Assert.True(grid.Right < cubeButton.Left);

        // The builder has the whole screen: the grid goes back to its full size.
        float lobbyHeight = grid.Top - grid.Bottom;
        // The lobby height is taken before this call because the same grid object is resized by
        // it.
        Lobby.ToggleConstructionMode(true);
        Frames(60);
        var open = Bounds(UI.UIConstr.UIGrid!);
        // The full grid is six slots high; the last argument compares to one decimal place.
        Assert.Equal(ConstructorScreenLayout.SlotSize * 6, open.Top - open.Bottom, 1);
        Assert.True(lobbyHeight < open.Top - open.Bottom);
    }
}
