using System.Numerics;

namespace Throttle.Engine.Physics;

public enum DebugShapeKind
{
    Box,
    Sphere,
    Capsule,
    Mesh,
}

/// <summary>
/// One collider as wireframe data: the shape in its own frame (centred at the origin, a capsule along
/// local Y) and the world matrix that places it. Meshes carry their vertices (already scaled) and indices.
/// </summary>
public readonly record struct DebugShape(
    DebugShapeKind Kind,
    Matrix4x4 World,
    Vector3 Size,
    float Radius,
    float Height,
    bool IsTrigger,
    bool IsSleeping,
    IReadOnlyList<Vector3>? Vertices = null,
    IReadOnlyList<int>? Indices = null);
