using System.Numerics;

namespace Throttle.Desktop.Tests;

/// <summary>
/// Starts the real program in a window on a saved player at level 4 (a time-attack level) and reads back
/// the home state from its screenshot, upright and on its side. Both window sizes put half a window pixel
/// on a canvas unit, so the screen's layout (canvas units from an edge or the centre) maps to pixels directly.
/// </summary>
public sealed class GameWindowTests : IDisposable
{
    // Today's daily reward is claimed: its popup would cover the home state.
    private static string SavedPlayer =>
        """{"version":1,"entries":{"Data":{"t":"string","v":"{\"PlayerLevel\":4,\"money\":1234,\"lastReceiveDailyRewardDate\":"""
        + DateTime.Now.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture) + "}\"}}}";

    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [DisplayFact]
    public void The_home_state_shows_the_level_its_row_the_reward_and_the_buttons_in_a_portrait_window() =>
        AssertHomeState(540, 960);

    [DisplayFact]
    public void The_home_state_stays_on_screen_in_a_landscape_window() =>
        AssertHomeState(960, 540);

    private void AssertHomeState(int width, int height)
    {
        Assert.True(DisplayFactAttribute.HasDisplay,
            $"{DisplayFactAttribute.RequireVariable}=1 but there is no DISPLAY: start the tests under xvfb-run.");
        Directory.CreateDirectory(directory);
        File.WriteAllText(Path.Combine(directory, "prefs.json"), SavedPlayer);
        var shot = Path.Combine(directory, "home.png");
        var (code, output) = WindowProgram.Run("--windowed", $"{width}x{height}", "--screenshot", shot, "--screenshot-after", "2", "--data-dir", directory);
        Assert.True(code == 0, $"The program ended with {code}:\n{output}");
        Assert.True(File.Exists(shot), $"No screenshot was written:\n{output}");

        var image = new Shot(shot);
        Assert.Equal((width, height), (image.Width, image.Height));

        // The coin counter at the top right: a gold coin and the saved 1234 in white.
        var coin = image.Median(image.At(new Vector2(1f, 1f), new Vector2(-315f, -80f)), 12);
        Assert.True(coin.R > 200 && coin.G > 150 && coin.B < 110, $"The coin icon is not gold: {coin}.");
        Assert.InRange(image.CountWhite(image.At(new Vector2(1f, 1f), new Vector2(-160f, -80f)), new Vector2(50f, 20f)), 60, 3000);

        // The title "Level 4": white strokes, not a white block.
        Assert.InRange(image.CountWhite(image.At(new Vector2(0.5f, 1f), new Vector2(0f, -340f)), new Vector2(200f, 36f)), 400, 8000);

        // The level row 2..6: the current level 4 is the third marker, red as a time-attack level; its neighbours are not.
        var current = image.Median(image.At(new Vector2(0.5f, 1f), new Vector2(-30f, -470f)), 4);
        Assert.True(current.R > 200 && current.G < 90 && current.B < 90, $"The current marker is not time-attack red: {current}.");
        var previous = image.Median(image.At(new Vector2(0.5f, 1f), new Vector2(-140f - 22f, -470f)), 3);
        Assert.False(previous.R > 200 && previous.G < 90, $"Level 3's marker is red too: {previous}.");

        // The settings gear and the garage car: white pictures on blue buttons.
        foreach (var (anchor, offset) in new[] { (new Vector2(1f, 1f), new Vector2(-100f, -210f)), (new Vector2(0f, 0f), new Vector2(120f, 210f)) })
        {
            var centre = image.At(anchor, offset);
            var face = image.Median(centre + new Vector2(0f, 27f), 3);
            Assert.True(face.B > 150 && face.R < 100, $"The button at {centre} is not blue: {face}.");
            Assert.InRange(image.CountWhite(centre, new Vector2(24f, 24f)), 200, 2400);
        }

        // The time-attack explanation: a red panel with light writing, the time limit in white.
        var tutorial = image.At(new Vector2(0.5f, 1f), new Vector2(0f, -818f));
        var panel = image.Median(tutorial + new Vector2(-200f, 0f), 3);
        Assert.True(panel.R > panel.G + 50, $"The time-attack panel is not red: {panel}.");
        Assert.InRange(image.Count(tutorial, new Vector2(200f, 36f), c => c.R > 220 && c.G > 180), 300, 10000);
        Assert.InRange(image.CountWhite(tutorial, new Vector2(200f, 36f)), 20, 3000);

        // The hint at the bottom.
        Assert.InRange(image.CountWhite(image.At(new Vector2(0.5f, 0f), new Vector2(0f, 110f)), new Vector2(140f, 22f)), 200, 6000);

        if (height > width)
        {
            // The level is mirrored, and its meshes still show their tops: bluish asphalt beside the car, the
            // neutral grey snow ground further out (culled, both would leave the bluish fog showing through).
            var road = image.Median(new Vector2(width * 0.39f, height * 0.72f), 6);
            var ground = image.Median(new Vector2(width * 0.11f, height * 0.72f), 6);
            Assert.True(road.B > road.R + 5, $"No road beside the car: {road}.");
            Assert.True(ground.R > 120 && Math.Abs(ground.R - ground.B) < 10, $"No ground beside the road: {ground}.");
        }
    }
}
