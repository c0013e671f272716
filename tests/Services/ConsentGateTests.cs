/*
 * Checks the gate between the consent service and the start of the ads: which answers bring up the
 * game's own panel, and that the ad service is initialised no sooner than consent is settled. A
 * test scripts the simulated consent service and any stored acceptance, calls SpawnServices, and
 * lets simulated time run so the flow can finish. Outcomes are read from the panel in the scene,
 * from AdsManager.Ready and from the calls recorded for the simulated services. The consent script
 * and the prefs are shared state read during the start, so they have to be set before the spawn.
 */
using Brinvale;
using Engine;
using Xunit;

namespace Tests.Publisher;

public class ConsentGateTests : ServicesGameTestBase
{
    private static SimConsent Consent => Services.SimConsent;

    /// <summary>
    /// Searches the scene anew on each read. A test that must follow one particular panel past its
    /// removal keeps its own reference.
    /// </summary>
    private static UITermsPanel? Panel => EngineObject.FindObjectOfType<UITermsPanel>();

    /// <summary>
    /// FormObtained sets nothing but the region below, so it relies on the simulated service's
    /// default choice.
    /// </summary>
    public enum Setup { FormObtained, NoFormNeeded, FormError, InfoUpdateError }

    /// <summary>Whether our own panel comes up, for each answer of the consent service, with and without an earlier acceptance.</summary>
    [Theory]
    [InlineData(Setup.FormObtained, false, false)]
    [InlineData(Setup.NoFormNeeded, false, true)]
    [InlineData(Setup.NoFormNeeded, true, false)]
    [InlineData(Setup.FormError, true, true)]
    [InlineData(Setup.InfoUpdateError, true, true)]
    public void Our_panel_shows_unless_the_service_or_an_earlier_acceptance_settles_consent(Setup setup, bool acceptedBefore, bool panelShown)
    {
        // Both error cases stay in the region that requires a form, so the failure decides and not
        // the region. FormError with an earlier acceptance, for example, means EEA, a null choice
        // and a stored 1, and the panel is still expected.
        Consent.Region = setup == Setup.NoFormNeeded ? "Elsewhere" : "EEA";
        if (setup == Setup.FormError) Consent.ScriptedChoice = null;
        if (setup == Setup.InfoUpdateError) Consent.UpdateError = "no network";
        if (acceptedBefore) Prefs.SetInt(TermsAndATT.TermsAcceptedKey, 1);

        SpawnServices();
        Seconds(1f);

        // Panel and readiness are exact opposites in all five cases: the ads wait as long as the
        // panel is unanswered.
        Assert.Equal(panelShown, EngineObject.Exists(Panel));
        Assert.Equal(!panelShown, AdsManager.Ready());
        Assert.Empty(Sink.BeforeConsent);
    }

    [Fact]
    public void Accepting_our_panel_stores_it_starts_the_ads_and_the_next_start_skips_the_panel()
    {
        Consent.Region = "Elsewhere";
        SpawnServices();
        Seconds(1f);
        var panel = Panel!;
        Assert.False(AdsManager.Ready());
        // The ad service's own record is checked too, since an init sent too early would not show
        // in Ready.
        Assert.DoesNotContain(CallsOf(SimAds.Service), c => c.Call == "init");

        panel.AcceptButton!.Press();
        Frames(1);
        Assert.False(EngineObject.Exists(panel));
        Assert.Equal(1, Prefs.GetInt(TermsAndATT.TermsAcceptedKey));
        // Accepting our terms is no answer about personalised ads.
        Assert.False(SimAds.UserConsent);
        Assert.True(AdsManager.Ready());
        Assert.Single(CallsOf(SimAds.Service), c => c.Call == "init");

        // The restart must keep the stored acceptance: the region that brought up the panel above
        // now leads straight to ready ads.
        Restart();
        SpawnServices();
        Seconds(1f);
        Assert.Null(Panel);
        Assert.True(AdsManager.Ready());
        Assert.Empty(Sink.BeforeConsent);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_ad_service_gets_the_players_answer_in_the_consent_form(bool consents, bool personalised)
    {
        Consent.Region = "EEA";
        Consent.ScriptedChoice = consents;
        SpawnServices();
        Seconds(1f);
        Assert.True(AdsManager.Ready());
        Assert.Equal(personalised, SimAds.UserConsent);

        // The privacy options change the answer later on.
        Consent.ScriptedChoice = !consents;
        // The form answers from the script, so the script is flipped before the form is reopened.
        // With consents true, the ad service sees true first and false after this call.
        AdsManager.ShowCMPFlow();
        Seconds(0.5f);
        Assert.Equal(!personalised, SimAds.UserConsent);
    }

    [Fact]
    public void Consent_still_required_after_the_form_shows_our_panel_on_every_start()
    {
        // Stored in advance to prove that it does not help here: a null choice leaves consent
        // required, and that outranks the earlier acceptance.
        Prefs.SetInt(TermsAndATT.TermsAcceptedKey, 1);
        for (int start = 0; start < 2; start++)
        {
            if (start > 0) Restart();
            // Set after the restart on each pass, so the second start is scripted the same
            // whatever the restart does to the simulated service.
            Consent.ScriptedChoice = null;
            SpawnServices();
            Seconds(1f);
            Assert.NotNull(Panel);
            Panel!.AcceptButton!.Press();
            Frames(1);
            Assert.True(AdsManager.Ready());
        }
    }

    [Fact]
    public void A_panel_without_a_terms_button_opens_the_privacy_page_from_the_privacy_button()
    {
        var template = Assets.Load<GameObject>(ServicePrefabs.TermsPanel)!;
        var panel = EngineObject.Instantiate(template, EngineObject.FindObjectOfType<Canvas>()!.transform).GetComponent<UITermsPanel>()!;
        // Removed immediately and then cleared from the field, so the panel meets a plain null and
        // not a reference to a destroyed button.
        EngineObject.DestroyImmediate(panel.TermsButton!.gameObject);
        panel.TermsButton = null;

        panel.PrivacyButton!.Press();

        var open = Assert.Single(CallsOf(SimUrlOpener.Service), c => c.Call == "open");
        Assert.Equal(panel.PrivacyLink, open.Detail);
        // Comparing with the recorded call alone would also pass for an empty link.
        Assert.StartsWith("https://", panel.PrivacyLink);
    }

    [Fact]
    public void Without_a_canvas_the_panel_is_not_shown_the_error_is_logged_and_the_game_keeps_waiting()
    {
        // The canvas has to be gone before the spawn, because the panel looks for one during the
        // start.
        EngineObject.DestroyImmediate(EngineObject.FindObjectOfType<Canvas>()!.gameObject);
        Consent.Region = "Elsewhere";
        SpawnServices();
        Seconds(1f);

        Assert.Null(Panel);
        Assert.False(AdsManager.Ready());
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "MAXHelper: Unable to find proper canvas for Terms panel!");
    }

    [Fact]
    public void Consent_is_settled_once_per_start_even_when_the_gate_is_asked_again()
    {
        Consent.Region = "Elsewhere";
        Prefs.SetInt(TermsAndATT.TermsAcceptedKey, 1);
        SpawnServices();
        Seconds(1f);
        var gate = EngineObject.FindObjectOfType<TermsAndATT>()!;
        // Consent was already settled through the stored acceptance, so this is a second request.
        // Settling twice would show up as another init or as a "second time" log entry.
        gate.TryShowOurInnerPanel();
        Frames(2);

        Assert.Single(CallsOf(SimAds.Service), c => c.Call == "init");
        Assert.Equal(0, Log.Entries.Count(e => e.Message.Contains("second time")));
    }

    [Theory]
    [InlineData("EEA", true)]
    [InlineData("Elsewhere", false)]
    public void The_privacy_options_button_shows_where_options_exist_and_opens_the_form_once_per_click(string region, bool shown)
    {
        StartAccepted();
        Consent.Region = region;
        var go = new GameObject("PrivacyButton");
        go.AddComponent<Button>();
        go.AddComponent<Dunmarch.UIUMPSettingsButton>();
        Assert.Equal(shown, go.activeSelf);
        if (!shown) return;

        // Runs the enable step again. A click handler added there without being taken off on
        // disable would open the form twice for one press.
        go.SetActive(false);
        go.SetActive(true);
        go.GetComponent<Button>()!.Press();
        Assert.Single(CallsOf(SimConsent.Service), c => c.Call == "showPrivacyOptionsForm");
    }
}
