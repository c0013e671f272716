using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using Showcase;

namespace Brinvale;

/// <summary>
/// Look-at scenes for the publisher's services on the desktop stand-ins. "ServicesGameTest" starts the
/// ad manager, analytics and purchaser from their templates as a first start would (the stored terms
/// acceptance is forgotten and the region needs no consent form), so our terms panel waits over the
/// loading screen. "ServicesGameTestAd" accepts the terms by itself, then shows a rewarded ad through
/// the ad manager as soon as one is loaded, with the banner.
/// </summary>
public static class ServicesGameTest
{
    public const string SceneName = "ServicesGameTest";
    public const string AdSceneName = "ServicesGameTestAd";
    public const string Placement = "services_test";

    [AppLoadHook]
    public static void Register()
    {
        SceneManager.Register(SceneName, _ => Build(false));
        SceneManager.Register(AdSceneName, _ => Build(true));
    }

    private static void Build(bool showAd)
    {
        Services.Interactive = true;
        Services.SimConsent.Region = "Elsewhere";
        Prefs.DeleteKey(TermsAndATT.TermsAcceptedKey);
        if (showAd)
        {
            Services.SimAds.InitDelay = 0;
            Services.SimAds.LoadDelay = 0;
        }

        Stage.Camera(new Color(24, 30, 46));
        Stage.StartTexts();
        var canvas = Stage.MainCanvas("ServicesGameTestCanvas");
        UIFactory.Image("Background", canvas.transform, Vector2.Zero, new Vector2(1920, 1080), new Color(40, 72, 120));
        UIFactory.Text("Caption", canvas.transform, new Vector2(0, 470), new Vector2(1700, 80), "SID_LOADING", 52)
            .gameObject.AddComponent<LocaleText>();
        var status = UIFactory.Text("Status", canvas.transform, new Vector2(0, -470), new Vector2(1700, 60), "SID_WAITING_FOR_CONSENT", 34);
        status.gameObject.AddComponent<LocaleText>();

        Spawn(ServicePrefabs.AnalyticsManager);
        Spawn(ServicePrefabs.Purchaser);
        Spawn(ServicePrefabs.AdsManager);
        canvas.gameObject.AddComponent<Driver>().Set(status, showAd);
    }

    private static void Spawn(string address)
    {
        var template = Assets.Load<GameObject>(address);
        if (template != null) EngineObject.Instantiate(template);
    }

    /// <summary>Tells what the services do and, in the ad scene, plays the player's part.</summary>
    private sealed class Driver : Behaviour
    {
        private Text? _status;
        private bool _showAd, _asked;

        public void Set(Text status, bool showAd) => (_status, _showAd) = (status, showAd);

        public override void Update()
        {
            if (_status == null) return;
            if (_showAd && FindObjectOfType<UITermsPanel>() is { } panel) panel.AcceptButton?.Press();
            if (!AdsManager.Ready()) return;
            _status.text = "Ads ready: " + (AdsManager.HasLoadedAd(AdsManager.EAdType.REWARDED) ? "rewarded loaded" : "loading");
            if (!_showAd || _asked || !AdsManager.HasLoadedAd(AdsManager.EAdType.REWARDED)) return;
            _asked = true;
            AdsManager.ToggleBanner(true);
            AdsManager.ShowRewardedWithSubstitution(gameObject, ok => _status.text = ok ? "Rewarded: reward earned" : "Rewarded: closed early", Placement);
        }
    }
}
