using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>One call made to a stand-in, as the developer panel and tests read it.</summary>
public sealed record ServiceCall(double RealTime, string Service, string Call, string Detail);

/// <summary>
/// The one place the publisher's services are reached on the desktop: local stand-ins for consent, ads,
/// the store, analytics and attribution, notifications, haptics, open-URL and the connectivity probe.
/// Everything is rebuilt by a world reset (or <see cref="Reset"/>) from the stand-ins' own state, which
/// lives under one key of the preference store. Results and events never arrive inside the call that
/// asked for them: they come through the dispatcher on a later frame, after real-time delays (which
/// freeze while the app is in the background). <see cref="Interactive"/> stand-ins wait for the player's choice on
/// their overlay; scripted ones (the default, for tests) choose by themselves.
/// </summary>
public static class Services
{
    /// <summary>Preference key of the stand-ins' saved state.</summary>
    public const string StateKey = "StandIns.State";

    private static int _generation;
    private static Hub? _hub;
    private static bool _interactive;

    private sealed class Hub
    {
        public readonly List<ServiceCall> Calls = new();
        public readonly List<Timer> Timers = new();
        public JObject State = new();
        public SimConsent Consent = null!;
        public SimAds Ads = null!;
        public SimOfflineAds OfflineAds = null!;
        public AnalyticsSink Sink = null!;
        public SimAnalytics Analytics = null!;
        public SimAttribution Attribution = null!;
        public SimSecondaryAnalytics Secondary = null!;
        public SimStore Store = null!;
        public SimNotifications Notifications = null!;
        public SimHaptics Haptics = null!;
        public SimUrlOpener Url = null!;
        public SimConnectivity Connectivity = null!;
        public ServiceOverlays Overlays = null!;
        public bool Offline;
    }

    private sealed class Timer
    {
        public double Left;
        public int Frame;
        public Action Action = null!;
        public bool Cancelled;
    }

    private static Hub H
    {
        get
        {
            if (_hub == null || _generation != Runtime.Generation) Build();
            return _hub!;
        }
    }

    /// <summary>Stand-ins wait for choices on their overlays (the desktop build) instead of choosing by script.</summary>
    public static bool Interactive
    {
        get => _interactive;
        set => _interactive = value;
    }

    /// <summary>
    /// The game's texts in the player's language, for the stand-ins' own forms (a real consent form speaks
    /// the player's language): a text id in, its text out; the id itself or nothing when there is none.
    /// </summary>
    public static Func<string, string?>? Texts { get; set; }

    /// <summary>The text of <paramref name="id"/> in the player's language, else <paramref name="english"/>.</summary>
    public static string Text(string id, string english) =>
        Texts?.Invoke(id) is { Length: > 0 } t && t != id ? t : english;

    public static IConsentService Consent => H.Consent;
    public static IAdMediation Ads => H.Ads;
    public static IOfflineAdNetwork OfflineAds => H.OfflineAds;
    public static IAnalyticsService Analytics => H.Analytics;
    public static IAttributionService Attribution => H.Attribution;
    public static ISecondaryAnalytics SecondaryAnalytics => H.Secondary;
    public static IStoreService Store => H.Store;
    public static INotificationService Notifications => H.Notifications;
    public static IHaptics Haptics => H.Haptics;
    public static IUrlService Url => H.Url;
    public static IConnectivityProbe Connectivity => H.Connectivity;

    /// <summary>The concrete stand-ins, for tests and the developer panel (fill modes, outcomes, switches).</summary>
    public static SimConsent SimConsent => H.Consent;
    public static SimAds SimAds => H.Ads;
    public static SimOfflineAds SimOfflineAds => H.OfflineAds;
    public static SimStore SimStore => H.Store;
    public static SimNotifications SimNotifications => H.Notifications;
    public static SimConnectivity SimConnectivity => H.Connectivity;
    public static AnalyticsSink Sink => H.Sink;
    public static ServiceOverlays Overlays => H.Overlays;
    public static int HapticCount => H.Haptics.Count;

    /// <summary>Every call made to a stand-in since the last reset, oldest first.</summary>
    public static IReadOnlyList<ServiceCall> Calls => H.Calls;

    public static IEnumerable<ServiceCall> CallsOf(string service) => H.Calls.Where(c => c.Service == service);

    /// <summary>
    /// The one "device offline" switch: ad mediation fails every load and the probe reports a connection
    /// error while it is on. Saved with the stand-ins' state.
    /// </summary>
    public static bool Offline
    {
        get => H.Offline;
        set
        {
            var h = H;
            if (h.Offline == value) return;
            h.Offline = value;
            Record("Connectivity", "offline", value ? "on" : "off");
            SaveState();
            OfflineChanged?.Invoke(value);
        }
    }

    /// <summary>Raised on every change of <see cref="Offline"/> (on the caller's stack).</summary>
    public static event Action<bool>? OfflineChanged;

    /// <summary>Drops every stand-in and builds them again from the saved state (a world reset does the same).</summary>
    public static void Reset() => Build();

    /// <summary>
    /// Forgets the stand-ins' saved state (the developer panel's "Reset to first run"): switches, owned and
    /// pending purchases, the consent choice and the notifications. The stand-ins and their listeners stay.
    /// </summary>
    public static void ForgetState()
    {
        var h = H;
        Prefs.DeleteKey(StateKey);
        h.State = new JObject();
        h.Notifications.Forget();
        Offline = false;
        Prefs.DeleteKey(StateKey);
        Record("Services", "forgetState");
    }

    private static void Build()
    {
        _generation = Runtime.Generation;
        OfflineChanged = null;
        var h = new Hub { State = LoadState() };
        _hub = h;
        h.Offline = h.State.Value<bool?>("offline") ?? false;
        h.Overlays = new ServiceOverlays();
        h.Sink = new AnalyticsSink();
        h.Consent = new SimConsent();
        h.Ads = new SimAds();
        h.OfflineAds = new SimOfflineAds();
        h.Analytics = new SimAnalytics(h.Sink);
        h.Attribution = new SimAttribution(h.Sink);
        h.Secondary = new SimSecondaryAnalytics(h.Sink);
        h.Store = new SimStore();
        h.Notifications = new SimNotifications();
        h.Haptics = new SimHaptics();
        h.Url = new SimUrlOpener();
        h.Connectivity = new SimConnectivity();
        Runtime.AddSystem(FramePhase.Input, Tick);
        Runtime.AddSystem(FramePhase.EndOfFrame, h.Overlays.EndOfFrame);
        ScreenPasses.Add(ServiceOverlays.ScreenPassOrder, h.Overlays.Draw, () => Canvas.CanvasToScreenMatrix);
        Input.Swallowed = false;
        Application.SetCovered(false);
    }

    // ---- calls, timers, state -------------------------------------------------------------------

    /// <summary>Notes one call of a stand-in (and writes it to the log).</summary>
    public static void Record(string service, string call, string detail = "")
    {
        H.Calls.Add(new ServiceCall(Time.unscaledTimeAsDouble, service, call, detail));
        Log.Info(detail.Length > 0 ? $"[{service}] {call}: {detail}" : $"[{service}] {call}");
    }

    /// <summary>How a key or secret is written to the call log: only whether it was given.</summary>
    public static string Secret(string? value) => string.IsNullOrEmpty(value) ? "absent" : "present";

    /// <summary>
    /// Runs <paramref name="action"/> through the dispatcher once <paramref name="seconds"/> of real time
    /// have passed, never within the current frame. Returns a handle that cancels it.
    /// </summary>
    public static Action After(float seconds, Action action)
    {
        var t = new Timer { Left = Math.Max(0, float.IsNaN(seconds) ? 0 : seconds), Frame = Time.frameCount, Action = action };
        H.Timers.Add(t);
        return () => t.Cancelled = true;
    }

    /// <summary>Real-time delays waiting to run.</summary>
    public static int PendingTimers => H.Timers.Count(t => !t.Cancelled);

    private static void Tick()
    {
        var h = H;
        // The stand-ins are the platform: they stand still in the background, not under their own screens.
        if (!Application.isInBackground)
        {
            float dt = Time.unscaledDeltaTime;
            var due = new List<Timer>();
            foreach (var t in h.Timers)
            {
                if (t.Cancelled || t.Frame >= Time.frameCount) continue;
                t.Left -= dt;
                if (t.Left <= 1e-9) due.Add(t);
            }
            foreach (var t in due)
            {
                h.Timers.Remove(t);
                if (!t.Cancelled) Dispatcher.Post(t.Action);
            }
        }
        h.Timers.RemoveAll(t => t.Cancelled);
        h.Notifications.Tick();
        h.Overlays.Tick();
    }

    private static JObject LoadState()
    {
        string text = Prefs.GetString(StateKey, "") ?? "";
        if (text.Length == 0) return new JObject();
        try
        {
            return JToken.Parse(text) as JObject ?? throw new JsonException("not an object");
        }
        catch (JsonException e)
        {
            Log.Error($"Stand-in state is damaged and was reset: {e.Message}");
            return new JObject();
        }
    }

    /// <summary>A stand-in's own part of the saved state (created when missing or damaged).</summary>
    internal static JObject Section(string name)
    {
        var state = H.State;
        if (state[name] is JObject o) return o;
        o = new JObject();
        state[name] = o;
        return o;
    }

    /// <summary>Writes the stand-ins' state into the preference store (which saves atomically).</summary>
    internal static void SaveState()
    {
        var h = H;
        h.State["offline"] = h.Offline;
        Prefs.SetString(StateKey, h.State.ToString(Formatting.None));
    }
}
