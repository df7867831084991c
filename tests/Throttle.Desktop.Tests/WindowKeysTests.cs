using System.Numerics;

namespace Throttle.Desktop.Tests;

/// <summary>
/// The window's own keys pressed by a script, as a player presses them: F3 lays the frame numbers over the
/// game at the top left, F12 saves a screenshot into the data directory, F11 fills the screen.
/// </summary>
public sealed class WindowKeysTests : IDisposable
{
    // The panel of the frame numbers, in window pixels.
    private static readonly Vector2 PanelCentre = new(123f, 54f);
    private static readonly Vector2 PanelHalf = new(110f, 42f);

    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-keys-" + Guid.NewGuid().ToString("N"));

    public WindowKeysTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [DisplayFact]
    public void Scripted_F3_shows_the_frame_numbers_F12_saves_them_and_F11_fills_the_screen()
    {
        Assert.True(DisplayFactAttribute.HasDisplay,
            $"{DisplayFactAttribute.RequireVariable}=1 but there is no display: start the tests under xvfb-run.");
        var data = Path.Combine(directory, "data");
        var script = Path.Combine(directory, "keys.txt");
        File.WriteAllLines(script,
        [
            $"1 screenshot {directory}/plain.png",
            "1.1 key F3",
            $"1.5 screenshot {directory}/numbers.png",
            "1.6 key F12",
            "1.7 key F11",
            $"2.2 screenshot {directory}/full.png",
            "2.3 quit",
        ]);
        var (code, output) = WindowProgram.Run("--windowed", "540x960", "--script", script, "--data-dir", data);
        Assert.True(code == 0, $"The program ended with {code}:\n{output}");

        var plain = new Shot(Path.Combine(directory, "plain.png"));
        Assert.True(plain.CountWhite(PanelCentre, PanelHalf) < 100, "The frame numbers are up before F3.");
        var numbers = new Shot(Path.Combine(directory, "numbers.png"));
        AssertNumbersShown(numbers, plain.Median(PanelCentre, PanelHalf));

        var saved = Directory.GetFiles(data, "screenshot-*.png");
        Assert.True(saved.Length == 1, $"F12 saved {saved.Length} screenshots:\n{output}");
        var byKey = new Shot(saved[0]);
        Assert.Equal((540, 960), (byKey.Width, byKey.Height));
        AssertNumbersShown(byKey, plain.Median(PanelCentre, PanelHalf));

        var full = new Shot(Path.Combine(directory, "full.png"));
        Assert.NotEqual((540, 960), (full.Width, full.Height));
    }

    /// <summary>A dark panel over the scene that was there before, with white writing on it.</summary>
    private static void AssertNumbersShown(Shot shot, (int R, int G, int B) before)
    {
        var panel = shot.Median(PanelCentre, PanelHalf);
        Assert.True(panel.R + panel.G + panel.B < (before.R + before.G + before.B) / 2,
            $"No dark panel at the top left: {panel}, the scene there is {before}.");
        Assert.InRange(shot.CountWhite(PanelCentre, PanelHalf), 300, 6000);
    }
}
