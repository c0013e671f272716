using Engine;

namespace Tests.Engine;

/// <summary>A fresh world with scripted stand-ins and a manual clock.</summary>
public abstract class ServicesTestBase : EngineTestBase
{
    protected readonly ManualClock ClockNow = ScriptedServices.NewClock();

    protected ServicesTestBase() => ScriptedServices.Install(ClockNow);

    public override void Dispose()
    {
        Services.Interactive = false;
        AnalyticsSink.FilePath = null;
        base.Dispose();
    }

    /// <summary>Runs frames of real time (1/60 s each) until <paramref name="seconds"/> have passed.</summary>
    protected static void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f) + 1);

    /// <summary>A restart of the game: the world is reset and the stand-ins come back from their saved state.</summary>
    protected static void Restart() => ScriptedServices.RestartWorld();
}
