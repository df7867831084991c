using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Input;

namespace Throttle.Engine.Hosting;

/// <summary>
/// Runs the frame loop without a window on a virtual clock: every frame lasts exactly 1 / fps real
/// seconds, so a run is the same for the same seed and input, however fast the machine is.
/// Tests and scripts inject input, step frames or seconds and read the state.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(RuntimeOptions? options = null, int framesPerSecond = 60)
    {
        if (framesPerSecond <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, "Frames per second must be positive.");
        }

        FramesPerSecond = framesPerSecond;
        options ??= new RuntimeOptions();
        Runtime = new Runtime(new RuntimeOptions
        {
            Log = options.Log,
            Seed = options.Seed,
            Input = VirtualInput,
            Device = options.Device,
            Preferences = options.Preferences,
            DataDirectory = options.DataDirectory,
        });
        Runtime.Clock.TargetFrameRate = framesPerSecond;
    }

    public Runtime Runtime { get; }

    public VirtualInput VirtualInput { get; } = new();

    public int FramesPerSecond { get; }

    public double FrameDuration => 1.0 / FramesPerSecond;

    public void StepFrame() => Runtime.Tick(FrameDuration);

    public void StepFrames(int count)
    {
        for (var i = 0; i < count && !Runtime.IsQuitRequested; i++)
        {
            StepFrame();
        }
    }

    /// <summary>Steps as many frames as fit in the given real seconds (at least one).</summary>
    public void StepSeconds(double seconds) => StepFrames(Math.Max(1, (int)Math.Round(seconds * FramesPerSecond)));

    /// <summary>Steps until the condition holds; false if it did not within maxSeconds of real time.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        var frames = (int)Math.Ceiling(maxSeconds * FramesPerSecond);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (Runtime.IsQuitRequested)
            {
                return false;
            }

            StepFrame();
        }

        return condition();
    }

    public void PressPointer(Vector2 position) => VirtualInput.PressPointer(position);

    public void ReleasePointer() => VirtualInput.ReleasePointer();

    /// <summary>Pointer down and up within one frame at a screen position.</summary>
    public void Tap(Vector2 position) => VirtualInput.Tap(position);

    public void PressKey(Key key) => VirtualInput.PressKey(key);

    public void ReleaseKey(Key key) => VirtualInput.ReleaseKey(key);

    public void TapKey(Key key) => VirtualInput.TapKey(key);

    public void Pause() => Runtime.SetPaused(true);

    public void Resume() => Runtime.SetPaused(false);
}
