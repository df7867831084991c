using Throttle.Game.Ads.Billboards;

namespace Throttle.Desktop.Tests;

/// <summary>
/// Level 1's billboards in the real window: with an ad delivered, a board beside the road shows its advert's
/// colours; when the SDK never fills a unit, the slot draws nothing where that board would stand.
/// </summary>
public sealed class BillboardWindowTests : IDisposable
{
    private const string Filled = """{"billboardApiKey": "window-key"}""";
    private const string NeverFilled = """{"billboardApiKey": "window-key", "billboardFillSeconds": "never"}""";

    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-billboard-" + Guid.NewGuid().ToString("N"));

    public BillboardWindowTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    private Shot Drive(string name, string switches)
    {
        var data = Path.Combine(directory, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "services.json"), switches);
        var script = Path.Combine(directory, name + ".txt");
        var shot = Path.Combine(directory, name + ".png");
        File.WriteAllLines(script, ["0.5 click btnReceive", "1 press", $"3.5 screenshot {shot}", "3.6 quit"]);
        var (code, output) = WindowProgram.Run("--windowed", "540x960", "--level", "1", "--data-dir", data, "--script", script);
        Assert.True(code == 0, $"the run ended with {code}:\n{output}");
        return new Shot(shot);
    }

    // The face is drawn unlit and clear of the fog, so its ground colour reaches the screen as painted.
    private static Func<(byte R, byte G, byte B), bool> Near(string unitId)
    {
        var c = BillboardAdverts.GroundColors[BillboardAdverts.IndexFor(unitId)];
        var (r, g, b) = ((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255));
        return p => Math.Abs(p.R - r) <= 14 && Math.Abs(p.G - g) <= 14 && Math.Abs(p.B - b) <= 14;
    }

    [DisplayFact]
    public void A_delivered_board_shows_its_advert_and_an_unfilled_slot_draws_nothing()
    {
        Assert.True(DisplayFactAttribute.HasDisplay,
            $"{DisplayFactAttribute.RequireVariable}=1 but there is no DISPLAY: start the tests under xvfb-run.");
        var filled = Drive("filled", Filled);
        var empty = Drive("empty", NeverFilled);

        // Both boards of the level are in view: the first close on the right, the second ahead above the car.
        var first = Near("level01-a");
        var second = Near("level01-b");
        var whole = new System.Numerics.Vector2(filled.Width / 2f, filled.Height / 2f);
        var shown = filled.Count(whole, whole, p => first(p) || second(p));
        Assert.True(shown > 1500, $"the boards show {shown} pixels of their adverts' colours");
        var none = empty.Count(whole, whole, p => first(p) || second(p));
        Assert.True(none < 40, $"with no ad, {none} pixels still have the adverts' colours");

        // Where the second face stands, the unfilled run shows the ground behind: no frame, no posts, no face. Only
        // the upper part of the view is searched, so that the yellow car is not taken for the board.
        var (x0, y0, x1, y1) = Box(filled, filled.Height * 2 / 5, second);
        Assert.True(x1 - x0 > 20 && y1 - y0 > 10, $"the second board's face spans only {x0}..{x1} by {y0}..{y1}");
        var centre = new System.Numerics.Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
        var half = new System.Numerics.Vector2((x1 - x0) / 2f, (y1 - y0) / 2f);
        var area = (int)((2 * half.X + 1) * (2 * half.Y + 1));
        static bool Ground((byte R, byte G, byte B) p) => p.G > p.R + 20 && p.G > p.B + 20;
        var covered = filled.Count(centre, half, Ground);
        Assert.True(covered < area * 0.1, $"{covered} of {area} pixels of the face are ground");
        // Mostly grass; a strip of the road or the haze beyond may show at an edge.
        var grass = empty.Count(centre, half, Ground);
        Assert.True(grass > area * 0.75, $"only {grass} of {area} pixels where the board would stand are ground");
    }

    // The box around the pixels that pass the test, among the rows above the given one.
    private static (int X0, int Y0, int X1, int Y1) Box(Shot shot, int rows, Func<(byte R, byte G, byte B), bool> test)
    {
        int x0 = shot.Width, y0 = shot.Height, x1 = 0, y1 = 0;
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                if (test(shot[x, y]))
                {
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                }
            }
        }

        return (x0, y0, x1, y1);
    }
}
