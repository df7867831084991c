/*
 * Plays level 11 to a win with the autopilot and examines the calls made to the billboard SDK.
 * BillboardLines writes the given switches to services.json, runs the program and returns the
 * "billboard" lines of its event log in the order they were logged. The tests then compare call
 * names, units and times: one with a key, one without.
 */
using System.Text.Json;

namespace Throttle.Tests;

/// <summary>Billboards in headless runs of the whole game, on the desktop billboard SDK.</summary>
public sealed class BillboardRunTests
{
    private const string WithKey = """{"billboardApiKey": "e2e-key"}""";

    /// <summary>
    /// Also checks the run itself: exit code 0, a won level and no trace of the key in the events.
    /// The win matters to the callers, since a car that stopped early might never come near the far
    /// board.
    /// </summary>
    private static List<JsonElement> BillboardLines(string switches)
    {
        using var run = new ProgramRun();
        Directory.CreateDirectory(run.DataDirectory);
        File.WriteAllText(Path.Combine(run.DataDirectory, "services.json"), switches);

        var events = run.PathOf("events.jsonl");
        var result = run.Run("--headless", "--autoplay", "--level", "11", "--data-dir", run.DataDirectory, "--max-seconds", "120",
            "--events", events, "--qa-result", run.PathOf("qa.json"));
        Assert.True(result.Code == 0, result.Errors);
        using var outcome = JsonDocument.Parse(File.ReadAllText(run.PathOf("qa.json")));
        Assert.Equal("won", outcome.RootElement.GetProperty("outcome").GetString());
        Assert.DoesNotContain("e2e-key", File.ReadAllText(events), StringComparison.Ordinal);
        return ProgramRun.ReadLines(events).Where(l => l.GetProperty("to").GetString() == "billboard").ToList();
    }

    private static string Name(JsonElement line) => line.GetProperty("name").GetString()!;

    [Fact]
    public void The_boards_of_a_long_level_fill_as_the_car_comes_within_range()
    {
        var lines = BillboardLines(WithKey);
        // The order is part of the check, and it lets the lines below take Init as lines[3].
        Assert.Equal(["SetLogsEnabled", "SetSandboxMode", "SetLogLevel", "Init", "SetMainCamera"], lines.Take(5).Select(Name));
        Assert.Equal("set", ProgramRun.Param(lines[3], "api_key").GetString());

        // Level 11's first two boards stand within range of the start; the third fills only once the car drove up to it.
        var delivered = lines.Where(l => Name(l) == "AdDelivered").ToList();
        Assert.Equal(["level11-a", "level11-b", "level11-c"], delivered.Select(l => ProgramRun.Param(l, "unit").GetString()));
        var init = lines[3].GetProperty("t").GetDouble();
        // Measured from Init, not from the start of the run: with Init at 0.5, the first two
        // deliveries must fall between 1.9 and 3.0.
        Assert.All(delivered.Take(2), l => Assert.InRange(l.GetProperty("t").GetDouble() - init, 1.4, 2.5));
        // If the second board fills at 2.0, the third may fill only after 5.0.
        Assert.True(delivered[2].GetProperty("t").GetDouble() > delivered[1].GetProperty("t").GetDouble() + 3,
            "the far board filled before the car came near it");
        Assert.All(delivered, l => Assert.StartsWith("advert-", ProgramRun.Param(l, "advert").GetString(), StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_key_the_start_up_gives_up_and_no_board_fills()
    {
        var lines = BillboardLines("""{"billboardApiKey": ""}""");
        // Comparing the complete list shows that neither Init nor AdDelivered was logged.
        Assert.Equal(["SetLogsEnabled", "SetSandboxMode", "SetLogLevel"], lines.Select(Name));
    }
}
