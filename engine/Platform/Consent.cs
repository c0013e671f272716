using Newtonsoft.Json.Linq;

namespace Engine;

public enum ConsentStatus { Unknown = 0, NotRequired = 1, Required = 2, Obtained = 3 }

/// <summary>The privacy consent service: an information update, then a form when the region requires one.</summary>
public interface IConsentService
{
    ConsentStatus Status { get; }

    /// <summary>Whether the player allowed personalised ads (false until a choice was made).</summary>
    bool PersonalisedAds { get; }

    /// <summary>Asks for the current status; <paramref name="done"/> gets an error text or null.</summary>
    void RequestInfoUpdate(Action<string?> done);

    /// <summary>Shows the form when the status is required; <paramref name="done"/> gets an error text or null.</summary>
    void LoadAndShowFormIfRequired(Action<string?> done);

    /// <summary>Whether the privacy options (the settings' privacy button) can reopen the form.</summary>
    bool PrivacyOptionsRequired { get; }

    void ShowPrivacyOptionsForm(Action<string?> done);
}

/// <summary>
/// Consent stand-in. Region "EEA" requires consent until a choice is stored; any other region does not.
/// The form is a modal overlay with "Consent" and "Do not consent", as a real form offers; either choice
/// makes the status obtained and stores the personalised-ads flag. A form error is a developer's switch
/// (the developer panel's "Form error"), never a choice on the player's form.
/// </summary>
public sealed class SimConsent : IConsentService
{
    public const string Service = "Consent";
    // Read through the hub each time, so forgetting the saved state reaches every stand-in.
    private static JObject _state => Services.Section("consent");

    internal SimConsent() { }

    public ConsentStatus Status { get; private set; } = ConsentStatus.Unknown;

    /// <summary>"EEA" or any other region name.</summary>
    public string Region
    {
        get => _state.Value<string>("region") ?? "EEA";
        set { _state["region"] = value ?? "EEA"; Services.SaveState(); }
    }

    /// <summary>Real seconds before the information update answers.</summary>
    public float UpdateDelay { get; set; } = 0.5f;

    /// <summary>When set, the next information updates answer with this error.</summary>
    public string? UpdateError { get; set; }

    /// <summary>Choice a scripted form makes: true consents, false refuses, null answers with a form error.</summary>
    public bool? ScriptedChoice { get; set; } = true;

    public bool Chosen => _state.Value<bool?>("chosen") ?? false;
    public bool PersonalisedAds => _state.Value<bool?>("personalised") ?? false;
    public bool PrivacyOptionsRequired => Region == "EEA";

    private bool RegionRequires => Region == "EEA";

    public void RequestInfoUpdate(Action<string?> done)
    {
        Services.Record(Service, "requestInfoUpdate", $"region {Region}");
        Services.After(UpdateDelay, () =>
        {
            if (UpdateError is { } err)
            {
                Services.Record(Service, "infoUpdateFailed", err);
                done(err);
                return;
            }
            Status = !RegionRequires ? ConsentStatus.NotRequired : Chosen ? ConsentStatus.Obtained : ConsentStatus.Required;
            Services.Record(Service, "infoUpdated", Status.ToString());
            done(null);
        });
    }

    public void LoadAndShowFormIfRequired(Action<string?> done)
    {
        Services.Record(Service, "loadAndShowFormIfRequired", Status.ToString());
        if (Status != ConsentStatus.Required)
        {
            Services.After(0, () => done(null));
            return;
        }
        OpenForm(done);
    }

    public void ShowPrivacyOptionsForm(Action<string?> done)
    {
        Services.Record(Service, "showPrivacyOptionsForm");
        OpenForm(done);
    }

    private void OpenForm(Action<string?> done)
    {
        var form = new ConsentForm(this, done);
        Services.Overlays.Open(form);
        if (!Services.Interactive)
            Services.After(0, () =>
            {
                if (!form.IsOpen) return;
                if (ScriptedChoice is { } c) form.Choose(c); else form.Error();
            });
    }

    internal void Store(bool personalised)
    {
        _state["chosen"] = true;
        _state["personalised"] = personalised;
        Status = ConsentStatus.Obtained;
        Services.SaveState();
        Services.Record(Service, "choice", personalised ? "consent" : "do not consent");
    }
}

/// <summary>The consent form overlay: "Consent" and "Do not consent"; <see cref="Error"/> is for the developer panel and scripts.</summary>
public sealed class ConsentForm : StandInOverlay
{
    private readonly SimConsent _consent;
    private readonly Action<string?> _done;

    internal ConsentForm(SimConsent consent, Action<string?> done)
    {
        _consent = consent;
        _done = done;
        Title = Services.Text("SID_CONSENT_TITLE", "Privacy choices");
        Body = Services.Text("SID_CONSENT_TEXT", "This game and its partners use data to show ads and measure them. Allow personalised ads?");
        AddButton(Services.Text("SID_CONSENT_YES", "Consent"), () => Choose(true));
        AddButton(Services.Text("SID_CONSENT_NO", "Do not consent"), () => Choose(false));
    }

    public void Choose(bool personalised)
    {
        if (!Close()) return;
        _consent.Store(personalised);
        Services.After(0, () => _done(null));
    }

    public void Error()
    {
        if (!Close()) return;
        Services.Record(SimConsent.Service, "formError");
        Services.After(0, () => _done("Consent form error (stand-in)"));
    }
}
