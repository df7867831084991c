/*
 * Follows a third key from its pick-up to the saved car. A short run creates a player at level 3,
 * the test edits that player's saved data to hold two keys, and a longer run lets the pilot win
 * the level, open the wheel, keep the prize and drive on. The event log proves the order of the
 * steps, and a snapshot near the end proves what was saved. The setup run must come first, because
 * the edit needs a saved player to change.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Throttle.Tests;

/// <summary>The car-container wheel in the program run headless, with the pilot at the controls.</summary>
public sealed class WheelRunTests
{
    [Fact]
    public void A_third_key_picked_up_in_a_level_opens_the_wheel_after_it_and_the_prize_is_saved_before_the_next_level_starts()
    {
        using var run = new ProgramRun();

        // A new player at level 3, whose road has a key on it, holding two keys already.
        var setup = run.Run("--headless", "--level", "3", "--data-dir", run.DataDirectory, "--max-seconds", "0.5");
        Assert.True(setup.Code == 0, setup.Errors);
        run.EditSavedData(data => data["key"] = 2);

        var events = run.PathOf("events.jsonl");
        var snapshot = run.PathOf("after.json");
        // No --level here: the run picks up the saved player, and the game_end check below
        // confirms level 3. The limit of 46 seconds leaves one second after the snapshot at 45.
        var result = run.Run("--headless", "--autoplay", "--data-dir", run.DataDirectory, "--max-seconds", "46", "--events", events,
            "--script", run.WriteScript("45 snapshot " + snapshot));
        Assert.True(result.Code == 0, result.Errors);

        var engine = ProgramRun.ReadLines(events).Where(e => e.GetProperty("to").GetString() == "engine").ToList();
        // Gives the first event with this name whose parameter is that text, or -1. The kind is
        // checked first because GetString throws on a number or a boolean.
        int Index(string name, string key, string value) => engine.FindIndex(e =>
            e.GetProperty("name").GetString() == name && ProgramRun.Param(e, key).ValueKind == JsonValueKind.String &&
            ProgramRun.Param(e, key).GetString() == value);
        var won = engine.FindIndex(e => e.GetProperty("name").GetString() == "game_end" && ProgramRun.Param(e, "win").GetBoolean());
        var spent = Index("game_resource", "source", "get_cosmetic");
        var opened = Index("game_screen", "screen", "reward_received");
        var shown = Index("game_screen", "screen", "reward_complete");
        var earned = Index("game_resource", "source", "from_key");
        var kept = Index("reward_completed", "action", "close");
        // With won at 0 or more and each index above the last, a missing step (-1) breaks the
        // chain, so no separate checks are needed.
        Assert.True(won >= 0 && won < spent && spent < opened && opened < shown && shown < earned && earned < kept,
            $"won {won}, keys spent {spent}, opened {opened}, result {shown}, earned {earned}, kept {kept}");
        Assert.Equal(3, ProgramRun.Param(engine[won], "level").GetInt32());
        // The win counts for level 3, but the player has already moved to level 4 when the wheel
        // opens.
        Assert.Equal(4, ProgramRun.Param(engine[opened], "level").GetInt32());

        // The only car owned was the starting one, so the prize is the fixed first car.
        Assert.Equal("Legendary20", ProgramRun.Param(engine[earned], "currency_name").GetString());
        Assert.Equal("Legendary20", ProgramRun.Param(engine[kept], "reward").GetString());

        // The pilot kept the prize and drove the next level.
        var started = engine.FindIndex(kept, e => e.GetProperty("name").GetString() == "game_start");
        // The search begins at kept, so the game_start of level 3 can't match.
        Assert.True(started > kept, "no level started after the wheel");
        Assert.Equal(4, ProgramRun.Param(engine[started], "level").GetInt32());

        using var state = JsonDocument.Parse(File.ReadAllText(snapshot));
        var saved = state.RootElement.GetProperty("savedData");
        // Two keys plus the one picked up make three, and the wheel took them all.
        Assert.Equal(0, saved.GetProperty("key").GetInt32());
        // The starting car comes first and the prize after it; the store uses a different id from
        // the Legendary20 in the events.
        Assert.Equal(
            ["Car1_LOD_combined", "SportCar3_LOD_combined"],
            saved.GetProperty("unlockedCars").EnumerateArray().Select(c => c.GetProperty("id").GetString()));
        // A lower bound, as the pilot may have won further levels by 45 seconds.
        Assert.True(saved.GetProperty("PlayerLevel").GetInt32() >= 4);
    }
}
