using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Throttle.Headless;

namespace Throttle.Tests;

public sealed class QaRunTests
{
    /// <summary>
    /// Level 1 has no traffic across the road and is won by holding on; level 5 has, and holding on runs into
    /// it. Either way the throttle is held from the first press the car takes to the end (no release while
    /// driving, as the game's input saw it), and the report names the pilot.
    /// </summary>
    [Theory]
    [InlineData(1, "won", 0)]
    [InlineData(5, "crash", 1)]
    public void The_hold_pilot_holds_from_the_first_press_to_the_end(int level, string outcome, int exitCode)
    {
        using var run = new ProgramRun();
        var report = run.PathOf("qa.json");
        var result = run.Run("--qa", level.ToString(CultureInfo.InvariantCulture), "--attempts", "1", "--pilot", "hold", "--qa-report", report);

        Assert.True(result.Code == exitCode, $"exit {result.Code}: {result.Output}{result.Errors}");
        Assert.Contains("| pilot |", result.Output);
        Assert.Contains(" | hold | ", result.Output);
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal("hold", json["pilot"]!.GetValue<string>());
        var attempt = json["levels"]![0]!["attemptResults"]![0]!;
        Assert.Equal(outcome, attempt["outcome"]!.GetValue<string>());
        Assert.Equal(0, attempt["releases"]!.GetValue<int>());

        if (outcome != "won")
        {
            // The attempt's log is kept: the pilot saw the traffic coming and drove on into it.
            var kept = Regex.Match(result.Errors, "attempts not won are in (\\S+)").Groups[1].Value;
            var log = File.ReadAllLines(Path.Combine(kept, "level5-attempt1", "throttle.log"));
            Assert.Contains(log, line => line.Contains("failed (crash)", StringComparison.Ordinal));
            Assert.DoesNotContain(log, line => line.Contains("would be in the way", StringComparison.Ordinal));
            Directory.Delete(kept, recursive: true);
        }
    }

    [Fact]
    public void The_fair_pilot_lets_go_for_traffic_and_the_count_is_reported()
    {
        using var run = new ProgramRun();
        var report = run.PathOf("qa.json");
        var result = run.Run("--qa", "5", "--attempts", "1", "--qa-report", report);

        Assert.True(result.Code == 0, result.Output + result.Errors);
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal("fair", json["pilot"]!.GetValue<string>());
        var attempt = json["levels"]![0]!["attemptResults"]![0]!;
        Assert.True(attempt["releases"]!.GetValue<int>() > 0, attempt.ToJsonString());
    }

    /// <summary>
    /// Six attempts played one after another in one worker process give the same report as six processes:
    /// the same outcome, times, coins and game seconds (frames) per attempt, each with its own seed (level 4's
    /// first two attempts differ). Levels 1 and 4 play the same in every process; on some others the times
    /// move by a few frames from one process to the next, with or without workers.
    /// </summary>
    [Fact]
    public void Attempts_played_in_one_worker_match_attempts_in_a_process_each()
    {
        using var run = new ProgramRun();
        var inWorker = run.PathOf("worker.json");
        var eachOwn = run.PathOf("processes.json");
        var a = run.Run("--qa", "1,4", "--attempts", "3", "--qa-processes", "1", "--qa-report", inWorker);
        var b = run.Run("--qa", "1,4", "--attempts", "3", "--qa-per-process", "1", "--qa-report", eachOwn);
        Assert.True(a.Code == 0, a.Output + a.Errors);
        Assert.True(b.Code == 0, b.Output + b.Errors);

        static List<string> Attempts(string path) => JsonNode.Parse(File.ReadAllText(path))!["levels"]!.AsArray()
            .SelectMany(level => level!["attemptResults"]!.AsArray().Select(attempt => attempt!.ToJsonString())).ToList();
        Assert.Equal(Attempts(eachOwn), Attempts(inWorker));
        Assert.Equal(b.Output, a.Output);
        var level4 = Attempts(inWorker).Skip(3).Take(2).ToList();
        Assert.NotEqual(level4[0], level4[1]);
    }

    /// <summary>A worker answers each request in order with the run's exit code and what it wrote to standard error.</summary>
    [Fact]
    public void A_worker_answers_every_request_with_its_exit_code_and_errors()
    {
        var requests = new StringReader(string.Join('\n', "[\"--fps\", \"0\"]", "not json", "[\"--help\"]") + "\n");
        var answers = new StringWriter();

        Assert.Equal(0, QaWorker.Serve(requests, answers));

        var lines = answers.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!).ToList();
        Assert.Equal([2, 2, 0], lines.Select(l => l["exit"]!.GetValue<int>()));
        Assert.Contains("--fps needs a whole number", lines[0]["errors"]!.GetValue<string>());
        Assert.Contains("cannot read the request 'not json'", lines[1]["errors"]!.GetValue<string>());
        Assert.Equal("", lines[2]["errors"]!.GetValue<string>());
    }

    [Fact]
    public void Attempts_run_longest_first_by_the_last_report_else_by_the_level()
    {
        var folder = Path.Combine(Path.GetTempPath(), "throttle-qa-plan-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var content = Path.Combine(AppContext.BaseDirectory, "Content");
            var jobs = new[] { 1, 3, 4, 12 }.SelectMany(level => new[] { 1, 2 }.Select(attempt => new QaPlan.Job(level, attempt))).ToList();

            // From the levels: level 12's path is the longest; level 4's is longer than level 3's, but it is a
            // time attack, driven faster.
            var byLevel = QaPlan.Order(jobs, QaPlan.Estimator(content, null));
            Assert.Equal([12, 12, 3, 3, 4, 4, 1, 1], byLevel.Select(j => j.Level));

            // A report's times come first: attempt by attempt, else the level's mean; a level it lacks is guessed.
            var report = Path.Combine(folder, "last.json");
            File.WriteAllText(report, """
                {"levels": [
                  {"level": 1, "attemptResults": [{"gameSeconds": 90}, {"gameSeconds": 10}]},
                  {"level": 4, "attemptResults": [{"gameSeconds": 70}]}
                ]}
                """);
            var byReport = QaPlan.Order(jobs, QaPlan.Estimator(content, report));
            Assert.Equal([new(1, 1), new(4, 1), new(4, 2), new(12, 1), new(12, 2), new(3, 1), new(3, 2), new(1, 2)], byReport);

            // A file that is not a report is no reason to stop: the levels decide.
            File.WriteAllText(report, "{\"levels\": 3}");
            Assert.Equal(byLevel, QaPlan.Order(jobs, QaPlan.Estimator(content, report)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
