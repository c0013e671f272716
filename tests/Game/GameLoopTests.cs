/*
 * Runs the game from the loading scene to the lobby, through a fight and back, and compares the
 * player's rating before and after. BootToLobby prepares the saved settings and loads the first
 * scene, and RunUntil steps frames until a condition holds or the frame budget is used up. Both
 * are shared with the audio test. The steps of the long test build on each other: the rating is
 * read before the fight starts, and the reward before the fight is left.
 */
using Brinvale;
using Engine;
using Ormund;
using Tests.Publisher;
using TovrinPlugin;
using Xunit;
using TrophyRoad = Ormund.TrophyRoad;

namespace Tests.Game;

/// <summary>The whole game loop from its content files: loading, the real lobby, a fight and back.</summary>
public class GameLoopTests : ServicesGameTestBase
{
    public GameLoopTests() => EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Locale).Assembly);

    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no frames. It is
    /// evaluated once more for the assertion, so it must stay true when asked again and have no
    /// side effects. A budget of 60 * 10 means 600 frames.
    /// </summary>
    internal static void RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Frames(1);
        Assert.True(done(), $"not reached within {maxFrames} frames");
    }

    private static bool InStartedLobby() =>
        SceneManager.GetActiveScene()?.name == CGame.LobbyScene && LobbyGameMode.Exist && LobbyGameMode.I.bStarted;

    /// <summary>A returning player with the terms accepted and the autopilot on: loading, then the started lobby.</summary>
    internal static void BootToLobby()
    {
        // These settings have to be in place before the loading scene runs. The automatic movement
        // lets the later fight play out without simulated input.
        Services.SimConsent.Region = "Elsewhere";
        Prefs.SetInt(TermsAndATT.TermsAcceptedKey, 1);
        Prefs.SetInt(CombatGameMode.AutoMoveKey, 1);
        Assert.True(SceneManager.LoadSceneNow(CGame.LoadingScene));
        RunUntil(InStartedLobby, 60 * 10);
    }

    /// <summary>
    /// A player who holds no rating item yet counts as zero, so the sum after the fight also works
    /// for a first reward.
    /// </summary>
    private static int Rating() => CGame.I.MyUser!.GetRes(TrophyRoad.RatingType, TrophyRoad.RatingUID)?.Amount ?? 0;

    [Fact]
    public void Loading_leads_to_the_lobby_with_its_screens_a_fight_plays_out_and_OK_returns_with_the_rating_counted()
    {
        BootToLobby();

        LobbyGameMode lobby = LobbyGameMode.I;
        UILobby ui = lobby.UI!;
        Assert.NotNull(lobby.SCube);
        Assert.NotNull(lobby.TRoad);
        Assert.NotNull(ui.UILootB);
        Assert.NotNull(ui.TRoadButton);
        Assert.NotNull(ui.TrophyRoad);
        Assert.NotNull(ui.SurpriseCube);
        Assert.NotNull(ui.achievements);
        Assert.NotNull(ui.SettingsPanel);
        Assert.NotNull(ui.AdsFreePanel);
        Assert.NotNull(ui.ProgressSlider);
        // Compared by identity, because a non-null link could still point at another lobby or
        // screen.
        Assert.Same(lobby, MetaSeams.Lobby);
        Assert.Same(lobby, CubeSeams.Lobby);
        Assert.Same(lobby, AdsFreeOffer.Lobby);
        Assert.Same(ui, GameSeams.Lobby);
        Assert.Same(ui, LootboxLobby.Screen);
        foreach (string message in new[] { "Unable to find SurpriseCube component!", "Unable to find TrophyRoad component!", "LobbyGameMode doesn't exist!" })
            Assert.False(Log.Has(LogLevel.Error, message), message);

        // The achievements count a forge in the lobby's own cube.
        var progress = new List<string?>();
        ((Achievements)CGame.I.Achievements!).EventOnAchievementProgress += (data, _) => progress.Add(data?.id);
        FSparePart common = Configs.I.AllSpares!.Data!.First(p => p.Rarity == FSparePart.ERarity.COMMON && p.MyType != FSparePart.EType.PILOT);
        // The player gets three copies of one part, matching the three put into the cube below.
        // The pilot type was left out of the choice.
        CGame.I.MyUser!.Data!.Inv!.Add(new Item(OrmundStatics.AsItem(common)!) { Amount = 3 });
        for (int i = 0; i < 3; i++) lobby.SCube!.PutItem(OrmundStatics.AsItem(common));
        lobby.SCube!.OnGenerateClick();
        Assert.Contains(Achievements.Id.CRAFT, progress);

        // The trophy road opens from its button and shows the player's rating.
        ui.TRoadButton!.OnButtonClick();
        Frames(30);
        Assert.True(ui.TrophyRoad!.gameObject.activeInHierarchy);
        ui.ToggleTrophyRoad(false);
        Frames(30);

        // Taken before the fight: with a rating of 20 and a reward of 8, both readings at the end
        // must give 28.
        int rating = Rating();
        EngineObject.FindObjectOfType<UIPlayButton>()!.OnButtonClick();
        RunUntil(() => CombatGameMode.Exist && CombatGameMode.I.bRunning, 60 * 10);
        CombatGameMode fight = CombatGameMode.I;
        RunUntil(() => fight.bCombatOver, 60 * 120);
        // The reward is read while the fight is still at hand, because the OK click leads to
        // another scene.
        Item reward = fight.CED.RatingReward!;
        Assert.True(reward.Amount > 0);

        fight.OnCombatEndOKClick();
        RunUntil(InStartedLobby, 60 * 10);

        Assert.Equal(rating + reward.Amount, Rating());
        // The lobby took the fight's rating for its fly-in: it is handed out once.
        Assert.Null(CGame.GetDataForRatingVFX());
        // The icons come a little after the lobby has started, so the bunch is awaited for up to
        // 120 frames.
        RunUntil(() => EngineObject.FindObjectOfType<Ormund.UIResVFXBunchAsync>() != null, 60 * 2);
        Assert.Equal(1, CGame.I.MyUser!.UserStats!.Get_INT("TotalCombats"));
        // The trophy road's own reading must agree with the amount found in the player's
        // resources.
        Assert.Equal(rating + reward.Amount, TrophyRoad.CurrentRating());
    }
}
