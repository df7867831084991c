using System.Numerics;

namespace Throttle.Engine.Raylib;

/// <summary>
/// The mirror between the engine's left-handed world (+X right, +Y up, +Z forward) and OpenGL's
/// right-handed one: Z is negated. Meshes keep their engine data; only matrices and points handed
/// to raylib pass through here. The mirrored world seen by the mirrored camera is the same picture,
/// so the engine's clockwise front faces stay clockwise on screen; <see cref="MeshCache"/> rewinds
/// triangles for OpenGL's counter-clockwise fronts.
/// </summary>
public static class Handedness
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Vector3 ToEngine(Vector3 raylib) => new(raylib.X, raylib.Y, -raylib.Z);

    /// <summary>
    /// The model matrix raylib wants for an engine local-to-world matrix (System.Numerics row-vector
    /// form): engine local space in, raylib world out, transposed into raylib's column form.
    /// </summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 engineLocalToWorld) =>
        Matrix4x4.Transpose(engineLocalToWorld * Mirror);

    /// <summary>Applies a matrix from <see cref="ModelMatrix"/> to a point, as the GPU does.</summary>
    public static Vector3 ApplyRaylibMatrix(Matrix4x4 raylibMatrix, Vector3 point) =>
        Vector3.Transform(point, Matrix4x4.Transpose(raylibMatrix));

    /// <summary>The raylib camera for an engine camera pose: position, a target one metre ahead and up.</summary>
    public static (Vector3 Position, Vector3 Target, Vector3 Up) CameraPose(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return (ToRaylib(position), ToRaylib(position + forward), ToRaylib(up));
    }
}
