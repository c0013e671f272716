using Engine;

namespace Tests.Engine;

/// <summary>
/// The stand-ins as the services tests use them (both services test bases): scripted, so nothing waits for a
/// player; a manual clock; no analytics file.
/// </summary>
public static class ScriptedServices
{
    /// <summary>A clock at 1 March 2026, 9:00 UTC, that moves an hour at a time when told.</summary>
    public static ManualClock NewClock() => new(new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(1));

    /// <summary>Fresh scripted stand-ins on <paramref name="clock"/>.</summary>
    public static void Install(ManualClock clock)
    {
        Clock.Current = clock;
        Services.Interactive = false;
        AnalyticsSink.FilePath = null;
        Services.Reset();
    }

    /// <summary>A restart of the game: a fresh world over the same preference store, where the stand-ins keep their state.</summary>
    public static void RestartWorld()
    {
        var store = Prefs.Store;
        Runtime.Reset();
        Prefs.Store = store;
    }
}
