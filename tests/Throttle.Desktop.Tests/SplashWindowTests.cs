using System.Numerics;

namespace Throttle.Desktop.Tests;

/// <summary>
/// Starts the real program in a portrait window and reads the splash from a screenshot of its third frame: the
/// emblem, the game's name and the loading bar part filled; a second later the game scene has replaced it.
/// </summary>
public sealed class SplashWindowTests : IDisposable
{
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-splash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [DisplayFact]
    public void The_first_frames_show_the_splash_with_its_loading_bar_and_the_game_follows()
    {
        Assert.True(DisplayFactAttribute.HasDisplay,
            $"{DisplayFactAttribute.RequireVariable}=1 but there is no DISPLAY: start the tests under xvfb-run.");
        Directory.CreateDirectory(directory);
        var script = Path.Combine(directory, "script.txt");
        var splash = Path.Combine(directory, "splash.png");
        var game = Path.Combine(directory, "game.png");
        File.WriteAllLines(script, ["0.05 screenshot " + splash, "1 screenshot " + game, "1.05 quit"]);
        var (code, output) = WindowProgram.Run("--windowed", "540x960", "--data-dir", Path.Combine(directory, "data"), "--script", script);
        Assert.True(code == 0, $"The program ended with {code}:\n{output}");

        var image = new Shot(splash);

        // The night backdrop in the corners.
        var corner = image.Median(new Vector2(12f, 12f), 6);
        Assert.True(IsNightBlue(corner), $"The splash backdrop is not night blue: {corner}.");

        // The loading bar, 720 x 46 canvas units 300 up from the bottom: gold from its left end, still dark at its right.
        var bar = image.At(Bottom, new Vector2(0f, 300f));
        var start = image.Median(bar + new Vector2(-170f, 0f), 4);
        var end = image.Median(bar + new Vector2(170f, 0f), 4);
        Assert.True(start.R > 200 && start.G > 160 && start.B < 110, $"The bar's filled part is not gold: {start}.");
        Assert.True(end.R < 120 && end.G < 90, $"The bar is full already: {end}.");

        // The game's name in gold under the emblem, and the emblem's red car on its road.
        Assert.InRange(image.Count(image.At(Centre, new Vector2(0f, -260f)), new Vector2(220f, 40f), c => c.R > 200 && c.G > 160 && c.B < 110), 1500, 20000);
        Assert.InRange(image.Count(image.At(Centre, new Vector2(0f, 100f)), new Vector2(60f, 40f), c => c.R > 180 && c.G < 80 && c.B < 90), 300, 5000);

        // A second later the game's home state (under the daily reward's dimmed popup) has replaced the splash.
        var later = new Shot(game).Median(new Vector2(12f, 12f), 6);
        Assert.False(IsNightBlue(later), $"The splash is still up: {later}.");
    }

    private static bool IsNightBlue((int R, int G, int B) c) => c.B > 2 * c.G && c.R < 60 && c.B > 30;
}
