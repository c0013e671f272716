using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// The offline-reward ad network: ads that show only while the device is offline, and rewards earned
/// offline, claimed later online. Its notifications arrive on the main thread, on a later frame.
/// </summary>
public interface IOfflineAdNetwork
{
    /// <summary>Reports the online state at once and on every change.</summary>
    void ObserveNetwork(Action<bool> online);
    void Init(string appKey);
    void ShowRewarded();
    void ShowInterstitial();
    void CreateBanner(bool bottom);
    void ShowBanner();
    void HideBanner();

    /// <summary>The unclaimed rewards (one text per reward), on a later frame.</summary>
    void CheckRewards(Action<IReadOnlyList<string>> done);

    /// <summary>Online: shows the reward screen, then reports the claimed list. Offline: ignored.</summary>
    void ClaimRewards();

    event Action<string>? InitComplete;
    event Action<string>? ShowImpression;
    event Action<string>? ShowPlaybackEvent;
    event Action? ShowCompleted;
    event Action<string>? ShowFailed;
    event Action? RewardScreenShown;
    event Action? RewardScreenClosed;
    event Action<IReadOnlyList<string>>? UserClaimedRewards;
    event Action<string>? UserEarnedReward;
}

/// <summary>
/// Offline-reward network stand-in on the shared offline switch. A show while offline is an
/// "OFFLINE AD" overlay: impression, progress, then completed (a rewarded one adds a reward to the saved
/// ledger) or, when closed before its end, failed. A show while online fails. Claiming online shows
/// "You earned x N"; closing it reports the claimed list and empties the ledger.
/// </summary>
public sealed class SimOfflineAds : IOfflineAdNetwork
{
    public const string Service = "OfflineAds";
    public const float Length = 5f;
    private static JObject _state => Services.Section("offlineAds");
    private bool _bannerCreated, _bannerShown, _bannerBottom = true;

    internal SimOfflineAds() => Services.OfflineChanged += _ => UpdateBanner();

    public bool IsInitialised { get; private set; }
    public event Action<string>? InitComplete;
    public event Action<string>? ShowImpression;
    public event Action<string>? ShowPlaybackEvent;
    public event Action? ShowCompleted;
    public event Action<string>? ShowFailed;
    public event Action? RewardScreenShown;
    public event Action? RewardScreenClosed;
    public event Action<IReadOnlyList<string>>? UserClaimedRewards;
    public event Action<string>? UserEarnedReward;

    /// <summary>The saved rewards earned offline and not claimed yet.</summary>
    public IReadOnlyList<string> Ledger => (_state["ledger"] as JArray)?.Select(t => (string?)t ?? "").ToList() ?? new List<string>();

    public bool BannerVisible => _bannerCreated && _bannerShown && Services.Offline;

    public void ObserveNetwork(Action<bool> online)
    {
        Services.Record(Service, "observeNetwork");
        online(!Services.Offline);
        Services.OfflineChanged += offline => online(!offline);
    }

    public void Init(string appKey)
    {
        Services.Record(Service, "init", "app key " + Services.Secret(appKey));
        Services.After(0.3f, () => { IsInitialised = true; InitComplete?.Invoke("initialised"); });
    }

    public void ShowRewarded() => Show(rewarded: true);
    public void ShowInterstitial() => Show(rewarded: false);

    private void Show(bool rewarded)
    {
        Services.Record(Service, rewarded ? "showRewarded" : "showInterstitial");
        if (!Services.Offline || !IsInitialised)
        {
            Services.After(0, () => ShowFailed?.Invoke(!IsInitialised ? "not initialised" : "online: no offline ads"));
            return;
        }
        var overlay = new OfflineAdOverlay(this, rewarded);
        Services.Overlays.Open(overlay);
        Services.After(0, () => ShowImpression?.Invoke(rewarded ? "rewarded" : "interstitial"));
    }

    internal void Progress(int percent) => ShowPlaybackEvent?.Invoke($"progress {percent}");

    internal void Finished(OfflineAdOverlay ad, bool completed)
    {
        Services.Record(Service, completed ? "completed" : "failed", ad.Rewarded ? "rewarded" : "interstitial");
        if (!completed) { Services.After(0, () => ShowFailed?.Invoke("closed before the end")); return; }
        if (ad.Rewarded) EarnNow();
        Services.After(0, () => ShowCompleted?.Invoke());
    }

    /// <summary>Adds one reward to the ledger (also the developer panel's "earn now").</summary>
    public void EarnNow()
    {
        var ledger = _state["ledger"] as JArray ?? (JArray)(_state["ledger"] = new JArray());
        string id = "reward-" + Guid.NewGuid().ToString("N")[..8];
        ledger.Add(id);
        Services.SaveState();
        Services.After(0, () => UserEarnedReward?.Invoke(id));
    }

    /// <summary>Reports the last show as completed once more (the developer panel's "duplicate completion").</summary>
    public void DuplicateCompletion()
    {
        Services.Record(Service, "duplicateCompletion");
        Services.After(0, () => ShowCompleted?.Invoke());
    }

    public void CheckRewards(Action<IReadOnlyList<string>> done)
    {
        var list = Ledger;
        Services.After(0, () => done(list));
    }

    public void ClaimRewards()
    {
        Services.Record(Service, "claimRewards", Services.Offline ? "ignored: offline" : $"{Ledger.Count} rewards");
        if (Services.Offline || Ledger.Count == 0) return;
        var screen = new RewardScreen(this, Ledger.Count);
        Services.Overlays.Open(screen);
        Services.After(0, () => RewardScreenShown?.Invoke());
    }

    internal void RewardScreenDone()
    {
        var claimed = Ledger;
        _state["ledger"] = new JArray();
        Services.SaveState();
        Services.Record(Service, "claimed", claimed.Count.ToString());
        Services.After(0, () =>
        {
            RewardScreenClosed?.Invoke();
            UserClaimedRewards?.Invoke(claimed);
        });
    }

    public void CreateBanner(bool bottom)
    {
        Services.Record(Service, "createBanner", bottom ? "bottom" : "top");
        _bannerCreated = true;
        _bannerBottom = bottom;
        UpdateBanner();
    }

    public void ShowBanner()
    {
        Services.Record(Service, "showBanner");
        _bannerShown = true;
        UpdateBanner();
    }

    public void HideBanner()
    {
        Services.Record(Service, "hideBanner");
        _bannerShown = false;
        UpdateBanner();
    }

    private void UpdateBanner() => Services.Overlays.OfflineBanner = BannerVisible ? (_bannerBottom ? "bottom" : "top") : null;
}

/// <summary>The offline network's ad: progress over 5 s of real time, closable at any time.</summary>
public sealed class OfflineAdOverlay : StandInOverlay
{
    private readonly SimOfflineAds _net;
    private int _lastQuarter;
    public bool Rewarded { get; }
    public float Elapsed { get; private set; }

    internal OfflineAdOverlay(SimOfflineAds net, bool rewarded)
    {
        _net = net;
        Rewarded = rewarded;
        Title = "OFFLINE AD";
        Body = rewarded ? "An ad for offline play: watch it to the end to earn a reward for later." : "An ad for offline play.";
        PanelColor = new Microsoft.Xna.Framework.Color(40, 90, 60);
        AddButton("Close", () => Finish(Elapsed >= SimOfflineAds.Length));
    }

    public override string? Detail => $"{MathF.Min(100, Elapsed / SimOfflineAds.Length * 100):0}%";

    public override void Tick(float realDelta)
    {
        Elapsed += realDelta;
        int quarter = (int)MathF.Min(4, Elapsed / SimOfflineAds.Length * 4);
        for (; _lastQuarter < quarter; _lastQuarter++) _net.Progress((_lastQuarter + 1) * 25);
        if (Elapsed >= SimOfflineAds.Length && !Services.Interactive) Finish(true);
    }

    /// <summary>Closes the ad: completed after its full length, failed before.</summary>
    public void Finish(bool completed)
    {
        if (!Close()) return;
        _net.Finished(this, completed);
    }
}

/// <summary>The offline network's reward screen: "You earned x N".</summary>
public sealed class RewardScreen : StandInOverlay
{
    private readonly SimOfflineAds _net;
    public int Count { get; }

    internal RewardScreen(SimOfflineAds net, int count)
    {
        _net = net;
        Count = count;
        Title = "Offline rewards";
        Body = "Rewards you earned while offline.";
        AddButton("Collect", Collect);
        if (!Services.Interactive) Services.After(0.5f, Collect);
    }

    public override string? Detail => $"You earned x {Count}";

    public void Collect()
    {
        if (!Close()) return;
        _net.RewardScreenDone();
    }
}
