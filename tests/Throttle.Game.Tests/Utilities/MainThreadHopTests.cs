/*
 * Checks that MainThreadHop runs a call at once on the thread that created it, and queues a call
 * from another thread until the runtime's Dispatcher runs it. NewRuntime supplies a runtime with
 * an empty scene, and FromWorker makes the call on a second thread. The tests call RunPending
 * themselves, so they decide when the queued work runs.
 */
using Throttle.Engine.Core;
using Throttle.Game.Utilities;

namespace Throttle.Game.Tests.Utilities;

public sealed class MainThreadHopTests
{
    private sealed class Probe : Component
    {
    }

    private static Runtime NewRuntime()
    {
        var runtime = new Runtime();
        runtime.Scenes.Register("Empty", _ => { });
        runtime.Scenes.LoadSceneNow(0);
        return runtime;
    }

    private static void FromWorker(Action call)
    {
        var worker = new Thread(() => call());
        worker.Start();
        // Waiting for the worker means the call is already queued when the test goes on, and the
        // plain lists are never touched by two threads at once.
        worker.Join();
    }

    [Fact]
    public void A_call_on_the_creating_thread_runs_at_once_and_one_from_another_waits_for_the_dispatcher_on_that_thread()
    {
        var runtime = NewRuntime();
        var hop = new MainThreadHop(runtime);
        var ranOn = new List<int>();

        hop.Run(() => ranOn.Add(Environment.CurrentManagedThreadId));
        Assert.Equal([Environment.CurrentManagedThreadId], ranOn);

        FromWorker(() => hop.Run(() => ranOn.Add(Environment.CurrentManagedThreadId)));
        // Still one entry: the worker's call has been queued but not run.
        Assert.Single(ranOn);
        Assert.Equal(1, runtime.Dispatcher.RunPending());
        Assert.Equal([Environment.CurrentManagedThreadId, Environment.CurrentManagedThreadId], ranOn);
    }

    [Fact]
    public void A_guarded_call_from_another_thread_is_dropped_when_its_component_dies_before_the_dispatcher_turn()
    {
        var runtime = NewRuntime();
        var obj = runtime.CreateObject("Owner");
        var hop = new MainThreadHop(runtime, obj.AddComponent<Probe>());
        var ran = new List<string>();

        FromWorker(() => hop.Run(() => ran.Add("while alive")));
        runtime.Dispatcher.RunPending();
        Assert.Equal(["while alive"], ran);

        FromWorker(() => hop.Run(() => ran.Add("after death")));
        // The component dies between queueing and running, so the guard has to look at it when the
        // call's turn comes, not when it is queued.
        Runtime.DestroyImmediate(obj);
        runtime.Dispatcher.RunPending();
        Assert.Equal(["while alive"], ran);

        // On the main thread the call is the caller's own: it runs whatever the component's state.
        hop.Run(() => ran.Add("on the main thread"));
        Assert.Equal(["while alive", "on the main thread"], ran);
    }
}
