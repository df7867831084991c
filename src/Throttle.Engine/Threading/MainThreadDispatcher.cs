using Throttle.Engine.Diagnostics;

namespace Throttle.Engine.Threading;

/// <summary>
/// Hands work from other threads (service stand-ins, loaders) to the main thread. Any thread may
/// <see cref="Enqueue"/>; the main thread calls <see cref="RunPending"/> once per frame.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly object gate = new();
    private readonly Logger log;
    private List<Action> queued = [];
    // Swapped with the queue on each run, so steady-state runs reuse both lists and allocate nothing.
    private List<Action> running = [];
    private int isRunning;

    public MainThreadDispatcher(Logger log)
    {
        this.log = log;
    }

    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return queued.Count;
            }
        }
    }

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
        {
            queued.Add(action);
        }
    }

    /// <summary>
    /// Runs, in order, the actions queued before this call; actions they queue wait for the next call.
    /// An action that throws is logged and the rest still run. A call made while another is running
    /// (from inside an action, or from a second thread) runs nothing and returns 0.
    /// Returns the number of actions run.
    /// </summary>
    public int RunPending()
    {
        if (Interlocked.CompareExchange(ref isRunning, 1, 0) != 0)
        {
            return 0;
        }

        try
        {
            lock (gate)
            {
                if (queued.Count == 0)
                {
                    return 0;
                }

                (queued, running) = (running, queued);
            }

            var count = running.Count;
            for (var i = 0; i < count; i++)
            {
                try
                {
                    running[i]();
                }
                catch (Exception exception)
                {
                    log.Error("A main-thread action failed", exception);
                }
            }

            return count;
        }
        finally
        {
            // Drops the references so finished actions and what they captured can be collected.
            running.Clear();
            Volatile.Write(ref isRunning, 0);
        }
    }
}
