using System.Numerics;
using System.Text.Json.Nodes;

namespace Throttle.Desktop.Tests;

/// <summary>
/// The car-container wheel in the real program's window: a new player given three keys sees the container
/// with its keys, then the strip under its red pointer, then the result card of the prize with its buttons.
/// </summary>
public sealed class WheelWindowTests : IDisposable
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-wheel-" + Guid.NewGuid().ToString("N"));

    public WheelWindowTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [DisplayFact]
    public void The_wheel_shows_the_container_then_the_strip_then_the_prize_card_with_its_buttons()
    {
        Assert.True(DisplayFactAttribute.HasDisplay,
            $"{DisplayFactAttribute.RequireVariable}=1 but there is no DISPLAY: start the tests under xvfb-run.");
        var data = Path.Combine(directory, "data");
        var (setupCode, setupOutput) = WindowProgram.Run("--headless", "--level", "1", "--data-dir", data, "--max-seconds", "0.5");
        Assert.True(setupCode == 0, setupOutput);
        GiveKeys(data, 3);

        var script = Path.Combine(directory, "wheel.txt");
        File.WriteAllLines(script,
        [
            "0.6 screenshot " + Path.Combine(directory, "container.png"),
            "3.4 screenshot " + Path.Combine(directory, "strip.png"),
            "6.5 screenshot " + Path.Combine(directory, "result.png"),
            "6.6 quit",
        ]);
        var (code, output) = WindowProgram.Run("--windowed", "540x960", "--data-dir", data, "--script", script);
        Assert.True(code == 0, output);

        // The container: its gold band down the middle, and the three keys in a row under it.
        var container = Load("container.png");
        var band = container.Median(container.At(Centre, new Vector2(0f, -40f)), 6);
        Assert.True(IsGold(band), $"no container in the middle: {band}");
        Assert.InRange(container.Count(container.At(Centre, new Vector2(0f, -340f)), new Vector2(190f, 30f), c => IsGold((c.R, c.G, c.B))), 300, 8000);

        // The strip: the red pointer above a dark band of coloured cells.
        var strip = Load("strip.png");
        Assert.InRange(strip.Count(strip.At(Centre, new Vector2(0f, 210f)), new Vector2(28f, 28f), c => c.R > 200 && c.G < 110 && c.B < 110), 150, 3000);
        Assert.True(strip.CountDistinct() > 50, "the strip view is flat");

        // The result: the fixed first car on its legendary gold header, "Ok" blue and "Select" green under it.
        var result = Load("result.png");
        var header = result.Median(result.At(Centre, new Vector2(-340f, 100f)), 5);
        Assert.True(header.R > 200 && header.G is > 130 and < 200 && header.B < 90, $"no legendary header: {header}");
        var ok = result.Median(result.At(Centre, new Vector2(-370f, -425f)), 4);
        Assert.True(ok.B > 160 && ok.R < 90, $"no Ok button: {ok}");
        var select = result.Median(result.At(Centre, new Vector2(-95f, -425f)), 4);
        Assert.True(select.G > 150 && select.R < 120 && select.B < 130, $"no Select button: {select}");
    }

    private static bool IsGold((int R, int G, int B) c) => c.R > 220 && c.G is > 150 and < 225 && c.B < 100;

    private static void GiveKeys(string data, int keys)
    {
        var path = Path.Combine(data, "prefs.json");
        var prefs = JsonNode.Parse(File.ReadAllText(path))!;
        var entry = prefs["entries"]!["Data"]!;
        var saved = JsonNode.Parse(entry["v"]!.GetValue<string>())!;
        saved["key"] = keys;
        entry["v"] = saved.ToJsonString();
        File.WriteAllText(path, prefs.ToJsonString());
    }

    private Shot Load(string name)
    {
        var path = Path.Combine(directory, name);
        Assert.True(File.Exists(path), $"the screenshot {name} was not written");
        var shot = new Shot(path);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        return shot;
    }
}
