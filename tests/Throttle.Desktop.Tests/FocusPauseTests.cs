/*
 * Checks that FocusPause pauses the runtime when the window is left and lifts only a pause it made
 * itself. A headless host stands in for the window: the tests feed the away flag to Update by hand
 * and read the runtime's paused state, its frame count and the calls a probe component received.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Hosting;
using Throttle.Engine.Raylib;

namespace Throttle.Desktop.Tests;

public sealed class FocusPauseTests
{
    private sealed class PauseProbe : Component
    {
        public List<bool> Moments { get; } = new();

        protected override void OnPause(bool paused) => Moments.Add(paused);
    }

    [Fact]
    public void Leaving_the_window_pauses_and_returning_resumes_once_each()
    {
        var host = new HeadlessHost();
        var probe = host.Runtime.CreateObject("Probe").AddComponent<PauseProbe>();
        host.StepFrame();
        var focus = new FocusPause(host.Runtime);

        // Update may be called repeatedly with the same flag; only a change may reach the
        // components.
        focus.Update(away: true);
        focus.Update(away: true);
        Assert.True(host.Runtime.IsPaused);
        // While paused, stepping the host must not advance the clock's frame count.
        var frames = host.Runtime.Clock.FrameCount;
        host.StepFrames(3);
        Assert.Equal(frames, host.Runtime.Clock.FrameCount);

        focus.Update(away: false);
        focus.Update(away: false);
        Assert.False(host.Runtime.IsPaused);
        Assert.Equal([true, false], probe.Moments);
    }

    [Fact]
    public void A_pause_the_game_made_survives_the_window_coming_back()
    {
        var host = new HeadlessHost();
        var focus = new FocusPause(host.Runtime);
        host.Pause();
        // The runtime is already paused here, so this absence must not claim the pause as its own.
        focus.Update(away: true);
        focus.Update(away: false);
        Assert.True(host.Runtime.IsPaused);

        host.Resume();
        focus.Update(away: true);
        Assert.True(host.Runtime.IsPaused);
        focus.Update(away: false);
        Assert.False(host.Runtime.IsPaused);
    }
}
