/*
 * Checks the geometry that RoadMesh produces: rounded centre lines, side vectors, flat strips,
 * surfaces with sides, dashes, and positions found by distance along a line. Most tests use short
 * straight lines whose results can be worked out by hand, and the S-bend covers rounding and
 * mitred corners. Lines are smoothed, given side vectors and added to a MeshBuilder, and the
 * finished mesh is then read back. AssertFacesPoint derives each triangle's front from its corner
 * order, so wrong winding is caught even where the stored normals are right.
 */
using System.Numerics;
using Throttle.Engine.Rendering;
using Throttle.Game.Level;

namespace Throttle.Game.Tests.Level;

public class RoadMeshTests
{
    // An S-bend with a 40° corner each way, sampled after rounding.
    private static readonly Vector3[] Bend =
    [
        new(0, 0.3f, 0), new(0, 0.3f, 25), new(16, 0.3f, 44), new(16, 0.3f, 70), new(0, 0.3f, 90),
    ];

    [Fact]
    public void SmoothKeepsTheEndsAndTurnsGraduallyNearTheCorners()
    {
        var line = RoadMesh.Smooth(Bend, 12f, 8);

        // The ends are compared exactly, because rounding may only touch the inner corners.
        Assert.Equal(Bend[0], line[0]);
        Assert.Equal(Bend[^1], line[^1]);
        Assert.True(line.Count > Bend.Length + 8);
        var sharpest = 0f;
        // A turn needs two consecutive pieces, so the first one is measured at the third point.
        for (var i = 2; i < line.Count; i++)
        {
            var a = Vector3.Normalize(line[i - 1] - line[i - 2]);
            var b = Vector3.Normalize(line[i] - line[i - 1]);
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN, so it is clamped first.
            sharpest = MathF.Max(sharpest, MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * 180f / MathF.PI);
        }

        // The biggest corner of the bend is about 80° (from +40° to -40°); rounding spreads it over eight pieces and more.
        Assert.InRange(sharpest, 1f, 12f);

        // The rounded line never strays far from the authored one.
        foreach (var p in line)
        {
            Assert.True(RoadMesh.HorizontalDistance(Bend, p) < 4f, $"{p} is far from the centre line");
        }
    }

    [Fact]
    public void SmoothDropsRepeatedPointsAndLeavesShortLinesAlone()
    {
        // A repeated point would make a piece of zero length, which has no direction. Once it is
        // dropped, two points are left and there is no corner to round.
        var twice = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 10) };
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(0, 0, 10)], RoadMesh.Smooth(twice, 5f));

        var straight = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 20) };
        Assert.All(RoadMesh.Smooth(straight, 5f), p => Assert.Equal(0f, p.X, 4));
    }

    [Fact]
    public void StripHasTwoVerticesPerPointTheGivenWidthAndFacesUp()
    {
        var line = RoadMesh.Smooth(Bend, 12f);
        var sides = RoadMesh.SideVectors(line);
        var builder = new MeshBuilder("Strip");
        RoadMesh.AddStrip(builder, line, sides, -5f, 5f);
        var mesh = builder.ToMesh();

        // Point i owns vertices 2i (left) and 2i + 1 (right), and each pair of neighbouring points
        // is joined by two triangles. The loop below relies on this layout.
        Assert.Equal(line.Count * 2, mesh.VertexCount);
        Assert.Equal((line.Count - 1) * 2, mesh.TriangleCount);
        for (var i = 0; i < line.Count; i++)
        {
            var left = mesh.Vertices[i * 2];
            var right = mesh.Vertices[i * 2 + 1];
            // Mitred corners keep the distance to the centre line at half the width.
            Assert.InRange(RoadMesh.HorizontalDistance(line, left), 4.85f, 5.05f);
            Assert.InRange(RoadMesh.HorizontalDistance(line, right), 4.85f, 5.05f);
            Assert.Equal(line[i].Y, left.Y, 4);
            Assert.Equal(Vector3.UnitY, mesh.Normals[i * 2]);
        }

        // The stored normals were checked above; this checks the winding, which decides the
        // visible side.
        AssertFacesPoint(mesh, 0, mesh.TriangleCount, n => n.Y > 0.99f, "up");
    }

    [Fact]
    public void RightIsPlusXWhenDrivingAlongPlusZ()
    {
        // Right is a quarter turn clockwise seen from above, so +z gives +x and +x gives -z.
        Assert.Equal(Vector3.UnitX, RoadMesh.RightOf(Vector3.UnitZ));
        Assert.Equal(-Vector3.UnitZ, RoadMesh.RightOf(Vector3.UnitX));

        // The strip's "to" edge is the right-hand one.
        var sides = RoadMesh.SideVectors([Vector3.Zero, new Vector3(0, 0, 10)]);
        var builder = new MeshBuilder();
        // The offsets -1 and 3 differ in size, so a mirrored or swapped pair of edges would show.
        RoadMesh.AddStrip(builder, [Vector3.Zero, new Vector3(0, 0, 10)], sides, -1f, 3f);
        var mesh = builder.ToMesh();
        Assert.Equal(new Vector3(-1, 0, 0), mesh.Vertices[0]);
        Assert.Equal(new Vector3(3, 0, 0), mesh.Vertices[1]);
    }

    [Fact]
    public void SurfaceSidesHangDownAndFaceOutwards()
    {
        var line = new List<Vector3> { new(0, 0.3f, 0), new(0, 0.3f, 10), new(0, 0.3f, 20) };
        var mesh = RoadMesh.BuildSurface(line, 8f, 0.3f);

        // The top, left and right strips have vertices of their own: three points give 3 * 2 * 3 =
        // 18 vertices and 2 * 2 * 3 = 12 triangles. That leaves no room for an underside or end
        // caps.
        Assert.Equal(line.Count * 2 * 3, mesh.VertexCount);
        Assert.Equal((line.Count - 1) * 2 * 3, mesh.TriangleCount);
        Assert.Equal(0f, mesh.Bounds.Min.Y, 4);
        Assert.Equal(0.3f, mesh.Bounds.Max.Y, 4);
        Assert.Equal(8f, mesh.Bounds.Size.X, 4);

        // Four triangles per strip, in the order top, left, right: 0 to 3, 4 to 7 and 8 to 11.
        var top = (line.Count - 1) * 2;
        AssertFacesPoint(mesh, 0, top, n => n.Y > 0.99f, "up");
        AssertFacesPoint(mesh, top, top * 2, n => n.X < -0.99f, "left");
        AssertFacesPoint(mesh, top * 2, top * 3, n => n.X > 0.99f, "right");

        // The sides stop short of the surface, so where another road's end lies across this road a car on
        // the surface does not catch on them.
        for (var i = top * 3; i < mesh.Triangles.Count; i++)
        {
            // The surface lies at 0.3, so the sides have to end at least 0.09 below it.
            Assert.InRange(mesh.Vertices[mesh.Triangles[i]].Y, 0f, 0.21f);
        }

        // With a thickness of zero only the top strip is built, which leaves six vertices.
        var flat = RoadMesh.BuildSurface(line, 8f, 0f);
        Assert.Equal(line.Count * 2, flat.VertexCount);
    }

    [Fact]
    public void DashesArePlacedEveryPeriodWithinTheLine()
    {
        var builder = new MeshBuilder();
        var count = RoadMesh.AddDashes(builder, [Vector3.Zero, new Vector3(0, 0, 60)], 0.25f, 3f, 6f, 0.02f);

        // Starts at 3, 9, ..., 57: the last one ends exactly at 60.
        Assert.Equal(10, count);
        // Four vertices per dash, so the ten dashes share none.
        Assert.Equal(40, builder.VertexCount);
        var mesh = builder.ToMesh();
        Assert.Equal(3f, mesh.Bounds.Min.Z, 4);
        Assert.Equal(60f, mesh.Bounds.Max.Z, 4);
        Assert.Equal(0.25f, mesh.Bounds.Size.X, 4);
        AssertFacesPoint(mesh, 0, mesh.TriangleCount, n => n.Y > 0.99f, "up");
    }

    [Fact]
    public void BadInputIsRefused()
    {
        // Assert.Throws accepts only the exact exception type. One point gives no direction, a
        // width of 0 gives no surface, and a dash as long as its period leaves no gap.
        Assert.Throws<ArgumentException>(() => RoadMesh.SideVectors([Vector3.Zero]));
        Assert.Throws<ArgumentOutOfRangeException>(() => RoadMesh.BuildSurface([Vector3.Zero, Vector3.UnitZ], 0f, 0.3f));
        Assert.Throws<ArgumentException>(() => RoadMesh.AddDashes(new MeshBuilder(), [Vector3.Zero, Vector3.UnitZ], 1f, 3f, 3f, 0f));
    }

    [Fact]
    public void PointAtWalksAlongTheLineAndClampsAtItsEnds()
    {
        Vector3[] line = [Vector3.Zero, new(0, 0, 10), new(10, 0, 10)];

        Assert.Equal(new Vector3(0, 0, 5), RoadMesh.PointAt(line, 5f, out var first));
        Assert.Equal(Vector3.UnitZ, first);
        // The first leg is 10 long, so a distance of 14 lies 4 into the second leg, which runs
        // along +x. The out value is the direction of the leg that was reached.
        Assert.Equal(new Vector3(4, 0, 10), RoadMesh.PointAt(line, 14f, out var second));
        Assert.Equal(Vector3.UnitX, second);
        Assert.Equal(new Vector3(10, 0, 10), RoadMesh.PointAt(line, 99f, out _));
        Assert.Equal(20f, RoadMesh.Length(line), 4);
    }

    /// <summary>Checks the front of each triangle (clockwise corners, left-handed) against a condition.</summary>
    internal static void AssertFacesPoint(Mesh mesh, int firstTriangle, int endTriangle, Func<Vector3, bool> facing, string what)
    {
        // The end index is exclusive, so neighbouring parts of a mesh can be checked with shared
        // bounds.
        for (var t = firstTriangle; t < endTriangle; t++)
        {
            var a = mesh.Vertices[mesh.Triangles[t * 3]];
            var b = mesh.Vertices[mesh.Triangles[t * 3 + 1]];
            var c = mesh.Vertices[mesh.Triangles[t * 3 + 2]];
            // For a = (0, 0, 0), b = (0, 0, 1) and c = (1, 0, 0), clockwise from above, the cross
            // product is +y. A triangle without area normalises to NaN, and the comparisons used
            // here then fail.
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(facing(normal), $"triangle {t} faces {normal}, not {what}");
        }
    }
}
