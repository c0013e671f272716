/*
 * Drives the consent flow and then the analytics and attribution services through the shared
 * Services object. Consent results come through callbacks that carry an error text or null, so the
 * tests let simulated time run before they read them. Consent goes from Unknown through an info
 * update to Required or NotRequired, and a form choice moves Required to Obtained. The analytics
 * tests read what reached the sink, where records are marked by whether the terms had been
 * accepted when they were written.
 */
using Engine;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Tests.Engine;

public class ServicesConsentAnalyticsTests : ServicesTestBase
{
    /// <summary>
    /// Takes a service method that wants a callback, runs it, lets one simulated second pass and
    /// returns what the callback received. A result that needs more than a second would be missed.
    /// </summary>
    private static string? Ask(Action<Action<string?>> call)
    {
        string? result = "<none>";
        call(e => result = e);
        Seconds(1);
        return result;
    }

    [Fact]
    public void In_the_EEA_consent_is_required_until_chosen_and_the_choice_is_kept()
    {
        Assert.Equal(ConsentStatus.Unknown, Services.Consent.Status);
        Assert.Null(Ask(Services.Consent.RequestInfoUpdate));
        Assert.Equal(ConsentStatus.Required, Services.Consent.Status);
        // A scripted refusal still ends in Obtained, since the status only says that a choice was
        // made. The answer itself is read from PersonalisedAds.
        Services.SimConsent.ScriptedChoice = false;
        Assert.Null(Ask(Services.Consent.LoadAndShowFormIfRequired));
        Assert.Equal(ConsentStatus.Obtained, Services.Consent.Status);
        Assert.False(Services.Consent.PersonalisedAds);

        // After the restart an update must lead straight to Obtained, not Required. The form call
        // then succeeds without asking, and any "choice" entry in the log, old or new, would fail
        // the last check.
        Restart();
        Assert.Null(Ask(Services.Consent.RequestInfoUpdate));
        Assert.Equal(ConsentStatus.Obtained, Services.Consent.Status);
        Assert.Null(Ask(Services.Consent.LoadAndShowFormIfRequired));
        Assert.DoesNotContain(Services.CallsOf(SimConsent.Service), c => c.Call == "choice");
    }

    [Fact]
    public void Elsewhere_consent_is_not_required_and_no_form_shows()
    {
        // The region has to be set before the update, because the update is what settles the
        // status.
        Services.SimConsent.Region = "Other";
        Ask(Services.Consent.RequestInfoUpdate);
        Assert.Equal(ConsentStatus.NotRequired, Services.Consent.Status);
        Ask(Services.Consent.LoadAndShowFormIfRequired);
        Assert.DoesNotContain(Services.CallsOf(SimConsent.Service), c => c.Call == "choice");
    }

    [Fact]
    public void Update_and_form_errors_come_back_as_errors_and_leave_the_status()
    {
        // The scripted text must come back unchanged, and a failed update leaves the status at
        // Unknown as if none had been asked for.
        Services.SimConsent.UpdateError = "network";
        Assert.Equal("network", Ask(Services.Consent.RequestInfoUpdate));
        Assert.Equal(ConsentStatus.Unknown, Services.Consent.Status);
        Services.SimConsent.UpdateError = null;
        Ask(Services.Consent.RequestInfoUpdate);
        // With no scripted choice the form ends in an error. The status stays Required, so a
        // failed form is not taken for a choice.
        Services.SimConsent.ScriptedChoice = null;
        Assert.NotNull(Ask(Services.Consent.LoadAndShowFormIfRequired));
        Assert.Equal(ConsentStatus.Required, Services.Consent.Status);
    }

    [Fact]
    public void The_interactive_form_is_modal_until_a_choice_and_privacy_options_reopen_it()
    {
        // Interactive mode leaves the form open for a player instead of answering it, so this test
        // must answer it by hand.
        Services.Interactive = true;
        Ask(Services.Consent.RequestInfoUpdate);
        string? result = "<none>";
        Services.Consent.LoadAndShowFormIfRequired(e => result = e);
        Seconds(3);
        var form = Assert.IsType<ConsentForm>(Services.Overlays.Top);
        // The player's form offers what a real one offers; the error is the developer panel's switch.
        Assert.Equal(new[] { "Consent", "Do not consent" }, form.Buttons.Select(b => b.Label));
        Assert.True(Input.Swallowed);
        Assert.Equal("<none>", result);
        form.Choose(true);
        // The callback is not checked straight after the choice; it gets two frames to arrive.
        Frames(2);
        Assert.Null(result);
        Assert.True(Services.Consent.PersonalisedAds);
        Assert.False(Input.Swallowed);

        Assert.True(Services.Consent.PrivacyOptionsRequired);
        string? again = "<none>";
        // The form can be opened again although a choice already exists, and it has a callback of
        // its own, separate from the first one.
        Services.Consent.ShowPrivacyOptionsForm(e => again = e);
        Assert.IsType<ConsentForm>(Services.Overlays.Top);
        var panel = Services.Overlays.ToggleDeveloperPanel()!;
        panel.Show(DeveloperPanel.Tab.Consent);
        panel.Button("Form error")!.Action();
        Frames(2);
        Assert.Null(Services.Overlays.Top);
        Assert.Equal("Consent form error (stand-in)", again);
    }

    [Fact]
    public void Analytics_buffers_until_activation_and_marks_calls_before_consent()
    {
        // An event reported before activation is held back, not lost. Activate then writes a
        // record of its own followed by the held event, which makes two.
        Services.Analytics.ReportEvent("level_start", "{\"lvl\":1}");
        Assert.Empty(Services.Sink.Recent);
        Services.Analytics.Activate("key");
        Assert.Equal(new[] { "", "level_start" }, Services.Sink.Recent.Select(r => r.Name));
        Assert.All(Services.Sink.Recent, r => Assert.True(r.BeforeConsent));

        // The flag follows this saved key, not the consent form. Records already written keep
        // their mark, so of five records the three new ones are unmarked.
        Prefs.SetInt(AnalyticsSink.TermsAcceptedKey, 1);
        Services.Analytics.ReportEvent("level_end", "{\"result\":\"win\"}");
        Services.Attribution.LogEvent("Unique_PU");
        Services.SecondaryAnalytics.LogEvent("ad_impression", "{\"value\":0.01}");
        Assert.Equal(3, Services.Sink.Recent.Count(r => !r.BeforeConsent));
        Assert.Equal(1, Services.Sink.Count("level_end"));
    }

    /// <summary>
    /// Only a JSON object or empty text passes. An array, broken JSON and a bare string each leave
    /// the sink without the event and log exactly one error.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", true)]
    [InlineData("", true)]
    [InlineData("[1]", false)]
    [InlineData("{broken", false)]
    [InlineData("\"text\"", false)]
    public void Event_params_must_be_one_json_object(string json, bool accepted)
    {
        Prefs.SetInt(AnalyticsSink.TermsAcceptedKey, 1);
        Services.Analytics.Activate("key");
        Services.Analytics.ReportEvent("e", json);
        Assert.Equal(accepted ? 1 : 0, Services.Sink.Count("e"));
        Assert.Equal(accepted ? 0 : 1, Errors());
    }

    [Fact]
    public void The_sink_writes_json_lines_and_attribution_starts_with_one_organic_conversion()
    {
        // A fresh name for each run keeps lines of an earlier run out of the count below.
        string path = Path.Combine(Path.GetTempPath(), $"sink-{Guid.NewGuid():N}.jsonl");
        AnalyticsSink.FilePath = path;
        try
        {
            Services.Analytics.Activate("key");
            Services.Analytics.ReportEvent("playgap", "{\"impression\":0}");
            Services.Analytics.ReportRevenue(4.99, "USD", 1, "com.test.pack", "data", null);
            var lines = File.ReadAllLines(path).Select(JObject.Parse).ToList();
            Assert.Equal(3, lines.Count);
            Assert.Equal(0, (int)lines[1]["params"]!["impression"]!);
            Assert.Equal(4.99, (double)lines[2]["revenue"]!);
            // The null passed as the last argument is written as the word "absent" rather than
            // left out.
            Assert.Equal("absent", (string?)lines[2]["params"]!["signature"]);
            Assert.True((bool)lines[1]["beforeConsent"]!);
        }
        finally { File.Delete(path); }

        var conversions = new List<string>();
        Services.Attribution.ConversionData += conversions.Add;
        // The second Start must not report again; Assert.Single fails on two conversions as well
        // as on none.
        Services.Attribution.Start();
        Services.Attribution.Start();
        Seconds(1);
        Assert.Contains("Organic", Assert.Single(conversions));
    }
}
