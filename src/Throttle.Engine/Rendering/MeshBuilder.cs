/*
 * Collects vertices and triangle indices in growing lists and turns them into a mesh. The shape
 * helpers all go through AddVertex and AddTriangle, working out indices from the position at which
 * their first vertex lands, so they can be chained in any order. ToMesh copies the lists into
 * arrays and leaves the builder as it was, so more shapes can be added and another mesh made
 * afterwards.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>
/// Builds a mesh by code: vertices, then triangles whose corners run clockwise when seen from
/// the front. The shape helpers append to the same lists, so several shapes make one mesh.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Vertices, normals and uvs grow together in AddVertex, so one index addresses the same vertex
    /// in all three.
    /// </summary>
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    /// <summary>
    /// Empty until the first coloured vertex; from then on it has one entry per vertex.
    /// </summary>
    private readonly List<ColorF> colors = new();
    private readonly List<int> triangles = new();
    private bool hasColors;

    public MeshBuilder(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; }

    public int VertexCount => vertices.Count;

    /// <summary>Colour given to the vertices added from now on; setting it makes the mesh carry colours.</summary>
    public ColorF? VertexColor { get; set; }

    /// <summary>
    /// Returns the new vertex's index, which callers pass to AddTriangle. Successive calls give
    /// consecutive indices, and the helpers rely on that.
    /// </summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        vertices.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        if (VertexColor is { } color)
        {
            // The new position is already in the list, hence the minus one in the loop. If three
            // plain vertices came before, Count is 4, three whites are filled in and this vertex's
            // colour becomes the fourth entry.
            if (!hasColors)
            {
                // Vertices added before the first colour stay white.
                while (colors.Count < vertices.Count - 1)
                {
                    colors.Add(ColorF.White);
                }

                hasColors = true;
            }

            colors.Add(color);
        }
        else if (hasColors)
        {
            // Once any vertex has a colour, uncoloured ones need a white entry too, or the colour
            // count would no longer match the vertex count and SetData would throw.
            colors.Add(ColorF.White);
        }

        return vertices.Count - 1;
    }

    /// <summary>
    /// Indices count from the start of the whole builder, not of the current shape. They are not
    /// checked here: one out of range makes SetData throw when ToMesh runs.
    /// </summary>
    public MeshBuilder AddTriangle(int a, int b, int c)
    {
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
        return this;
    }

    /// <summary>A flat quad with corners a, b, c, d clockwise from the front (uv 0,0 at a, 0,1 at b).</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvMin = default, Vector2? uvMax = null)
    {
        var max = uvMax ?? Vector2.One;
        // The normal comes from a, b and c alone, so d has to lie in their plane for the shading
        // to fit. Swapping the corner order flips the normal.
        var normal = Vectors.Normalized(Vector3.Cross(b - a, c - a));
        var i = AddVertex(a, normal, new Vector2(uvMin.X, uvMin.Y));
        AddVertex(b, normal, new Vector2(uvMin.X, max.Y));
        AddVertex(c, normal, new Vector2(max.X, max.Y));
        AddVertex(d, normal, new Vector2(max.X, uvMin.Y));
        // Both triangles share the diagonal from a to c and keep the corner order, so they face
        // the same way.
        return AddTriangle(i, i + 1, i + 2).AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>
    /// Makes 24 vertices and 12 triangles, because each face gets its own four corners and flat
    /// normal.
    /// </summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        // Takes signs, not distances: with size (2, 4, 6), P(1, 1, -1) is center + (1, 2, -3).
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // back (-Z)
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1)); // front (+Z)
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // left (-X)
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1)); // right (+X)
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1)); // top (+Y)
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // bottom (-Y)
        return this;
    }

    /// <summary>A ramp inside the box of the given size: high side at +Z, the bottom at center.y.</summary>
    public MeshBuilder AddWedge(Vector3 center, Vector3 size)
    {
        var hx = size.X / 2;
        var hz = size.Z / 2;
        var y0 = center.Y;
        var y1 = center.Y + size.Y;
        // Here x and z are offsets from the centre but y is already absolute, as the ramp stands
        // on center.Y: with center.Y 1 and size.Y 2 it spans 1 to 3.
        Vector3 P(float x, float y, float z) => new(center.X + x, y, center.Z + z);
        AddQuad(P(-hx, y0, -hz), P(-hx, y1, hz), P(hx, y1, hz), P(hx, y0, -hz)); // slope
        AddQuad(P(hx, y0, hz), P(hx, y1, hz), P(-hx, y1, hz), P(-hx, y0, hz)); // high end (+Z)
        AddQuad(P(-hx, y0, hz), P(-hx, y0, -hz), P(hx, y0, -hz), P(hx, y0, hz)); // bottom
        // The triangular sides have no fourth corner, so they are added by hand with their own
        // vertices and a fixed sideways normal.
        var left = Vector3.UnitX * -1;
        var l = AddVertex(P(-hx, y0, -hz), left, new Vector2(0, 0));
        AddVertex(P(-hx, y0, hz), left, new Vector2(1, 0));
        AddVertex(P(-hx, y1, hz), left, new Vector2(1, 1));
        AddTriangle(l, l + 2, l + 1);
        var r = AddVertex(P(hx, y0, -hz), Vector3.UnitX, new Vector2(0, 0));
        AddVertex(P(hx, y0, hz), Vector3.UnitX, new Vector2(1, 0));
        AddVertex(P(hx, y1, hz), Vector3.UnitX, new Vector2(1, 1));
        AddTriangle(r, r + 1, r + 2);
        return this;
    }

    /// <summary>An upright frustum centred on center; a top radius of 0 makes a cone.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float bottomRadius, float topRadius, float height, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var y0 = center.Y - height / 2;
        var y1 = center.Y + height / 2;
        // Tilts the side normals by the taper. Bottom radius 1, top 0 and height 2 give 0.5, and
        // (1, 0.5) is perpendicular to the side line (-1, 2). Equal radii give 0, a level normal.
        var slope = (bottomRadius - topRadius) / height;
        var side = vertices.Count;
        // Runs one step past the last segment: the closing column repeats the first position but
        // has u = 1 instead of 0, so the last segment does not squeeze the whole texture
        // backwards.
        for (var i = 0; i <= segments; i++)
        {
            var angle = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            var normal = Vectors.Normalized(dir + new Vector3(0, slope, 0));
            var u = i / (float)segments;
            AddVertex((center + dir * bottomRadius) with { Y = y0 }, normal, new Vector2(u, 0));
            AddVertex((center + dir * topRadius) with { Y = y1 }, normal, new Vector2(u, 1));
        }

        for (var i = 0; i < segments; i++)
        {
            // Each column holds a bottom and then a top vertex, so the next column starts two
            // further on.
            var a = side + i * 2;
            // Seen from outside, going up the seam then across to the next angle is clockwise.
            AddTriangle(a, a + 1, a + 3).AddTriangle(a, a + 3, a + 2);
        }

        AddCap(center with { Y = y0 }, bottomRadius, segments, -1f);
        // A cone's top ring collapses to one point, where a cap would have no area.
        if (topRadius > 0f)
        {
            AddCap(center with { Y = y1 }, topRadius, segments, 1f);
        }

        return this;
    }

    public MeshBuilder AddSphere(Vector3 center, float radius, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        // Remembers where this sphere starts, as the lists may already hold other shapes.
        var first = vertices.Count;
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            // The extra column closes the texture seam, so the defaults give 17 rows of 25
            // vertices, 425 in all. At the poles a whole row shares one position but keeps
            // separate u values.
            for (var s = 0; s <= segments; s++)
            {
                var azimuth = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));
                AddVertex(center + n * radius, n, new Vector2(s / (float)segments, 1f - r / (float)rings));
            }
        }

        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = first + r * row + s;
                // Rows run from the top pole down, so adding one row length gives the same column
                // one ring lower.
                var below = a + row;
                AddTriangle(a, a + 1, below + 1).AddTriangle(a, below + 1, below);
            }
        }

        return this;
    }

    /// <summary>A grid in the XZ plane facing up; the texture repeats uvTiles times across it.</summary>
    public MeshBuilder AddPlane(Vector3 center, float width, float depth, int subdivisions = 1, float uvTiles = 1f)
    {
        subdivisions = Math.Max(1, subdivisions);
        var first = vertices.Count;
        for (var z = 0; z <= subdivisions; z++)
        {
            for (var x = 0; x <= subdivisions; x++)
            {
                var fx = x / (float)subdivisions;
                var fz = z / (float)subdivisions;
                AddVertex(center + new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth), Vector3.UnitY, new Vector2(fx * uvTiles, fz * uvTiles));
            }
        }

        // Cells share their corner vertices, and a row has one vertex more than it has cells. With
        // 2 subdivisions there are 9 vertices, and the last cell has a = first + 4 with triangles
        // (4, 7, 8) and (4, 8, 5), counted from first.
        var row = subdivisions + 1;
        for (var z = 0; z < subdivisions; z++)
        {
            for (var x = 0; x < subdivisions; x++)
            {
                var a = first + z * row + x;
                AddTriangle(a, a + row, a + row + 1).AddTriangle(a, a + row + 1, a + 1);
            }
        }

        return this;
    }

    public Mesh ToMesh()
    {
        var mesh = new Mesh(Name);
        // SetData keeps the arrays it is given, so the copies stop later additions here from
        // reaching the mesh. Passing the normals keeps it from computing smooth ones, which would
        // blend faces that share vertices.
        mesh.SetData(vertices.ToArray(), triangles.ToArray(), normals.ToArray(), uvs.ToArray(), hasColors ? colors.ToArray() : null);
        return mesh;
    }

    /// <summary>
    /// Adds a disc as a fan round a middle vertex. It does not reuse the side's rim vertices,
    /// because their normals point outwards and the edge would lose its crease.
    /// </summary>
    private void AddCap(Vector3 center, float radius, int segments, float facing)
    {
        var normal = new Vector3(0, facing, 0);
        var middle = AddVertex(center, normal, new Vector2(0.5f, 0.5f));
        for (var i = 0; i <= segments; i++)
        {
            var angle = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            AddVertex(center + dir * radius, normal, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
        }

        for (var i = 0; i < segments; i++)
        {
            // Seen from below, the ring runs the other way round, so the bottom cap swaps the last
            // two corners to face down.
            if (facing > 0)
            {
                AddTriangle(middle, middle + 1 + i, middle + 2 + i);
            }
            else
            {
                AddTriangle(middle, middle + 2 + i, middle + 1 + i);
            }
        }
    }
}
