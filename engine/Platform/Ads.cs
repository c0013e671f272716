using Newtonsoft.Json.Linq;

namespace Engine;

public enum AdFormat { Rewarded = 0, Interstitial = 1, Banner = 2 }

/// <summary>How the stand-in fills ad loads.</summary>
public enum AdFill { Always, Never, OneInN, Scripted }

/// <summary>Revenue data of one shown ad.</summary>
public sealed record AdImpression(AdFormat Format, string AdUnit, string Network, string Placement, double RevenueUsd);

/// <summary>The ad mediation SDK: initialise, then per format load, show and the events of each ad.</summary>
public interface IAdMediation
{
    bool IsInitialised { get; }
    void Init(string appKey);
    void Load(AdFormat format, string adUnit);
    bool IsLoaded(AdFormat format);

    /// <summary>Shows the loaded ad of a format (consuming it); false when none is loaded.</summary>
    bool Show(AdFormat format, string placement = "");

    /// <summary>Loads the banner for a unit, at the top or the bottom of the screen (hidden until shown).</summary>
    void LoadBanner(string adUnit, bool top);
    void ShowBanner(bool show);
    void DestroyBanner();
    void SetPaused(bool paused);

    /// <summary>Tells the networks whether the player consented to personalised ads.</summary>
    void SetConsent(bool consent);

    event Action? Initialized;
    event Action<int, string>? InitFailed;
    event Action<AdFormat>? Loaded;
    event Action<AdFormat, int, string>? LoadFailed;
    event Action<AdFormat>? Displayed;
    event Action<AdFormat, int, string>? DisplayFailed;
    event Action<AdFormat>? Rewarded;
    event Action<AdFormat>? Closed;
    event Action<AdImpression>? Impression;
}

/// <summary>
/// Ad mediation stand-in. Init answers after a delay (failing the first <see cref="FailInitTries"/>
/// tries); loads answer after a delay by the fill mode, and all fail while offline. A shown ad is a
/// full-screen "TEST AD" overlay with a 5 s real-time countdown: an interstitial can be closed after
/// 2 s; a rewarded ad pays out when the countdown ends and closing it earlier gives only the close.
/// </summary>
public sealed class SimAds : IAdMediation
{
    public const string Service = "Ads";
    public const int NoFillCode = 509, OfflineCode = 520, DisplayFailedCode = 510, InitFailedCode = 508;
    public const float Countdown = 5f, InterCloseAfter = 2f;

    // Read through the hub each time, so forgetting the saved state reaches every stand-in.
    private static JObject _state => Services.Section("ads");
    private readonly bool[] _loaded = new bool[3];
    private readonly string[] _units = { "", "", "" };
    private readonly int[] _loadCount = new int[3];
    private readonly List<string> _events = new();
    private bool _bannerLoaded, _bannerTop, _bannerShown, _paused;
    private int _initTries, _bannerLoads;

    internal SimAds() { }

    public bool IsInitialised { get; private set; }
    public float InitDelay { get; set; } = 1f;
    public float LoadDelay { get; set; } = 1f;

    /// <summary>How many init tries fail before one succeeds (saved).</summary>
    public int FailInitTries
    {
        get => _state.Value<int?>("failInit") ?? 0;
        set { _state["failInit"] = Math.Max(0, value); Services.SaveState(); }
    }

    public AdFill Fill
    {
        get => Enum.TryParse<AdFill>(_state.Value<string>("fill"), out var f) ? f : AdFill.Always;
        set { _state["fill"] = value.ToString(); Services.SaveState(); }
    }

    /// <summary>For <see cref="AdFill.OneInN"/>: every N-th load of a format fills.</summary>
    public int FillEvery
    {
        get => Math.Max(1, _state.Value<int?>("fillEvery") ?? 2);
        set { _state["fillEvery"] = Math.Max(1, value); Services.SaveState(); }
    }

    /// <summary>For <see cref="AdFill.Scripted"/>: the outcomes of the next loads, in order (empty: fill).</summary>
    public Queue<bool> ScriptedFills { get; } = new();

    /// <summary>The next show fails to display (display failed, no displayed).</summary>
    public bool FailNextDisplay { get; set; }

    /// <summary>Scripted mode: real seconds after which an ad overlay is closed (null: when its countdown ends).</summary>
    public float? ScriptedCloseAfter { get; set; }

    /// <summary>Revenue reported for each impression, in USD.</summary>
    public double ImpressionRevenue { get; set; } = 0.0125;

    /// <summary>The last 20 events, newest last, as "Event format".</summary>
    public IReadOnlyList<string> RecentEvents => _events;

    public bool BannerVisible => _bannerShown;

    public event Action? Initialized;
    public event Action<int, string>? InitFailed;
    public event Action<AdFormat>? Loaded;
    public event Action<AdFormat, int, string>? LoadFailed;
    public event Action<AdFormat>? Displayed;
    public event Action<AdFormat, int, string>? DisplayFailed;
    public event Action<AdFormat>? Rewarded;
    public event Action<AdFormat>? Closed;
    public event Action<AdImpression>? Impression;

    private void Note(string e)
    {
        _events.Add(e);
        if (_events.Count > 20) _events.RemoveAt(0);
    }

    public void Init(string appKey)
    {
        Services.Record(Service, "init", "app key " + Services.Secret(appKey));
        int tryNo = ++_initTries;
        Services.After(InitDelay, () =>
        {
            if (tryNo <= FailInitTries)
            {
                Note("InitFailed");
                Services.Record(Service, "initFailed", $"try {tryNo}");
                InitFailed?.Invoke(InitFailedCode, "Init failed (stand-in)");
                return;
            }
            IsInitialised = true;
            Note("Initialized");
            Services.Record(Service, "initialized");
            Initialized?.Invoke();
        });
    }

    private bool Fills(AdFormat f)
    {
        int n = ++_loadCount[(int)f];
        return Fill switch
        {
            AdFill.Never => false,
            AdFill.OneInN => n % FillEvery == 0,
            AdFill.Scripted => ScriptedFills.Count == 0 || ScriptedFills.Dequeue(),
            _ => true,
        };
    }

    public void Load(AdFormat format, string adUnit)
    {
        Services.Record(Service, "load", $"{format} unit {Services.Secret(adUnit)}");
        _units[(int)format] = adUnit ?? "";
        Services.After(LoadDelay, () =>
        {
            (int code, string msg)? fail = !IsInitialised ? (NoFillCode, "Not initialised")
                : Services.Offline ? (OfflineCode, "No internet connection")
                : !Fills(format) ? (NoFillCode, "No fill") : null;
            if (fail is { } f)
            {
                Note("LoadFailed " + format);
                LoadFailed?.Invoke(format, f.code, f.msg);
                return;
            }
            _loaded[(int)format] = true;
            Note("Loaded " + format);
            Loaded?.Invoke(format);
        });
    }

    public bool IsLoaded(AdFormat format) => _loaded[(int)format];

    public bool Show(AdFormat format, string placement = "")
    {
        Services.Record(Service, "show", $"{format} \"{placement}\"");
        if (format == AdFormat.Banner || !_loaded[(int)format]) return false;
        _loaded[(int)format] = false;
        if (FailNextDisplay)
        {
            FailNextDisplay = false;
            Services.After(0, () =>
            {
                Note("DisplayFailed " + format);
                DisplayFailed?.Invoke(format, DisplayFailedCode, "Ad display failed (stand-in)");
            });
            return true;
        }
        var overlay = new AdOverlay(this, format, placement);
        Services.Overlays.Open(overlay);
        Services.After(0, () =>
        {
            Note("Displayed " + format);
            Displayed?.Invoke(format);
            Impression?.Invoke(new AdImpression(format, _units[(int)format], "SimNetwork", placement, ImpressionRevenue));
        });
        // An interstitial cannot be closed in its first seconds, by script neither.
        if (!Services.Interactive && ScriptedCloseAfter is { } t)
            Services.After(format == AdFormat.Interstitial ? MathF.Max(t, InterCloseAfter) : t, () => overlay.CloseAd());
        return true;
    }

    internal void CountdownEnded(AdOverlay ad)
    {
        if (ad.Format == AdFormat.Rewarded)
            Services.After(0, () => { Note("Rewarded"); Rewarded?.Invoke(AdFormat.Rewarded); });
        if (!Services.Interactive && ScriptedCloseAfter == null) ad.CloseAd();
    }

    internal void AdClosed(AdOverlay ad)
    {
        Services.Record(Service, "closed", $"{ad.Format} after {ad.Elapsed:0.0} s");
        Services.After(0, () => { Note("Closed " + ad.Format); Closed?.Invoke(ad.Format); });
    }

    public void LoadBanner(string adUnit, bool top)
    {
        Services.Record(Service, "loadBanner", $"unit {Services.Secret(adUnit)} {(top ? "top" : "bottom")}");
        _bannerTop = top;
        _units[(int)AdFormat.Banner] = adUnit ?? "";
        int load = ++_bannerLoads;
        Services.After(LoadDelay, () =>
        {
            // A banner destroyed (or loaded again) while it loaded never arrives.
            if (load != _bannerLoads) return;
            if (!IsInitialised || Services.Offline || !Fills(AdFormat.Banner))
            {
                Note("LoadFailed Banner");
                LoadFailed?.Invoke(AdFormat.Banner, Services.Offline ? OfflineCode : NoFillCode, "Banner load failed");
                return;
            }
            _bannerLoaded = true;
            Note("Loaded Banner");
            Loaded?.Invoke(AdFormat.Banner);
            Impression?.Invoke(new AdImpression(AdFormat.Banner, adUnit ?? "", "SimNetwork", "banner", ImpressionRevenue / 10));
            UpdateBanner();
        });
    }

    public void ShowBanner(bool show)
    {
        Services.Record(Service, show ? "showBanner" : "hideBanner");
        _bannerShown = show;
        UpdateBanner();
    }

    public void DestroyBanner()
    {
        Services.Record(Service, "destroyBanner");
        _bannerLoads++;
        _bannerLoaded = _bannerShown = false;
        UpdateBanner();
    }

    private void UpdateBanner() => Services.Overlays.Banner = _bannerLoaded && _bannerShown ? (_bannerTop ? "top" : "bottom") : null;

    /// <summary>The consent the game passed on last (null: none yet).</summary>
    public bool? UserConsent { get; private set; }

    public void SetConsent(bool consent)
    {
        UserConsent = consent;
        Services.Record(Service, "setConsent", consent ? "true" : "false");
    }

    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Services.Record(Service, "pause", paused ? "on" : "off");
    }
}

/// <summary>The full-screen test ad: a 5 s real-time countdown and a close button.</summary>
public sealed class AdOverlay : StandInOverlay
{
    private readonly SimAds _ads;
    private bool _ended;

    public AdFormat Format { get; }
    public string Placement { get; }
    public float Elapsed { get; private set; }
    public float SecondsLeft => MathF.Max(0, SimAds.Countdown - Elapsed);
    public bool CanClose => Format == AdFormat.Rewarded || Elapsed >= SimAds.InterCloseAfter - 1e-3f;

    internal AdOverlay(SimAds ads, AdFormat format, string placement)
    {
        _ads = ads;
        Format = format;
        Placement = placement;
        Title = format == AdFormat.Rewarded ? "TEST AD - rewarded" : "TEST AD - interstitial";
        // A placement is shown only when the game named one.
        Body = (string.IsNullOrEmpty(placement) ? "" : $"Placement \"{placement}\". ") + (format == AdFormat.Rewarded
            ? "Watch to the end for the reward; closing early gives none."
            : "The close button appears after 2 seconds.");
        Backdrop = new Microsoft.Xna.Framework.Color(10, 12, 20, 250);
        PanelColor = new Microsoft.Xna.Framework.Color(110, 40, 120);
        PanelSize = new Microsoft.Xna.Framework.Vector2(1500, 820);
        DetailSize = 150;
        BackButton = AddButton("Close", CloseAd, () => CanClose);
    }

    public override string? Detail => _ended ? (Format == AdFormat.Rewarded ? "Reward earned" : "Ad over") : $"{MathF.Ceiling(SecondsLeft):0}";

    public override void Tick(float realDelta)
    {
        if (_ended) return;
        Elapsed += realDelta;
        if (Elapsed < SimAds.Countdown) return;
        _ended = true;
        _ads.CountdownEnded(this);
    }

    /// <summary>The close button (refused while an interstitial's first 2 s run).</summary>
    public void CloseAd()
    {
        if (!IsOpen || !CanClose) return;
        Close();
        _ads.AdClosed(this);
    }
}
