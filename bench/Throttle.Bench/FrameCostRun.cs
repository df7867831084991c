using System.Diagnostics;
using System.Globalization;
using Throttle.Engine.Diagnostics;
using Throttle.Headless;

namespace Throttle.Bench;

/// <summary>
/// What a headless driving frame costs against the physics library's own step, pilot included, and what it
/// allocates. "fresh" starts new processes of the real program (headless, --level N, --autoplay, a new data
/// directory each) with <see cref="FrameCostMeter.Variable"/> set, so the figures are those of the first level
/// of a process, JIT warm-up and all; the process inherits this one's environment, so runtime settings
/// (DOTNET_TieredPGO, DOTNET_TC_QuickJitForLoops, ...) can be compared by setting them around the command.
/// "warm" plays the same level again and again in this process with the same pilot and reports the plays
/// after the first. Only the first level of a play counts (its driving frames and its end screens), not the
/// next level the game goes on to. The ratio of a play is its driving frames' total time over the library's step time in
/// them (both measured around the same frames); the figure is the median over plays. After a Release build:
/// <c>dotnet bench/Throttle.Bench/bin/Release/net10.0/Throttle.Bench.dll frame-cost [--level 12] [--runs 5] [--warm 4] [--program DLL]... [--sites N]</c>; with more than one --program the fresh runs take turns between them.
/// With <c>--sites N</c> the last warm play also measures where its bytes go (<see cref="AllocationSites"/>: each
/// component call, system callback, routine step, copy of a template, and the pilot on its own) and lists the N
/// largest sites of its steady driving frames and of its level-end frames; that play's times are not comparable.
/// </summary>
public static class FrameCostRun
{
    public static int Run(string[] args)
    {
        var level = 12;
        var runs = 5;
        var warm = 4;
        var seconds = 60.0;
        var sites = 0;
        var programs = new List<string>();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--level":
                    level = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--runs":
                    runs = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--warm":
                    warm = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--seconds":
                    seconds = double.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--sites":
                    sites = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--program":
                    programs.Add(Path.GetFullPath(value));
                    break;
                default:
                    Console.Error.WriteLine($"frame-cost: unknown option {args[i]}");
                    return 2;
            }
        }

        if (args.Length % 2 != 0)
        {
            Console.Error.WriteLine($"frame-cost: {args[^1]} needs a value");
            return 2;
        }

        if (programs.Count == 0)
        {
            programs.Add(BenchPaths.Program);
        }

        if (runs > 0 && programs.FirstOrDefault(p => !File.Exists(p)) is { } missing)
        {
            Console.Error.WriteLine($"frame-cost: no program at {missing}; build it (dotnet build -c Release) or name it with --program");
            return 1;
        }

        Console.WriteLine($"level {level}, headless at 60 fps, the pilot driving; {seconds:0} s of game time a play");
        Console.WriteLine("play        driving frames   frame us   library us   pilot us   rest us   frame/library   B/frame (mean / max)  none   level-end frames, B/frame (mean / max)");
        // With several programs the runs take turns, so each one meets the same load on the machine.
        var fresh = programs.Select(_ => new List<Play>()).ToList();
        for (var i = 0; i < runs; i++)
        {
            for (var k = 0; k < programs.Count; k++)
            {
                if (RunProcess(programs[k], level, seconds) is not { } play)
                {
                    return 1;
                }

                fresh[k].Add(play);
                Print(programs.Count == 1 ? $"fresh {i + 1}" : $"fresh {i + 1} #{k + 1}", play);
            }
        }

        var warmed = new List<Play>();
        for (var i = 0; i < warm; i++)
        {
            var play = RunInProcess(level, seconds, sites > 0 && i == warm - 1 ? new SiteTotals() : null);
            if (i > 0)
            {
                warmed.Add(play);
            }

            Print(i == 0 ? "in-proc 1st" : $"warm {i}", play);
        }

        for (var k = 0; k < programs.Count; k++)
        {
            Summarise(programs.Count == 1 ? "fresh processes" : $"fresh processes of #{k + 1} {programs[k]}", fresh[k]);
        }

        Summarise("warm, in process", warmed);
        if (sites > 0 && lastSites != null)
        {
            lastSites.Print(sites);
        }

        return 0;
    }

    private static Play? RunProcess(string program, int level, double seconds)
    {
        var folder = Directory.CreateTempSubdirectory("throttle-frame-cost-");
        try
        {
            var file = Path.Combine(folder.FullName, "frames.txt");
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var arg in new[]
                     {
                         program, "--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--autoplay",
                         "--data-dir", Path.Combine(folder.FullName, "data"), "--max-seconds", seconds.ToString(CultureInfo.InvariantCulture),
                     })
            {
                start.ArgumentList.Add(arg);
            }

            start.Environment[FrameCostMeter.Variable] = file;
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            if (process.ExitCode != 0 || !File.Exists(file))
            {
                Console.Error.WriteLine($"frame-cost: the program ended with {process.ExitCode}: {errors.Result}{output.Result}");
                return null;
            }

            return Play.Read(file);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static SiteTotals? lastSites;

    private static Play RunInProcess(int level, double seconds, SiteTotals? sites)
    {
        var host = BenchGame.LoadLevel(level);
        var pilot = new Pilot(host, continueOnFailure: false) { Enabled = true };
        var meter = new FrameCostMeter(host);
        var frames = (int)Math.Round(seconds * host.FramesPerSecond);
        var ended = false;
        var drivingSeen = 0;
        for (var i = 0; i < frames; i++)
        {
            if (sites != null)
            {
                AllocationSites.Reset();
                AllocationSites.Enabled = true;
            }

            // With sites measured, the pilot runs as a site of its own ahead of the meter's frame.
            long pilotBytes = 0;
            if (sites != null)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                AllocationSites.Begin();
                pilot.BeforeFrame();
                AllocationSites.End(nameof(Pilot), nameof(Pilot.BeforeFrame));
                pilotBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            }

            meter.Frame(sites == null ? pilot : null);
            AllocationSites.Enabled = false;
            var phase = meter.Frames[^1].Phase;
            drivingSeen += phase == FramePhase.Driving ? 1 : 0;
            if (sites != null && (phase == FramePhase.LevelEnd || (phase == FramePhase.Driving && drivingSeen > Play.SettlingFrames)))
            {
                sites.Add(phase, pilotBytes + meter.Frames[^1].Bytes - AllocationSites.RecordingBytes);
            }

            if (ended && phase != FramePhase.LevelEnd)
            {
                break;
            }

            ended |= phase == FramePhase.LevelEnd;
        }

        if (sites != null)
        {
            lastSites = sites;
        }

        return new Play(meter.Frames.Select(f => (f.Phase, FrameCostMeter.Micros(f.FrameTicks), FrameCostMeter.Micros(f.LibraryTicks),
            FrameCostMeter.Micros(f.PilotTicks), f.Bytes)).ToList());
    }

    private static void Print(string name, Play play)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-12}{play.DrivingFrames,15}{play.FrameMean,11:0.0}{play.LibraryMean,13:0.0}{play.PilotMean,11:0.0}{play.FrameMean - play.LibraryMean - play.PilotMean,10:0.0}{play.Ratio,16:0.00}x" +
            $"{play.BytesMean,14:0}{" / " + play.BytesMax,-9}{play.ZeroShare,4:P0}{play.EndFrames,12}{play.EndBytesMean,10:0}{" / " + play.EndBytesMax}"));
    }

    private static void Summarise(string name, List<Play> plays)
    {
        if (plays.Count == 0)
        {
            return;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: median over {plays.Count} plays: frame/library {BenchStats.Median(plays.Select(p => p.Ratio)):0.00}x " +
            $"(frame {BenchStats.Median(plays.Select(p => p.FrameMean)):0.0} us, library step {BenchStats.Median(plays.Select(p => p.LibraryMean)):0.0} us, " +
            $"pilot {BenchStats.Median(plays.Select(p => p.PilotMean)):0.0} us a driving frame); " +
            $"driving {BenchStats.Median(plays.Select(p => p.BytesMean)):0} B/frame ({BenchStats.Median(plays.Select(p => p.ZeroShare)):P0} of frames allocate nothing), level end {BenchStats.Median(plays.Select(p => p.EndBytesMean)):0} B/frame"));
    }

    /// <summary>One play's frames: phase, frame µs, library step µs, pilot µs, bytes allocated.</summary>
    private sealed class Play(List<(FramePhase Phase, double Frame, double Library, double Pilot, long Bytes)> frames)
    {
        // The first second of driving is left out of the allocation figures: it holds the level's start
        // (first tweens, pooled lists growing to size), not the steady frame.
        public const int SettlingFrames = 60;

        // Only the first level counts: after its end screens the game goes on to the next one.
        private IEnumerable<(FramePhase Phase, double Frame, double Library, double Pilot, long Bytes)> Driving =>
            frames.TakeWhile(f => f.Phase != FramePhase.LevelEnd).Where(f => f.Phase == FramePhase.Driving);

        private IEnumerable<(FramePhase Phase, double Frame, double Library, double Pilot, long Bytes)> Ending =>
            frames.SkipWhile(f => f.Phase != FramePhase.LevelEnd).TakeWhile(f => f.Phase == FramePhase.LevelEnd);

        public int DrivingFrames => Driving.Count();

        public double FrameMean => Driving.Select(f => f.Frame).DefaultIfEmpty().Average();

        public double LibraryMean => Driving.Select(f => f.Library).DefaultIfEmpty().Average();

        public double PilotMean => Driving.Select(f => f.Pilot).DefaultIfEmpty().Average();

        public double Ratio => Driving.Sum(f => f.Frame) / Math.Max(1e-9, Driving.Sum(f => f.Library));

        public double BytesMean => Driving.Skip(SettlingFrames).Select(f => (double)f.Bytes).DefaultIfEmpty().Average();

        public long BytesMax => Driving.Skip(SettlingFrames).Select(f => f.Bytes).DefaultIfEmpty().Max();

        /// <summary>The share of driving frames (after the first second) that allocate nothing.</summary>
        public double ZeroShare => Driving.Skip(SettlingFrames).Select(f => f.Bytes == 0 ? 1.0 : 0.0).DefaultIfEmpty().Average();

        public int EndFrames => Ending.Count();

        public double EndBytesMean => Ending.Select(f => (double)f.Bytes).DefaultIfEmpty().Average();

        public long EndBytesMax => Ending.Select(f => f.Bytes).DefaultIfEmpty().Max();

        public static Play Read(string file)
        {
            var list = new List<(FramePhase, double, double, double, long)>();
            foreach (var line in File.ReadLines(file))
            {
                if (line.StartsWith('#'))
                {
                    continue;
                }

                var p = line.Split(' ');
                list.Add((Enum.Parse<FramePhase>(p[0]), double.Parse(p[1], CultureInfo.InvariantCulture), double.Parse(p[2], CultureInfo.InvariantCulture),
                    double.Parse(p[3], CultureInfo.InvariantCulture), long.Parse(p[4], CultureInfo.InvariantCulture)));
            }

            return new Play(list);
        }
    }

    /// <summary>
    /// Bytes per site (<see cref="AllocationSites"/>) over the steady driving frames and the level-end frames of
    /// one play; what no site holds is the pilot's and the meter's own (outside the frame step).
    /// </summary>
    private sealed class SiteTotals
    {
        private readonly Dictionary<FramePhase, Dictionary<string, (long Bytes, int Calls)>> bytes = new();
        private readonly Dictionary<FramePhase, (int Frames, long Bytes, long Max)> frames = new();

        public void Add(FramePhase phase, long frameBytes)
        {
            var sites = bytes.TryGetValue(phase, out var known) ? known : bytes[phase] = new Dictionary<string, (long, int)>();
            long sum = 0;
            foreach (var ((site, moment), (b, calls)) in AllocationSites.Bytes)
            {
                Count(sites, site + "." + moment, b, calls);
                sum += b;
            }

            var outside = frameBytes - sum;
            if (outside != 0)
            {
                Count(sites, "(outside every site: the frame's own bookkeeping)", outside, 1);
            }

            var f = frames.GetValueOrDefault(phase);
            frames[phase] = (f.Frames + 1, f.Bytes + frameBytes, Math.Max(f.Max, frameBytes));
        }

        private static void Count(Dictionary<string, (long Bytes, int Calls)> sites, string key, long b, int calls)
        {
            var known = sites.GetValueOrDefault(key);
            sites[key] = (known.Bytes + b, known.Calls + calls);
        }

        public void Print(int top)
        {
            foreach (var phase in new[] { FramePhase.Driving, FramePhase.LevelEnd })
            {
                if (!frames.TryGetValue(phase, out var f) || f.Frames == 0)
                {
                    continue;
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"allocation sites, {(phase == FramePhase.Driving ? "steady driving" : "level-end")} frames of the last warm play: {f.Frames} frames, {(double)f.Bytes / f.Frames:0.0} B/frame mean, {f.Max} B max"));
                foreach (var (site, (b, calls)) in bytes[phase].OrderByDescending(p => p.Value.Bytes).Take(top))
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {(double)b / f.Frames,10:0.0} B/frame  {b,10} B in {calls,5} calls  {site}"));
                }
            }
        }
    }
}
