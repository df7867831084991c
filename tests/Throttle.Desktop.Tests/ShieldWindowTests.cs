using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Throttle.Desktop.Tests;

/// <summary>
/// The shield in the real program's window: level 7 driven flat out with three stored charges, so the first
/// traffic car to come near switches the shield on instead of crashing the car. While on, the bubble tints
/// the road round the car blue and the countdown bar under the progress row drains; once off, both are gone.
/// </summary>
public sealed class ShieldWindowTests : IDisposable
{
    private static readonly Vector2 Top = new(0.5f, 1f);

    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-shield-" + Guid.NewGuid().ToString("N"));

    public ShieldWindowTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [DisplayFact]
    public void An_active_shield_shows_its_bubble_round_the_car_and_a_draining_countdown()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "start the window tests under xvfb-run");
        var data = Path.Combine(directory, "data");
        Directory.CreateDirectory(data);
        var saved = new JsonObject { ["PlayerLevel"] = 7, ["shieldCount"] = 3 }.ToJsonString();
        var prefs = new JsonObject
        {
            ["version"] = 1,
            ["entries"] = new JsonObject { ["Data"] = new JsonObject { ["t"] = "string", ["v"] = saved } },
        };
        File.WriteAllText(Path.Combine(data, "prefs.json"), prefs.ToJsonString());
        var script = Path.Combine(directory, "play.txt");
        File.WriteAllLines(script,
        [
            "0.5 click btnReceive",
            "1 press",
            $"8 screenshot {directory}/on.png",
            $"8 snapshot {directory}/on.json",
            $"16 screenshot {directory}/off.png",
            $"16 snapshot {directory}/off.json",
            "16.1 quit",
        ]);
        var (code, output) = WindowProgram.Run("--windowed", "540x960", "--data-dir", data, "--script", script);
        Assert.True(code == 0, output);

        var (onState, onCar) = State("on.json");
        var (offState, offCar) = State("off.json");
        Assert.False(onState.GetProperty("isGameOver").GetBoolean(), "the car crashed although three charges were stored");
        Assert.Equal(0, onState.GetProperty("shieldCharges").GetInt32());
        Assert.False(offState.GetProperty("isGameOver").GetBoolean());

        var on = new Shot(Path.Combine(directory, "on.png"));
        var off = new Shot(Path.Combine(directory, "off.png"));

        // About a quarter of the countdown is gone 1.7 s after the switch-on: its left part is filled blue.
        var filled = on.Median(on.At(Top, new Vector2(-150f, -390f)), 3);
        Assert.True(IsShieldBlue(filled), $"the countdown bar is not filled: {filled}");
        var gone = off.Median(off.At(Top, new Vector2(-150f, -390f)), 3);
        Assert.False(IsShieldBlue(gone), $"the countdown is still up after the shield: {gone}");

        // The bubble tints everything round the car; the car's own marker ring is there in both shots.
        var tinted = Bluish(on, onCar);
        var plain = Bluish(off, offCar);
        Assert.True(tinted > plain + 1500, $"no shield bubble round the car: {tinted} blue pixels with it, {plain} without");
    }

    private static bool IsShieldBlue((int R, int G, int B) c) => c.B > 200 && c.G > 140 && c.R < 150;

    private static int Bluish(Shot shot, Vector2 car) =>
        shot.Count(car, new Vector2(70f, 70f), c => c.B > c.R + 45 && c.B > c.G + 10);

    private (JsonElement State, Vector2 Car) State(string name)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(directory, name)));
        var state = document.RootElement.GetProperty("state").Clone();
        var seen = state.GetProperty("carOnScreen");
        return (state, new Vector2(seen.GetProperty("x").GetSingle() * 540f, seen.GetProperty("y").GetSingle() * 960f));
    }
}
