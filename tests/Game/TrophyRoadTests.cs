/*
 * Tests the trophy road, a track of levels reached by rating whose rewards the player claims. A
 * test that needs a hub makes it first with a starting rating, then makes the lobby and starts the
 * road; the screen and the lobby button come after that, since they show the road's state. Rating
 * added to the hub's inventory flows through the road's progress to the screen, the button and the
 * encrypted save. Claims go from a section or a direct call through the road to the hub's list of
 * paid rewards and the saved mark.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using TrophyRoad = Ormund.TrophyRoad;
using Xunit;
using ERewardState = Ormund.UITrophyRoadSection.ERewardState;

namespace Tests.Game;

public class TrophyRoadTests : MetaTestBase
{
    /// <summary>
    /// Prefix of the road's saved values, for example TestRoad_RwdIndex for the claimed mark.
    /// </summary>
    private const string Key = "TestRoad";

    /// <summary>
    /// Paired with the levels by index, so Saw_RARE belongs to level 2 and the EPIC box to the top
    /// entry.
    /// </summary>
    private static readonly Item[] Rewards =
    {
        new("LootBox", "COMMON", 1, 0),
        new("LootBox", "UNCOMMON", 1, 0),
        new("WEAPON", "Saw_RARE", 1, 0),
        new("LootBox", "EPIC", 1, 0),
    };

    /// <summary>Levels at 0, 100, 250 and 500; the last entry only closes the range of level 2.</summary>
    private static ProgressConfigSO Table(params int[] required)
    {
        if (required.Length == 0) required = new[] { 0, 100, 250, 500 };
        return new ProgressConfigSO
        {
            Key = Key,
            ProgressItem = new Item(TrophyRoad.RatingType, TrophyRoad.RatingUID, 0, 0),
            Levels = required.Select((r, i) => new AProgress.Level { Required = r, Reward = Rewards.GetSafe(i) }).ToList(),
        };
    }

    private static TrophyRoad StartRoad(MetaLobby lobby, ProgressConfigSO? config = null)
    {
        lobby.Road = lobby.gameObject.AddComponent<TrophyRoad>();
        lobby.Road.Config = config ?? Table();
        // BeginPlay needs the config in place. It also takes the starting rating from the
        // inventory, so a test that wants a hub has to make it before this call.
        lobby.Road.BeginPlay();
        return lobby.Road;
    }

    /// <summary>The road screen from its template, inside a frame narrower than the road so it can scroll.</summary>
    private static UITrophyRoad OpenScreen(MetaLobby lobby)
    {
        var canvas = UIFactory.Canvas();
        var frame = UIFactory.Element("Frame", canvas.transform, Vector2.Zero, new Vector2(600, 800));
        var template = Assets.Load<GameObject>(MetaTestScene.RoadAddress);
        Assert.NotNull(template);
        var screen = EngineObject.Instantiate(template, frame, false).GetComponent<UITrophyRoad>()!;
        lobby.RoadScreen = screen;
        screen.BeginPlay();
        // The sections are built over several frames, and the screen is hidden once they are done.
        // It is then shown through the lobby, which records the toggle.
        for (int i = 0; i < 60 && screen.bBuilding; i++) Frames(1);
        Assert.False(screen.bBuilding, "the sections were not built");
        Assert.False(screen.gameObject.activeSelf);
        lobby.ToggleTrophyRoad(true);
        Frames(3);
        return screen;
    }

    /// <summary>
    /// Leaves out the last section, which stands for the closing entry of the table.
    /// </summary>
    private static ERewardState[] States(UITrophyRoad screen) =>
        screen.Sections.Take(screen.Sections.Count - 1).Select(s => s.State).ToArray();

    [Fact]
    public void The_road_shows_every_level_but_the_top_entry_with_bars_marker_and_scroll_at_the_current_level()
    {
        // 260 lies between 250 and 500, so level 2 is current, and its bar runs over that range
        // and not from 0.
        MakeMetaHub(Rating(260));
        var lobby = MakeLobby();
        var road = StartRoad(lobby);
        Assert.Equal(2, road.Progress!.CurrentLevel);

        var screen = OpenScreen(lobby);
        Assert.Equal(4, screen.Sections.Count);
        Assert.Equal(new[] { true, true, true, false }, screen.Sections.Select(s => s.gameObject.activeSelf));

        var current = screen.Sections[2];
        Assert.Equal((250f, 500f, 260f), (current.MySlider!.minValue, current.MySlider.maxValue, current.MySlider.value));
        Assert.Equal("250", current.RequiredXPAmount!.text);
        foreach (var below in screen.Sections.Take(2)) Assert.Equal(below.MySlider!.maxValue, below.MySlider.value);
        Assert.Equal(new[] { "0", "100" }, screen.Sections.Take(2).Select(s => s.RequiredXPAmount!.text));

        // f = 10/250 = 0.04, so the marker sits 0.46 of the section's width left of its position.
        float width = ((RectTransform)current.transform).worldRect.Width;
        Vector3 expected = current.transform.position + new Vector3(-0.46f * width, 0, 0);
        Assert.Equal(expected.X, screen.ProgressIndicator!.position.X, 2);
        Assert.Equal(expected.Y, screen.ProgressIndicator.position.Y, 2);
        Assert.Equal(0.5f, screen.SRect!.horizontalNormalizedPosition, 2);
        Assert.Equal("260", screen.RatingAmountText!.text);
        Assert.True(Errors() == 0, ErrorText());
    }

    [Fact]
    public void Claiming_a_higher_level_first_pays_it_and_every_unclaimed_level_below_in_order()
    {
        var hub = MakeMetaHub(Rating(260));
        var lobby = MakeLobby();
        var road = StartRoad(lobby);
        var screen = OpenScreen(lobby);
        Assert.Equal(new[] { ERewardState.CAN_CLAIM, ERewardState.CAN_CLAIM, ERewardState.CAN_CLAIM }, States(screen));
        Assert.True(screen.Sections[0].ClaimIndication!.activeSelf);

        var changes = new List<int>();
        // A claim sends one notice with a change of 0, so listeners can redraw although the rating
        // has not moved.
        road.EventOnProgressChange += (_, _, level, delta, _) => changes.Add(delta);
        screen.Sections[2].MyButton!.Press();

        // The saved mark is one index ("claimed up to here"): what lies below it is paid now or never.
        Assert.Equal(new[] { "COMMON", "UNCOMMON", "Saw_RARE" }, hub.Paid.Select(p => p.UID));
        Assert.Equal(new[] { ERewardState.CLAIMED, ERewardState.CLAIMED, ERewardState.CLAIMED }, States(screen));
        Assert.True(screen.Sections[0].Checkmark!.activeSelf);
        Assert.False(screen.Sections[0].Bricks!.activeSelf);
        Assert.Equal(new[] { 0 }, changes);
        Assert.Equal(2, Persistence.GetEncrypted(Key + "_RwdIndex", -1));

        // Claimed sections, and levels ahead, change nothing.
        screen.Sections[0].MyButton!.Press();
        // Level 3 asks for 500 and the rating is 260, so this claim pays nothing.
        road.ClaimReward(3);
        Assert.Equal(3, hub.Paid.Count);
        Assert.Single(changes);
    }

    [Fact]
    public void A_rating_gain_in_the_lobby_moves_the_track_up_redraws_and_saves()
    {
        var hub = MakeMetaHub(Rating(260));
        var lobby = MakeLobby();
        var road = StartRoad(lobby);
        var screen = OpenScreen(lobby);
        // Pays levels 0 to 2 first, so the dot starts dark and comes on only through the gain
        // below.
        road.ClaimReward(2);
        var button = TrophyButton();
        Assert.False(button.NotificationIndicator!.activeSelf);

        hub.Inv.Add(new Item("Resource", "SOFT", 400, 0)); // not the rating
        Assert.Equal(260, road.Progress!.CurrentAmount);

        // 260 + 250 = 510 passes 500, which lifts the track from level 2 to the top index 3.
        hub.Inv.Add(Rating(250));
        Assert.Equal((3, 510), (road.Progress.CurrentLevel, road.Progress.CurrentAmount));
        Assert.Equal("510", button.RatingAmount!.text);
        Assert.True(button.NotificationIndicator.activeSelf, "the top entry's reward counts as unclaimed");
        Assert.Equal("510", screen.RatingAmountText!.text);
        Assert.Equal((510, 3), (Persistence.GetEncrypted(Key + "_Progress", 0), Persistence.GetEncrypted(Key + "_Level", 0)));
        // At the top the marker goes to the hidden last section.
        Assert.Equal(screen.Sections[3].GetSliderValuePosition().X, screen.ProgressIndicator!.position.X, 2);

        button.MyButton!.Press();
        // The first true comes from OpenScreen, the second from the button.
        Assert.Equal(new[] { true, true }, lobby.RoadToggles);
        Assert.True(screen.gameObject.activeSelf);
    }

    [Fact]
    public void At_the_top_of_the_games_road_every_reward_can_be_claimed_and_the_dot_goes_out()
    {
        var config = ConfigAssets.Load<ProgressConfigSO>(MetaTestScene.TrophyRoadConfigAddress)!;
        MakeMetaHub(Rating(config.Levels![^1].Required));
        var lobby = MakeLobby();
        var road = StartRoad(lobby, config);
        var screen = OpenScreen(lobby);
        Assert.True(road.HasUnclaimed());

        // Only the sections on screen can be clicked.
        foreach (var section in screen.Sections.Where(s => s.gameObject.activeInHierarchy)) section.ClickCallback!(section.MyLevel);
        // A reward that no visible section could claim would keep the dot lit for good, so the
        // clicks above must leave none.
        Assert.False(road.HasUnclaimed());
        Assert.False(TrophyButton().NotificationIndicator!.activeSelf);
    }

    /// <summary>
    /// The button is given no lobby, so one with a started road must exist before this call.
    /// BeginPlay comes last because the text and the dot it sets have to be attached by then.
    /// </summary>
    private static UITrophyRoadButton TrophyButton()
    {
        var canvas = UIFactory.Canvas("Buttons");
        var b = UIFactory.Button("Trophy", canvas.transform, Vector2.Zero, new Vector2(100, 100), "");
        var button = b.gameObject.AddComponent<UITrophyRoadButton>();
        button.RatingAmount = UIFactory.Text("Rating", b.transform, Vector2.Zero, new Vector2(100, 40), "");
        button.NotificationIndicator = new GameObject("Dot");
        button.BeginPlay();
        return button;
    }

    /// <summary>
    /// In the first row the first entry asks for 0, so level 0 is reached at once and can be
    /// claimed. In the second it asks for 5 and the rating is 3: no level is reached and
    /// CurrentLevel is -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, new[] { ERewardState.CAN_CLAIM, ERewardState.DEFAULT, ERewardState.DEFAULT }, true)] // a fresh install
    [InlineData(5, 3, new[] { ERewardState.DEFAULT, ERewardState.DEFAULT, ERewardState.DEFAULT }, false)] // below the first entry
    public void Fresh_and_below_the_first_entry(int first, int rating, ERewardState[] states, bool dot)
    {
        MakeMetaHub(Rating(rating));
        var lobby = MakeLobby();
        var road = StartRoad(lobby, Table(first, 100, 250, 500));
        Assert.Equal(-1, road.Progress!.ClaimedReward);
        var screen = OpenScreen(lobby);
        Assert.Equal(states, States(screen));
        Assert.Equal(dot, TrophyButton().NotificationIndicator!.activeSelf);
        if (first > 0)
        {
            Assert.Equal(-1, road.Progress.CurrentLevel);
            Assert.All(screen.Sections.Take(3), s => Assert.Equal(s.MySlider!.minValue, s.MySlider.value));
        }
        Assert.True(Errors() == 0, ErrorText());
    }

    [Fact]
    public void A_new_visit_takes_the_claimed_mark_from_the_save_and_the_rating_from_the_inventory()
    {
        // The saved progress and level contradict the inventory. The rating of 120 wins and gives
        // level 1, between 100 and 250; only the claimed index is taken from the save.
        Persistence.SaveEncrypted(Key + "_Progress", 9999);
        Persistence.SaveEncrypted(Key + "_Level", 3);
        Persistence.SaveEncrypted(Key + "_RwdIndex", 1);
        MakeMetaHub(Rating(120));
        var road = StartRoad(MakeLobby());
        Assert.Equal((120, 1, 1), (road.Progress!.CurrentAmount, road.Progress.CurrentLevel, road.Progress.ClaimedReward));
        Assert.Equal((100, 250), (road.Progress.CurrentInterval.Amount, road.Progress.CurrentInterval.MaxAmount));
        // A saved level at the top of the table is no damaged save.
        Assert.True(Errors() == 0, ErrorText());
    }

    [Fact]
    public void Without_the_game_manager_a_claim_marks_and_saves_without_paying_and_a_level_without_a_reward_stays()
    {
        var config = Table();
        config.Levels![1].Reward = null;
        var lobby = MakeLobby();
        var road = StartRoad(lobby, config);
        // With no hub there is no inventory to feed the road, so the rating is reported by hand;
        // 300 reaches level 2.
        road.Progress!.ReportProgress(300);
        Assert.Equal(2, road.Progress.CurrentLevel);

        // Level 1 has no reward, so the claim does nothing at all: the mark stays at -1, and level
        // 0 is not claimed along the way either.
        road.ClaimReward(1);
        Assert.Equal(-1, road.Progress.ClaimedReward);
        road.ClaimReward(0);
        Assert.Equal(0, road.Progress.ClaimedReward);
        Assert.Equal(0, Persistence.GetEncrypted(Key + "_RwdIndex", -1));
    }

    [Fact]
    public void The_lobby_stop_drops_the_subscriptions()
    {
        var hub = MakeMetaHub(Rating(0));
        var road = StartRoad(MakeLobby());
        int seen = 0;
        road.EventOnProgressChange += (_, _, _, _, _) => seen++;
        hub.Inv.Add(Rating(10));
        Assert.Equal(1, seen);
        road.EndPlay();
        hub.Inv.Add(Rating(10));
        // The gain after EndPlay does not reach the road, so the amount was still 10 and this
        // report makes it 15, not 25. The unchanged count of notices shows that the road no longer
        // passes progress on either.
        road.Progress!.ReportProgress(5);
        Assert.Equal(1, seen);
        Assert.Equal(15, road.Progress.CurrentAmount);
    }
}
