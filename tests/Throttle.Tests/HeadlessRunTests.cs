using System.Globalization;
using System.Text.Json;

namespace Throttle.Tests;

/// <summary>The program run headless, end to end: scripts, the event log, snapshots, exit codes.</summary>
public sealed class HeadlessRunTests
{
    [Fact]
    public void A_scripted_first_level_reports_its_start_and_win_in_order_and_the_next_level_is_saved()
    {
        using var run = new ProgramRun();

        // First find when the finish comes with the throttle held from 1 s; the same input replays the same run.
        var probeEvents = run.PathOf("probe.jsonl");
        var probe = run.Run("--headless", "--data-dir", Path.Combine(run.Folder, "probe"), "--max-seconds", "90",
            "--events", probeEvents, "--script", run.WriteScript(ProgramRun.ClaimDailyReward, "1 press"));
        Assert.True(probe.Code == 0, probe.Errors);
        var finish = ProgramRun.ReadLines(probeEvents).First(e => e.GetProperty("name").GetString() == "game_end");
        var finishFrame = finish.GetProperty("frame").GetInt64();
        var finishTime = finish.GetProperty("t").GetDouble();

        // Script times are on the run's real clock, which on the virtual clock is frames / 60: release just after the finish.
        var releaseAt = (finishFrame + 6) / 60.0;

        var events = run.PathOf("events.jsonl");
        var snapshot = run.PathOf("after.json");
        var at = (double x) => x.ToString("0.####", CultureInfo.InvariantCulture);
        var result = run.Run("--headless", "--data-dir", run.DataDirectory, "--max-seconds", at(finishTime + 15),
            "--events", events, "--script", run.WriteScript(
                ProgramRun.ClaimDailyReward,
                "1 press",
                at(releaseAt) + " release   # at the finish",
                at(releaseAt + 10) + " snapshot after.json"));
        Assert.True(result.Code == 0, result.Errors);

        var lines = ProgramRun.ReadLines(events);
        // The engine's analytics gets each event as the game gave it, every value in its own type.
        var analytics = lines.Where(e => e.GetProperty("to").GetString() == "engine").ToList();
        var home = analytics.FindIndex(e => e.GetProperty("name").GetString() == "game_screen" &&
            ProgramRun.Param(e, "screen").GetString() == "home");
        var start = analytics.FindIndex(e => e.GetProperty("name").GetString() == "game_start");
        var end = analytics.FindIndex(e => e.GetProperty("name").GetString() == "game_end");
        Assert.True(home >= 0 && home < start && start < end, $"home {home}, start {start}, end {end}");

        var gameEnd = analytics[end];
        Assert.InRange(gameEnd.GetProperty("frame").GetInt64(), finishFrame - 30, finishFrame + 5);
        Assert.Equal(JsonValueKind.True, ProgramRun.Param(gameEnd, "win").ValueKind);
        Assert.Equal(1, ProgramRun.Param(gameEnd, "level").GetInt32());
        var totalPlayTime = ProgramRun.Param(gameEnd, "total_play_time");
        Assert.Contains('.', totalPlayTime.GetRawText());
        Assert.Equal(
            ["mode_game", "level", "win", "continue", "gold_earned", "key_earned", "total_play_time"],
            gameEnd.GetProperty("params").EnumerateArray().Select(p => p[0].GetString()));

        // Level 1 pays its reward of 100 plus two per coin picked up, and the money arrives once the panel is done.
        var gold = ProgramRun.Param(gameEnd, "gold_earned").GetInt32();
        Assert.True(gold >= 100 && (gold - 100) % 2 == 0, $"gold {gold}");
        var frames = lines.Select(e => e.GetProperty("frame").GetInt64()).ToList();
        Assert.Equal(frames.Order(), frames);

        using var state = JsonDocument.Parse(File.ReadAllText(snapshot));
        var saved = state.RootElement.GetProperty("savedData");
        Assert.Equal(2, saved.GetProperty("PlayerLevel").GetInt32());
        // The new player's daily reward came first.
        Assert.Equal(gold + 200, saved.GetProperty("money").GetInt32());
        var summary = state.RootElement.GetProperty("state");
        Assert.Equal("Game", summary.GetProperty("scene").GetString());
        Assert.Equal(2, summary.GetProperty("playerLevel").GetInt32());
        Assert.False(summary.GetProperty("isFinishGame").GetBoolean());
    }

    [Fact]
    public void An_attempt_cut_off_by_quitting_is_saved_and_reported_lost_at_the_next_launch()
    {
        using var run = new ProgramRun();
        var first = run.Run("--headless", "--data-dir", run.DataDirectory, "--script", run.WriteScript(ProgramRun.ClaimDailyReward, "1 press", "4 quit"));
        Assert.True(first.Code == 0, first.Errors);

        var events = run.PathOf("next.jsonl");
        var next = run.Run("--headless", "--data-dir", run.DataDirectory, "--max-seconds", "3", "--events", events);
        Assert.True(next.Code == 0, next.Errors);

        var ends = ProgramRun.ReadLines(events).Where(e => e.GetProperty("to").GetString() == "engine" && e.GetProperty("name").GetString() == "game_end").ToList();
        var report = Assert.Single(ends);
        Assert.Equal(
            ["mode_game", "level", "win", "continue", "gold_earned", "key_earned", "total_play_time"],
            report.GetProperty("params").EnumerateArray().Select(p => p[0].GetString()));
        Assert.Equal(1, ProgramRun.Param(report, "level").GetInt32());
        Assert.False(ProgramRun.Param(report, "win").GetBoolean());
        Assert.InRange(ProgramRun.Param(report, "total_play_time").GetDouble(), 1.5, 3.5);
    }

    [Fact]
    public void A_malformed_script_line_stops_the_run_before_it_starts_and_names_the_line()
    {
        using var run = new ProgramRun();
        var result = run.Run("--headless", "--data-dir", run.DataDirectory, "--script",
            run.WriteScript("# fine so far", "1 press", "2 hover btnGarage"));

        Assert.Equal(2, result.Code);
        Assert.Contains("line 3", result.Errors);
        Assert.Contains("hover", result.Errors);
        Assert.False(Directory.Exists(run.DataDirectory), "the run must not have started");
    }

    [Fact]
    public void An_event_log_on_a_full_disk_is_closed_with_one_error_and_the_run_plays_on_to_its_end()
    {
        using var run = new ProgramRun();
        var result = run.Run("--headless", "--data-dir", run.DataDirectory, "--max-seconds", "4", "--events", "/dev/full",
            "--script", run.WriteScript("1 press", "3 snapshot later.json"));

        Assert.True(result.Code == 0, result.Errors);
        Assert.Single(result.Errors.Split('\n'), l => l.Contains("Could not write the event log", StringComparison.Ordinal));
        using var state = JsonDocument.Parse(File.ReadAllText(run.PathOf("later.json")));
        Assert.Equal("Game", state.RootElement.GetProperty("state").GetProperty("scene").GetString());
        Assert.Contains("Headless run ended", File.ReadAllText(Path.Combine(run.DataDirectory, "throttle.log")));
    }

    [Fact]
    public void Clicking_an_element_that_is_not_visible_fails_with_exit_code_3_and_names_it()
    {
        using var run = new ProgramRun();
        var result = run.Run("--headless", "--data-dir", run.DataDirectory, "--max-seconds", "20", "--script",
            run.WriteScript("2 click btnNoSuchThing", "3 snapshot never.json"));

        Assert.Equal(3, result.Code);
        Assert.Contains("btnNoSuchThing", result.Errors);
        Assert.Contains("line 1", result.Errors);
        Assert.False(File.Exists(run.PathOf("never.json")), "the run must end at the failed click");
    }

    [Fact]
    public void The_pilot_wins_every_shipped_level_at_least_once_in_three_attempts()
    {
        using var run = new ProgramRun();
        var levels = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Content", "Levels"), "Level*.json").Length;
        Assert.True(levels > 0);
        var report = run.PathOf("qa.json");
        var result = run.Run("--qa", "1-" + levels.ToString(CultureInfo.InvariantCulture), "--attempts", "3", "--qa-report", report);

        Assert.True(result.Code == 0, result.Output + result.Errors);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var rows = json.RootElement.GetProperty("levels").EnumerateArray().ToList();
        Assert.Equal(levels, rows.Count);
        Assert.All(rows, row => Assert.True(row.GetProperty("wins").GetInt32() >= 1, row.GetRawText()));
        Assert.Contains("| level | template | mode |", result.Output);

        // Waiting at crossings, the pilot lets traffic pass close: most levels give near-miss charges, and
        // some attempts fill all three and drive shielded.
        var withNearMisses = rows.Count(row => row.GetProperty("meanNearMisses").GetDouble() > 0);
        Assert.True(withNearMisses * 2 >= levels, $"near misses in only {withNearMisses} of {levels} levels");
        Assert.True(rows.Sum(row => row.GetProperty("shields").GetInt32()) > 0, "no attempt switched the shield on");
    }

    /// <summary>
    /// Level 6 (mirrored) and level 14 (the same template, not mirrored): with these seeds the pilot brakes for
    /// traffic to a standstill where the first road's end lies across the second road, and must pull away again.
    /// </summary>
    [Theory]
    [InlineData(6, 6)]
    [InlineData(6, 9)]
    [InlineData(6, 21)]
    [InlineData(14, 9)]
    [InlineData(14, 21)]
    [InlineData(14, 28)]
    public void The_pilot_drives_on_over_the_join_of_two_roads(int level, int seed)
    {
        using var run = new ProgramRun();
        var levelText = level.ToString(CultureInfo.InvariantCulture);

        // Without --events, as the run was found.
        var result = run.Run("--headless", "--autoplay", "--level", levelText, "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--data-dir", run.DataDirectory, "--max-seconds", "80");

        Assert.True(result.Code == 0, result.Errors);

        // The product analytics' copy of an event carries its values under "args"; the event log's own line under "params".
        var won = ProgramRun.ReadLines(Path.Combine(run.DataDirectory, "analytics.jsonl")).Any(e =>
            e.TryGetProperty("event", out var name) && name.GetString() == "game_end" && e.TryGetProperty("params", out var values) &&
            values.GetProperty("level").GetInt32() == level && values.GetProperty("win").GetBoolean());
        Assert.True(won, $"level {level} was not won in 80 s with seed {seed}:\n" +
            string.Join('\n', File.ReadLines(Path.Combine(run.DataDirectory, "throttle.log")).TakeLast(8)));
    }
}

public sealed class PilotFailureTests
{
    /// <summary>
    /// Levels 5 and 7 have traffic across the road: holding the throttle from the start runs into it. The
    /// pilot, handed the controls just after the crash, continues through a rewarded video or gives up, and
    /// plays on.
    /// </summary>
    [Theory]
    [InlineData(7, "yes", 1)]
    [InlineData(8, "no", 0)]
    public void After_a_crash_the_pilot_continues_or_gives_up_as_told_and_plays_on(int level, string continueAnswer, int continues)
    {
        var levelText = level.ToString(CultureInfo.InvariantCulture);
        using var run = new ProgramRun();
        var probeEvents = run.PathOf("probe.jsonl");
        var probe = run.Run("--headless", "--level", levelText, "--data-dir", Path.Combine(run.Folder, "probe"), "--max-seconds", "60",
            "--events", probeEvents, "--script", run.WriteScript(ProgramRun.ClaimDailyReward, "1 press"));
        Assert.True(probe.Code == 0, probe.Errors);
        var crash = ProgramRun.ReadLines(probeEvents).FirstOrDefault(e => e.GetProperty("name").GetString() == "game_screen" &&
            ProgramRun.Param(e, "screen").GetString() == "game_end_continue");
        Assert.True(crash.ValueKind == JsonValueKind.Object,
            $"holding the throttle through level {level} no longer runs into traffic; this test needs a level where it does");
        // Half a second after the crash: well inside the five seconds the continue button stays up.
        var takeOver = ((crash.GetProperty("frame").GetInt64() + 30) / 60.0).ToString("0.####", CultureInfo.InvariantCulture);

        var events = run.PathOf("events.jsonl");
        var result = run.Run("--headless", "--level", levelText, "--data-dir", run.DataDirectory, "--max-seconds", "150",
            "--autoplay-continue", continueAnswer, "--events", events,
            "--script", run.WriteScript(ProgramRun.ClaimDailyReward, "1 press", takeOver + " autoplay on"));
        Assert.True(result.Code == 0, result.Errors);

        var analytics = ProgramRun.ReadLines(events).Where(e => e.GetProperty("to").GetString() == "engine").ToList();
        var names = analytics.Select(e => e.GetProperty("name").GetString()).ToList();
        var failed = analytics.FindIndex(e => e.GetProperty("name").GetString() == "game_screen" &&
            ProgramRun.Param(e, "screen").GetString() == "game_end_continue");
        Assert.True(failed >= 0, "the run must fail as the probe did");
        var firstEnd = names.IndexOf("game_end", failed);
        if (continues == 1)
        {
            // Continue: the video is watched to the end (it pays out) and the level goes on, not abandoned.
            var rewarded = names.IndexOf("ad_rewarded", failed);
            Assert.True(rewarded > failed, "the pilot must press continue and close the video once it has run");
            Assert.True(firstEnd < 0 || ProgramRun.Param(analytics[firstEnd], "continue").GetInt32() >= 1,
                "the level must not be given up after a continue was offered");
            Assert.Contains("game_start", names.Skip(rewarded));
        }
        else
        {
            // Give up: no video, the attempt ends lost, and a new attempt at the same level starts.
            Assert.DoesNotContain("ad_show_succeeded", names);
            Assert.True(firstEnd > failed, "the pilot must give up");
            Assert.False(ProgramRun.Param(analytics[firstEnd], "win").GetBoolean());
            var restart = names.IndexOf("game_start", firstEnd);
            Assert.True(restart > firstEnd, "a new attempt must start after giving up");
            Assert.Equal(level, ProgramRun.Param(analytics[restart], "level").GetInt32());
        }
    }
}
