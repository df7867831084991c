/*
 * Turns the physics world's debug shapes into 3D line segments. Draw collects the shapes into a
 * reused list, picks a colour and hands each shape to the helper for its kind. The helpers build
 * points in the shape's local space, and Line alone applies the shape's world matrix and the
 * change to raylib's handedness, so a new kind should pass local points too.
 */
using System.Numerics;
using Raylib_cs;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;

namespace Throttle.Engine.Raylib;

/// <summary>
/// Draws every collider of the runtime's physics world as lines inside the 3D pass: solid colliders green,
/// triggers yellow, sleeping bodies grey. Meshes draw at most <see cref="MaxMeshTriangles"/> triangles each.
/// </summary>
internal sealed class PhysicsWireframes
{
    /// <summary>
    /// Each triangle costs three line calls, so one mesh adds at most 12,000 per draw.
    /// </summary>
    public const int MaxMeshTriangles = 4000;
    private const int CircleSegments = 20;

    private static readonly Color Solid = new(60, 230, 90, 255);
    private static readonly Color Trigger = new(250, 210, 40, 255);
    private static readonly Color Sleeping = new(150, 150, 150, 255);

    /// <summary>
    /// Kept between calls so that drawing each frame does not allocate a new list.
    /// </summary>
    private readonly List<DebugShape> shapes = new();

    public void Draw(Runtime runtime)
    {
        // The pattern fails for a missing world as well as a disposed one, so neither is queried.
        if (runtime.GetSystem<PhysicsWorld>() is not { IsDisposed: false } world)
        {
            return;
        }

        shapes.Clear();
        world.CollectDebugShapes(shapes);
        foreach (var shape in shapes)
        {
            // The trigger test comes first, so a sleeping trigger is still yellow.
            var color = shape.IsTrigger ? Trigger : shape.IsSleeping ? Sleeping : Solid;
            switch (shape.Kind)
            {
                case DebugShapeKind.Box:
                    DrawBox(shape, color);
                    break;
                case DebugShapeKind.Sphere:
                    DrawRings(shape.World, Vector3.Zero, shape.Radius, color);
                    break;
                case DebugShapeKind.Capsule:
                    DrawCapsule(shape, color);
                    break;
                case DebugShapeKind.Mesh:
                    DrawMesh(shape, color);
                    break;
            }
        }
    }

    /// <summary>
    /// The world matrix must be applied before the handedness change, because it is expressed in
    /// engine space.
    /// </summary>
    private static void Line(Matrix4x4 world, Vector3 a, Vector3 b, Color color) =>
        Raylib_cs.Raylib.DrawLine3D(
            Handedness.ToRaylib(Vector3.Transform(a, world)), Handedness.ToRaylib(Vector3.Transform(b, world)), color);

    private static void DrawBox(DebugShape shape, Color color)
    {
        var h = shape.Size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            // The bits of i choose the signs of x, y and z: corner 5 (binary 101) is +x, -y, +z.
            c[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        }

        for (var i = 0; i < 8; i++)
        {
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                // Corners one bit apart share an edge. Starting only from the end whose bit is
                // clear draws each of the 12 edges once.
                if ((i & bit) == 0)
                {
                    Line(shape.World, c[i], c[i | bit], color);
                }
            }
        }
    }

    private static void DrawRings(Matrix4x4 world, Vector3 center, float radius, Color color)
    {
        for (var axis = 0; axis < 3; axis++)
        {
            var previous = RingPoint(axis, 0, radius) + center;
            // The last step is a full turn, which closes the ring; each of the 20 steps spans 18
            // degrees.
            for (var s = 1; s <= CircleSegments; s++)
            {
                var next = RingPoint(axis, s, radius) + center;
                Line(world, previous, next, color);
                previous = next;
            }
        }
    }

    /// <summary>
    /// The axis is the one the ring circles, so axis 0 gives a ring in the YZ plane.
    /// </summary>
    private static Vector3 RingPoint(int axis, int segment, float radius)
    {
        var angle = segment * MathF.Tau / CircleSegments;
        var (sin, cos) = MathF.SinCos(angle);
        return axis switch
        {
            0 => new Vector3(0f, cos * radius, sin * radius),
            1 => new Vector3(cos * radius, 0f, sin * radius),
            _ => new Vector3(cos * radius, sin * radius, 0f),
        };
    }

    private static void DrawCapsule(DebugShape shape, Color color)
    {
        // Height includes both round ends: height 2 and radius 0.5 put the ring centres at y = 0.5
        // and -0.5. A height below twice the radius clamps to 0, and the capsule draws as a
        // sphere.
        var half = MathF.Max(0f, shape.Height * 0.5f - shape.Radius);
        var top = new Vector3(0f, half, 0f);
        var bottom = new Vector3(0f, -half, 0f);
        DrawRings(shape.World, top, shape.Radius, color);
        DrawRings(shape.World, bottom, shape.Radius, color);
        foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            Line(shape.World, top + side * shape.Radius, bottom + side * shape.Radius, color);
        }
    }

    private static void DrawMesh(DebugShape shape, Color color)
    {
        if (shape.Vertices is not { } vertices || shape.Indices is not { } indices)
        {
            return;
        }

        // Whole triangles only: 11 indices give 3, and the two left over are ignored.
        var triangles = Math.Min(indices.Count / 3, MaxMeshTriangles);
        for (var t = 0; t < triangles; t++)
        {
            var a = vertices[indices[t * 3]];
            var b = vertices[indices[t * 3 + 1]];
            var c = vertices[indices[t * 3 + 2]];
            Line(shape.World, a, b, color);
            Line(shape.World, b, c, color);
            Line(shape.World, c, a, color);
        }
    }
}
