using Throttle.Engine.Core;

namespace Throttle.Game.Utilities;

/// <summary>
/// Brings SDK callbacks to the main thread: the thread that creates the hop. A call made on it runs at once; one
/// made on any other thread runs at the dispatcher's next turn, and then only while <c>whileAlive</c>, when given,
/// still lives.
/// </summary>
internal sealed class MainThreadHop(Runtime runtime, Component? whileAlive = null)
{
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    public void Run(Action action)
    {
        if (Environment.CurrentManagedThreadId == mainThread)
        {
            action();
            return;
        }

        if (whileAlive == null)
        {
            runtime.Dispatcher.Enqueue(action);
            return;
        }

        var owner = whileAlive;
        runtime.Dispatcher.Enqueue(() =>
        {
            if (owner.IsAlive)
            {
                action();
            }
        });
    }
}
