/*
 * Plays the garage with timed scripts and checks both the saved choice and the car that is driven.
 * A test that needs money or a car first lets the program run briefly so that saved data exists,
 * edits that data and then starts the real run. The scripts click buttons by name and write
 * snapshots, which the tests read as JSON: savedData holds what is stored, state what the running
 * level uses. Where the order of payments and prizes matters, the event log is read as well.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Throttle.Tests;

/// <summary>The garage played by a script headless: the choice is saved and the next level drives it.</summary>
public sealed class GarageRunTests
{
    /// <summary>
    /// The id as it stands in the saved data. The playerCar of a snapshot is only required to begin
    /// with it.
    /// </summary>
    private const string Rare = "Hatchback2_LOD_combined";

    [Fact]
    public void A_car_chosen_in_the_garage_is_saved_and_driven_in_the_next_level()
    {
        using var run = new ProgramRun();
        // Quits after a second; its purpose is to leave saved data that EditSavedData can change.
        var first = run.Run("--headless", "--data-dir", run.DataDirectory, "--script", run.WriteScript("1 quit"));
        Assert.True(first.Code == 0, first.Errors);

        // The player owns a rare car besides the first one.
        run.EditSavedData(data => data["unlockedCars"]!.AsArray().Add(new JsonObject { ["id"] = Rare }));

        // Each script line is a time followed by a command. The reward is claimed first, as its
        // popup would otherwise be in the way of the garage button. The first snapshot is taken
        // after leaving the garage, the second after the press that starts the drive.
        var result = run.Run("--headless", "--data-dir", run.DataDirectory, "--max-seconds", "30", "--script", run.WriteScript(
            ProgramRun.ClaimDailyReward,
            "1.5 click btnGarage",
            "2 click tabRare",
            "2.5 click cell0",
            "3 click btnGarageBack",
            "3.5 snapshot chosen.json",
            "4 press",
            "5 snapshot driving.json",
            "6 quit"));
        Assert.True(result.Code == 0, result.Errors);

        using var chosen = JsonDocument.Parse(File.ReadAllText(run.PathOf("chosen.json")));
        Assert.Equal(Rare, chosen.RootElement.GetProperty("savedData").GetProperty("currentCar").GetString());
        using var driving = JsonDocument.Parse(File.ReadAllText(run.PathOf("driving.json")));
        // The saved choice alone would not prove this; state shows that the level was really built
        // with the car.
        Assert.StartsWith(Rare, driving.RootElement.GetProperty("state").GetProperty("playerCar").GetString());

        // A new run reads the choice back and builds the level with it.
        var again = run.Run("--headless", "--data-dir", run.DataDirectory, "--script", run.WriteScript("1 snapshot again.json", "1.5 quit"));
        Assert.True(again.Code == 0, again.Errors);
        using var later = JsonDocument.Parse(File.ReadAllText(run.PathOf("again.json")));
        Assert.Equal(Rare, later.RootElement.GetProperty("savedData").GetProperty("currentCar").GetString());
        Assert.StartsWith(Rare, later.RootElement.GetProperty("state").GetProperty("playerCar").GetString());
    }

    [Fact]
    public void A_locked_cell_ignores_the_click_and_the_first_car_stays()
    {
        using var run = new ProgramRun();
        // Clicks the same rare cell as the test above, but on a fresh player who does not own that
        // car, and then a cell on the smoke tab. Nothing is edited beforehand, so both choices
        // must keep their starting values.
        var result = run.Run("--headless", "--data-dir", run.DataDirectory, "--max-seconds", "10", "--script", run.WriteScript(
            ProgramRun.ClaimDailyReward,
            "1.5 click btnGarage",
            "2 click tabRare",
            "2.5 click cell0",
            "3 click tabSmoke",
            "3.5 click cell1",
            "4 snapshot after.json",
            "4.5 quit"));
        Assert.True(result.Code == 0, result.Errors);
        using var after = JsonDocument.Parse(File.ReadAllText(run.PathOf("after.json")));
        var saved = after.RootElement.GetProperty("savedData");
        Assert.Equal("Car1_LOD_combined", saved.GetProperty("currentCar").GetString());
        Assert.Equal("Normal", saved.GetProperty("currentSmoke").GetString());
    }

    [Fact]
    public void A_gold_spin_in_the_garage_wins_a_car_that_select_makes_the_car_of_the_next_level()
    {
        using var run = new ProgramRun();
        var first = run.Run("--headless", "--data-dir", run.DataDirectory, "--script", run.WriteScript("1 quit"));
        Assert.True(first.Code == 0, first.Errors);
        // Enough for a spin, which costs 1000.
        run.EditSavedData(data => data["money"] = 5000);

        var events = run.PathOf("events.jsonl");
        // The script leaves eight seconds between the click that starts the spin and btnSelect, so
        // that the wheel has finished. The snapshot at 11 shows the choice before the drive, the
        // one at 15 the car three seconds after the press.
        var result = run.Run("--headless", "--data-dir", run.DataDirectory, "--max-seconds", "40", "--events", events, "--script", run.WriteScript(
            ProgramRun.ClaimDailyReward,
            "1.5 click btnGarage",
            "2 click btnOpenCar",
            "10 click btnSelect",
            "11 snapshot selected.json",
            "12 press",
            "15 snapshot driving.json",
            "16 quit"));
        Assert.True(result.Code == 0, result.Errors);

        // The only car owned was the starting one, so the spin wins the fixed first car.
        using var selected = JsonDocument.Parse(File.ReadAllText(run.PathOf("selected.json")));
        var saved = selected.RootElement.GetProperty("savedData");
        // The daily reward adds 200 and the spin takes 1000, which leaves 4200.
        Assert.Equal(5000 + 200 - 1000, saved.GetProperty("money").GetInt32());
        Assert.Equal("SportCar3_LOD_combined", saved.GetProperty("currentCar").GetString());
        Assert.Contains("SportCar3_LOD_combined", saved.GetProperty("unlockedCars").EnumerateArray().Select(c => c.GetProperty("id").GetString()));
        using var driving = JsonDocument.Parse(File.ReadAllText(run.PathOf("driving.json")));
        Assert.StartsWith("SportCar3_LOD_combined", driving.RootElement.GetProperty("state").GetProperty("playerCar").GetString());
        // An index above 0 means the car has passed on from its first path point, so the won car
        // is being driven and not merely shown.
        Assert.True(driving.RootElement.GetProperty("state").GetProperty("currentPathPointIndex").GetInt32() > 0, "the car did not drive");

        var engine = ProgramRun.ReadLines(events).Where(e => e.GetProperty("to").GetString() == "engine").ToList();
        // The three positions are taken in the list of engine events alone. The two game_resource
        // events are told apart by their source: get_cosmetic for the payment, from_gold for the
        // prize.
        var spent = engine.FindIndex(e => e.GetProperty("name").GetString() == "game_resource" &&
            ProgramRun.Param(e, "source").GetString() == "get_cosmetic");
        var earned = engine.FindIndex(e => e.GetProperty("name").GetString() == "game_resource" &&
            ProgramRun.Param(e, "source").GetString() == "from_gold");
        var chosen = engine.FindIndex(e => e.GetProperty("name").GetString() == "reward_completed" &&
            ProgramRun.Param(e, "action").GetString() == "select");
        // Since spent must be at least 0 and the others must grow from there, an event that is
        // missing, with position -1, fails the check as well.
        Assert.True(spent >= 0 && spent < earned && earned < chosen, $"spent {spent}, earned {earned}, selected {chosen}");
        // The amount is logged as a positive number although the money goes down.
        Assert.Equal(1000, ProgramRun.Param(engine[spent], "currency_amount").GetInt32());
    }

    [Fact]
    public void Ok_after_a_gold_spin_returns_to_the_garage_with_the_prize_owned_and_the_car_unchanged()
    {
        using var run = new ProgramRun();
        var first = run.Run("--headless", "--data-dir", run.DataDirectory, "--script", run.WriteScript("1 quit"));
        Assert.True(first.Code == 0, first.Errors);
        // With the 200 of the daily reward the player holds 1200 when the wheel is opened.
        run.EditSavedData(data => data["money"] = 1000);

        // The garage's own buttons answer after Ok: the wheel went back to the garage.
        var result = run.Run("--headless", "--data-dir", run.DataDirectory, "--max-seconds", "20", "--script", run.WriteScript(
            ProgramRun.ClaimDailyReward,
            "1.5 click btnGarage",
            "2 click btnOpenCar",
            "10 click btnOk",
            "10.5 click tabLegendary",
            "11 snapshot after.json",
            "11.5 click btnGarageBack",
            "12 quit"));
        Assert.True(result.Code == 0, result.Errors);
        using var after = JsonDocument.Parse(File.ReadAllText(run.PathOf("after.json")));
        var saved = after.RootElement.GetProperty("savedData");
        // 1000 + 200 - 1000: the spin was paid for once, and Ok gave nothing back.
        Assert.Equal(200, saved.GetProperty("money").GetInt32());
        // Unlike btnSelect, btnOk leaves the starting car chosen; the prize appears only in
        // unlockedCars.
        Assert.Equal("Car1_LOD_combined", saved.GetProperty("currentCar").GetString());
        Assert.Contains("SportCar3_LOD_combined", saved.GetProperty("unlockedCars").EnumerateArray().Select(c => c.GetProperty("id").GetString()));
    }
}
