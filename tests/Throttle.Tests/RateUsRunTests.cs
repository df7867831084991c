using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Throttle.Tests;

/// <summary>The rate-us prompt in headless runs of the whole game, for a player whose next completed level is the 16th counted.</summary>
public sealed class RateUsRunTests
{
    [Theory]
    [InlineData(34, new[] { "RequestReviewFlow", "LaunchReviewFlow" })]
    [InlineData(20, new[] { "OpenURL" })]
    public void After_the_level_complete_panel_the_star_screen_opens_and_five_stars_reach_the_review_or_the_recorded_store_link(int sdkLevel, string[] reviewCalls)
    {
        using var run = new ProgramRun();

        // The pilot plays level 1 and closes the star screen itself (a refusal), then plays on: that gives the screen's time.
        var probeData = Path.Combine(run.Folder, "probe");
        WritePlayer(probeData, sdkLevel);
        var probeEvents = run.PathOf("probe.jsonl");
        var probe = run.Run("--headless", "--autoplay", "--data-dir", probeData, "--max-seconds", "45", "--events", probeEvents);
        Assert.True(probe.Code == 0, probe.Errors);
        var probeLines = ProgramRun.ReadLines(probeEvents).Where(e => e.GetProperty("to").GetString() == "engine").ToList();
        var won = probeLines.First(e => IsWin(e, 1)).GetProperty("t").GetDouble();
        var shownAt = probeLines.First(IsStarScreen).GetProperty("t").GetDouble();

        // Shown once the panel has been up (0.22 s in, 1.5 s up, 0.17 s out), 3 s after the finish, and for the level just won.
        Assert.InRange(shownAt - won, 3 + 0.22 + 1.5 + 0.17, 3 + 3.5);
        Assert.Equal(1, ProgramRun.Param(probeLines.First(IsStarScreen), "level").GetInt32());
        Assert.Contains(probeLines, e => IsWin(e, 2));
        Assert.Single(probeLines, IsStarScreen);
        Assert.Equal((1, 1), (Pref(probeData, "NUMOFTIMEPLAYERREFUSED"), Pref(probeData, "NUMOFLEVELPLAYED1")));

        // The same run with five stars tapped on the screen.
        WritePlayer(run.DataDirectory, sdkLevel);
        var events = run.PathOf("events.jsonl");
        var result = run.Run("--headless", "--data-dir", run.DataDirectory, "--max-seconds", At(shownAt + 3), "--events", events,
            "--script", run.WriteScript("0.5 autoplay on", At(won + 1) + " autoplay off", At(shownAt + 0.5) + " click btnStar5"));
        Assert.True(result.Code == 0, result.Errors);

        var lines = ProgramRun.ReadLines(events);
        var shown = lines.FindIndex(e => e.GetProperty("to").GetString() == "engine" && IsStarScreen(e));
        Assert.True(shown >= 0);
        var review = lines.Where(e => e.GetProperty("to").GetString() == "review").ToList();
        Assert.Equal(reviewCalls, review.Select(e => e.GetProperty("name").GetString()));
        Assert.True(lines.IndexOf(review[0]) > shown);
        if (sdkLevel < 21)
        {
            Assert.Equal("market://details?id=com.throttle.driving", ProgramRun.Param(review[0], "url").GetString());
            Assert.False(ProgramRun.Param(review[0], "opened").GetBoolean());
        }

        Assert.Equal((0, -1), (Pref(run.DataDirectory, "NUMOFTIMEPLAYERREFUSED"), Pref(run.DataDirectory, "NUMOFLEVELPLAYED1")));
    }

    private static bool IsStarScreen(JsonElement e) =>
        e.GetProperty("name").GetString() == "game_screen" && ProgramRun.Param(e, "screen").GetString() == "fake_rating_screen";

    private static bool IsWin(JsonElement e, int level) =>
        e.GetProperty("name").GetString() == "game_end" && ProgramRun.Param(e, "win").GetBoolean() && ProgramRun.Param(e, "level").GetInt32() == level;

    /// <summary>An integer of the preferences store the run left; 0 when it is not there.</summary>
    private static int Pref(string dataDirectory, string key)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDirectory, "prefs.json")));
        return prefs.RootElement.GetProperty("entries").TryGetProperty(key, out var entry) ? entry.GetProperty("v").GetInt32() : 0;
    }

    /// <summary>A level-1 player with 15 counted levels who has claimed today's daily reward, on a device of the given Android level.</summary>
    private static void WritePlayer(string dataDirectory, int sdkLevel)
    {
        Directory.CreateDirectory(dataDirectory);
        var document = new JsonObject
        {
            ["PlayerLevel"] = 1,
            ["showRewardPlace"] = true,
            ["lastReceiveDailyRewardDate"] = DateTime.Now.ToBinary(),
        };
        var prefs = new JsonObject
        {
            ["version"] = 1,
            ["entries"] = new JsonObject
            {
                ["Data"] = new JsonObject { ["t"] = "string", ["v"] = document.ToJsonString() },
                ["NUMOFLEVELPLAYED1"] = new JsonObject { ["t"] = "int", ["v"] = 15 },
            },
        };
        File.WriteAllText(Path.Combine(dataDirectory, "prefs.json"), prefs.ToJsonString());
        File.WriteAllText(Path.Combine(dataDirectory, "services.json"), new JsonObject { ["androidSdkLevel"] = sdkLevel }.ToJsonString());
    }

    private static string At(double seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture);
}
