using Throttle.Testing;

namespace Throttle.Desktop.Tests;

/// <summary>
/// Drives level 1 to its finish view in the real window. Before the first tap, with the car and the camera at
/// rest, the level is pictured with its static scenery merged and, two frames later, drawn object by object
/// (F5): both must show the same picture. The finish view, which looks back over the level towards the
/// horizon, must show ground and sky all the way out with no black anywhere.
/// </summary>
public sealed class SceneDrawWindowTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-draw-" + Guid.NewGuid().ToString("N"));

    public SceneDrawWindowTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [DisplayFact]
    public void The_finish_view_reaches_the_horizon_without_black_and_merging_changes_no_pixel_that_matters()
    {
        Assert.True(DisplayFactAttribute.HasDisplay,
            $"{DisplayFactAttribute.RequireVariable}=1 but there is no DISPLAY: start the tests under xvfb-run.");
        var folder = Drive();

        // One run, so no drift of the physics between runs can tell the pictures apart; only the traffic
        // moves between the two frames.
        var a = new Shot(Path.Combine(folder, "merged.png"));
        var b = new Shot(Path.Combine(folder, "separate.png"));
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var (meanDifference, differing) = Compare(a, b);
        Assert.True(meanDifference < 1.5 && differing < 0.005,
            $"merged and separate drawing differ (mean {meanDifference:0.00} per channel, {differing:P2} of pixels clearly)");

        // Dark details (tyres, windows, the car's shadow) are fine; a block of the view that is all but black
        // is not: that is how a gap between the ground and the sky shows.
        var finish = new Shot(Path.Combine(folder, "finish.png"));
        const int block = 32;
        var blackBlocks = new List<string>();
        for (var by = 0; by + block <= finish.Height; by += block)
        {
            for (var bx = 0; bx + block <= finish.Width; bx += block)
            {
                var centre = new System.Numerics.Vector2(bx + block / 2f, by + block / 2f);
                var dark = finish.Count(centre, new System.Numerics.Vector2(block / 2f), static c => c.R < 45 && c.G < 45 && c.B < 45);
                if (dark > block * block * 9 / 10)
                {
                    blackBlocks.Add($"({bx}, {by})");
                }
            }
        }

        Assert.True(blackBlocks.Count == 0, $"black blocks in the finish view at {string.Join(", ", blackBlocks)}");
        // The top of the view is sky: light and blue, not the old dark clear colour.
        var sky = finish.MedianOfFraction(0.05f, 0.3f, 0f, 0.015f);
        Assert.True(sky.B > 200 && sky.G > 150 && sky.B >= sky.R, $"the top of the finish view is not sky: {sky}");
    }

    private string Drive()
    {
        var folder = Path.Combine(directory, "run");
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "script.txt");
        File.WriteAllLines(script,
        [
            "0.5 click btnReceive",
            $"5 screenshot {folder}/merged.png",
            "5.02 key F5",
            $"5.05 screenshot {folder}/separate.png",
            "5.07 key F5",
            "5.2 press",
            "16.7 release",
            $"17.7 screenshot {folder}/finish.png",
            "17.75 quit",
        ]);
        var (code, output) = WindowProgram.Run("--windowed", "540x960", "--level", "1", "--seed", "7",
            "--data-dir", Path.Combine(folder, "data"), "--script", script);
        Assert.True(code == 0, $"the run ended with {code}:\n{output}");
        return folder;
    }

    private static (double MeanDifference, double Differing) Compare(Shot a, Shot b)
    {
        long sum = 0;
        var differing = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                var d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                differing += d > 24 ? 1 : 0;
            }
        }

        var pixels = (double)(a.Width * a.Height);
        return (sum / (pixels * 3), differing / pixels);
    }
}
