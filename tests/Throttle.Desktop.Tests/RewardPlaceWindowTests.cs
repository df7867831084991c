using Throttle.Testing;

namespace Throttle.Desktop.Tests;

/// <summary>
/// A new player's first reward place in the real window: level 3's key place stops the car and shows the
/// tutorial; once the finger is lifted its sign (a dark disc with the key) fills its gold ring over the road
/// and, paid, rises away.
/// </summary>
public sealed class RewardPlaceWindowTests : IDisposable
{
    // The sign is drawn unlit, so its colours reach the screen as they are.
    private static readonly (int R, int G, int B) RingColor = (255, 178, 13);
    private static readonly (int R, int G, int B) DiscColor = (28, 31, 45);

    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-reward-" + Guid.NewGuid().ToString("N"));

    public RewardPlaceWindowTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [DisplayFact]
    public void The_first_reward_place_holds_the_car_then_its_sign_fills_its_ring_and_goes_when_paid()
    {
        Assert.True(DisplayFactAttribute.HasDisplay,
            $"{DisplayFactAttribute.RequireVariable}=1 but there is no DISPLAY: start the tests under xvfb-run.");
        var script = Path.Combine(directory, "script.txt");
        File.WriteAllLines(script,
        [
            "0.5 click btnReceive",
            "1 press",
            $"9.5 screenshot {directory}/tutorial.png",
            "10 release",
            $"11.2 screenshot {directory}/filling.png",
            $"14 screenshot {directory}/paid.png",
            "14.1 quit",
        ]);
        var (code, output) = WindowProgram.Run("--windowed", "540x960", "--level", "3", "--data-dir", Path.Combine(directory, "data"),
            "--script", script);
        Assert.True(code == 0, $"the run ended with {code}:\n{output}");

        // The tutorial's ring stands in the middle of the screen, over the frozen game.
        var tutorial = new Shot(Path.Combine(directory, "tutorial.png"));
        var middle = tutorial.At(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0f, 120f));
        Assert.True(tutorial.Count(middle, new System.Numerics.Vector2(120f, 120f), p => p.R > 200 && p.G > 150 && p.B < 90) > 800,
            "no tutorial ring in the middle of the screen");

        var filling = new Shot(Path.Combine(directory, "filling.png"));
        var paid = new Shot(Path.Combine(directory, "paid.png"));
        var ring = Count(filling, RingColor, 12);
        var disc = Count(filling, DiscColor, 6);
        Assert.True(ring > 400, $"the filling ring shows {ring} pixels");
        Assert.True(disc > 1500, $"the sign's disc shows {disc} pixels");
        var left = Count(paid, DiscColor, 6);
        Assert.True(left < disc / 5, $"the paid sign still shows {left} disc pixels (had {disc})");
    }

    private static int Count(Shot shot, (int R, int G, int B) color, int tolerance)
    {
        var centre = new System.Numerics.Vector2(shot.Width / 2f, shot.Height / 2f);
        return shot.Count(centre, centre, p =>
            Math.Abs(p.R - color.R) <= tolerance && Math.Abs(p.G - color.G) <= tolerance && Math.Abs(p.B - color.B) <= tolerance);
    }
}
