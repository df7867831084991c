/*
 * Plays the rewarded-video continue in headless runs of the whole program and judges it by the
 * event log, the snapshots and the saved preferences. A test first calls CrashTime, a probe run
 * that finds when the failure panel of level 8 appears, and then places the clicks of its real run
 * relative to that time. Both runs must start with the same level and the same opening script
 * lines, or the crash would come at another moment. AssertSavedCountersMatch finally compares the
 * saved counters with the counts the events carried.
 */
using System.Globalization;
using System.Text.Json;

namespace Throttle.Tests;

/// <summary>Rewarded videos in headless runs of the whole game, on the simulated mediation SDK.</summary>
public sealed class AdsRunTests
{
    /// <summary>
    /// Listed apart from the events so that a counter whose event never went out is checked too,
    /// against 0.
    /// </summary>
    private static readonly string[] Counters =
    [
        "numberOfRewardedVideoReady", "numberOfRewardedVideoNotReady", "numberOfRewardedVideoShowSucceed", "numberOfRewardedVideoShowFailed",
        "numberOfRewardedVideoClosed", "numberOfRewardedVideoClicked", "numberOfRewardedVideoRewarded",
    ];

    private static readonly Dictionary<string, string> CounterOfEvent = new()
    {
        ["ad_ready"] = "numberOfRewardedVideoReady",
        ["ad_not_ready"] = "numberOfRewardedVideoNotReady",
        ["ad_show_succeeded"] = "numberOfRewardedVideoShowSucceed",
        ["ad_show_failed"] = "numberOfRewardedVideoShowFailed",
        ["ad_closed"] = "numberOfRewardedVideoClosed",
        ["ad_clicked"] = "numberOfRewardedVideoClicked",
        ["ad_rewarded"] = "numberOfRewardedVideoRewarded",
    };

    /// <summary>Holding the throttle from the start, level 8 runs into traffic; the game seconds of the failure panel.</summary>
    private static double CrashTime(ProgramRun run)
    {
        var probeEvents = run.PathOf("probe.jsonl");
        // The probe gets a data directory of its own, so what it saves, such as the claimed daily
        // reward, does not reach the run under test.
        var probe = run.Run("--headless", "--level", "8", "--data-dir", Path.Combine(run.Folder, "probe"), "--max-seconds", "40",
            "--events", probeEvents, "--script", run.WriteScript(ProgramRun.ClaimDailyReward, "1 press"));
        Assert.True(probe.Code == 0, probe.Errors);
        // When nothing matches, this yields a default JsonElement, whose ValueKind is Undefined;
        // the next assertion turns that into a readable failure.
        var crash = ProgramRun.ReadLines(probeEvents).FirstOrDefault(e => e.GetProperty("name").GetString() == "game_screen" &&
            ProgramRun.Param(e, "screen").GetString() == "game_end_continue");
        Assert.True(crash.ValueKind == JsonValueKind.Object, "holding the throttle through level 8 no longer runs into traffic; this test needs a level where it does");
        return crash.GetProperty("t").GetDouble();
    }

    /// <summary>
    /// Arguments and script need a decimal point whatever the machine's culture. At most three
    /// decimals are written, so 12.5 gives "12.5" and 12 gives "12".
    /// </summary>
    private static string At(double seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The saved data the run left in the preferences store of its data directory.</summary>
    private static JsonElement SavedData(ProgramRun run)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDirectory, "prefs.json")));
        // The value stored under "Data" is itself JSON text, so it is parsed a second time. Clone
        // gives the caller an element that doesn't depend on the lifetime of its document.
        return JsonDocument.Parse(prefs.RootElement.GetProperty("entries").GetProperty("Data").GetProperty("v").GetString()!).RootElement.Clone();
    }

    /// <summary>Every counter in the saved data equals the last "count" its event carried (0 when it never went out).</summary>
    private static void AssertSavedCountersMatch(ProgramRun run, List<JsonElement> engine)
    {
        var saved = SavedData(run);
        foreach (var counter in Counters)
        {
            var events = engine.Where(e => CounterOfEvent.TryGetValue(e.GetProperty("name").GetString()!, out var c) && c == counter).ToList();
            // The count in an event is a running total, so the last event alone carries the final
            // number.
            var last = events.Count == 0 ? 0UL : ProgramRun.Param(events[^1], "count").GetUInt64();
            Assert.True(saved.GetProperty(counter).GetUInt64() == last, $"{counter}: saved {saved.GetProperty(counter)}, last count {last}");
        }
    }

    [Fact]
    public void A_crash_continued_through_a_video_reports_each_step_then_plays_on_and_saves_the_counts()
    {
        using var run = new ProgramRun();
        var crash = CrashTime(run);
        var events = run.PathOf("events.jsonl");
        // With a crash at 10 s, the continue is clicked at 11.8, the video closed at 18.4, the
        // snapshot taken at 19.4 and the run ended at 21.2. The video thus has 6.6 s to load and
        // play to its reward before the close button is needed.
        var result = run.Run("--headless", "--level", "8", "--data-dir", run.DataDirectory, "--max-seconds", At(crash + 11.2), "--events", events,
            "--script", run.WriteScript(ProgramRun.ClaimDailyReward, "1 press", At(crash + 1.8) + " click btnRestart", At(crash + 8.4) + " click RewardedVideo/btnClose",
                At(crash + 9.4) + " snapshot " + run.PathOf("after.json")));
        Assert.True(result.Code == 0, result.Errors);

        // The log mixes events for several receivers, and only those sent to "engine" carry the ad
        // steps and screens compared here.
        var engine = ProgramRun.ReadLines(events).Where(e => e.GetProperty("to").GetString() == "engine").ToList();
        var ads = engine.Where(e => e.GetProperty("name").GetString()!.StartsWith("ad_", StringComparison.Ordinal)).ToList();
        Assert.Equal(["ad_ready", "ad_show_succeeded", "ad_rewarded", "ad_closed"], ads.Select(e => e.GetProperty("name").GetString()));
        // The order of parameters is part of the check: ad_show_succeeded puts level before
        // mode_game, the other three events the reverse.
        string[] levelFirst = ["count", "ad_units", "level", "mode_game", "placement"];
        string[] modeFirst = ["count", "ad_units", "mode_game", "level", "placement"];
        foreach (var ad in ads)
        {
            var parameters = ad.GetProperty("params").EnumerateArray().ToList();
            Assert.Equal(ad.GetProperty("name").GetString() == "ad_show_succeeded" ? levelFirst : modeFirst, parameters.Select(p => p[0].GetString()));
            // Each count is 1 because the run starts on a fresh data directory and each event goes
            // out once.
            Assert.Equal((1UL, "rewarded", "normal", 8, "game_normal_continue"), (ProgramRun.Param(ad, "count").GetUInt64(),
                ProgramRun.Param(ad, "ad_units").GetString(), ProgramRun.Param(ad, "mode_game").GetString(), ProgramRun.Param(ad, "level").GetInt32(),
                ProgramRun.Param(ad, "placement").GetString()));
        }

        // The video was requested after the failure, and the attempt goes on after it: no longer over, not given up.
        var failed = engine.FindIndex(e => e.GetProperty("name").GetString() == "game_screen" && ProgramRun.Param(e, "screen").GetString() == "game_end_continue");
        // FindIndex gives -1 when the failure panel was never reported, which would pass as
        // "earlier", so that case is ruled out first.
        Assert.True(failed >= 0 && failed < engine.IndexOf(ads[0]));
        using var after = JsonDocument.Parse(File.ReadAllText(run.PathOf("after.json")));
        Assert.False(after.RootElement.GetProperty("state").GetProperty("isGameOver").GetBoolean());
        // A game_end with win false would mean the attempt was counted as lost in spite of the
        // video.
        Assert.DoesNotContain(engine, e => e.GetProperty("name").GetString() == "game_end" && !ProgramRun.Param(e, "win").GetBoolean());

        var all = ProgramRun.ReadLines(events);
        var impression = Assert.Single(all, e => e.GetProperty("to").GetString() == "analytics" && e.GetProperty("name").GetString() == "ad_impression");
        Assert.Equal(0.012, ProgramRun.Param(impression, "value").GetDouble());
        Assert.Single(all, e => e.GetProperty("to").GetString() == "attribution" && e.GetProperty("name").GetString() == "track_ad_revenue");
        AssertSavedCountersMatch(run, engine);
        // The run had a single impression, so the saved sum equals the 0.012 that impression
        // reported.
        Assert.Equal(0.012, SavedData(run).GetProperty("cachedImpressionValue2").GetDouble());
    }

    [Fact]
    public void With_no_fill_for_the_continue_the_notice_shows_and_the_failure_panel_stays()
    {
        using var run = new ProgramRun();
        var crash = CrashTime(run);
        // The program has not run on this directory yet, so it must be created before
        // services.json can be written into it.
        Directory.CreateDirectory(run.DataDirectory);
        File.WriteAllText(Path.Combine(run.DataDirectory, "services.json"), """{"noFill": ["game_normal_continue"]}""");
        var events = run.PathOf("events.jsonl");
        // Each click fails the run (exit code 3) unless its button is on screen: the notice's, then the panel's give-up.
        var result = run.Run("--headless", "--level", "8", "--data-dir", run.DataDirectory, "--max-seconds", At(crash + 5.2), "--events", events,
            "--script", run.WriteScript(ProgramRun.ClaimDailyReward, "1 press", At(crash + 1.8) + " click btnRestart", At(crash + 2.7) + " snapshot " + run.PathOf("notice.json"),
                At(crash + 2.8) + " click _buttonDone", At(crash + 3.8) + " click btnGiveUp"));
        Assert.True(result.Code == 0, result.Errors);

        using var notice = JsonDocument.Parse(File.ReadAllText(run.PathOf("notice.json")));
        // The snapshot falls 0.9 s after the click on btnRestart and 0.1 s before the notice is
        // dismissed, so it shows the game still over behind the notice.
        Assert.True(notice.RootElement.GetProperty("state").GetProperty("isGameOver").GetBoolean());
        var engine = ProgramRun.ReadLines(events).Where(e => e.GetProperty("to").GetString() == "engine").ToList();
        // Single also proves that no show, reward or close event followed the missing video.
        var notReady = Assert.Single(engine, e => e.GetProperty("name").GetString()!.StartsWith("ad_", StringComparison.Ordinal));
        Assert.Equal("ad_not_ready", notReady.GetProperty("name").GetString());
        Assert.Equal(["count", "ad_units", "level", "mode_game", "placement"], notReady.GetProperty("params").EnumerateArray().Select(p => p[0].GetString()));
        Assert.Equal("game_normal_continue", ProgramRun.Param(notReady, "placement").GetString());
        // Giving up from the panel ends the attempt as lost, which shows that the panel still
        // worked after the notice.
        Assert.Contains(engine, e => e.GetProperty("name").GetString() == "game_end" && !ProgramRun.Param(e, "win").GetBoolean());
        AssertSavedCountersMatch(run, engine);
    }
}
