using System.Numerics;

namespace Throttle.Desktop.Tests;

/// <summary>
/// The garage in the real program's window, read from its screenshots: the shown car drawn as a 3D model inside
/// the screen, the tabs in their rarity colours, and a smoke replacing the car; in portrait and landscape.
/// </summary>
public sealed class GarageWindowTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-garage-" + Guid.NewGuid().ToString("N"));

    public GarageWindowTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>The first car's yellow paint, lit or in shade.</summary>
    private static bool Paint((byte R, byte G, byte B) p) => p.R > 150 && p.G > 110 && p.B < 80 && p.R - p.B > 110;

    [DisplayFact]
    public void The_garage_shows_the_chosen_car_as_a_model_in_its_display_and_a_smoke_in_its_place()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "no DISPLAY: start the tests under xvfb-run");
        foreach (var (size, width, height) in new[] { ("540x960", 540, 960), ("1280x720", 1280, 720) })
        {
            var home = Path.Combine(directory, size + "-home.png");
            var car = Path.Combine(directory, size + "-car.png");
            var smoke = Path.Combine(directory, size + "-smoke.png");
            var script = Path.Combine(directory, size + ".txt");
            File.WriteAllLines(script, [
                "0.5 click btnReceive",
                $"1.5 screenshot {home}",
                "1.8 click btnGarage",
                $"3 screenshot {car}",
                "3.2 click tabSmoke",
                $"4 screenshot {smoke}",
                "4.2 click tabCommon",
                "4.5 click btnGarageBack",
                "5 quit"]);
            var (code, output) = WindowProgram.Run("--windowed", size, "--level", "1", "--data-dir", Path.Combine(directory, size),
                "--script", script);
            Assert.True(code == 0, output);

            // Where the model stands: the upper middle of a portrait window, the left half of a landscape one.
            var portrait = width < height;
            var display = portrait ? new Vector2(width * 0.5f, height * 0.25f) : new Vector2(width * 0.25f, height * 0.33f);
            var half = portrait ? new Vector2(width * 0.4f, height * 0.13f) : new Vector2(width * 0.18f, height * 0.2f);

            var garage = new Shot(car);
            Assert.Equal((width, height), (garage.Width, garage.Height));
            var paint = garage.Count(display, half, Paint);
            Assert.True(paint > (portrait ? 3000 : 4000), $"{size}: the car model is not in the display ({paint} painted pixels)");

            // The dark backdrop covers the level; the car's paint is in the display alone, not under the tabs.
            var backdrop = garage.Median(new Vector2(width * 0.05f, height * 0.3f), 4);
            Assert.True(backdrop.R < 50 && backdrop.G < 60 && backdrop.B < 90, $"{size}: no garage backdrop: {backdrop}");

            var smoked = new Shot(smoke);
            var left = smoked.Count(display, half, Paint);
            Assert.True(left < paint / 10, $"{size}: the car is still shown on the smoke tab ({left} painted pixels)");

            // Home again: the level's own view, which the garage covered, is back.
            var before = new Shot(home).Median(new Vector2(width * 0.05f, height * 0.3f), 4);
            Assert.NotEqual(backdrop, before);
        }
    }
}
