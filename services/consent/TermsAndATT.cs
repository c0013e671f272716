using Engine;

namespace Brinvale;

/// <summary>
/// The consent gate that sits on the ad manager's object: it asks the privacy consent service, lets it
/// show its form when its rules want one, and when the service leaves the matter open shows our own
/// terms panel. <see cref="EventOnTermsAccepted"/> is raised once consent is settled; nothing that
/// shows ads or reports analytics starts before it.
/// </summary>
public class TermsAndATT : Behaviour
{
    /// <summary>Preference key of the acceptance in our own panel (1 = accepted).</summary>
    public const string TermsAcceptedKey = "UserAcceptTerms";

    private Action? _termsAccepted;

    /// <summary>Raised when consent is settled. Adding or removing replaces the whole listener set.</summary>
    public event Action? EventOnTermsAccepted
    {
        add => _termsAccepted = value;
        remove => _termsAccepted = null;
    }

    /// <summary>The panel template (content).</summary>
    public UITermsPanel? TermsPanelPrefab;

    /// <summary>Where the panel goes; the first canvas of the scene when empty.</summary>
    public Transform? PanelParentCanvas;

    [NonSerializedField] public UITermsPanel? PanelInstance;
    [NonSerializedField] public bool m_bTermsAccepted;

    private bool _raised;

    /// <summary>Starts the consent sequence (the ad manager calls it once).</summary>
    public void BeginPlay()
    {
        // The stand-ins deliver every callback on the main thread through the dispatcher already.
        GatherUMPConsent();
    }

    public void GatherUMPConsent()
    {
        var consent = Services.Consent;
        Log.Info($"[Brinvale] gather consent: {consent.Status}");
        consent.RequestInfoUpdate(OnConsentInfoUpdated);
    }

    public void OnConsentInfoUpdated(string? error)
    {
        if (!EngineObject.Exists(this)) return;
        Log.Info("[Brinvale] consent response");
        if (error != null)
        {
            Log.Error(error);
            TryShowOurInnerPanel();
            return;
        }
        Services.Consent.LoadAndShowFormIfRequired(OnFormDone);
    }

    private void OnFormDone(string? formError)
    {
        if (!EngineObject.Exists(this)) return;
        Log.Info("[Brinvale] on consent information state updated");
        if (formError != null)
        {
            TryShowOurInnerPanel();
            Log.Error(formError);
            return;
        }
        Log.Info($"[Brinvale] consent status set: {Services.Consent.Status}");
        TryShowOurInnerPanel();
    }

    /// <summary>Whether the consent service and the stored acceptance settle consent between them.</summary>
    public static bool IsAccepted(ConsentStatus status, bool storedAcceptance) =>
        status == ConsentStatus.Obtained || (storedAcceptance && status == ConsentStatus.NotRequired);

    public void TryShowOurInnerPanel()
    {
        m_bTermsAccepted = IsAccepted(Services.Consent.Status, Prefs.GetInt(TermsAcceptedKey) != 0);
        if (m_bTermsAccepted) RaiseAccepted();
        else ShowTermsPanel();
    }

    public void ShowTermsPanel()
    {
        // One panel at a time: a second failed round must not stack another one on top.
        if (EngineObject.Exists(PanelInstance)) return;
        Transform? parent = EngineObject.Exists(PanelParentCanvas) ? PanelParentCanvas : FindObjectOfType<Canvas>()?.transform;
        if (parent == null)
        {
            Log.Error("MAXHelper: Unable to find proper canvas for Terms panel!");
            return;
        }
        if (!EngineObject.Exists(TermsPanelPrefab)) return;
        PanelInstance = Instantiate(TermsPanelPrefab!.gameObject, parent).GetComponent<UITermsPanel>();
        if (PanelInstance != null) PanelInstance.EventOnAcceptClick += PanelInstanceOnEventOnAcceptClick;
    }

    public void PanelInstanceOnEventOnAcceptClick()
    {
        Prefs.SetInt(TermsAcceptedKey, 1);
        Prefs.Save();
        if (PanelInstance != null) PanelInstance.EventOnAcceptClick -= PanelInstanceOnEventOnAcceptClick;
        m_bTermsAccepted = true;
        RaiseAccepted();
    }

    /// <summary>
    /// What the ad service is told: the player's own answer in the consent form. Our terms panel asks
    /// nothing about personalised ads, so without an answer there are none.
    /// </summary>
    public static bool PersonalisedAdsAllowed()
    {
        var consent = Services.Consent;
        return consent.Status == ConsentStatus.Obtained && consent.PersonalisedAds;
    }

    /// <summary>The other platform's tracking permission dialog; nothing to ask on this one.</summary>
    public void ShowATTIOSDialog() { }

    private void RaiseAccepted()
    {
        // Settled once per start: a late second answer of the consent service must not start the ads twice.
        if (_raised) return;
        _raised = true;
        Services.Ads.SetConsent(PersonalisedAdsAllowed());
        _termsAccepted?.Invoke();
    }
}
