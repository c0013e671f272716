/*
 * Checks the lootbox reward panel and the item tiles it shows, using the real templates loaded by
 * address. The constructor installs the content and a canvas, then Panel and Tile clone a template
 * under that canvas and step a few frames before a test looks at it. Time moves only through
 * Frames, so pop-in times are measured by stepping and watching each transform's scale. Tests that
 * need new-item marks put a MarkingHub in GameSeams.Hub before filling the tile.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;

namespace Tests.Game;

/// <summary>A game-wide manager stand-in that also knows which items are marked new.</summary>
public sealed class MarkingHub : IGameHub, INewItemMarks
{
    public readonly HashSet<string> New = new();
    public User? MyUser => null;
    public CarBlueprintsProvider? CarProvider => null;
    public void HapticPositiveLight() { }
    public event Action? EventOnNewItemsChange { add { } remove { } }
    /// <summary>
    /// Matches on UID alone, so the item's type plays no part. A null item, or one without a UID,
    /// is not new.
    /// </summary>
    public bool IsNewItem(Item? item) => item?.UID != null && New.Contains(item.UID);
    /// <summary>
    /// Does nothing, so the marks stay exactly as the test put them in New.
    /// </summary>
    public void ToggleNewItem(bool bNew, Item? item) { }
    public int NewItemsAmount() => New.Count;
}

public class RevealTests : CoreTestBase
{
    /// <summary>
    /// Seconds per sampled frame. A measured start can be about one step late, which is why
    /// measured times are compared to one decimal only.
    /// </summary>
    private const float Step = 0.01f;
    private readonly Canvas _canvas;

    public RevealTests()
    {
        // The templates hold framework components too (texts, buttons, show and hide).
        EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Locale).Assembly);
        _canvas = UIFactory.Canvas();
    }

    /// <summary>
    /// The joined messages serve only as the failure text, so a failing run names the errors that
    /// were logged.
    /// </summary>
    private static void NoErrors() =>
        Assert.True(Errors() == 0, string.Join("\n", Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));

    private UILootboxRewardPanel Panel()
    {
        var go = Assets.Load<GameObject>(RevealTestScreen.PanelAddress);
        Assert.NotNull(go);
        var panel = EngineObject.Instantiate(go, _canvas.transform, false).GetComponent<UILootboxRewardPanel>()!;
        Frames(1);
        return panel;
    }

    private UIItemView Tile(Item item, bool newLabel = false)
    {
        var template = Assets.Load<GameObject>(RevealTestScreen.TileAddress)!.GetComponent<UIItemView>()!;
        var tile = EngineObject.Instantiate(template, _canvas.transform, false);
        tile.BeginPlay(item, newLabel);
        // Two frames are enough for the icon to load: tests read the handle's status and sprite
        // straight after this returns.
        Frames(2);
        return tile;
    }

    /// <summary>
    /// Makes n separate but equal items; zero gives an empty list, which the panel must also
    /// accept.
    /// </summary>
    private static List<Item> Parts(int n) =>
        Enumerable.Range(0, n).Select(_ => new Item("WEAPON", "Saw_RARE", 1, 0)).ToList();

    /// <summary>Seconds until each transform first grows above zero, stepping <see cref="Step"/> at a time.</summary>
    private static float[] StartTimes(IReadOnlyList<Transform> transforms, float limit)
    {
        // NaN means not started yet. A transform that never grows within the limit keeps it, and
        // the caller's comparison with a real time then fails.
        var times = Enumerable.Repeat(float.NaN, transforms.Count).ToArray();
        for (float t = 0; t < limit; t += Step)
        {
            // The frame runs before the scales are read, so a start is stamped with the frame's
            // end: growth seen in the first pass gives 0.01, not 0. Only the first sighting
            // counts, because later passes skip entries that are no longer NaN.
            Frames(1, Step);
            for (int i = 0; i < transforms.Count; i++)
                if (float.IsNaN(times[i]) && transforms[i].localScale.X > 0f) times[i] = t + Step;
        }
        return times;
    }

    /// <summary>
    /// Tile i starts at 0.5 + 0.5 * i seconds and the button at 0.5 + 0.5 * count, capped at 3.0.
    /// With one tile the button starts at 1.0, with none at 0.5. With seven, the last tile starts
    /// at 3.5, after the button.
    /// </summary>
    [Theory]
    [InlineData(7, 3.0f)] // every tile's start would be 4.0: held at six delays
    [InlineData(1, 1.0f)]
    [InlineData(0, 0.5f)]
    public void Tiles_pop_in_one_after_another_and_the_ok_button_never_waits_past_six_delays(int count, float okStart)
    {
        LoadGameConfigs();
        var panel = Panel();
        panel.Show(Parts(count));
        Assert.Equal(count, panel.RewardViews.Count);
        Assert.All(panel.RewardViews, v => Assert.Equal(0f, v.transform.localScale.X));
        Assert.Equal(0f, panel.CloseButton!.transform.localScale.X);
        Assert.Equal(okStart, panel.CloseButtonStartTime(count), 3);

        // The button goes in last, so times[^1] is its start and the indexes before it match the
        // tiles.
        var watched = panel.RewardViews.Select(v => v.transform).Append(panel.CloseButton.transform).ToList();
        var times = StartTimes(watched, 5f);
        for (int i = 0; i < count; i++) Assert.Equal(0.5f + 0.5f * i, times[i], 1);
        Assert.Equal(okStart, times[^1], 1);
        Assert.All(watched, t => Assert.Equal(1f, t.localScale.X, 3));
        Assert.True(panel.CloseButton.GetComponent<NeedClickButton>()!.bIsOn);
    }

    [Fact]
    public void Ok_removes_the_tiles_and_hides_the_panel()
    {
        var panel = Panel();
        panel.Show(Parts(3));
        Frames(30);
        panel.CloseButton!.Press();
        Frames(40);
        Assert.Empty(panel.RewardViews);
        Assert.Equal(0, panel.ItemsParent!.childCount);
        Assert.False(panel.gameObject.activeSelf);
        NoErrors();
    }

    [Fact]
    public void A_new_reward_replaces_the_tiles_still_up_and_no_reward_keeps_them()
    {
        var panel = Panel();
        panel.Show(Parts(3));
        Frames(30);
        panel.Show(Parts(2));
        // A frame runs before counting so the replaced tiles can leave the parent; a count of 5
        // would mean the first three had stayed.
        Frames(1);
        Assert.Equal(2, panel.ItemsParent!.childCount);
        // Copied into a new list, because comparing the panel's own list with itself could not
        // show a change.
        var kept = panel.RewardViews.ToList();

        panel.Show(null);
        // Long enough for the reveal to finish, which shows that a null reward neither clears the
        // tiles nor cuts their pop-in short.
        Frames(200);
        Assert.Equal(kept, panel.RewardViews);
        Assert.All(kept, v => Assert.Equal(1f, v.transform.localScale.X, 3));
        panel.Hide();
        Frames(1);
        Assert.Equal(0, panel.ItemsParent.childCount); // nothing orphaned by the replacement
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(250, true)]
    public void The_amount_background_shows_only_above_one(int amount, bool shown)
    {
        var tile = Tile(new Item("Resource", "SOFT", amount, 0));
        Assert.Equal(amount.ToString(), tile.AmountLabel!.text);
        Assert.Equal(shown, tile.amountBG!.activeSelf);
    }

    [Fact]
    public void A_catalogue_part_shows_its_rarity_in_its_colour_and_its_icon()
    {
        var configs = LoadGameConfigs();
        var tile = Tile(new Item("WEAPON", "Saw_EPIC", 1, 0));
        Assert.Equal("SID_EPIC", tile.RarityLabel!.text); // no texts loaded: the key
        // The colour table is indexed by the rarity's enum value, so the order of the colours in
        // the configuration must follow the enum.
        Assert.Equal(configs.RarityColors![(int)FSparePart.ERarity.EPIC], tile.RarityLabel.color);
        Assert.Equal("T_Icons_SpareParts[T_Icon_WEAPON_Saw_EPIC]", tile.ImageLoadingHandle!.Address);
        Assert.Equal(tile.ImageLoadingHandle.Result, tile.ItemIcon!.sprite);
        // The equality above would also hold if both sides were null, so the sprite is checked on
        // its own.
        Assert.NotNull(tile.ItemIcon.sprite);
    }

    [Theory]
    [InlineData("LootBox", "EPIC")]
    [InlineData("Resource", "RATING")]
    public void Lootboxes_and_resources_keep_the_template_label_but_get_their_icon(string type, string uid)
    {
        LoadGameConfigs();
        var tile = Tile(new Item(type, uid, 1, 0));
        Assert.Equal("", tile.RarityLabel!.text);
        Assert.Equal($"T_Icons_SpareParts[T_Icon_{type}_{uid}]", tile.ImageLoadingHandle!.Address);
        // Proves that the icon really loaded; a null result would also be the same as a null
        // sprite.
        Assert.Equal(AssetStatus.Succeeded, tile.ImageLoadingHandle.Status);
        Assert.Same(tile.ImageLoadingHandle.Result, tile.ItemIcon!.sprite);
    }

    [Fact]
    public void An_icon_that_does_not_load_leaves_the_template_icon()
    {
        var template = Assets.Load<GameObject>(RevealTestScreen.TileAddress)!.GetComponent<UIItemView>()!;
        var tile = Tile(new Item("Gadget", "Nothing", 1, 0));
        Assert.NotNull(tile.ItemIcon!.sprite);
        Assert.Same(template.ItemIcon!.sprite, tile.ItemIcon.sprite);
    }

    [Fact]
    public void A_tile_filled_again_shows_the_later_icon()
    {
        var template = Assets.Load<GameObject>(RevealTestScreen.TileAddress)!.GetComponent<UIItemView>()!;
        var tile = EngineObject.Instantiate(template, _canvas.transform, false);
        // Both fills happen with no frame between them, so the first icon's load may still be
        // pending when the second starts. The Tile helper is not used because it would step frames
        // after the first fill.
        tile.BeginPlay(new Item("LootBox", "EPIC", 1, 0), false);
        tile.BeginPlay(new Item("Resource", "SOFT", 1, 0), false);
        Frames(2);
        var soft = Assets.Load<Sprite>("T_Icons_SpareParts[T_Icon_Resource_SOFT]");
        Assert.Same(soft, tile.ItemIcon!.sprite);
    }

    /// <summary>
    /// The badge shows when either source says new. In the last row the caller passes false, but
    /// Gun_RARE is in the hub's set, so the badge appears; the first row has a hub without marks
    /// and stays hidden.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void The_new_badge_follows_the_marks_or_the_caller(bool forced, bool marked, bool shown)
    {
        var hub = new MarkingHub();
        if (marked) hub.New.Add("Gun_RARE");
        GameSeams.Hub = hub;
        var tile = Tile(new Item("WEAPON", "Gun_RARE", 1, 0), forced);
        Assert.Equal(shown, tile.NewLabelObject!.activeSelf);
    }

    [Fact]
    public void Without_the_game_manager_nothing_is_new()
    {
        var tile = Tile(new Item("WEAPON", "Gun_RARE", 1, 0));
        Assert.False(tile.NewLabelObject!.activeSelf);
        NoErrors();
    }

    [Fact]
    public void The_test_scene_shows_the_row_and_starts_the_reveal()
    {
        RevealTestScreen.Register();
        SceneManager.LoadScene(RevealTestScreen.SceneName);
        Frames(120);
        var panel = EngineObject.FindObjectOfType<UILootboxRewardPanel>();
        Assert.NotNull(panel);
        Assert.Equal(RevealTestScreen.RewardItems().Count, panel!.RewardViews.Count);
        // Passing true counts inactive views too, and the total allows one view beyond the row and
        // the rewards.
        Assert.Equal(RevealTestScreen.RowItems().Count + RevealTestScreen.RewardItems().Count + 1,
            EngineObject.FindObjectsOfType<UIItemView>(true).Count);
        NoErrors();
    }
}
