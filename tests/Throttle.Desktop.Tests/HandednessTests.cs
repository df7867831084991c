/*
 * Checks the conversion between the engine's left-handed space and raylib's right-handed one by
 * computing the same thing twice and comparing. Model points go through the engine matrix and
 * through the converted one, camera views through the engine's projection and through a look-at
 * built from the converted pose. The last test follows a quad through mirror, view and index
 * rewinding to its winding on screen. The tests share no state, and none opens a window.
 */
using System.Numerics;
using Throttle.Engine.Hosting;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Raylib;
using Throttle.Engine.Rendering;
using EngineCamera = Throttle.Engine.Rendering.Camera;

namespace Throttle.Desktop.Tests;

/// <summary>The left-to-right-handed mirror: what the engine places and what raylib is told must show the same picture.</summary>
public sealed class HandednessTests
{
    /// <summary>
    /// The values are position, Euler angles in degrees, scale and local point. The identity pose
    /// isolates the mirror, the second adds a quarter turn and the third an uneven scale, which
    /// exposes a wrong multiplication order.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, Vector3.One, new Vector3(1f, 2f, 3f) },
        { new Vector3(5f, 1f, -2f), new Vector3(0f, 90f, 0f), Vector3.One, new Vector3(0f, 0f, 1f) },
        { new Vector3(-3f, 0.5f, 10f), new Vector3(35f, 120f, 10f), new Vector3(2f, 0.5f, 1f), new Vector3(0.3f, -1f, 2f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Model_matrix_puts_local_points_where_the_engine_has_them_mirrored(Vector3 position, Vector3 euler, Vector3 scale, Vector3 local)
    {
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
        // rotation, then translation. Another order would scale or turn the position too.
        var matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(euler)) * Matrix4x4.CreateTranslation(position);
        var engineWorld = Vector3.Transform(local, matrix);
        var raylibWorld = Handedness.ApplyRaylibMatrix(Handedness.ModelMatrix(matrix), local);
        AssertClose(Handedness.ToRaylib(engineWorld), raylibWorld);
        // The way back is checked as well: ToEngine must undo ToRaylib.
        AssertClose(engineWorld, Handedness.ToEngine(raylibWorld));
    }

    /// <summary>
    /// The points are seen from a camera at (1, 3, -4). In the third case a yaw of 90 looks along
    /// +X, so the point (9, 2, -5) lies 8 ahead, 1 to the right and 1 below.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f, 0f, 10f)]
    [InlineData(0f, 0f, -3f, 1f, 10f)]
    [InlineData(0f, 90f, 9f, 2f, -5f)]
    [InlineData(20f, 45f, 0f, -1f, 8f)]
    public void Camera_pose_sees_right_as_right_and_up_as_up(float pitch, float yaw, float x, float y, float z)
    {
        var host = new HeadlessHost();
        // This size puts the screen centre at (270, 480), the values subtracted in the sign checks
        // below.
        host.Runtime.Device.ScreenWidth = 540;
        host.Runtime.Device.ScreenHeight = 960;
        var cameraObject = host.Runtime.CreateObject("Camera", new Vector3(1f, 3f, -4f));
        cameraObject.Transform.Rotation = Rotations.FromEuler(pitch, yaw, 0f);
        var camera = cameraObject.AddComponent<EngineCamera>();
        var world = new Vector3(x, y, z);
        var screen = camera.WorldToScreenPoint(world);

        var (eye, target, up) = Handedness.CameraPose(cameraObject.Transform.Position, cameraObject.Transform.Rotation);
        // System.Numerics' look-at is right-handed like OpenGL: +X right, +Y up, -Z into the view.
        var view = Vector3.Transform(Handedness.ToRaylib(world), Matrix4x4.CreateLookAt(eye, target, up));

        Assert.True(screen.Z > 0f, "each case looks at a point in front of the camera");
        Assert.Equal(screen.Z, -view.Z, 3);
        // Only the side of the centre is compared, as pixels and view units differ in scale.
        // Rounding keeps float noise around zero from counting as a side.
        Assert.Equal(Math.Sign(screen.X - 270f), Math.Sign(MathF.Round(view.X, 4)));
        // Screen Y grows downward and view Y upward, hence the swapped subtraction.
        Assert.Equal(Math.Sign(480f - screen.Y), Math.Sign(MathF.Round(view.Y, 4)));
    }

    [Fact]
    public void Front_faces_reach_OpenGL_counter_clockwise()
    {
        // A quad built facing the camera (-Z side) must not be culled: after the mirror, the view
        // and the rewinding of the upload, its first triangle runs counter-clockwise on screen.
        var mesh = new MeshBuilder("Wall").AddQuad(new Vector3(-1f, -1f, 0f), new Vector3(-1f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, -1f, 0f)).ToMesh();
        var normal = mesh.Normals[0];
        Assert.True(normal.Z < 0f, "the quad should face -Z, towards a camera behind it");

        var (eye, target, up) = Handedness.CameraPose(new Vector3(0f, 0f, -5f), Quaternion.Identity);
        var view = Matrix4x4.CreateLookAt(eye, target, up);
        var corners = new Vector2[3];
        for (var i = 0; i < 3; i++)
        {
            // Rewound gives the position in the index list that the upload reads for corner i, so
            // the corners come in the order OpenGL gets them.
            var index = mesh.Triangles[MeshCache.Rewound(i)];
            var p = Vector3.Transform(Handedness.ToRaylib(mesh.Vertices[index]), view);
            corners[i] = new Vector2(p.X / -p.Z, p.Y / -p.Z);
        }

        // This cross product is twice the triangle's area, positive when counter-clockwise with Y
        // up. Corners (-1,-1), (-1,1), (1,1) would give 0*2 - 2*2 = -4, clockwise.
        var signedArea = (corners[1].X - corners[0].X) * (corners[2].Y - corners[0].Y) - (corners[2].X - corners[0].X) * (corners[1].Y - corners[0].Y);
        Assert.True(signedArea > 0f, $"front face winds clockwise on screen (area {signedArea})");
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
