/*
 * Pins the byte layout that MeshCache.Content builds for a mesh, and which differences between
 * meshes it must show. The first two tests decode the array at offsets worked out from the input
 * lengths, once with vertex colours and once without; the third compares whole arrays from
 * separately filled meshes. The static arrays are input shared by the tests, so their values must
 * stay unchanged.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Raylib;
using Throttle.Engine.Rendering;

namespace Throttle.Desktop.Tests;

/// <summary>The bytes meshes are compared by before they share one GPU copy: every uploaded value, in a fixed order.</summary>
public sealed class MeshContentTests
{
    private static readonly Vector3[] Corners = [new(1f, 2f, 3f), new(4f, 5f, 6f), new(7f, 8f, 9f)];
    private static readonly Vector3[] Normals = [new(0f, 0f, -1f), new(0f, 1f, 0f), new(1f, 0f, 0f)];
    private static readonly Vector2[] Uvs = [new(0.25f, 0.5f), new(0.75f, 1f), new(0f, 0.125f)];
    /// <summary>
    /// The uneven order 0, 2, 1 shows up a writer that sorts or renumbers the indices.
    /// </summary>
    private static readonly int[] Triangle = [0, 2, 1];

    [Fact]
    public void Content_lays_out_vertices_normals_uvs_flag_colours_and_triangles_in_that_order()
    {
        var colors = new[] { new ColorF(0.1f, 0.2f, 0.3f, 0.4f), new ColorF(0.5f, 0.6f, 0.7f, 0.8f), new ColorF(0.9f, 1f, 0f, 1f) };
        var mesh = new Mesh();
        mesh.SetData(Corners, Triangle, Normals, Uvs, colors);

        var content = MeshCache.Content(mesh);

        var floats = new List<float>();
        floats.AddRange(Corners.SelectMany(v => new[] { v.X, v.Y, v.Z }));
        floats.AddRange(Normals.SelectMany(v => new[] { v.X, v.Y, v.Z }));
        floats.AddRange(Uvs.SelectMany(v => new[] { v.X, v.Y }));
        // 24 floats give 96 bytes, then come 1 flag byte, 3 colours of 16 bytes and 3 indices of
        // 4: 157 in all.
        Assert.Equal(floats.Count * 4 + 1 + colors.Length * 16 + Triangle.Length * 4, content.Length);
        for (var i = 0; i < floats.Count; i++)
        {
            Assert.Equal(floats[i], BitConverter.ToSingle(content, i * 4));
        }

        var at = floats.Count * 4;
        // The post-increment steps over the flag, so colours are read from byte 97 and triangles
        // from byte 145.
        Assert.Equal(1, content[at++]);
        foreach (var c in colors)
        {
            Assert.Equal(new[] { c.R, c.G, c.B, c.A }, Enumerable.Range(0, 4).Select(k => BitConverter.ToSingle(content, at + k * 4)));
            at += 16;
        }

        Assert.Equal(Triangle, Enumerable.Range(0, 3).Select(k => BitConverter.ToInt32(content, at + k * 4)));
    }

    [Fact]
    public void Content_without_colours_has_a_zero_flag_then_the_triangles()
    {
        var mesh = new Mesh();
        mesh.SetData(Corners, Triangle, Normals, Uvs);

        var content = MeshCache.Content(mesh);

        // (9 + 9 + 6) * 4 = 96; with no colour block the indices start at 97 and the content ends
        // at 109.
        var flag = (Corners.Length * 3 + Normals.Length * 3 + Uvs.Length * 2) * 4;
        Assert.Equal(flag + 1 + Triangle.Length * 4, content.Length);
        Assert.Equal(0, content[flag]);
        Assert.Equal(Triangle, Enumerable.Range(0, 3).Select(k => BitConverter.ToInt32(content, flag + 1 + k * 4)));
    }

    [Fact]
    public void Content_is_equal_for_equal_data_and_differs_when_a_colour_does()
    {
        var white = Enumerable.Repeat(new ColorF(1f, 1f, 1f, 1f), 3).ToArray();
        var first = new Mesh();
        // The spreads build new arrays for each mesh, so equality below can only come from the
        // values.
        first.SetData([.. Corners], [.. Triangle], [.. Normals], [.. Uvs], [.. white]);
        var second = new Mesh();
        second.SetData([.. Corners], [.. Triangle], [.. Normals], [.. Uvs], [.. white]);
        var tinted = new Mesh();
        tinted.SetData([.. Corners], [.. Triangle], [.. Normals], [.. Uvs], [white[0], white[1], new ColorF(1f, 0.5f, 1f, 1f)]);
        var plain = new Mesh();
        plain.SetData([.. Corners], [.. Triangle], [.. Normals], [.. Uvs]);

        Assert.Equal(MeshCache.Content(first), MeshCache.Content(second));
        Assert.NotEqual(MeshCache.Content(first), MeshCache.Content(tinted));
        // Explicit white must not count as having no colours: 157 bytes against 109.
        Assert.NotEqual(MeshCache.Content(first), MeshCache.Content(plain));
    }
}
