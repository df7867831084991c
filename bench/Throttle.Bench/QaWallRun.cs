using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Throttle.Bench;

/// <summary>
/// Level QA's wall time against an even spread of its CPU time over the cores it used: runs
/// <c>--qa 1-12 --attempts 3</c> (or the QA options given after <c>--</c>) with each program given, the programs
/// taking turns, several times over. Wall time is the run's own; CPU time is user + system of the whole
/// process tree (the children's resource use, which includes every attempt and worker the QA run waited
/// for); the cores used are the QA run's lanes (its <c>--qa-processes</c>, else the machine's cores but one,
/// at most one per attempt). The ratio wall / (CPU / cores used) is 1 when every lane was busy to the end.
/// It also gives how busy the lanes were: from the QA timeline (see <see cref="LanesBusy"/>), or for a program
/// that writes none, sampled every 50 ms from its attempt processes.
/// Also says whether each run's outcomes and game seconds per attempt match the first run's. Linux only:
/// <c>dotnet bench/Throttle.Bench/bin/Release/net10.0/Throttle.Bench.dll qa-wall [--program DLL]... [--repeats 3] [--reports DIR] [-- QA OPTIONS]</c>
/// (<c>--reports</c> keeps each run's QA report there, as <c>qa-PROGRAM-RUN.json</c> counting from 0).
/// </summary>
public static class QaWallRun
{
    public static int Run(string[] args)
    {
        var programs = new List<string>();
        var repeats = 3;
        var qa = new List<string>();
        string? keep = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--program" when i + 1 < args.Length:
                    programs.Add(Path.GetFullPath(args[++i]));
                    break;
                case "--reports" when i + 1 < args.Length:
                    keep = Path.GetFullPath(args[++i]);
                    break;
                case "--repeats" when i + 1 < args.Length:
                    repeats = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--":
                    qa.AddRange(args[(i + 1)..]);
                    i = args.Length;
                    break;
                default:
                    Console.Error.WriteLine($"qa-wall: unknown option {args[i]}");
                    return 2;
            }
        }

        if (programs.Count == 0)
        {
            programs.Add(BenchPaths.Program);
        }

        if (qa.Count == 0)
        {
            qa.AddRange(["--qa", "1-12", "--attempts", "3"]);
        }

        // The program's own parser reads the QA options, so they mean here what they mean to the run.
        CommandLine options;
        try
        {
            options = CommandLine.Parse(qa);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"qa-wall: {e.Message}");
            return 2;
        }

        var attempts = (options.QaLevels?.Count ?? 1) * options.Attempts;
        var lanes = Math.Min(attempts, options.QaProcesses ?? Math.Max(1, Environment.ProcessorCount - 1));
        Console.WriteLine($"qa-wall: {string.Join(' ', qa)}; {Environment.ProcessorCount} cores on this machine, {lanes} used; {repeats} runs of each program, taking turns");
        var folder = keep ?? Path.Combine(Path.GetTempPath(), "throttle-qa-wall-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var figures = programs.Select(_ => new List<(double Wall, double Cpu, double? Busy)>()).ToList();
        var timelines = programs.Select(HasTimeline).ToList();
        string? reference = null;
        try
        {
            for (var r = 0; r < repeats; r++)
            {
                for (var p = 0; p < programs.Count; p++)
                {
                    var report = Path.Combine(folder, $"qa-{p}-{r}.json");
                    var timeline = timelines[p] ? Path.Combine(folder, $"timeline-{p}-{r}.jsonl") : null;
                    var (wall, cpu, code, sampled) = Measure(programs[p], qa, report, timeline, lanes);
                    var busy = timeline != null && File.Exists(timeline) ? LanesBusy(timeline, lanes) : sampled;
                    var outcomes = File.Exists(report) ? Outcomes(report) : "(no report)";
                    reference ??= outcomes;
                    figures[p].Add((wall, cpu, busy));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  program {p + 1} run {r + 1}: exit {code}, wall {wall:0.00} s, CPU {cpu:0.00} s ({cpu / wall:0.0} cores busy), " +
                        $"ratio {wall / (cpu / lanes):0.00}{(busy is { } b ? $", lanes busy {b:P0} of the attempts' span" : "")}; " +
                        $"outcomes {(outcomes == reference ? "as the first run" : "differ from the first run")}"));
                }
            }
        }
        finally
        {
            if (keep == null)
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        for (var p = 0; p < programs.Count; p++)
        {
            var wall = BenchStats.Median(figures[p].Select(f => f.Wall));
            var cpu = BenchStats.Median(figures[p].Select(f => f.Cpu));
            var ratio = BenchStats.Median(figures[p].Select(f => f.Wall / (f.Cpu / lanes)));
            var busy = figures[p].All(f => f.Busy.HasValue) ? $", lanes busy {BenchStats.Median(figures[p].Select(f => f.Busy!.Value)):P0}" : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"program {p + 1} ({programs[p]}): median wall {wall:0.00} s, CPU {cpu:0.00} s, {cpu / wall:0.0} of {lanes} cores busy, wall / even spread {ratio:0.00}{busy}"));
        }

        return 0;
    }

    /// <summary>
    /// One QA run: its wall and CPU time, exit code and, for a program without a timeline, how busy its lanes
    /// were as sampled from its child processes (each attempt a child of its own there).
    /// </summary>
    private static (double Wall, double Cpu, int Code, double? Busy) Measure(string program, IReadOnlyList<string> qa, string report, string? timeline, int lanes)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(program);
        foreach (var arg in qa)
        {
            start.ArgumentList.Add(arg);
        }

        start.ArgumentList.Add("--qa-report");
        start.ArgumentList.Add(report);
        if (timeline != null)
        {
            start.ArgumentList.Add("--qa-timeline");
            start.ArgumentList.Add(timeline);
        }

        var before = ChildrenCpu();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        var samples = new List<int>();
        var sampler = timeline == null ? Task.Run(() =>
        {
            while (!process.HasExited)
            {
                samples.Add(ChildCount(process.Id));
                Thread.Sleep(50);
            }
        }) : Task.CompletedTask;
        process.WaitForExit();
        var wall = clock.Elapsed.TotalSeconds;
        var cpu = ChildrenCpu() - before;
        sampler.Wait();
        var first = samples.FindIndex(n => n > 0);
        var last = samples.FindLastIndex(n => n > 0);
        double? busy = timeline == null && first >= 0 ? samples.Skip(first).Take(last - first + 1).Average() / lanes : null;
        return (wall, cpu, process.ExitCode, busy);
    }

    /// <summary>Processes whose parent is <paramref name="parent"/>, from /proc.</summary>
    private static int ChildCount(int parent)
    {
        var count = 0;
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            try
            {
                // "pid (name) state ppid ...": the name may hold spaces, so read after its closing bracket.
                var stat = File.ReadAllText(Path.Combine(folder, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (fields.Length > 1 && int.TryParse(fields[1], CultureInfo.InvariantCulture, out var ppid) && ppid == parent)
                {
                    count++;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        return count;
    }

    /// <summary>Level, attempt, outcome and game seconds of every attempt, one line each.</summary>
    private static string Outcomes(string report)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        return string.Join('\n', json.RootElement.GetProperty("levels").EnumerateArray().SelectMany(level =>
            level.GetProperty("attemptResults").EnumerateArray().Select((a, i) => string.Create(CultureInfo.InvariantCulture,
                $"{level.GetProperty("level").GetInt32()}/{i + 1} {a.GetProperty("outcome").GetString()} {a.GetProperty("gameSeconds").GetDouble()}"))));
    }

    /// <summary>Whether the program writes a QA timeline (an older one has no such option).</summary>
    private static bool HasTimeline(string program)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(program);
        start.ArgumentList.Add("--help");
        using var process = Process.Start(start)!;
        var help = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return help.Contains("--qa-timeline", StringComparison.Ordinal);
    }

    /// <summary>
    /// How busy the lanes were from the first attempt's start to the last one's end: attempt time over lanes x span.
    /// Slowed alike by other work on the machine, it shows the idle ends of the lanes, which the CPU ratio mixes with that work.
    /// </summary>
    private static double LanesBusy(string timeline, int lanes)
    {
        var spans = File.ReadAllLines(timeline).Where(l => l.Length > 0).Select(l =>
        {
            using var line = JsonDocument.Parse(l);
            return (Start: line.RootElement.GetProperty("start").GetDouble(), End: line.RootElement.GetProperty("end").GetDouble());
        }).ToList();
        var span = spans.Max(s => s.End) - spans.Min(s => s.Start);
        return spans.Sum(s => s.End - s.Start) / (lanes * span);
    }

    /// <summary>User + system seconds of every child this process has waited for, and of theirs.</summary>
    private static double ChildrenCpu()
    {
        if (GetResourceUsage(ResourceUsageChildren, out var usage) != 0)
        {
            throw new InvalidOperationException("getrusage failed");
        }

        return usage.UserSeconds + usage.UserMicroseconds / 1e6 + usage.SystemSeconds + usage.SystemMicroseconds / 1e6;
    }

    private const int ResourceUsageChildren = -1;

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceUsage
    {
        public long UserSeconds;
        public long UserMicroseconds;
        public long SystemSeconds;
        public long SystemMicroseconds;

        // The rest of struct rusage: fourteen longs of counters not read here.
        public long R0, R1, R2, R3, R4, R5, R6, R7, R8, R9, R10, R11, R12, R13;
    }

    [DllImport("libc", EntryPoint = "getrusage", SetLastError = true)]
    private static extern int GetResourceUsage(int who, out ResourceUsage usage);
}
