using System.Numerics;

namespace Throttle.Desktop.Tests;

/// <summary>
/// The player car's road dust in the real window: none while the car stands at the start, a warm cloud on the
/// road behind it once it drives. The camera keeps the car at one place on the screen, so the patch of road
/// just behind it is read at the same pixels in both pictures.
/// </summary>
public sealed class CarSmokeWindowTests : IDisposable
{
    // Just behind the car, which sits at about (270, 590) of the 540 x 960 view with the road running up.
    private static readonly Vector2 BehindTheCar = new(264f, 668f);
    private static readonly Vector2 Half = new(42f, 48f);

    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-smoke-" + Guid.NewGuid().ToString("N"));

    public CarSmokeWindowTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [DisplayFact]
    public void Dust_rises_behind_a_driving_car_and_not_behind_a_standing_one()
    {
        Assert.True(DisplayFactAttribute.HasDisplay,
            $"{DisplayFactAttribute.RequireVariable}=1 but there is no DISPLAY: start the tests under xvfb-run.");
        var script = Path.Combine(directory, "drive.txt");
        File.WriteAllLines(script,
        [
            "0.5 click btnReceive",
            "1 screenshot " + Path.Combine(directory, "standing.png"),
            "1.5 press",
            "4 screenshot " + Path.Combine(directory, "driving.png"),
            "4.2 quit",
        ]);
        var (code, output) = WindowProgram.Run("--windowed", "540x960", "--level", "1", "--data-dir", Path.Combine(directory, "data"),
            "--script", script);
        Assert.True(code == 0, output);

        var standing = new Shot(Path.Combine(directory, "standing.png"));
        var driving = new Shot(Path.Combine(directory, "driving.png"));
        var still = standing.Count(BehindTheCar, Half, IsDust);
        var moving = driving.Count(BehindTheCar, Half, IsDust);

        Assert.True(still < 20, $"{still} dust pixels behind the standing car");
        Assert.True(moving > 150, $"only {moving} dust pixels behind the driving car, {still} standing");
    }

    /// <summary>
    /// Warm light grey over the dark road: redder than blue by a little, never green, and far from the
    /// yellow of the centre line and the car (blue stays high) or the cool grey of the exhaust smoke.
    /// </summary>
    private static bool IsDust((byte R, byte G, byte B) c) =>
        c.R > 100 && c.B > 85 && c.R - c.B > 10 && c.R - c.B < 80 && c.G <= c.R + 4;
}
