using System.Diagnostics;
using System.Globalization;
using Throttle.Engine.Hosting;
using Throttle.Engine.Physics;
using Throttle.Game.Level;

namespace Throttle.Headless;

/// <summary>
/// The maintainers' frame-cost measurement: per frame, the wall time of the pilot and the frame step
/// together, the time the physics library spent in its own step within it, the pilot's share and the bytes
/// allocated on this thread. A headless run keeps it when <see cref="Variable"/> names a file and writes the
/// frames there at the end; the bench's frame-cost verb reads them. Nothing is written during play, so the
/// measurement itself allocates nothing inside a frame.
/// </summary>
public sealed class FrameCostMeter
{
    /// <summary>The environment variable that names the file for the frames.</summary>
    public const string Variable = "THROTTLE_FRAME_COST";

    private readonly HeadlessHost host;
    private readonly List<FrameCost> frames = new(8192);

    public FrameCostMeter(HeadlessHost host) => this.host = host;

    public IReadOnlyList<FrameCost> Frames => frames;

    /// <summary>A meter when the variable names a file, else null; the file is written by <see cref="Save"/>.</summary>
    public static FrameCostMeter? FromEnvironment(HeadlessHost host, out string? file)
    {
        file = Environment.GetEnvironmentVariable(Variable);
        return string.IsNullOrWhiteSpace(file) ? null : new FrameCostMeter(host);
    }

    /// <summary>Runs the pilot (when there is one) and one frame step, and records what they cost.</summary>
    public void Frame(Pilot? pilot)
    {
        var physics = host.Runtime.GetSystem<PhysicsWorld>();
        var libraryBefore = physics?.LibraryStepTicks ?? 0;
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        pilot?.BeforeFrame();
        var piloted = Stopwatch.GetTimestamp();
        host.StepFrame();
        var ended = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        // The world may have been made during the frame (a level load); its count then starts at zero.
        var physicsAfter = host.Runtime.GetSystem<PhysicsWorld>();
        var library = physicsAfter == null ? 0 : physicsAfter.LibraryStepTicks - (ReferenceEquals(physics, physicsAfter) ? libraryBefore : 0);
        frames.Add(new FrameCost(PhaseNow(), ended - started, library, piloted - started, bytes));
    }

    /// <summary>Writes one line per frame: phase, frame µs, library step µs, pilot µs, bytes allocated.</summary>
    public void Save(string file)
    {
        using var writer = new StreamWriter(file);
        writer.WriteLine("# phase frame_us library_us pilot_us bytes");
        foreach (var f in frames)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{f.Phase} {Micros(f.FrameTicks):0.0} {Micros(f.LibraryTicks):0.0} {Micros(f.PilotTicks):0.0} {f.Bytes}"));
        }
    }

    public static double Micros(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    /// <summary>What the frame showed once it ended: the level being driven, its end screens, or anything else.</summary>
    private static FramePhase PhaseNow()
    {
        if (GameController.Instance is not { IsAlive: true, carDrive: { } car } controller)
        {
            return FramePhase.Other;
        }

        if (controller.isFinishGame || controller.isGameOver)
        {
            return FramePhase.LevelEnd;
        }

        return car.canPlay && controller.isGameStarted ? FramePhase.Driving : FramePhase.Other;
    }
}

public enum FramePhase
{
    Other,
    Driving,
    LevelEnd,
}

/// <summary>One frame's totals, in stopwatch ticks and bytes.</summary>
public readonly record struct FrameCost(FramePhase Phase, long FrameTicks, long LibraryTicks, long PilotTicks, long Bytes);
