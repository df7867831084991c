/*
 * Launches the program twice on the same data directory to show that a setting outlives the run
 * that changed it. The first launch takes a snapshot, turns the sound off by clicks and quits,
 * after which the saved document is read from disk. The second launch takes a snapshot without
 * touching the settings, so the silence it reports can come just from what was saved.
 */
using System.Text.Json.Nodes;

namespace Throttle.Tests;

/// <summary>The settings popup driven through the program, headless, across two launches.</summary>
public sealed class SettingsRunTests
{
    [Fact]
    public void Sound_switched_off_in_the_settings_is_saved_and_the_next_launch_starts_silent()
    {
        using var run = new ProgramRun();
        var before = run.PathOf("before.json");
        // The snapshot at 0.8 must come before the clicks, as it proves the sound started at full
        // volume. The popup is opened half a second before its sound button is clicked.
        var script = run.WriteScript(ProgramRun.ClaimDailyReward, $"0.8 snapshot {before}", "1 click btnSetting", "1.5 click btnSound", "2 quit");
        var first = run.Run("--headless", "--data-dir", run.DataDirectory, "--script", script);
        Assert.True(first.Code == 0, first.Errors);
        Assert.Equal(1.0, State(before)["sfxVolume"]!.GetValue<double>());
        Assert.Contains("sound= 1", first.Output + first.Errors);

        var saved = SavedData(run);
        Assert.Equal(0.0, saved["volume"]!.GetValue<double>());

        var after = run.PathOf("after.json");
        var next = run.Run("--headless", "--data-dir", run.DataDirectory, "--script", run.WriteScript($"0.5 snapshot {after}", "0.6 quit"));
        Assert.True(next.Code == 0, next.Errors);
        var state = State(after);
        Assert.Equal("Game", state["scene"]!.GetValue<string>());
        Assert.Equal(0.0, state["sfxVolume"]!.GetValue<double>());
        // The one saved volume of 0 silences effects and music alike.
        Assert.Equal(0.0, state["musicVolume"]!.GetValue<double>());
    }

    private static JsonNode State(string snapshot) => JsonNode.Parse(File.ReadAllText(snapshot))!["state"]!;

    /// <summary>The player's document as the store keeps it: a JSON string under "Data".</summary>
    private static JsonNode SavedData(ProgramRun run)
    {
        // Parsed twice: prefs.json is JSON, and the "v" of its Data entry is a string that itself
        // holds JSON.
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(run.DataDirectory, "prefs.json")))!;
        return JsonNode.Parse(prefs["entries"]!["Data"]!["v"]!.GetValue<string>())!;
    }
}
