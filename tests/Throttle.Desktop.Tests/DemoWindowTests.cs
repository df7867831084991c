using System.Numerics;
using Raylib_cs;
using Throttle.Engine.Mathematics;

namespace Throttle.Desktop.Tests;

/// <summary>Starts the real program in a window, lets the demo scene run and reads back its screenshot.</summary>
public sealed class DemoWindowTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [DisplayFact]
    public void Demo_scene_screenshot_shows_a_lit_road_fading_into_fog()
    {
        Assert.True(DisplayFactAttribute.HasDisplay,
            $"{DisplayFactAttribute.RequireVariable}=1 but there is no DISPLAY: start the tests under xvfb-run.");
        var shot = Path.Combine(directory, "demo.png");
        var (code, output) = WindowProgram.Run("--demo", "--windowed", "540x960", "--screenshot", shot, "--screenshot-after", "1.5", "--data-dir", directory);
        Assert.True(code == 0, $"The program ended with {code}:\n{output}");
        Assert.True(File.Exists(shot), $"No screenshot was written:\n{output}");

        var image = new Shot(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(image.CountDistinct() > 200, "The window shows (almost) one colour.");

        var fog = DemoScene.Fog.ToBytes();
        // The sky above the horizon is the fog colour the scene clears to.
        var sky = image.MedianOfFraction(0.2f, 0.8f, 0.15f, 0.25f);
        Assert.True(Distance(sky, fog) < 12, $"Sky {sky} is not the fog colour {fog}.");

        // Near the camera the road is lit asphalt; far down it the fog has nearly swallowed it.
        var near = image.MedianOfFraction(0.30f, 0.70f, 0.86f, 0.96f);
        var far = image.MedianOfFraction(0.47f, 0.53f, 0.325f, 0.335f);
        Assert.True(near.R < 150 && Math.Abs(near.R - near.B) < 40, $"Near road {near} does not look like grey asphalt.");
        Assert.True(Distance(far, fog) * 3 < Distance(near, fog) * 2,
            $"No fog gradient along the road: near {near}, far {far}, fog {fog}.");

        // Beside the road lies the grass.
        var grassLeft = image.MedianOfFraction(0.0f, 0.05f, 0.45f, 0.5f);
        Assert.True(grassLeft.G > grassLeft.R && grassLeft.G > grassLeft.B, $"The grass beside the road is not green: {grassLeft}.");

        AssertInterface(image);
    }

    /// <summary>The canvas drawn over the road: a dark banner with white and yellow text, a gauge filled to 70 %.</summary>
    private static void AssertInterface(Shot image)
    {
        var width = image.Width;
        var height = image.Height;
        // Reference 1080 x 1920 matched by width: half a pixel per canvas unit, origin at the window's centre, y up.
        var scale = width / 1080f;
        Vector2 Screen(Vector2 canvas) => new(width / 2f + canvas.X * scale, height / 2f - canvas.Y * scale);

        var banner = Screen(DemoScene.BannerPosition);
        var half = DemoScene.BannerSize * scale / 2f;
        int white = 0, yellow = 0, dark = 0;
        for (var y = (int)(banner.Y - half.Y); y < (int)(banner.Y + half.Y); y++)
        {
            for (var x = (int)(banner.X - half.X); x < (int)(banner.X + half.X); x++)
            {
                var (r, g, b) = image[x, y];
                white += r > 220 && g > 220 && b > 220 ? 1 : 0;
                yellow += r > 200 && g > 160 && b < 110 ? 1 : 0;
                dark += r < 90 && g < 90 && b < 110 ? 1 : 0;
            }
        }

        Assert.True(dark > 10_000, $"The banner is not dark behind its text ({dark} dark pixels).");
        Assert.True(white > 300, $"The title's white text is missing ({white} white pixels).");
        Assert.True(yellow > 50, $"The title's coloured run is missing ({yellow} yellow pixels).");

        var centre = Screen(DemoScene.GaugePosition);
        var radius = DemoScene.GaugeSize * scale * 0.35f;
        var orange = 0;
        const int samples = 72;
        for (var i = 0; i < samples; i++)
        {
            var angle = i * MathF.Tau / samples;
            var (r, g, b) = image[(int)(centre.X + radius * MathF.Cos(angle)), (int)(centre.Y + radius * MathF.Sin(angle))];
            orange += r > 220 && g is > 100 and < 180 && b < 80 ? 1 : 0;
        }

        Assert.InRange(orange / (float)samples, 0.62f, 0.78f);
    }

    private static int Distance((int R, int G, int B) a, (byte R, byte G, byte B, byte A) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
}
