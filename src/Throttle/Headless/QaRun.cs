using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Throttle.Engine.Storage;
using Throttle.Game.Scenes;

namespace Throttle.Headless;

/// <summary>
/// Level QA: plays every asked level with the chosen pilot (fair or hold), several attempts each, every attempt
/// a headless run of this program from a fresh save that starts at that level (attempt k uses seed + k - 1,
/// so attempts differ where the level draws random numbers). The attempts run longest first (see
/// <see cref="QaPlan"/>) on one lane per core but one, each lane playing its attempts one after another in
/// a worker process (<see cref="QaWorker"/>), every attempt with fresh static state, so the results are the
/// same as with a process per attempt (<c>--qa-per-process 1</c>). Prints a table, shows progress on the
/// terminal, optionally writes the report as JSON, and fails (exit 1) when a level was never won. Broken
/// content stops every attempt at start-up; then the content error is printed once instead (exit 4).
/// </summary>
public static class QaRun
{
    public static int Run(CommandLine options)
    {
        var levels = options.QaLevels!;
        string? reportPath = null;
        if (options.QaReportFile != null && !OutputFile.TryPrepare(options.QaReportFile, out reportPath, out var reportError))
        {
            Console.Error.WriteLine($"throttle: --qa-report {options.QaReportFile}: {reportError}");
            return ExitCodes.BadInput;
        }

        string? timelinePath = null;
        if (options.QaTimelineFile != null && !OutputFile.TryPrepare(options.QaTimelineFile, out timelinePath, out var timelineError))
        {
            Console.Error.WriteLine($"throttle: --qa-timeline {options.QaTimelineFile}: {timelineError}");
            return ExitCodes.BadInput;
        }

        var work = Path.Combine(Path.GetTempPath(), "throttle-qa-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(work);
        var jobs = new List<QaPlan.Job>();
        foreach (var level in levels)
        {
            for (var attempt = 1; attempt <= options.Attempts; attempt++)
            {
                jobs.Add(new QaPlan.Job(level, attempt));
            }
        }

        // The last report (the file this run will write, when it is there already) tells how long each attempt takes.
        var order = QaPlan.Order(jobs, QaPlan.Estimator(GameContent.DefaultDirectory, reportPath));
        var index = jobs.Select((job, i) => (job, i)).ToDictionary(p => p.job, p => p.i);
        var results = new QaAttemptResult[jobs.Count];
        var timeline = new StringBuilder();
        var clock = Stopwatch.StartNew();
        var contentErrors = new string?[jobs.Count];
        var next = 0;
        var done = 0;
        var progressLock = new object();
        var showProgress = !Console.IsErrorRedirected;
        DrawProgress(0, jobs.Count, showProgress);
        try
        {
            // Each lane plays the attempts it takes from the ordered list one after another, in a worker
            // process of its own (a fresh one after a number of attempts or a worker that failed).
            var inWorkers = InWorkers(options);
            var lanes = Math.Min(jobs.Count, options.QaProcesses ?? Math.Max(1, Environment.ProcessorCount - 1));
            var threads = Enumerable.Range(0, lanes).Select(lane => new Thread(() =>
            {
                QaWorkerProcess? worker = null;
                try
                {
                    while (true)
                    {
                        int taken;
                        lock (progressLock)
                        {
                            if (next >= order.Count)
                            {
                                return;
                            }

                            taken = next++;
                        }

                        var job = order[taken];
                        var i = index[job];
                        var started = clock.Elapsed.TotalSeconds;
                        try
                        {
                            (results[i], contentErrors[i]) = !inWorkers
                                ? RunAttempt(options, work, job.Level, job.Attempt)
                                : RunAttemptInWorker(options, work, job.Level, job.Attempt, ref worker);
                        }
                        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
                        {
                            // No process could be started for it: the attempt failed to run, and the others go on.
                            Console.Error.WriteLine($"throttle: QA attempt {job.Attempt} of level {job.Level} could not be started: {e.Message}");
                            results[i] = new QaAttemptResult(job.Level, "", "", QaAttemptResult.Error, null, 0, 0, 0);
                            worker?.Dispose();
                            worker = null;
                        }

                        lock (progressLock)
                        {
                            done++;
                            DrawProgress(done, jobs.Count, showProgress);
                            timeline.AppendLine(string.Create(CultureInfo.InvariantCulture,
                                $"{{\"lane\": {lane}, \"level\": {job.Level}, \"attempt\": {job.Attempt}, \"start\": {started:0.###}, \"end\": {clock.Elapsed.TotalSeconds:0.###}}}"));
                        }
                    }
                }
                finally
                {
                    worker?.Dispose();
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
        }
        finally
        {
            if (showProgress)
            {
                Console.Error.WriteLine();
            }

        }

        // Every attempt loads the same content, so one message says it all, and no table is worth printing.
        if (contentErrors.FirstOrDefault(e => e != null) is { } contentError)
        {
            TryDelete(work);
            Console.Error.WriteLine($"throttle: the levels cannot be played: {contentError}");
            return ExitCodes.BadContent;
        }

        // The data directories (with their logs) of attempts that were not won are kept for a look.
        foreach (var (job, result) in jobs.Zip(results))
        {
            if (result.Outcome == QaAttemptResult.Won)
            {
                TryDelete(Path.Combine(work, AttemptName(job.Level, job.Attempt)));
            }
        }

        var kept = results.Any(r => r.Outcome != QaAttemptResult.Won);
        if (kept)
        {
            Console.Error.WriteLine($"throttle: the data directories and logs of the attempts not won are in {work}");
        }
        else
        {
            TryDelete(work);
        }

        if (timelinePath != null)
        {
            try
            {
                AtomicFile.WriteAllText(timelinePath, timeline.ToString());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"throttle: the QA timeline {timelinePath} could not be written: {e.Message}");
                return ExitCodes.Failed;
            }
        }

        var rows = levels.Select(level => Summarise(level, options.Pilot, results.Where(r => r.Level == level).ToList())).ToList();
        Console.Write(Table(rows));
        if (reportPath != null)
        {
            try
            {
                AtomicFile.WriteAllText(reportPath, Report(options, rows, results));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"throttle: the QA report {reportPath} could not be written: {e.Message}");
                return ExitCodes.Failed;
            }
        }

        var never = rows.Where(r => r.Wins == 0).Select(r => r.Level).ToList();
        if (never.Count > 0)
        {
            Console.Error.WriteLine("throttle: never won: level " + string.Join(", ", never));
            return ExitCodes.Failed;
        }

        return 0;
    }

    public sealed record Row(int Level, string Template, string Mode, string Pilot, int Attempts, int Wins, int Crashes, int TimeOuts, int Errors,
        double? MeanTimeToFinish, double MeanCoins, double PathLength, double MeanNearMisses, int Shields);

    public static Row Summarise(int level, string pilot, IReadOnlyList<QaAttemptResult> attempts)
    {
        var wins = attempts.Where(a => a.Outcome == QaAttemptResult.Won).ToList();
        var named = attempts.FirstOrDefault(a => a.Template.Length > 0);
        return new Row(
            level,
            named?.Template ?? "",
            named?.Mode ?? "",
            pilot,
            attempts.Count,
            wins.Count,
            attempts.Count(a => a.Outcome == QaAttemptResult.Crash),
            attempts.Count(a => a.Outcome is QaAttemptResult.OutOfTime or QaAttemptResult.TimedOut),
            attempts.Count(a => a.Outcome == QaAttemptResult.Error),
            wins.Count > 0 && wins.All(w => w.TimeToFinish.HasValue) ? Math.Round(wins.Average(w => w.TimeToFinish!.Value), 1) : null,
            wins.Count > 0 ? Math.Round(wins.Average(w => (double)w.Coins), 1) : 0,
            named?.PathLength ?? 0,
            attempts.Count > 0 ? Math.Round(attempts.Average(a => (double)a.NearMisses), 1) : 0,
            attempts.Sum(a => a.Shields));
    }

    public static string Table(IReadOnlyList<Row> rows)
    {
        var text = new StringBuilder();
        text.AppendLine("| level | template | mode | pilot | wins | crashes | time-outs | mean time to finish (s) | coins | path length (m) | near misses | shields |");
        text.AppendLine("| ---: | --- | --- | --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (var r in rows)
        {
            var wins = $"{r.Wins}/{r.Attempts}" + (r.Errors > 0 ? $" ({r.Errors} failed to run)" : "");
            var time = r.MeanTimeToFinish?.ToString("0.0", CultureInfo.InvariantCulture) ?? "-";
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Level} | {r.Template} | {r.Mode} | {r.Pilot} | {wins} | {r.Crashes} | {r.TimeOuts} | {time} | {r.MeanCoins:0.#} | {r.PathLength:0} | {r.MeanNearMisses:0.#} | {r.Shields} |"));
        }

        return text.ToString();
    }

    private static string Report(CommandLine options, IReadOnlyList<Row> rows, IReadOnlyList<QaAttemptResult> results)
    {
        var levels = new JsonArray();
        foreach (var row in rows)
        {
            var node = JsonSerializer.SerializeToNode(row, QaAttempt.Json)!.AsObject();
            node["attemptResults"] = JsonSerializer.SerializeToNode(results.Where(r => r.Level == row.Level).ToList(), QaAttempt.Json);
            levels.Add(node);
        }

        var root = new JsonObject
        {
            ["pilot"] = options.Pilot,
            ["attempts"] = options.Attempts,
            ["seed"] = options.Seed,
            ["fps"] = options.FramesPerSecond,
            ["secondsPerAttempt"] = options.QaSeconds,
            ["neverWon"] = new JsonArray(rows.Where(r => r.Wins == 0).Select(r => (JsonNode)r.Level).ToArray()),
            ["levels"] = levels,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>One attempt's result, and the child's message when it stopped on broken content; the attempt in a process of its own.</summary>
    private static (QaAttemptResult Result, string? ContentError) RunAttempt(CommandLine options, string work, int level, int attempt)
    {
        var start = SelfStart(AttemptArguments(options, work, level, attempt));
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start a QA attempt");
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(AttemptLimit(options)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        return Outcome(work, level, attempt, process.ExitCode, errors.Result);
    }

    /// <summary>
    /// As <see cref="RunAttempt"/>, in the lane's worker process (started when there is none). A worker that
    /// died or hung is ended and the attempt failed; one that has played its share is replaced by a fresh one.
    /// </summary>
    private static (QaAttemptResult Result, string? ContentError) RunAttemptInWorker(
        CommandLine options, string work, int level, int attempt, ref QaWorkerProcess? worker)
    {
        worker ??= QaWorkerProcess.Start();
        var answer = worker.Play(AttemptArguments(options, work, level, attempt), AttemptLimit(options), out var workerErrors);
        if (answer is not { } played)
        {
            var exit = worker.ExitCode;
            worker.Dispose();
            worker = null;
            return Outcome(work, level, attempt, exit, workerErrors);
        }

        if (played.Exit == QaWorker.UnhandledExceptionExit || worker.Played >= options.QaAttemptsPerProcess)
        {
            worker.Dispose();
            worker = null;
        }

        return Outcome(work, level, attempt, played.Exit, played.Errors);
    }

    /// <summary>
    /// Whether attempts share worker processes: asked for, and the program's assemblies are files a load context
    /// can load again (not in a single-file bundle).
    /// </summary>
    private static bool InWorkers(CommandLine options) =>
        options.QaAttemptsPerProcess > 1 && QaWorker.ProgramAssemblyFile != null;

    /// <summary>The command line of one attempt: a headless run with the pilot from a fresh save at the level.</summary>
    private static List<string> AttemptArguments(CommandLine options, string work, int level, int attempt)
    {
        var name = AttemptName(level, attempt);
        return
        [
            "--headless", "--autoplay", "--autoplay-continue", "no",
            "--level", level.ToString(CultureInfo.InvariantCulture),
            "--seed", (options.Seed + attempt - 1).ToString(CultureInfo.InvariantCulture),
            "--fps", options.FramesPerSecond.ToString(CultureInfo.InvariantCulture),
            "--max-seconds", options.QaSeconds.ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(work, name),
            "--qa-result", Path.Combine(work, name + ".json"),
            "--qa-pilot", options.Pilot,
        ];
    }

    // Generous: an attempt runs much faster than its game time.
    private static TimeSpan AttemptLimit(CommandLine options) => TimeSpan.FromSeconds(Math.Max(120, options.QaSeconds * 2));

    private static (QaAttemptResult Result, string? ContentError) Outcome(string work, int level, int attempt, int exitCode, string errors)
    {
        var failed = new QaAttemptResult(level, "", "", QaAttemptResult.Error, null, 0, 0, 0);
        if (exitCode == ExitCodes.BadContent)
        {
            return (failed, ContentErrorOf(errors));
        }

        var result = exitCode == 0 ? QaAttempt.ReadResult(Path.Combine(work, AttemptName(level, attempt) + ".json")) : null;
        if (result == null)
        {
            var message = errors.Trim();
            Console.Error.WriteLine($"throttle: QA attempt {attempt} of level {level} failed (exit {exitCode}){(message.Length > 0 ? ": " + message : "")}");
            return (failed, null);
        }

        return (result with { Level = level }, null);
    }

    /// <summary>The child's own "throttle: ..." line about the content, else all it printed.</summary>
    private static string ContentErrorOf(string standardError)
    {
        const string Prefix = "throttle: ";
        var lines = standardError.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var own = lines.LastOrDefault(l => l.StartsWith(Prefix, StringComparison.Ordinal));
        return own != null ? own[Prefix.Length..] : standardError.Trim();
    }

    private static string AttemptName(int level, int attempt) =>
        string.Create(CultureInfo.InvariantCulture, $"level{level}-attempt{attempt}");

    private static void TryDelete(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>This program again, started the way this run was (the app host, or dotnet and the assembly).</summary>
    internal static ProcessStartInfo SelfStart(IEnumerable<string> args)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (string.Equals(Path.GetFileNameWithoutExtension(host), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(QaWorker.ProgramAssemblyPath);
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    private static void DrawProgress(int done, int total, bool show)
    {
        if (!show)
        {
            return;
        }

        const int Width = 30;
        var filled = total == 0 ? Width : done * Width / total;
        Console.Error.Write($"\r[{new string('#', filled)}{new string('.', Width - filled)}] {done}/{total} attempts");
    }
}
