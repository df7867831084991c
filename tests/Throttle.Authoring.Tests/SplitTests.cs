/*
 * Runs the split verb on a fixture level and checks that cutting a road into cells changes neither
 * what is drawn nor what is collided with. Triangles gathers a road's visual and surface meshes in
 * world space, for the whole road before the split and for its pieces after it. The two sets are
 * compared by total area and by whether the centres of one lie on triangles of the other. A second
 * test covers runs that must leave the file as it was.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Game.Level;

namespace Throttle.Authoring.Tests;

public class SplitTests
{
    [Theory]
    [InlineData(40f)]
    [InlineData(80f)]
    [InlineData(150f)]
    public void PiecesFitTheCellAndDrawAndCollideWithTheRoadsOwnTriangles(float size)
    {
        using var fixture = new FixtureLevel();
        // Taken before the run, because split writes its result back into the same file.
        var whole = Triangles(LevelDocument.Open(fixture.Level).Root.Find("Roads/Main")!);

        var result = FixtureLevel.Run("split", fixture.Level, "--object", "Roads/Main", "--size", size.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(ExitCodes.Done, result.Code);
        var roads = LevelDocument.Open(fixture.Level).Root.Find("Roads")!;
        Assert.Null(roads.Find("Main"));
        var pieces = SceneTree.Children(roads).Where(c => c.Name.StartsWith("Main_", StringComparison.Ordinal)).ToList();
        Assert.True(pieces.Count >= 2, $"{pieces.Count} pieces");
        var split = new List<Triangle>();
        foreach (var piece in pieces)
        {
            var triangles = Triangles(piece);
            var min = triangles.SelectMany(t => new[] { t.A, t.B, t.C }).Aggregate(Vector3.Min);
            var max = triangles.SelectMany(t => new[] { t.A, t.B, t.C }).Aggregate(Vector3.Max);
            // Only X and Z are held to the cell size; a piece may span more in height.
            Assert.True(max.X - min.X <= size + 1e-3f && max.Z - min.Z <= size + 1e-3f, $"{piece.Name} spans {max - min}");
            split.AddRange(triangles);
        }

        // Area catches what the centre checks below cannot, such as a triangle laid twice. The
        // tolerance is a ten-thousandth of the whole.
        Assert.Equal(whole.Sum(t => t.Area), split.Sum(t => t.Area), whole.Sum(t => t.Area) * 1e-4);
        // The first direction finds holes in the split road, the second finds strays that the road
        // never had.
        Assert.All(whole, t => Assert.True(split.Any(s => s.Holds(t.Centre)), $"the road's triangle at {t.Centre} is lost"));
        Assert.All(split, t => Assert.True(whole.Any(s => s.Holds(t.Centre)), $"a piece's triangle at {t.Centre} is not the road's"));
    }

    [Fact]
    public void ARoadThatFitsIsLeftWholeAndOnlyRoadsAreSplit()
    {
        using var fixture = new FixtureLevel();
        var before = File.ReadAllText(fixture.Level);

        var fits = FixtureLevel.Run("split", fixture.Level, "--object", "Roads/Cross", "--size", "150");
        var ground = FixtureLevel.Run("split", fixture.Level, "--object", "Ground", "--size", "80");

        Assert.Equal(ExitCodes.Done, fits.Code);
        Assert.Contains("nothing to split", fits.Output);
        Assert.Equal(ExitCodes.Failed, ground.Code);
        Assert.Contains("only roads are split", ground.Errors);
        // Both runs name the same file, so one comparison covers the success with nothing to do
        // and the failure.
        Assert.Equal(before, File.ReadAllText(fixture.Level));
    }

    /// <summary>What the game draws and collides with for a road object: its visual and surface meshes, in world space.</summary>
    private static List<Triangle> Triangles(SceneObject obj)
    {
        var road = obj.GetComponent<Road>()!;
        road.Build();
        var found = new List<Triangle>();
        foreach (var mesh in new[] { obj.GetComponent<MeshRenderer>()!.Mesh!, road.SurfaceMesh! })
        {
            // Indices come in threes, one triangle each. Vertices are local to the object, so they
            // are brought into world space, where pieces and whole can be compared.
            for (var i = 0; i < mesh.Triangles.Count; i += 3)
            {
                found.Add(new Triangle(
                    obj.Transform.TransformPoint(mesh.Vertices[mesh.Triangles[i]]),
                    obj.Transform.TransformPoint(mesh.Vertices[mesh.Triangles[i + 1]]),
                    obj.Transform.TransformPoint(mesh.Vertices[mesh.Triangles[i + 2]])));
            }
        }

        return found;
    }

    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C)
    {
        private const float Tolerance = 1e-3f;

        public Vector3 Centre => (A + B + C) / 3f;

        public float Area => Vector3.Cross(B - A, C - A).Length() * 0.5f;

        /// <summary>Whether the point lies on this triangle, within a millimetre.</summary>
        public bool Holds(Vector3 p)
        {
            // A cheap bounds test on the ground comes first, since Holds is called for pairs drawn
            // from both sets.
            if (p.X < MathF.Min(A.X, MathF.Min(B.X, C.X)) - Tolerance || p.X > MathF.Max(A.X, MathF.Max(B.X, C.X)) + Tolerance ||
                p.Z < MathF.Min(A.Z, MathF.Min(B.Z, C.Z)) - Tolerance || p.Z > MathF.Max(A.Z, MathF.Max(B.Z, C.Z)) + Tolerance)
            {
                return false;
            }

            var normal = Vector3.Cross(B - A, C - A);
            var length = normal.Length();
            // The cross product's length is twice the area. A triangle with almost none has no
            // usable normal and a denominator near zero below, so it holds no point. Otherwise the
            // dot product is the distance from the plane.
            if (length < 1e-9f || MathF.Abs(Vector3.Dot(p - A, normal / length)) > Tolerance)
            {
                return false;
            }

            // Barycentric weights, each allowed a millimetre past the edge.
            var v0 = B - A;
            var v1 = C - A;
            var v2 = p - A;
            var d00 = Vector3.Dot(v0, v0);
            var d01 = Vector3.Dot(v0, v1);
            var d11 = Vector3.Dot(v1, v1);
            var d20 = Vector3.Dot(v2, v0);
            var d21 = Vector3.Dot(v2, v1);
            var denominator = d00 * d11 - d01 * d01;
            // With A (0,0,0), B (2,0,0), C (0,0,2) and p (0.5,0,0.5), the denominator is 16 and v
            // and w are both 4/16 = 0.25. Neither is negative and their sum is at most 1, so p is
            // inside.
            var v = (d11 * d20 - d01 * d21) / denominator;
            var w = (d00 * d21 - d01 * d20) / denominator;
            // The weights are fractions of an edge, so the millimetre is divided by the longer of
            // the two edges from A: 10 m gives a slack of 0.0001.
            var slack = Tolerance / MathF.Sqrt(MathF.Max(d00, d11));
            return v >= -slack && w >= -slack && v + w <= 1f + slack;
        }
    }
}
