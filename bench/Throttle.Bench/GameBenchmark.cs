using BenchmarkDotNet.Attributes;
using Throttle.Engine.Hosting;
using Throttle.Game.Level;
using Throttle.Headless;

namespace Throttle.Bench;

/// <summary>
/// The game itself, headless: the start-up (first scene, catalogue, game scene and the first level built)
/// and one frame of a level being driven with the throttle held, traffic and all, or by the headless pilot
/// (its look-ahead included). Frame results are per frame (60 frames per operation); the level is built
/// afresh before an iteration whenever the last one ended the attempt.
/// </summary>
[MemoryDiagnoser]
public class GameBenchmark
{
    private const int Frames = 60;
    private HeadlessHost host = null!;
    private Pilot pilot = null!;

    [Params(3, 12)]
    public int Level { get; set; }

    [Benchmark]
    public HeadlessHost StartUp() => Start(Level);

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupFrames() => host = Start(Level);

    [IterationSetup(Target = nameof(Frame))]
    public void Rebuild()
    {
        if (BenchGame.AttemptOver(GameController.Instance!))
        {
            host = Start(Level);
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame() => host.StepFrames(Frames);

    [GlobalSetup(Target = nameof(PilotFrame))]
    public void SetupPilot() => StartPiloted();

    [IterationSetup(Target = nameof(PilotFrame))]
    public void RebuildPiloted()
    {
        if (BenchGame.AttemptOver(GameController.Instance!))
        {
            StartPiloted();
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void PilotFrame()
    {
        for (var i = 0; i < Frames; i++)
        {
            pilot.BeforeFrame();
            host.StepFrame();
        }
    }

    private void StartPiloted()
    {
        host = Start(Level);
        host.VirtualInput.ReleaseSecondary();
        pilot = new Pilot(host, continueOnFailure: false) { Enabled = true };
    }

    private static HeadlessHost Start(int level)
    {
        var started = BenchGame.LoadLevel(level);
        started.StepFrames(30);
        started.VirtualInput.PressSecondary();
        started.StepFrames(2);
        return started;
    }
}
