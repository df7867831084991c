using BenchmarkDotNet.Attributes;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Scenes;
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
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "Content");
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
        var controller = GameController.Instance!;
        if (controller.isFinishGame || controller.isGameOver || controller.currentPathPointIndex > controller.pathPoints.Count - 3)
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
        var controller = GameController.Instance!;
        if (controller.isFinishGame || controller.isGameOver || controller.currentPathPointIndex > controller.pathPoints.Count - 3)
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
        GameController.Instance = null;
        var started = new HeadlessHost(new RuntimeOptions { Log = Logger.Null, Seed = 1 });
        GameScenes.Register(started.Runtime, new GameContent(Content));
        started.Runtime.Scenes.LoadSceneNow(0);
        started.StepUntil(() => GameController.Instance is { IsAlive: true }, 5);
        if (DataManager.Instance.PlayerLevel != level)
        {
            DataManager.Instance.PlayerLevel = level;
            GameController.Instance!.LoadLevel();
        }

        started.StepFrames(30);
        started.VirtualInput.PressSecondary();
        started.StepFrames(2);
        return started;
    }
}
