using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using Showcase;

namespace Ormund.Offline;

/// <summary>
/// Look-at scenes for the offline-reward glue on the desktop stand-in. "OfflineAdsTest" turns the device
/// offline and asks the ad routing for a rewarded ad, which the offline network shows (with its banner).
/// "OfflineAdsTestClaim" is online with two rewards earned offline: the claim button shows "x2" and is
/// pressed after a second, which opens the network's reward screen.
/// </summary>
public static class OfflineAdsTestScene
{
    public const string SceneName = "OfflineAdsTest";
    public const string ClaimSceneName = "OfflineAdsTestClaim";
    public const string Placement = "offline_test";
    public const string ClaimButtonPrefab = "Assets/_Ormund/Prefabs/UI/UIClaimPlaygapOnlineRewardButton.prefab";

    [AppLoadHook]
    public static void Register()
    {
        SceneManager.Register(SceneName, _ => Build(claim: false));
        SceneManager.Register(ClaimSceneName, _ => Build(claim: true));
    }

    private static void Build(bool claim)
    {
        Services.Interactive = true;
        Services.Offline = !claim;
        if (claim)
            while (Services.SimOfflineAds.Ledger.Count < 2) Services.SimOfflineAds.EarnNow();

        Stage.Camera(new Color(24, 30, 46));
        Stage.StartTexts();
        var canvas = Stage.MainCanvas("OfflineAdsTestCanvas");
        UIFactory.Image("Background", canvas.transform, Vector2.Zero, new Vector2(1920, 1080), new Color(40, 72, 120));
        UIFactory.Text("Caption", canvas.transform, new Vector2(0, 470), new Vector2(1700, 80), claim ? "Online: offline rewards to claim" : "Offline: rewarded ad", 52);
        var status = UIFactory.Text("Status", canvas.transform, new Vector2(0, -470), new Vector2(1700, 60), "Starting the offline network", 34);

        // The game manager's object carries the glue in the game; here it stands alone.
        var helper = PlayGapHelper.Install(new GameObject("PlayGapHelper"));

        canvas.gameObject.AddComponent<Driver>().Set(helper, canvas.transform, status, claim);
    }

    /// <summary>Plays the player's part once the network is up.</summary>
    private sealed class Driver : Behaviour
    {
        private PlayGapHelper? _helper;
        private Transform? _root;
        private UIClaimPlaygapOnlineRewardButton? _button;
        private Text? _status;
        private bool _claim, _asked;
        private int _frames;

        public void Set(PlayGapHelper helper, Transform root, Text status, bool claim) =>
            (_helper, _root, _status, _claim) = (helper, root, status, claim);

        public override void Update()
        {
            _frames++;
            if (_status == null) return;
            // The claim button comes once the language file is in, as it would in the lobby.
            if (_button == null && _frames >= 10 && Locale.I is { CurrentLocaleDictionary: not null })
            {
                var template = Assets.Load<GameObject>(ClaimButtonPrefab);
                if (template != null) _button = EngineObject.Instantiate(template, _root).GetComponent<UIClaimPlaygapOnlineRewardButton>();
            }
            if (_asked || _frames < (_claim ? 60 : 30) || !Services.SimOfflineAds.IsInitialised) return;
            _asked = true;
            if (_claim)
            {
                _status.text = "Claim pressed";
                _button?.OnClick();
                return;
            }
            bool shown = OrmundStatics.RewardAdsRoutineWithSubstitution(this, ok => _status.text = ok ? "Rewarded: reward earned offline" : "Rewarded: closed early", Placement);
            _status.text = shown ? "Offline rewarded ad showing" : "No offline ad";
            _helper?.ToggleBanner(true);
        }
    }
}
