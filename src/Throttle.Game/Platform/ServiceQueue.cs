namespace Throttle.Game.Platform;

/// <summary>
/// When the desktop stand-ins answer: each answer is due at a real time and is delivered, when due, on a worker
/// thread as a real SDK would. The main thread waits for each delivery, so a run stays repeatable; anything the
/// answer hands to the main-thread dispatcher still runs at the dispatcher's next turn.
/// </summary>
public sealed class ServiceQueue
{
    private readonly List<(double Due, long Order, Action Answer)> pending = new();
    private long order;
    private double now;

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

        pending.Add((now + seconds, order++, answer));
    }

    /// <summary>Delivers, oldest due first, every answer due by <paramref name="realTime"/>, including those that come due as others run.</summary>
    public void Deliver(double realTime, Action<Exception> failed)
    {
        now = realTime;
        while (pending.Count > 0)
        {
            var next = -1;
            for (var i = 0; i < pending.Count; i++)
            {
                if (pending[i].Due <= realTime && (next < 0 || pending[i].Due < pending[next].Due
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
            try
            {
                Task.Run(answer).GetAwaiter().GetResult();
            }
            catch (Exception exception)
            {
                failed(exception);
            }
        }
    }
}
