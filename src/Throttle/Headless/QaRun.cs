using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Throttle.Engine.Storage;

namespace Throttle.Headless;

/// <summary>
/// Level QA: plays every asked level with the pilot, several attempts each, every attempt in its own
/// headless run of this program from a fresh save that starts at that level (attempt k uses seed + k - 1,
/// so attempts differ where the level draws random numbers). Prints a table, shows progress on the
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

        var work = Path.Combine(Path.GetTempPath(), "throttle-qa-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(work);
        var jobs = new List<(int Level, int Attempt)>();
        foreach (var level in levels)
        {
            for (var attempt = 1; attempt <= options.Attempts; attempt++)
            {
                jobs.Add((level, attempt));
            }
        }

        var results = new QaAttemptResult[jobs.Count];
        var contentErrors = new string?[jobs.Count];
        var done = 0;
        var progressLock = new object();
        var showProgress = !Console.IsErrorRedirected;
        DrawProgress(0, jobs.Count, showProgress);
        try
        {
            Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, i =>
            {
                var (level, attempt) = jobs[i];
                (results[i], contentErrors[i]) = RunAttempt(options, work, level, attempt);
                lock (progressLock)
                {
                    done++;
                    DrawProgress(done, jobs.Count, showProgress);
                }
            });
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

        var rows = levels.Select(level => Summarise(level, results.Where(r => r.Level == level).ToList())).ToList();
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

    public sealed record Row(int Level, string Template, string Mode, int Attempts, int Wins, int Crashes, int TimeOuts, int Errors,
        double? MeanTimeToFinish, double MeanCoins, double PathLength, double MeanNearMisses, int Shields);

    public static Row Summarise(int level, IReadOnlyList<QaAttemptResult> attempts)
    {
        var wins = attempts.Where(a => a.Outcome == QaAttemptResult.Won).ToList();
        var named = attempts.FirstOrDefault(a => a.Template.Length > 0);
        return new Row(
            level,
            named?.Template ?? "",
            named?.Mode ?? "",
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
        text.AppendLine("| level | template | mode | wins | crashes | time-outs | mean time to finish (s) | coins | path length (m) | near misses | shields |");
        text.AppendLine("| ---: | --- | --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (var r in rows)
        {
            var wins = $"{r.Wins}/{r.Attempts}" + (r.Errors > 0 ? $" ({r.Errors} failed to run)" : "");
            var time = r.MeanTimeToFinish?.ToString("0.0", CultureInfo.InvariantCulture) ?? "-";
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Level} | {r.Template} | {r.Mode} | {wins} | {r.Crashes} | {r.TimeOuts} | {time} | {r.MeanCoins:0.#} | {r.PathLength:0} | {r.MeanNearMisses:0.#} | {r.Shields} |"));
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
            ["attempts"] = options.Attempts,
            ["seed"] = options.Seed,
            ["fps"] = options.FramesPerSecond,
            ["secondsPerAttempt"] = options.QaSeconds,
            ["neverWon"] = new JsonArray(rows.Where(r => r.Wins == 0).Select(r => (JsonNode)r.Level).ToArray()),
            ["levels"] = levels,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>One attempt's result, and the child's message when it stopped on broken content.</summary>
    private static (QaAttemptResult Result, string? ContentError) RunAttempt(CommandLine options, string work, int level, int attempt)
    {
        var name = AttemptName(level, attempt);
        var dataDirectory = Path.Combine(work, name);
        var resultFile = Path.Combine(work, name + ".json");
        var args = new List<string>
        {
            "--headless", "--autoplay", "--autoplay-continue", "no",
            "--level", level.ToString(CultureInfo.InvariantCulture),
            "--seed", (options.Seed + attempt - 1).ToString(CultureInfo.InvariantCulture),
            "--fps", options.FramesPerSecond.ToString(CultureInfo.InvariantCulture),
            "--max-seconds", options.QaSeconds.ToString(CultureInfo.InvariantCulture),
            "--data-dir", dataDirectory,
            "--qa-result", resultFile,
        };
        var start = SelfStart(args);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start a QA attempt");
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        // Generous: an attempt runs much faster than its game time.
        if (!process.WaitForExit(TimeSpan.FromSeconds(Math.Max(120, options.QaSeconds * 2))))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        var failed = new QaAttemptResult(level, "", "", QaAttemptResult.Error, null, 0, 0, 0);
        if (process.ExitCode == ExitCodes.BadContent)
        {
            return (failed, ContentErrorOf(errors.Result));
        }

        var result = process.ExitCode == 0 ? QaAttempt.ReadResult(resultFile) : null;
        if (result == null)
        {
            var message = errors.Result.Trim();
            Console.Error.WriteLine($"throttle: QA attempt {attempt} of level {level} failed (exit {process.ExitCode}){(message.Length > 0 ? ": " + message : "")}");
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
    private static ProcessStartInfo SelfStart(IEnumerable<string> args)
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
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(QaRun).Assembly.GetName().Name + ".dll"));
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
