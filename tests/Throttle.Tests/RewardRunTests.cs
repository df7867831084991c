using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Throttle.Tests;

/// <summary>The missing-key offer in a real headless run: level 6 has a key place that the pilot drives past.</summary>
public sealed class RewardRunTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_finished_past_its_key_with_two_keys_offers_the_third_and_either_answer_leads_to_the_complete_panel_and_the_next_level(bool takeKey)
    {
        using var run = new ProgramRun();

        // The pilot drives level 6 past its key place and refuses the offer itself: that gives the offer's frame.
        var probeEvents = run.PathOf("probe.jsonl");
        var probeData = Path.Combine(run.Folder, "probe");
        WritePlayer(probeData);
        var probe = run.Run("--headless", "--data-dir", probeData, "--max-seconds", "90", "--events", probeEvents,
            "--script", run.WriteScript("0.5 autoplay on"));
        Assert.True(probe.Code == 0, probe.Errors);
        var offer = ProgramRun.ReadLines(probeEvents).First(IsOffer).GetProperty("frame").GetInt64();

        // The same run, answered by hand: script times are the run's real clock, frames / 60.
        var at = offer / 60.0;
        var answer = takeKey
            ? new[] { At(at + 0.5) + " click btnGetKey", At(at + 8.5) + " click RewardedVideo/btnClose", At(at + 9.5) + " click btnClaim" }
            : new[] { At(at + 0.8) + " click btnNoThanksKey", At(at + 1.6) + " click btnClaim" };
        WritePlayer(run.DataDirectory);
        var events = run.PathOf("events.jsonl");
        var result = run.Run("--headless", "--data-dir", run.DataDirectory, "--max-seconds", At(at + 16), "--events", events,
            "--script", run.WriteScript(["0.5 autoplay on", At(at - 0.5) + " autoplay off", .. answer, At(at + 13) + " snapshot after.json"]));
        Assert.True(result.Code == 0, result.Errors);

        var analytics = ProgramRun.ReadLines(events).Where(e => e.GetProperty("to").GetString() == "engine").ToList();
        var shown = analytics.FindIndex(IsOffer);
        Assert.True(shown >= 0);
        Assert.Equal(6, ProgramRun.Param(analytics[shown], "level").GetInt32());
        var keyAd = analytics.FindIndex(e => e.GetProperty("name").GetString() == "game_resource" &&
            ProgramRun.Param(e, "source").GetString() == "get_missing_key_ad");
        Assert.Equal(takeKey, keyAd > shown);
        var nextHome = analytics.FindIndex(shown, e => e.GetProperty("name").GetString() == "game_screen" &&
            ProgramRun.Param(e, "screen").GetString() == "home");
        Assert.True(nextHome > shown);
        Assert.Equal(7, ProgramRun.Param(analytics[nextHome], "level").GetInt32());

        using var state = JsonDocument.Parse(File.ReadAllText(run.PathOf("after.json")));
        var saved = state.RootElement.GetProperty("savedData");
        Assert.Equal(7, saved.GetProperty("PlayerLevel").GetInt32());

        // The third key filled the set, which the next level spent on the car container at once.
        Assert.Equal(takeKey ? 0 : 2, saved.GetProperty("key").GetInt32());
    }

    private static bool IsOffer(JsonElement e) =>
        e.GetProperty("name").GetString() == "game_screen" && ProgramRun.Param(e, "screen").GetString() == "get_mising_key";

    /// <summary>A player at level 6 with two keys, who has claimed today's daily reward and seen the reward-place tutorial.</summary>
    private static void WritePlayer(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var document = new JsonObject
        {
            ["PlayerLevel"] = 6,
            ["key"] = 2,
            ["showRewardPlace"] = true,
            ["lastReceiveDailyRewardDate"] = DateTime.Now.ToBinary(),
        };
        var prefs = new JsonObject
        {
            ["version"] = 1,
            ["entries"] = new JsonObject { ["Data"] = new JsonObject { ["t"] = "string", ["v"] = document.ToJsonString() } },
        };
        File.WriteAllText(Path.Combine(dataDirectory, "prefs.json"), prefs.ToJsonString());
    }

    private static string At(double seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture);
}
