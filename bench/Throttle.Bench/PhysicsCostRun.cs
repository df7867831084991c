using System.Diagnostics;
using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.Hosting;
using Throttle.Engine.Physics;
using Throttle.Game.Level;

namespace Throttle.Bench;

/// <summary>
/// The physics step against the bare library, both sides measured in the same process and interleaved
/// (engine block, library block, again), so a busy machine slows both alike; medians over the rounds.
/// Two scenes: <see cref="PhysicsBenchmark"/> (100 pushed boxes, 50 triggers, a mesh ground) and
/// <see cref="LevelPhysicsBenchmark"/> (shaped like a level: ~310 colliders, a handful moving). Each block is
/// one benchmark operation of 600 steps; "engine" includes the frame loop around the step, the library side
/// makes the same pushes and moves through the library directly. Then level 12 of the game itself, driven
/// with the throttle held: the engine's whole physics step (pose sync, tracking, reports and their handlers)
/// against the library's own <see cref="PhysicsWorld.LibraryStepTicks"/> inside it. Bytes are those allocated
/// on the stepping thread per step. Run after a Release build:
/// <c>dotnet bench/Throttle.Bench/bin/Release/net10.0/Throttle.Bench.dll physics-cost [--rounds 15]</c>
/// (add <c>DOTNET_TieredCompilation=0</c> to measure fully optimised code from the first step).
/// </summary>
public static class PhysicsCostRun
{
    private const int StepsPerOperation = 600;

    public static int Run(string[] args)
    {
        var rounds = 15;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--rounds")
            {
                rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
            else
            {
                Console.Error.WriteLine($"physics-cost: unknown option {args[i]}");
                return 2;
            }
        }

        Console.WriteLine($"{rounds} interleaved rounds of {StepsPerOperation} steps per side; medians per step");
        Console.WriteLine("scene                 engine us   library us   ratio   engine B/step   library B/step");
        var boxes = new PhysicsBenchmark();
        boxes.Setup();
        Report("100 boxes, 50 triggers", Interleave(rounds, boxes.Engine, boxes.RawJitter));
        var level = new LevelPhysicsBenchmark();
        level.Setup();
        Report("level-shaped, 310", Interleave(rounds, level.Engine, level.RawJitter));
        GameLevel(12, rounds);
        return 0;
    }

    private static (List<double> Engine, List<double> Library, double EngineBytes, double LibraryBytes) Interleave(int rounds, Action engine, Action library)
    {
        // Unmeasured rounds for a second and a half, so the runtime has compiled both sides' hot code fully.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5)
        {
            engine();
            library();
        }

        var engineTimes = new List<double>();
        var libraryTimes = new List<double>();
        var engineBytes = new List<double>();
        var libraryBytes = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            Measure(engine, engineTimes, engineBytes);
            Measure(library, libraryTimes, libraryBytes);
        }

        return (engineTimes, libraryTimes, BenchStats.Median(engineBytes), BenchStats.Median(libraryBytes));
    }

    private static void Measure(Action run, List<double> times, List<double> bytes)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        run();
        var ticks = Stopwatch.GetTimestamp() - started;
        bytes.Add((GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)StepsPerOperation);
        times.Add(ticks * 1e6 / Stopwatch.Frequency / StepsPerOperation);
    }

    private static void Report(string name, (List<double> Engine, List<double> Library, double EngineBytes, double LibraryBytes) r)
    {
        var engine = BenchStats.Median(r.Engine);
        var library = BenchStats.Median(r.Library);
        var ratios = new List<double>();
        for (var i = 0; i < r.Engine.Count; i++)
        {
            ratios.Add(r.Engine[i] / r.Library[i]);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-22}{engine,10:F1}{library,13:F1}{BenchStats.Median(ratios),8:F2}x{r.EngineBytes,16:F1}{r.LibraryBytes,17:F1}"));
    }

    /// <summary>Level N driven with the throttle held; per round 100 steps, restarting the level when it ends.</summary>
    private static void GameLevel(int level, int rounds)
    {
        var host = StartLevel(level, out var probe);
        var physics = PhysicsWorld.Of(host.Runtime);
        var ratios = new List<double>();
        var engineTimes = new List<double>();
        var libraryTimes = new List<double>();
        var bytes = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            if (BenchGame.AttemptOver(GameController.Instance!))
            {
                host = StartLevel(level, out probe);
                physics = PhysicsWorld.Of(host.Runtime);
            }

            probe.Reset();
            var libraryTicks = physics.LibraryStepTicks;
            var steps = physics.LibrarySteps;
            host.StepFrames(120);
            var n = physics.LibrarySteps - steps;
            var engine = probe.Ticks * 1e6 / Stopwatch.Frequency / n;
            var library = (physics.LibraryStepTicks - libraryTicks) * 1e6 / Stopwatch.Frequency / n;
            engineTimes.Add(engine);
            libraryTimes.Add(library);
            ratios.Add(engine / library);
            bytes.Add(probe.Bytes / (double)n);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"game level " + level + ", driven",-22}{BenchStats.Median(engineTimes),10:F1}{BenchStats.Median(libraryTimes),13:F1}{BenchStats.Median(ratios),8:F2}x{BenchStats.Median(bytes),16:F1}{"-",17}"));
    }

    private static HeadlessHost StartLevel(int level, out StepProbe probe)
    {
        StepProbe? end = null;
        var host = BenchGame.LoadLevel(level, runtime =>
        {
            var start = runtime.AddSystem(new StepProbe());
            PhysicsWorld.Of(runtime);
            end = runtime.AddSystem(new StepProbe { Start = start });
        });
        probe = end!;
        host.StepFrames(30);
        host.VirtualInput.PressSecondary();
        host.StepFrames(60);
        return host;
    }

    /// <summary>
    /// Systems step in the order they were added: one added before the physics world notes the time, one
    /// added after it adds up the time and bytes since, so the pair brackets the world's whole step.
    /// </summary>
    private sealed class StepProbe : RuntimeSystem
    {
        private long startedAt;
        private long allocatedAt;

        public StepProbe? Start { get; init; }

        public long Ticks { get; private set; }

        public long Bytes { get; private set; }

        public void Reset()
        {
            Ticks = 0;
            Bytes = 0;
        }

        protected internal override void OnPhysicsStep(float step)
        {
            if (Start == null)
            {
                allocatedAt = GC.GetAllocatedBytesForCurrentThread();
                startedAt = Stopwatch.GetTimestamp();
                return;
            }

            Ticks += Stopwatch.GetTimestamp() - Start.startedAt;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - Start.allocatedAt;
        }
    }
}
