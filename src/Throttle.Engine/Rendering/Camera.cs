using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>
/// A perspective view from its object's transform, looking along the transform's forward (+Z).
/// Screen points are window pixels with the origin at the top-left corner, like the pointer.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    internal int RegistryIndex = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000f;

    public ColorF BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Cameras draw from the lowest depth to the highest.</summary>
    public float Depth { get; set; }

    /// <summary>Bit per layer: the layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Set while a <see cref="UI.SceneView"/> shows this camera: it is drawn into that element alone, not into the window.</summary>
    public bool DrawsIntoView { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera" in the loaded scenes, or null.</summary>
    public static Camera? MainOf(Runtime runtime) => RenderingSystem.Of(runtime).FindMainCamera();

    public float Aspect
    {
        get
        {
            var device = Runtime.Device;
            return device.ScreenHeight > 0 ? device.ScreenWidth / (float)device.ScreenHeight : 1f;
        }
    }

    /// <summary>True when this camera draws objects of the given layer.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>
    /// Where a world point appears: x and y in window pixels from the top-left, z its distance in
    /// front of the camera in metres (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        var (width, height) = ScreenSize();
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (MathF.Abs(local.Z) < 1e-6f)
        {
            return new Vector3(width / 2f, height / 2f, local.Z);
        }

        var ndcX = local.X / (local.Z * tanHalf * (width / height));
        var ndcY = local.Y / (local.Z * tanHalf);
        return new Vector3((0.5f + 0.5f * ndcX) * width, (0.5f - 0.5f * ndcY) * height, local.Z);
    }

    /// <summary>The ray from the camera through a window pixel (top-left origin).</summary>
    public ViewRay ScreenPointToRay(Vector2 screen)
    {
        var (width, height) = ScreenSize();
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var ndcX = screen.X / width * 2f - 1f;
        var ndcY = 1f - screen.Y / height * 2f;
        var local = new Vector3(ndcX * tanHalf * (width / height), ndcY * tanHalf, 1f);
        var direction = Vectors.Normalized(Transform.TransformDirection(local));
        return new ViewRay(Transform.Position + direction * Near, direction);
    }

    private (float Width, float Height) ScreenSize()
    {
        var device = Runtime.Device;
        return (Math.Max(1, device.ScreenWidth), Math.Max(1, device.ScreenHeight));
    }

    protected internal override void OnEnable() => RenderingSystem.Of(Runtime).Register(this);

    protected internal override void OnDisable() => RenderingSystem.Of(Runtime).Unregister(this);
}
