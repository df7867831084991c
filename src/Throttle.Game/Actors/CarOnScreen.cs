using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Game.Level;

namespace Throttle.Game.Actors;

/// <summary>A point of the world as the main camera shows it: fractions of the view from its top-left corner.</summary>
/// <param name="X">0 at the left edge, 1 at the right.</param>
/// <param name="Y">0 at the top edge, 1 at the bottom.</param>
/// <param name="InFront">False when the point lies behind the camera, where x and y mean nothing.</param>
public readonly record struct ViewPoint(float X, float Y, bool InFront)
{
    /// <summary>In front of the camera and inside the view's edges.</summary>
    public bool InView => InFront && X is >= 0f and <= 1f && Y is >= 0f and <= 1f;
}

/// <summary>Where the player's car appears in the main camera's view, for the script's snapshot and for checks.</summary>
public static class CarOnScreen
{
    /// <summary>The level's car (else any car in the scenes) through the main camera; null without either.</summary>
    public static ViewPoint? Measure(Runtime runtime)
    {
        var camera = Camera.MainOf(runtime);
        var car = GameController.Instance is { IsAlive: true, carDrive: { } driven } ? driven : runtime.FindObjectOfType<CarDrive>();
        if (camera == null || car == null || !car.Exists())
        {
            return null;
        }

        return Of(camera, car.Transform.Position);
    }

    /// <summary>A world point through <paramref name="camera"/>, as fractions of the device's screen.</summary>
    public static ViewPoint Of(Camera camera, Vector3 world)
    {
        var seen = camera.WorldToScreenPoint(world);
        var device = camera.Runtime.Device;
        return new ViewPoint(seen.X / Math.Max(1, device.ScreenWidth), seen.Y / Math.Max(1, device.ScreenHeight), seen.Z > 0f);
    }
}
