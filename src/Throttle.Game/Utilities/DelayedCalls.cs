using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Routines;

namespace Throttle.Game.Utilities;

/// <summary>
/// Calls an action once after a delay, as a routine of the host component: hiding or destroying the host's
/// object before the time is up cancels the call, and so does stopping the returned routine.
/// </summary>
public static class DelayedCalls
{
    /// <summary>Waits <paramref name="seconds"/> of the scaled game clock, then calls <paramref name="action"/>.</summary>
    public static Routine Invoke(Component host, Action action, float seconds)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(action);
        return host.StartRoutine(CallAfter(Wait.Seconds(seconds), action));
    }

    /// <summary>Waits <paramref name="seconds"/> of the real clock (unaffected by the time scale), then calls <paramref name="action"/>.</summary>
    public static Routine InvokeRealtime(Component host, Action action, float seconds)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(action);
        return host.StartRoutine(CallAfter(Wait.RealSeconds(seconds), action));
    }

    private static IEnumerator CallAfter(Wait wait, Action action)
    {
        yield return wait;
        action();
    }
}
