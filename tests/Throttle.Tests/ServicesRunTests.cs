/*
 * Runs the game headless with its services set up through files written to the data directory
 * beforehand, then judges the run by its exit code, error output and event log. One test checks
 * the order of the start-up calls and where a routed token lands, another that an unreadable
 * switch value costs one error line and not the run. The last plays the shipped levels in parallel
 * with the services failing. The files must exist before Run is called, since the program is
 * steered by what it finds there.
 */
using System.Globalization;
using System.Text.Json;

namespace Throttle.Tests;

/// <summary>The app services in headless runs of the program, steered by the files of the data directory.</summary>
public sealed class ServicesRunTests
{
    /// <summary>
    /// Written as services.json for the level runs: analytics that never becomes ready, a remote
    /// config fetch that fails and a second layer that never comes.
    /// </summary>
    private const string Unhealthy = """{"analyticsReadySeconds": "never", "fetchStatus": "Failure", "secondLayer": "Never"}""";

    [Fact]
    public void The_start_up_shows_in_the_event_log_in_order_and_a_routing_rule_tracks_its_token_right_after_its_event()
    {
        using var run = new ProgramRun();
        Directory.CreateDirectory(run.DataDirectory);
        // The rule matches a game_start whose level equals 1 and gives it the token st4rt. The new
        // data directory makes the player start at level 1, so the press in the script below sets
        // it off.
        File.WriteAllText(Path.Combine(run.DataDirectory, "remote-config.json"), """
            {"AppsflyerAnalyticEvent": [{"eventName": "game_start", "adjustEventToken": "st4rt",
              "paramArray": [{"paramName": "level", "paramValue": "1", "comparisonMethod": "="}]}]}
            """);
        // The daily reward has to be claimed first, then the press at 1 second starts the level;
        // the 4 second limit leaves time for game_start to be logged.
        var events = run.PathOf("events.jsonl");
        var result = run.Run("--headless", "--data-dir", run.DataDirectory, "--max-seconds", "4", "--events", events,
            "--script", run.WriteScript(ProgramRun.ClaimDailyReward, "1 press"));
        Assert.True(result.Code == 0, result.Errors);

        var lines = ProgramRun.ReadLines(events);
        // Joining receiver and name, as in "engine game_start", tells apart the same event sent to
        // several receivers. The list keeps the indexes of lines, so a position found in calls
        // also picks the matching JSON line.
        var calls = lines.Select(l => l.GetProperty("to").GetString() + " " + l.GetProperty("name").GetString()).ToList();
        string[] startUp =
        [
            "attribution start", "analytics check_dependencies", "analytics dependencies_checked", "analytics set_user_id",
            "analytics set_collection_enabled", "analytics remote_config_set_defaults", "analytics remote_config_set_settings",
            "analytics remote_config_fetch", "analytics get_installation_token", "analytics remote_config_fetched",
            "analytics remote_config_activate", "product SetRemoteConfigDefaults", "product InitializeWithAbTests", "product StartPush",
            "product ApplyConfig", "product CurrentBalance", "product SetUserCard", "engine game_screen",
        ];
        var at = -1;
        foreach (var call in startUp)
        {
            // Searching from just past the previous match allows other calls in between but not a
            // swapped order. A missing call gives -1, which can't exceed at, so it fails with the
            // full list in the message.
            var next = calls.IndexOf(call, at + 1);
            Assert.True(next > at, $"'{call}' must come after the step before it: {string.Join(", ", calls)}");
            at = next;
        }

        var start = calls.IndexOf("engine game_start");
        // These four must be adjacent, which fixes the offsets used next: start + 1 is product,
        // start + 2 analytics and start + 3 the attribution token.
        Assert.Equal(["engine game_start", "product game_start", "analytics game_start", "attribution track_event"], calls.Skip(start).Take(4));
        Assert.Equal("st4rt", ProgramRun.Param(lines[start + 3], "token").GetString());
        // The level reaches analytics as the text "1" but product as the number 1, so the two are
        // read with different getters.
        Assert.Equal("1", ProgramRun.Param(lines[start + 2], "level").GetString());
        Assert.Equal(1, ProgramRun.Param(lines[start + 1], "level").GetInt64());
        var frames = lines.Select(l => l.GetProperty("frame").GetInt64()).ToList();
        // Sorting must change nothing: frame numbers may repeat but never go back.
        Assert.Equal(frames.Order(), frames);
    }

    [Fact]
    public void A_bad_switches_file_is_one_clear_line_and_the_run_goes_on_healthy()
    {
        using var run = new ProgramRun();
        Directory.CreateDirectory(run.DataDirectory);
        var path = Path.Combine(run.DataDirectory, "services.json");
        File.WriteAllText(path, """{"fetchStatus": "Soon"}""");
        var events = run.PathOf("events.jsonl");
        var result = run.Run("--headless", "--data-dir", run.DataDirectory, "--max-seconds", "3", "--events", events);

        Assert.True(result.Code == 0, result.Errors);
        // Both the file path and the rejected value must stand on the same line, and that line may
        // appear just once.
        Assert.Single(result.Errors.Split('\n'), l => l.Contains("Bad service switches in " + path, StringComparison.Ordinal) && l.Contains("\"Soon\"", StringComparison.Ordinal));
        Assert.Contains(ProgramRun.ReadLines(events), l => l.GetProperty("name").GetString() == "game_screen");
    }

    /// <summary>Every shipped level, with the analytics service never ready, no fetch and no second layer: the pilot still wins it.</summary>
    [Fact]
    public void Every_level_still_plays_to_its_finish_when_every_service_is_unhealthy()
    {
        using var run = new ProgramRun();
        var levels = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Content", "Levels")).Length;
        // Guards against an empty or partly copied Levels folder, where the loop would have little
        // to play and the test could pass for nothing.
        Assert.True(levels >= 12, $"only {levels} levels shipped");
        var outcomes = new string[levels];
        // The upper bound is exclusive, hence levels + 1. Half the processors, and at least one,
        // bounds how many games run at once. A failed assertion inside the loop surfaces wrapped
        // in an AggregateException.
        Parallel.For(1, levels + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, level =>
        {
            // The pilot is not perfect: like a QA run it gets three attempts, each on its own seed.
            for (var attempt = 1; attempt <= 3 && outcomes[level - 1] != "won"; attempt++)
            {
                // Level and attempt together, such as "7-2", keep the data directory, event log
                // and result file of parallel runs and retries apart.
                var name = level.ToString(CultureInfo.InvariantCulture) + "-" + attempt.ToString(CultureInfo.InvariantCulture);
                var data = Path.Combine(run.Folder, name);
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "services.json"), Unhealthy);
                var events = run.PathOf(name + ".jsonl");
                var result = run.Run("--headless", "--autoplay", "--autoplay-continue", "no", "--level", level.ToString(CultureInfo.InvariantCulture),
                    "--seed", attempt.ToString(CultureInfo.InvariantCulture), "--max-seconds", "240", "--data-dir", data,
                    "--events", events, "--qa-result", run.PathOf(name + ".json"));
                // A lost attempt must still exit with 0; losing shows in the outcome, not in the
                // exit code.
                Assert.True(result.Code == 0, result.Errors);
                // Every event stays queued for the analytics service that never comes.
                Assert.DoesNotContain(ProgramRun.ReadLines(events), l => l.GetProperty("to").GetString() == "engine");
                using var outcome = JsonDocument.Parse(File.ReadAllText(run.PathOf(name + ".json")));
                // Each level writes its own slot, so the parallel loop needs no lock. A later
                // attempt overwrites an earlier loss, and a win stops the retries.
                outcomes[level - 1] = outcome.RootElement.GetProperty("outcome").GetString()!;
            }
        });

        Assert.All(outcomes, o => Assert.Equal("won", o));
    }
}
