/*
 * Checks the carOnScreen entry that ScriptPlayer.WriteSnapshot puts under state in its JSON file.
 * The tests with a level get the entry through Snapshot, which writes a temporary file, reads it
 * back and deletes it. One puts the car at known places in the camera's frame, another works out
 * the expected height from the follow camera's offset and pitch, and the last expects null where
 * there is no game scene.
 */
using System.Numerics;
using System.Text.Json;
using Throttle.Engine.Rendering;
using Throttle.Game.Tests.Level;
using Throttle.Scripting;

namespace Throttle.Game.Tests.Play;

/// <summary>The car's place in the view, as the script's snapshot writes it, from the game's own camera.</summary>
public class CarOnScreenTests
{
    /// <summary>
    /// Where the car is put, in the camera's frame as multiples of the view's half-height and half-width at
    /// 40 m ahead (x right, y up, z ahead), and the fractions the snapshot must report.
    /// </summary>
    public static TheoryData<int, int, Vector3, double, double, bool> Points() => new()
    {
        { 540, 960, new Vector3(0f, 0f, 1f), 0.5, 0.5, true },
        { 540, 960, new Vector3(0f, 1f, 1f), 0.5, 0.0, true },
        { 1280, 720, new Vector3(1f, 0f, 1f), 1.0, 0.5, true },
        { 1280, 720, new Vector3(-0.5f, -0.5f, 1f), 0.25, 0.75, true },
        { 540, 960, new Vector3(0f, 0f, -1f), 0.5, 0.5, false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void TheSnapshotPlacesTheCarWhereTheCameraShowsIt(int width, int height, Vector3 place, double x, double y, bool inFront)
    {
        var world = new LevelWorld(d => d.PlayerLevel = 1, seed: 1);
        world.Runtime.Device.ScreenWidth = width;
        world.Runtime.Device.ScreenHeight = height;
        var camera = Camera.MainOf(world.Runtime)!.Transform;
        // FieldOfView is the full vertical angle in degrees; multiplying by pi / 360 halves it and
        // turns it into radians in one step.
        var tanHalf = MathF.Tan(Camera.MainOf(world.Runtime)!.FieldOfView * MathF.PI / 360f);
        var ahead = 40f * place.Z;
        // Half the view's height at 40 m is 40 * tanHalf, and the aspect ratio widens that to half
        // its width. For place (-0.5, -0.5) the car goes half of each to the left and down, so x
        // is 0.5 - 0.25 = 0.25 and y is 0.5 + 0.25 = 0.75.
        world.Car.Transform.Position = camera.Position + (ahead * camera.Forward) +
            (40f * tanHalf * ((place.X * width / height * camera.Right) + (place.Y * camera.Up)));

        var seen = Snapshot(world);
        Assert.Equal(inFront, seen.GetProperty("inFront").GetBoolean());
        // For a car behind the camera only the flag is compared; the fractions in that row are not
        // checked.
        if (inFront)
        {
            Assert.Equal(x, seen.GetProperty("x").GetDouble(), 3);
            Assert.Equal(y, seen.GetProperty("y").GetDouble(), 3);
        }
    }

    [Fact]
    public void AStandingCarSitsInTheMiddleThreeQuartersOfTheWayDownTheView()
    {
        var world = new LevelWorld(d => d.PlayerLevel = 1, seed: 1);
        var follow = world.Controller.cameraFollow!;
        follow.ImediateFollow();
        var fieldOfView = Camera.MainOf(world.Runtime)!.FieldOfView;

        // Seen from the offset's height and distance, the car lies this far below the view's pitch.
        var offset = follow.offset;
        var below = MathF.Atan2(offset.Y, MathF.Sqrt((offset.X * offset.X) + (offset.Z * offset.Z))) - (follow.angle.X * MathF.PI / 180f);
        // The ratio of tangents is the share of the half-height below the centre. A ratio of 0.5
        // gives 0.5 + 0.25 = 0.75, three quarters of the way down.
        var expected = 0.5 + (0.5 * MathF.Tan(below) / MathF.Tan(fieldOfView * MathF.PI / 360f));

        var seen = Snapshot(world);
        Assert.Equal(0.5, seen.GetProperty("x").GetDouble(), 3);
        Assert.Equal(expected, seen.GetProperty("y").GetDouble(), 3);
        // Checks the camera settings themselves, since the comparison above would also hold for a
        // badly placed view.
        Assert.InRange(expected, 0.7, 0.8);
    }

    [Fact]
    public void WithoutAGameSceneTheSnapshotHasNoCarPosition()
    {
        using var world = new Actors.ActorWorld();
        var path = Path.Combine(Path.GetTempPath(), "throttle-snapshot-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            ScriptPlayer.WriteSnapshot(path, world.Runtime);
            using var json = JsonDocument.Parse(File.ReadAllText(path));
            // The property must be present with a null value; GetProperty throws if it is missing.
            Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("state").GetProperty("carOnScreen").ValueKind);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static JsonElement Snapshot(LevelWorld world)
    {
        var path = Path.Combine(Path.GetTempPath(), "throttle-snapshot-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            ScriptPlayer.WriteSnapshot(path, world.Runtime);
            using var json = JsonDocument.Parse(File.ReadAllText(path));
            // The clone outlives the JsonDocument, which is disposed on return and would leave a
            // plain element unusable.
            return json.RootElement.GetProperty("state").GetProperty("carOnScreen").Clone();
        }
        finally
        {
            File.Delete(path);
        }
    }
}
