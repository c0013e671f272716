/*
 * Drives the achievements panel and its badge button the way a player would and reads the widgets
 * back. Each panel test begins with Open, which installs a small config table, starts the hub and
 * its achievements, and then starts the panel, because the rows are built from the records that
 * must exist by then. Progress goes in through the achievements component and reaches the rows and
 * the badge by its progress event, while claims go in through button presses and come out in the
 * hub's list of paid items. Pictures are compared by identity with what the asset loader returns
 * for the expected address.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;
using Id = Ormund.Achievements.Id;

namespace Tests.Game;

public class AchievementsScreenTests : MetaTestBase
{
    private const string PanelAddress = MetaTestScene.PanelAddress;

    private static AchievementData Row(string id, int level, int from, int to, Item reward) =>
        new() { id = id, level = level, minMax = new Vector2Int(from, to), reward = reward };

    /// <summary>
    /// The uid also picks the picture: a due reward of "COMMON" is drawn with COMMON.png under the
    /// lootbox picture address.
    /// </summary>
    private static Item Box(string uid) => new("LootBox", uid, 1, 0);

    /// <summary>"ACH_WINS" at (0, 1), (1, 5), (5, 20) paying lootboxes; "ACH_FAILS" the same paying a part.</summary>
    private static void Table()
    {
        // The configs are changed in place and not handed on, so this must run before anything
        // that reads the achievement table.
        var configs = MakeConfigs();
        var part = new Item("WEAPON", "Saw_RARE", 1, 0);
        configs.achievements = new AchievementsConfig
        {
            data = new List<AchievementData>
            {
                Row(Id.WINS, 0, 0, 1, Box("COMMON")), Row(Id.WINS, 1, 1, 5, Box("RARE")), Row(Id.WINS, 2, 5, 20, Box("EPIC")),
                Row(Id.FAILS, 0, 0, 1, part), Row(Id.FAILS, 1, 1, 5, part), Row(Id.FAILS, 2, 5, 20, part),
                Row(Id.ACH_AMOUNT, 0, 0, 100, Box("COMMON")),
            },
        };
        configs.achievements.BuildTable();
    }

    private static (MetaHub hub, Achievements ach, UIAchievementPanel panel) Open()
    {
        // The table has to be ready before the achievements start, since their records are taken
        // from it.
        Table();
        var hub = MakeMetaHub();
        hub.TheAchievements!.BeginPlay();
        var lobby = MakeLobby();
        var canvas = UIFactory.Canvas();
        var template = Assets.Load<GameObject>(PanelAddress);
        Assert.NotNull(template);
        var panel = EngineObject.Instantiate(template, canvas.transform, false).GetComponent<UIAchievementPanel>()!;
        // The badge button is given no panel of its own in these tests; the lobby holds the one it
        // opens.
        lobby.Panel = panel;
        panel.BeginPlay();
        Frames(2);
        return (hub, hub.TheAchievements, panel);
    }

    /// <summary>
    /// Single throws when an id has no row or two, so each lookup also checks that there is exactly
    /// one.
    /// </summary>
    private static UIAchievementEntry Row(UIAchievementPanel panel, string id) => panel.m_entries.Single(e => e.Id == id);

    private static Sprite? Picture(string address) => Assets.Load<Sprite>(address);

    [Fact]
    public void A_row_shows_its_texts_bar_colour_and_level_background()
    {
        var (_, ach, panel) = Open();
        // Seven config lines make three rows, one for each id, in the order in which the ids first
        // appear.
        Assert.Equal(new[] { Id.WINS, Id.FAILS, Id.ACH_AMOUNT }, panel.m_entries.Select(e => e.Id));
        // Twelve passes the upper bounds 1 and 5 but not 20, so the record ends at level 2 with
        // levels 0 and 1 due.
        ach.UpdateAchievementProgress_Internal(Id.WINS, 12, true);
        var data = ach.UserAchData!.Get(Id.WINS)!;
        Assert.Equal(2, data.level);
        var row = Row(panel, Id.WINS);
        // Progress alone leaves the pictures as they were, so the row is redrawn directly with
        // true before they are compared.
        row.Refresh(data, true);
        Frames(2);

        Assert.Equal(Locale.GetText("SID_ACH_TITLE_" + Id.WINS), row.m_title!.text);
        Assert.Equal(Locale.GetText("SID_ACH_DESC_" + Id.WINS), row.m_description!.text);
        // The bar runs between the bounds of the current level and shows the running total, not
        // the part gained since level 2 began.
        Assert.Equal((5f, 20f, 12f), (row.m_progressSlider!.minValue, row.m_progressSlider.maxValue, row.m_progressSlider.value));
        Assert.Equal("12/20", row.m_progressSliderText!.text);
        Assert.Equal(row.m_progressSliderFillColors![0], row.m_sliderFillImage!.color);
        Assert.Same(Picture(UIAchievementEntry.BackgroundAddress(2)), row.m_iconBg!.sprite);
        Assert.Same(Picture(UIAchievementEntry.AchievementIconAddress(Id.WINS)), row.m_icon!.sprite);
        // Levels 0 and 1 are due: the first due reward's lootbox picture.
        Assert.Same(Picture(UIAchievementEntry.LootBoxPictureAddress + "COMMON.png"), row.m_rewardIcon!.sprite);
        Assert.True(row.m_claimRewardButton!.gameObject.activeSelf);
        Assert.True(Errors() == 0, ErrorText());
    }

    [Fact]
    public void At_the_top_level_the_bar_is_full_in_the_second_colour_and_nothing_is_claimable()
    {
        var (_, ach, panel) = Open();
        // The record is written directly, past the level-up code, so no level is added to the due
        // list and the claim button has a reason to stay hidden.
        var data = ach.UserAchData!.Get(Id.WINS)!;
        data.level = 2;
        data.minMax = new Vector2Int(5, 20);
        data.currentProgress = 20;
        var row = Row(panel, Id.WINS);
        row.Refresh(data, false);
        Assert.Equal("20/20", row.m_progressSliderText!.text);
        Assert.Equal(row.m_progressSliderFillColors![1], row.m_sliderFillImage!.color);
        Assert.False(row.m_claimRewardButton!.gameObject.activeSelf);

        // A missing colour gives the default one.
        row.m_progressSliderFillColors = new List<Color>();
        row.Refresh(data, false);
        Assert.Equal(default, row.m_sliderFillImage.color);
    }

    [Fact]
    public void Claims_pay_the_oldest_due_level_hide_the_button_and_the_badge_counts_down()
    {
        var (hub, ach, panel) = Open();
        var badgeObject = new GameObject("Badge");
        var b = UIFactory.Button("Achievements", panel.transform.parent, Vector2.Zero, new Vector2(100, 100), "");
        // Inactive while the component is added, so that its enable step runs after the badge
        // object and the text have been set.
        b.gameObject.SetActive(false);
        var button = b.gameObject.AddComponent<UIAchievementsButton>();
        button.m_notificationObject = badgeObject;
        button.m_notificationText = UIFactory.Text("Count", b.transform, Vector2.Zero, new Vector2(50, 50), "");
        b.gameObject.SetActive(true);
        Assert.False(badgeObject.activeSelf);

        // The total of 5 reaches both 1 and 5. The two level-ups also raise ACH_AMOUNT to 2, but
        // its first level ends at 100, so it adds nothing to the badge.
        ach.UpdateAchievementProgress_Internal(Id.WINS, 5, false); // two levels up at once
        Assert.True(badgeObject.activeSelf);
        Assert.Equal("2", button.m_notificationText.text);

        var row = Row(panel, Id.WINS);
        row.m_claimRewardButton!.Press();
        Assert.Equal(new[] { "COMMON" }, hub.Paid.Select(p => p.UID));
        Assert.Equal("1", button.m_notificationText.text);
        // Hidden even though level 1 is still due, until the row's next redraw.
        Assert.False(row.m_claimRewardButton.gameObject.activeSelf);
        // The total becomes 6, which is inside 5 to 20: no new level falls due, and the button
        // returns for level 1 alone.
        ach.UpdateAchievementProgress_Internal(Id.WINS, 1, false);
        Assert.True(row.m_claimRewardButton.gameObject.activeSelf);

        // An inactive badge does not follow progress, so the claim below leaves its text at "1"
        // although nothing is due any more.
        b.gameObject.SetActive(false);
        ach.ClaimReward(Id.WINS);
        Assert.Equal("1", button.m_notificationText.text);
        Assert.Equal(new[] { "COMMON", "RARE" }, hub.Paid.Select(p => p.UID));

        button.MyButton!.Press();
        // Closes the panel whatever the press above did, so that the open panel seen below comes
        // from the second press.
        panel.Toggle(false);
        b.gameObject.SetActive(true);
        button.MyButton.Press();
        Assert.True(panel.gameObject.activeSelf);
        panel.m_closeButton!.Press();
        Assert.False(panel.gameObject.activeSelf);
    }

    [Fact]
    public void Progress_redraws_the_bar_but_keeps_the_pictures_and_a_claim_reloads_them()
    {
        var (_, ach, panel) = Open();
        var row = Row(panel, Id.FAILS);
        var template = row.m_rewardIcon!.sprite;
        // An empty background serves as a marker: it stays null for as long as nobody reloads the
        // pictures.
        row.m_iconBg!.sprite = null;

        // Three passes 1 but not 5, so the row shows level 1 as "3/5" with level 0 due.
        ach.UpdateAchievementProgress_Internal(Id.FAILS, 3, false);
        Frames(2);
        Assert.Equal("3/5", row.m_progressSliderText!.text);
        Assert.True(row.m_claimRewardButton!.gameObject.activeSelf);
        Assert.Null(row.m_iconBg.sprite);

        row.m_claimRewardButton.Press();
        Frames(2);
        Assert.Same(Picture(UIAchievementEntry.BackgroundAddress(1)), row.m_iconBg.sprite);
        // A spare-part reward leaves the template's picture.
        Assert.Same(template, row.m_rewardIcon.sprite);
    }

    [Fact]
    public void A_claim_that_pays_nothing_is_logged()
    {
        var (_, _, panel) = Open();
        var claim = Row(panel, Id.WINS).m_claimRewardButton!;
        Assert.False(claim.gameObject.activeSelf);
        // Nothing is due, so the row hides the button; it is forced on to reach the press handler
        // with a claim that must fail.
        claim.gameObject.SetActive(true);
        claim.Press();
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Unable to claim achievement reward! " + Id.WINS);
    }

    [Fact]
    public void Without_the_game_manager_the_panel_has_no_rows_and_the_badge_stays_hidden()
    {
        // The table is installed, so the missing rows come from the missing hub and not from an
        // empty config.
        Table();
        var canvas = UIFactory.Canvas();
        var panel = EngineObject.Instantiate(Assets.Load<GameObject>(PanelAddress)!, canvas.transform, false).GetComponent<UIAchievementPanel>()!;
        panel.BeginPlay();
        Assert.Empty(panel.m_entries);
        var button = new GameObject("Button").AddComponent<UIAchievementsButton>();
        button.m_notificationObject = new GameObject("Badge");
        button.RefreshBadge();
        Assert.False(button.m_notificationObject.activeSelf);
    }
}
