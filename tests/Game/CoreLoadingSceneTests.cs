/*
 * Runs the game's loading scene against scripted services and checks the start-up from the terms
 * screen to the lobby, along with the lootbox timer, ad muting and the ads-free purchase. Boot is
 * the usual way in: it prepares the lobby stub and the terms setting, loads the scene and attaches
 * the listeners that fill _requests and _completed. Tests then advance time with Frames and
 * Seconds and read the outcome. Saved data and service settings that the start-up should see must
 * be in place before Boot.
 */
using Brinvale;
using Engine;
using Ormund;
using Tests.Publisher;
using TovrinPlugin;
using Xunit;

namespace Tests.Game;

/// <summary>The game's first scene from its content file, on scripted stand-ins.</summary>
public class CoreLoadingSceneTests : ServicesGameTestBase
{
    /// <summary>
    /// Content has to be installed before Boot can load the scene. A test that calls Restart must
    /// install it again itself.
    /// </summary>
    public CoreLoadingSceneTests() => EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Locale).Assembly);

    /// <summary>
    /// Scene names in the order they were requested since Boot attached its listener.
    /// </summary>
    private readonly List<string> _requests = new();
    /// <summary>
    /// Nothing lowers this flag on its own, so a test that boots twice must reset it in between.
    /// </summary>
    private bool _completed;

    /// <summary>
    /// The scene builders are held statically and would otherwise outlive the test, so the stubs
    /// are taken out before the base class cleans up.
    /// </summary>
    public override void Dispose()
    {
        SceneManager.Builders.Remove(CGame.LobbyScene);
        SceneManager.Builders.Remove(CGame.CombatScene + "Stub");
        base.Dispose();
    }

    /// <summary>Loads "Loading" and listens to the game manager's scene requests and the loading's completion.</summary>
    private void Boot(bool termsAccepted = true)
    {
        // A bare lobby stands in for the real one, so that only the loading scene is under test.
        if (!SceneManager.IsRegistered(CGame.LobbyScene)) SceneManager.Register(CGame.LobbyScene, _ => new GameObject("LobbyStub"));
        Services.SimConsent.Region = "Elsewhere";
        if (termsAccepted) Prefs.SetInt(TermsAndATT.TermsAcceptedKey, 1);
        Assert.True(SceneManager.LoadSceneNow(CGame.LoadingScene));
        Assert.True(CGame.Exist);
        // Attached straight after the load and before a test advances time, so requests and
        // completion from later frames are not missed.
        CGame.I.eventOnSceneLoadRequest += _requests.Add;
        LoadingGameMode.I.EventOnComplete += () => _completed = true;
    }

    private static float Bar => LoadingGameMode.I.LoadingSlider!.value;

    [Fact]
    public void A_first_start_holds_the_loading_screen_until_the_terms_are_accepted_then_asks_for_the_lobby_behind_the_loader()
    {
        Boot(termsAccepted: false);
        // The other tests see loading complete within 2.5 seconds once the terms are accepted, so
        // after 3 seconds only the terms can be holding it.
        Seconds(3f);

        Assert.False(_completed);
        Assert.Equal(1f, Bar);
        Assert.Empty(_requests);
        UITermsPanel panel = EngineObject.FindObjectOfType<UITermsPanel>()!;
        Assert.NotNull(panel);

        panel.AcceptButton!.Press();
        Frames(2);
        Assert.True(_completed);
        var loader = EngineObject.FindObjectOfType<UILoaderBetween>(true)!;
        Assert.True(loader.gameObject.activeSelf);
        // Completion and the lobby request are separate steps: the loader already covers the
        // screen here, but the request comes only within the next second.
        Assert.Empty(_requests);

        Seconds(1f);
        Assert.Equal(new[] { CGame.LobbyScene }, _requests);
        Frames(2);
        Assert.Equal(CGame.LobbyScene, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Loading_makes_the_player_starts_the_services_and_the_lootbox_timer_and_a_new_player_has_haptics_off()
    {
        Boot();
        string? label = null;
        // Read inside the handler, while the loading screen is still there; the lobby may have
        // replaced it by the time the wait below returns. Single also demands exactly one such
        // label.
        LoadingGameMode.I.EventOnComplete += () => label = EngineObject.FindObjectsOfType<LocaleText>().Single(l => l.Sid == "SID_LOADING").Label!.text;
        CGame game = CGame.I;
        // Haptics must be on before the first frame for the later check to prove that loading
        // switched them off.
        Assert.True(game.bHapticEnabled);
        Frames(1);
        Assert.InRange(Bar, 0f, 0.1f);

        Seconds(2.5f);

        Assert.True(_completed);
        Assert.True(Log.Has(LogLevel.Warning, "NEW USER!"));
        Assert.False(game.bHapticEnabled);
        Assert.Same(game, GameSeams.Hub);
        Assert.NotNull(game.MyUser!.Data!.UserCar);
        Assert.NotNull(Locale.I);
        Assert.True(game.Notifications!.Initialized);
        Assert.True(Audio.Exist);
        Assert.NotNull(GameSeams.PlayInGameSound);
        Assert.True(game.LBCtr!.TickCoroutineHandle is { IsRunning: true });
        Assert.NotNull(game.CarProvider!.History);
        Assert.Contains(CallsOf("Attribution"), c => c.Call == "setHost" && c.Detail.Contains(LoadingGameMode.AttributionHost));
        Assert.Contains(CallsOf("Store"), c => c.Call == "init" && c.Detail.Contains(CGame.AdsFreeProduct) && c.Detail.Contains(CGame.OfferProduct));
        Assert.Equal("Loading...", label);
        Assert.False(Log.Has(LogLevel.Error, "Unable to find Achievements component!"));
    }

    [Fact]
    public void The_lobby_switches_the_lootbox_timer_on_and_a_fight_switches_it_off()
    {
        // Registered before Boot, which then finds the lobby name taken and does not add its own
        // stub.
        SceneManager.Register(CGame.LobbyScene, _ => new GameObject("LobbyStub"));
        SceneManager.Register(CGame.CombatScene + "Stub", _ => new GameObject("CombatStub"));
        Boot();
        Seconds(3f);
        Assert.Equal(CGame.LobbyScene, SceneManager.GetActiveScene().name);
        LootBoxController ctr = CGame.I.LBCtr!;
        Assert.True(ctr.TickCoroutineHandle is { IsRunning: true });
        // The start-up switched it on before the lobby came: the second switch is reported and ignored.
        Assert.True(Log.Has(LogLevel.Error, "Tick Coroutine is already running!"));

        // Puts the stub under the real combat name for the length of this fight only. Dispose
        // removes just the name ending in Stub, so the finally block has to take this entry out
        // even when an assertion fails.
        SceneManager.Builders[CGame.CombatScene] = SceneManager.Builders[CGame.CombatScene + "Stub"];
        try
        {
            CGame.LoadScene(CGame.CombatScene);
            Frames(2);
            // The pattern is also false for a null handle, so a timer that was stopped and one
            // whose handle was cleared both pass.
            Assert.False(ctr.TickCoroutineHandle is { IsRunning: true });
            CGame.I.OnCombatEndOKClick();
            Frames(2);
        }
        finally { SceneManager.Builders.Remove(CGame.CombatScene); }

        // The first entry comes from the start-up, the second from the LoadScene call, and the
        // third from closing the combat result.
        Assert.Equal(new[] { "Lobby", "Combat", "Lobby" }, _requests);
        Assert.True(ctr.TickCoroutineHandle is { IsRunning: true });
        Assert.True(Prefs.HasKey("CarBPProviderSaveKey_cr"));
    }

    [Fact]
    public void A_full_screen_ad_mutes_the_sounds_until_it_ends_or_fails_and_a_banner_never_does()
    {
        Boot();
        Seconds(2.5f);
        Audio audio = Audio.I!;
        AdsManager ads = AdsManager.Instance;
        // Reads the source afresh at each call, so each assertion sees the volume after the latest
        // event.
        float Volume() => audio.SFXSource!.volume;
        Assert.Equal(1f, Volume());

        ads.OnAdStarted!(new AdInfo("banner", AdsManager.EAdType.BANNER, true, AdInfo.Available));
        Assert.Equal(1f, Volume());
        ads.OnAdStarted!(new AdInfo("p", AdsManager.EAdType.INTER, true, AdInfo.Available));
        Assert.Equal(0f, Volume());
        Assert.Equal(0f, audio.MusicSource!.volume);
        // A banner error arriving during an interstitial must not bring the sound back; only the
        // error of the full-screen ad does, two lines below.
        ads.OnAdDisplayError!(null, AdsManager.EAdType.BANNER, "banner");
        Assert.Equal(0f, Volume());
        ads.OnAdDisplayError!(null, AdsManager.EAdType.INTER, "p");
        Assert.Equal(1f, Volume());

        ads.OnAdStarted!(new AdInfo("p", AdsManager.EAdType.REWARDED, true, AdInfo.Available));
        // The other way back to full volume: the ad ends normally instead of failing.
        ads.OnAdShown!(new AdInfo("p", AdsManager.EAdType.REWARDED, true, AdInfo.Watched));
        Assert.Equal(1f, Volume());
    }

    [Fact]
    public void A_player_who_owns_ads_free_has_ads_cancelled_at_start_up()
    {
        var inv = new ItemStore();
        inv.Add(new Item(CGame.AdsFreeUID, CGame.AdsFreeUID, 1, 0));
        // Saved before Boot so that the start-up loads a user who already owns the item.
        Persistence.SaveEncrypted(User.SaveKey, new FUserData { Inv = inv });
        Boot();
        Seconds(2.5f);

        Assert.True(_completed);
        Assert.True(CGame.HasAdsFree());
        Assert.False(AdsManager.Instance.bIntersOn);
        Assert.False(AdsManager.Instance.bCanShowBanner);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_buying_ads_free_and_a_restart_no_banner_or_interstitial_is_loaded_shown_or_reported(bool offline)
    {
        Boot();
        Seconds(2.5f);
        Assert.True(MobileInAppPurchaser.BuyProduct(CGame.AdsFreeProduct));
        // Gives the purchase time to be granted before ownership is checked and the game
        // restarted.
        Seconds(1f);
        Assert.True(CGame.HasAdsFree());

        Restart();
        EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Locale).Assembly);
        // Set between the restart and the second Boot, so the whole second start-up runs under
        // this condition.
        Services.Offline = offline;
        // Still true from the first run; without the reset, the later check would pass even if the
        // second loading never finished.
        _completed = false;
        Boot();
        // Past the start-up and the retries of failed loads, into the lobby, where the banner is asked for.
        Seconds(12f);
        Assert.True(_completed);
        Assert.True(CGame.HasAdsFree());
        OrmundStatics.ShowBannerWithChecks(true);
        Seconds(2f);

        // Each call is flattened to its name, a space and its detail, so StartsWith tests the name
        // while Contains can match either part.
        var ads = CallsOf(SimAds.Service).Select(c => $"{c.Call} {c.Detail}").ToList();
        Assert.DoesNotContain(ads, c => c.StartsWith("loadBanner") || c.StartsWith("showBanner") || c.Contains("Interstitial"));
        Assert.Null(Services.Overlays.Banner);
        Assert.Null(Services.Overlays.OfflineBanner);
        var reported = Sink.Recent.Where(r => r.Revenue != null || r.Params.Contains("banner") || r.Params.Contains("inter")).ToList();
        Assert.True(reported.Count == 0, string.Join("\n", reported));
        // Rewarded ads stay: the player asks for them.
        Assert.Contains(ads, c => c.StartsWith("load Rewarded"));
    }

    [Fact]
    public void A_slow_configuration_load_finds_the_bar_already_full_at_the_routines_first_step()
    {
        var go = new GameObject("Loading");
        var loading = go.AddComponent<LoadingGameMode>();
        loading.LoadingSlider = go.AddComponent<Slider>();
        // Uses up more than the loading time before LoadPlease starts, so the bar is due to be
        // full at once.
        Frames(90);
        Assert.True(loading.ElapsedTime > loading.LoadingTime);

        bool done = false;
        loading.EventOnComplete += () => done = true;
        loading.LoadPlease();

        Assert.Equal(1f, loading.LoadingSlider.value);
        // A full bar alone does not complete the loading; that comes a frame after StartAccepted.
        Assert.False(done);
        StartAccepted();
        Frames(1);
        Assert.True(done);
        // The scene was not loaded here, so there is no game manager. The purchases step reports
        // that as an error, and loading still completes.
        Assert.True(Log.Has(LogLevel.Error, "Unable to start the purchases without the game manager!"));
    }
}
