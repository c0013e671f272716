using System.Collections;
using Engine;

namespace TovrinPlugin;

/// <summary>
/// Base of components that act periodically: after a start delay the component calls
/// <see cref="TickRoutine"/>, then again after every period, until it is stopped or destroyed. All waits
/// count scaled game time, so the ticking holds still while the game's time scale is 0.
/// </summary>
public class WithTickingCoroutine : Behaviour
{
    /// <summary>Delay before the first tick; every call of <see cref="ToggleTickCoroutine"/> overwrites it.</summary>
    public float InitialDelayTimeInSec;

    /// <summary>Period between ticks; read when the ticking starts.</summary>
    public float TickDeltaTimeInSec = 1f;

    /// <summary>The running tick routine; empty when none runs.</summary>
    [NonSerializedField] public Coroutine? TickCoroutineHandle;

    /// <summary>The wait of one period, built at each start and reused for that run.</summary>
    [NonSerializedField] public WaitForSeconds? TickDelta;

    [NonSerializedField] public bool bTickCoroutineIsRunning;

    /// <summary>Whether a tick routine of this component is alive right now.</summary>
    public bool IsTicking => TickCoroutineHandle is { IsRunning: true };

    /// <summary>
    /// Starts (<paramref name="bRun"/> true) or stops the ticking. Starting while a routine runs only logs;
    /// the running routine keeps its delay and period.
    /// </summary>
    public void ToggleTickCoroutine(bool bRun, float InitialDelayInSec)
    {
        InitialDelayTimeInSec = InitialDelayInSec;
        // A routine that ended because the object went inactive leaves a dead handle behind: it counts as
        // no routine, so the owner can start the ticking again once the object is back.
        if (TickCoroutineHandle is { IsRunning: false }) TickCoroutineHandle = null;

        if (bRun)
        {
            if (TickCoroutineHandle != null)
            {
                Log.Error("Coroutine is already running!", gameObject);
                return;
            }
            TickDelta = new WaitForSeconds(TickDeltaTimeInSec);
            bTickCoroutineIsRunning = true;
            TickCoroutineHandle = StartCoroutine(TickCoroutine());
            return;
        }

        if (TickCoroutineHandle == null) return;
        bTickCoroutineIsRunning = false;
        StopCoroutine(TickCoroutineHandle);
        TickCoroutineHandle = null;
    }

    /// <summary>One tick; derived components override it.</summary>
    protected virtual void TickRoutine() { }

    /// <summary>The tick routine that <see cref="ToggleTickCoroutine"/> starts.</summary>
    internal IEnumerator TickCoroutine()
    {
        yield return new WaitForSeconds(InitialDelayTimeInSec);
        while (true)
        {
            if (!bTickCoroutineIsRunning)
            {
                TickCoroutineHandle = null;
                yield break;
            }
            TickRoutine();
            yield return TickDelta;
        }
    }
}
