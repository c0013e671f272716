using System.Runtime.InteropServices;
using Engine;

namespace Desktop;

/// <summary>
/// SIGTERM, SIGINT (Ctrl+C) and SIGHUP end the game the way closing its window does: the preferences are
/// written at once, on the signal's own thread (so they are safe even when the frame loop is stuck), and
/// the loop is asked to quit, which saves again after the quit hooks. A second signal ends the program
/// at once, after one more save. A process exit of any other kind saves too.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    public static StopSignals Install()
    {
        var s = new StopSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { s._registrations.Add(PosixSignalRegistration.Create(signal, s.OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException or UnauthorizedAccessException)
            {
                Log.Info($"No handler for {signal}: {e.Message}");
            }
        }
        AppDomain.CurrentDomain.ProcessExit += SaveAtExit;
        return s;
    }

    private void OnSignal(PosixSignalContext context)
    {
        int count = Interlocked.Increment(ref _received);
        SafeSave();
        if (count > 1)
        {
            Log.Warning($"{context.Signal} again: stopping now");
            return; // not cancelled: the runtime ends the program
        }
        context.Cancel = true;
        Log.Info($"{context.Signal}: preferences saved; stopping");
        Application.Quit();
    }

    private static void SaveAtExit(object? sender, EventArgs e) => SafeSave();

    private static void SafeSave()
    {
        try { Prefs.Save(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= SaveAtExit;
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
