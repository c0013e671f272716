using System.Reflection;
using Engine;
using TovrinPlugin;

namespace Tests.Framework;

/// <summary>
/// A fresh world, an empty preference store, a seeded random source and a manual UTC clock; text
/// resources come from builders registered by the test unless it loads a catalogue.
/// </summary>
public abstract class EconomyTestBase : Tests.Engine.EngineTestBase
{
    protected static readonly DateTime Start = new(2025, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    protected readonly ManualClock ClockNow = new(Start, TimeSpan.FromHours(2));

    protected EconomyTestBase()
    {
        Assets.Reset();
        Catalog.Reset();
        ConfigAssets.Clear();
        UseKeySuffix();
        Catalog.LoadJson("""{"entries": {}}""", Path.GetTempPath());
        EngineSetup.InstallContent(typeof(Item).Assembly, Assembly.GetExecutingAssembly());
        Prefs.Store = null;
        Clock.Current = ClockNow;
        Rng.InitState(12345);
        UseMainThreadContext();
    }

    public override void Dispose()
    {
        Assets.Reset();
        Catalog.Reset();
        ConfigAssets.Clear();
        Persistence.ReloadSettings();
        Prefs.Store = null;
        TimerFormat.TimeIds = new[] { "d", "h", "m", "s" };
        base.Dispose();
    }

    /// <summary>A known key suffix, so that records can be saved and read back.</summary>
    protected static void UseKeySuffix()
    {
        ConfigAssets.Put(PersistenceSettings.Address, new PersistenceSettings { KeySuffix = "TestSuffix!" });
        Persistence.ReloadSettings();
    }

    /// <summary>Serves a text resource from memory under the address.</summary>
    protected static void PutText(string address, string text) => Catalog.RegisterBuilder(address, () => text);

    /// <summary>Uses the game's own content folder.</summary>
    protected static void UseRealContent()
    {
        Catalog.Reset();
        Catalog.Load(Catalog.FindContentRoot(AppContext.BaseDirectory)!);
        ConfigAssets.Clear();
        UseKeySuffix();
    }

    /// <summary>Steps frames until the routine has ended (at most <paramref name="limit"/> frames).</summary>
    protected static void RunToEnd(Coroutine? routine, int limit = 200)
    {
        for (int i = 0; i < limit && routine is { IsRunning: true }; i++) Runtime.Frame(1f / 60f);
    }

    protected static int Count(LogLevel level, string text) => Log.Count(level, text);

    protected static T NewComponent<T>(string name = "Host") where T : Component => new GameObject(name).AddComponent<T>();
}
