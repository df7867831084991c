namespace Throttle.Game.Platform;

/// <summary>
/// When the desktop stand-ins answer: each answer is due at a real time and is delivered, when due, on a worker
/// thread as a real SDK would. The main thread waits for each delivery, so a run stays repeatable; anything the
/// answer hands to the main-thread dispatcher still runs at the dispatcher's next turn.
/// </summary>
public sealed class ServiceQueue(Func<double> realTime)
{
    private readonly List<(double Due, long Order, Action Answer)> pending = new();
    private long order;

    /// <summary>A queue on a clock that never moves: only answers due at once are ever delivered.</summary>
    public ServiceQueue()
        : this(static () => 0.0)
    {
    }

    /// <summary>Answers not yet delivered.</summary>
    public int Count => pending.Count;

    /// <summary>Delivers <paramref name="answer"/> <paramref name="seconds"/> of real time from now; a negative delay never delivers it.</summary>
    public void After(double seconds, Action answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (seconds < 0)
        {
            return;
        }

        pending.Add((realTime() + seconds, order++, answer));
    }

    /// <summary>Delivers, oldest due first, every answer due by now, including those that come due as others run.</summary>
    public void Deliver(Action<Exception> failed)
    {
        var now = realTime();
        while (pending.Count > 0)
        {
            var next = -1;
            for (var i = 0; i < pending.Count; i++)
            {
                if (pending[i].Due <= now && (next < 0 || pending[i].Due < pending[next].Due
                    || (pending[i].Due == pending[next].Due && pending[i].Order < pending[next].Order)))
                {
                    next = i;
                }
            }

            if (next < 0)
            {
                return;
            }

            var answer = pending[next].Answer;
            pending.RemoveAt(next);
            // A thread of its own: waiting on a pool task may run it inline on this one.
            Exception? error = null;
            var worker = new Thread(() =>
            {
                try
                {
                    answer();
                }
                catch (Exception exception)
                {
                    error = exception;
                }
            })
            { IsBackground = true, Name = "Service answer" };
            worker.Start();
            worker.Join();
            if (error != null)
            {
                failed(error);
            }
        }
    }
}
