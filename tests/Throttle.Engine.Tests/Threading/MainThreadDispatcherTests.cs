/*
 * Checks the queue that hands actions over to whichever thread calls RunPending. Enqueue only
 * stores an action; RunPending runs those that were waiting when it began and returns how many it
 * took. The tests make both calls by hand and hold the dispatcher to three rules: a throwing
 * action is logged and does not stop the others, an action queued during a run waits for the next
 * call, and actions from one thread keep their order.
 */
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Threading;

namespace Throttle.Engine.Tests.Threading;

public sealed class MainThreadDispatcherTests
{
    [Fact]
    public void Runs_queued_actions_in_order_and_a_failure_does_not_stop_the_rest()
    {
        var log = new Logger { WriteToStandardError = false };
        using var capture = log.Capture(out var entries);
        var dispatcher = new MainThreadDispatcher(log);
        var ran = new List<string>();

        dispatcher.Enqueue(() => ran.Add("first"));
        dispatcher.Enqueue(() => throw new InvalidOperationException("broken callback"));
        dispatcher.Enqueue(() => ran.Add("third"));

        // The count is of actions taken from the queue, so the one that threw is included: 3
        // taken, 2 of them recorded in ran.
        Assert.Equal(3, dispatcher.RunPending());
        Assert.Equal(["first", "third"], ran);
        var error = Assert.Single(entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("broken callback", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, dispatcher.RunPending());
    }

    [Fact]
    public void Actions_queued_while_running_wait_for_the_next_call()
    {
        var dispatcher = new MainThreadDispatcher(Logger.Null);
        var ran = new List<string>();
        var nested = -1;
        dispatcher.Enqueue(() =>
        {
            ran.Add("outer");
            dispatcher.Enqueue(() => ran.Add("queued from outer"));
            // A call from inside a running action must return 0 at once. If it drained the queue,
            // the inner action would run before the outer one had finished.
            nested = dispatcher.RunPending();
        });

        Assert.Equal(1, dispatcher.RunPending());
        Assert.Equal(["outer"], ran);
        Assert.Equal(0, nested);
        Assert.Equal(1, dispatcher.PendingCount);

        Assert.Equal(1, dispatcher.RunPending());
        Assert.Equal(["outer", "queued from outer"], ran);
    }

    [Fact]
    public void Actions_from_many_threads_all_run_on_the_caller_in_each_threads_order()
    {
        const int producers = 6;
        const int perProducer = 2000;
        var dispatcher = new MainThreadDispatcher(Logger.Null);
        var mainThread = Environment.CurrentManagedThreadId;
        var lastSeen = new int[producers];
        Array.Fill(lastSeen, -1);
        var total = 0;
        var offMainThread = 0;

        var threads = new Thread[producers];
        for (var p = 0; p < producers; p++)
        {
            // A for loop has one p shared by its closures, so without this copy a thread could
            // read a later producer's number.
            var producer = p;
            threads[p] = new Thread(() =>
            {
                for (var i = 0; i < perProducer; i++)
                {
                    var sequence = i;
                    dispatcher.Enqueue(() =>
                    {
                        // Runs on the caller of RunPending only, so no locking is needed here.
                        if (Environment.CurrentManagedThreadId != mainThread)
                        {
                            offMainThread++;
                        }

                        // A throw here is caught by the dispatcher and not by the test. It shows
                        // up as a total below 12000, because the lines after it are skipped.
                        Assert.Equal(lastSeen[producer] + 1, sequence);
                        lastSeen[producer] = sequence;
                        total++;
                    });
                }
            });
            threads[p].Start();
        }

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (total < producers * perProducer && DateTime.UtcNow < deadline)
        {
            dispatcher.RunPending();
            Thread.Yield();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        // With the producers joined, nothing more can be queued, so this call takes whatever the
        // timed loop left behind.
        dispatcher.RunPending();
        Assert.Equal(producers * perProducer, total);
        Assert.Equal(0, offMainThread);
        Assert.All(lastSeen, last => Assert.Equal(perProducer - 1, last));
    }
}
