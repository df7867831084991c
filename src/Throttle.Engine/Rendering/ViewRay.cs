using System.Numerics;

namespace Throttle.Engine.Rendering;

/// <summary>A half-line in world space: where a screen point looks into the scene.</summary>
public readonly record struct ViewRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
