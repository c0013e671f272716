using Brinvale;
using Engine;
using Tests.Engine;
using Tests.Game;

namespace Tests.Publisher;

/// <summary>
/// The game's content catalogue with scripted stand-ins (no delays worth waiting for), a manual clock,
/// a canvas for the terms panel, and helpers that start the publisher's services from their templates.
/// </summary>
public abstract class ServicesGameTestBase : CoreTestBase
{
    protected readonly ManualClock ClockNow = ScriptedServices.NewClock();

    protected ServicesGameTestBase()
    {
        ScriptedServices.Install(ClockNow);
        Configure();
        UIFactory.Canvas("TestCanvas");
    }

    private static void Configure()
    {
        var s = Services.SimAds;
        s.InitDelay = 0.1f;
        s.LoadDelay = 0.1f;
        Services.SimConsent.UpdateDelay = 0.1f;
        Services.SimStore.Delay = 0.1f;
        Services.SimConnectivity.FakeDelay = 0.1f;
    }

    protected static SimAds SimAds => Services.SimAds;
    protected static AnalyticsSink Sink => Services.Sink;

    protected static IEnumerable<ServiceCall> CallsOf(string service) => Services.CallsOf(service);

    /// <summary>Runs frames (1/60 s each) until <paramref name="seconds"/> have passed.</summary>
    protected static void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f) + 1);

    protected static GameObject Spawn(string address)
    {
        var template = Assets.Load<GameObject>(address);
        return EngineObject.Instantiate(template!);
    }

    /// <summary>Analytics and the ad manager from their templates, as the first scene holds them.</summary>
    protected static void SpawnServices(bool analytics = true)
    {
        if (analytics) Spawn(ServicePrefabs.AnalyticsManager);
        Spawn(ServicePrefabs.AdsManager);
    }

    /// <summary>Starts the services in a region without a consent form and accepts our terms panel.</summary>
    protected static void StartAccepted(bool analytics = true)
    {
        Services.SimConsent.Region = "Elsewhere";
        Prefs.SetInt(TermsAndATT.TermsAcceptedKey, 1);
        SpawnServices(analytics);
        Seconds(1f);
    }

    /// <summary>A restart of the game: a fresh world over the same preference store and stand-in state.</summary>
    protected static void Restart()
    {
        ScriptedServices.RestartWorld();
        // Templates belong to the world that loaded them.
        Assets.Reset();
        ConfigAssets.Clear();
        EngineSetup.InstallContent(typeof(AdsManager).Assembly);
        Configure();
        UIFactory.Canvas("TestCanvas");
    }
}
