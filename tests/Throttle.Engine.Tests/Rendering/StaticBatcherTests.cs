/*
 * Checks StaticBatcher, which merges static opaque renderers of equal look into shared world-space
 * meshes, and ViewFrustum, which decides whether a box may be in view. The batching tests place
 * renderers with Add, pass the runtime's current list to batcher.Update, and read Batches,
 * Rebuilds and the dropped merges that Update returns. Update compares against what it merged
 * before, so the order of calls on one batcher matters. The test framework makes a new instance of
 * the class for each test, so world, batcher and material start fresh.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Engine.Tests.Core;

namespace Throttle.Engine.Tests.Rendering;

public sealed class StaticBatcherTests
{
    private readonly TestWorld world = new();
    private readonly StaticBatcher batcher = new();
    private readonly Material grey = new("Grey", new ColorF(0.5f, 0.5f, 0.5f));

    private IReadOnlyList<MeshRenderer> Renderers => RenderingSystem.Of(world.Runtime).Renderers;

    private MeshRenderer Add(Vector3 position, Material material, bool isStatic = true, Vector3? scale = null, Mesh? mesh = null)
    {
        var item = world.Create("Item");
        item.Transform.Position = position;
        item.Transform.LocalScale = scale ?? Vector3.One;
        var renderer = item.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh ?? Mesh.Box(1f);
        renderer.Material = material;
        renderer.IsStatic = isStatic;
        return renderer;
    }

    [Fact]
    public void Static_opaque_renderers_of_an_equal_look_merge_into_one_world_space_mesh()
    {
        // A separate Material object with equal values: renderers are grouped by look, not by
        // material reference.
        var twin = grey.Clone();
        Add(new Vector3(0f, 0f, 0f), grey);
        Add(new Vector3(10f, 2f, 5f), twin);
        Add(new Vector3(3f, 0f, 0f), new Material("Red", new ColorF(1f, 0f, 0f)));
        Add(new Vector3(6f, 0f, 0f), grey, isStatic: false);
        Add(new Vector3(9f, 0f, 0f), new Material("Glass", new ColorF(1f, 1f, 1f, 0.5f)));

        batcher.Update(Renderers);

        // One batch holds the two grey boxes and one the red box; the moving box and the
        // half-transparent one are left out.
        Assert.Equal(2, batcher.Batches.Count);
        var merged = Assert.Single(batcher.Batches, b => b.Material.Color == grey.Color);
        Assert.Equal(2 * Mesh.Box(1f).VertexCount, merged.Mesh.VertexCount);
        Assert.Equal(2 * Mesh.Box(1f).TriangleCount, merged.Mesh.TriangleCount);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), merged.Bounds.Min);
        // The unit box at (10, 2, 5) reaches 0.5 further on each axis, so the merged vertices must
        // be in world space.
        Assert.Equal(new Vector3(10.5f, 2.5f, 5.5f), merged.Bounds.Max);
        Assert.Single(batcher.Batches, b => b.Material.Color == new ColorF(1f, 0f, 0f));
        Assert.All(batcher.Batches, b => Assert.DoesNotContain(b.Members, m => !m.IsStatic || m.Material.Color.A < 1f));
    }

    [Fact]
    public void The_merge_is_made_again_only_when_the_static_set_or_its_looks_change()
    {
        var first = Add(Vector3.Zero, grey);
        var second = Add(new Vector3(4f, 0f, 0f), grey);
        var third = Add(new Vector3(8f, 0f, 0f), grey);
        var box = Mesh.Box(1f).VertexCount;
        batcher.Update(Renderers);
        Assert.Equal(1, batcher.Rebuilds);

        // Nothing changed, nor did a moving object that is not static.
        Add(new Vector3(0f, 5f, 0f), grey, isStatic: false).Transform.Position = new Vector3(1f, 5f, 0f);
        // Update returns the merges it replaced, so an empty result means the old one was kept.
        Assert.Empty(batcher.Update(Renderers));
        Assert.Equal(1, batcher.Rebuilds);

        // The changes run in order and build on each other: after the first four, one box is left,
        // so the last two counts are those of the second object's mesh alone.
        var changes = new (string What, Action Change, int Vertices)[]
        {
            ("disabled", () => second.Enabled = false, 2 * box),
            ("enabled again", () => second.Enabled = true, 3 * box),
            ("object deactivated", () => third.Owner.SetActive(false), 2 * box),
            ("destroyed", () => { world.Runtime.Destroy(first.Owner); world.Step(); }, box),
            ("mesh replaced", () => second.Mesh = Mesh.Cylinder(), Mesh.Cylinder().VertexCount),
            ("mesh data changed", () => second.Mesh!.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]), 3),
        };
        // Starts at the one merge already made; six changes bring it to 7, and the new colour
        // below to 8.
        var rebuilds = 1;
        foreach (var (what, change, vertices) in changes)
        {
            change();
            var dropped = batcher.Update(Renderers);
            // The three boxes share one batch, so each change replaces exactly one merge.
            Assert.True(dropped.Count == 1, $"{what}: the old merge was not handed back to be freed");
            Assert.True(++rebuilds == batcher.Rebuilds, $"{what}: no new merge");
            Assert.True(vertices == batcher.Batches.Sum(b => b.Mesh.VertexCount), $"{what}: wrong vertex count");
        }

        // The shared material's values are baked in; changing them merges again with the new colour.
        grey.Color = new ColorF(0.2f, 0.6f, 0.2f);
        batcher.Update(Renderers);
        Assert.Equal(rebuilds + 1, batcher.Rebuilds);
        Assert.Equal(grey.Color, Assert.Single(batcher.Batches).Material.Color);
    }

    [Fact]
    public void Mirrored_objects_are_baked_with_their_fronts_facing_out()
    {
        var mesh = Mesh.Wedge(new Vector3(2f, 1f, 3f));
        Add(Vector3.Zero, grey, mesh: mesh);
        // A negative scale on one axis reverses the winding of every triangle. A front whose cross
        // product points to -z points to +z once x is mirrored, while its normal still points to
        // -z, so the baked index order has to be swapped.
        Add(new Vector3(20f, 0f, 0f), grey, scale: new Vector3(-1f, 1f, 1f), mesh: mesh);
        Add(new Vector3(40f, 0f, 0f), grey, scale: new Vector3(1f, 1f, -2f), mesh: mesh);
        batcher.Update(Renderers);

        var merged = Assert.Single(batcher.Batches).Mesh;
        Assert.Equal(3 * mesh.TriangleCount, merged.TriangleCount);
        for (var t = 0; t < merged.Triangles.Count; t += 3)
        {
            // Each baked triangle faces its normals the way its source triangle does (clockwise fronts:
            // (b - a) x (c - a) points out of the front), mirrored or not.
            var source = t % mesh.Triangles.Count;
            Assert.True(Facing(merged, t) == Facing(mesh, source), $"triangle {t / 3} is turned round");
        }

        // The scale of -2 must not stretch the normals, so the longest one still has length 1.
        Assert.Equal(1f, merged.Normals.Max(n => n.Length()), 3);
    }

    private static bool Facing(Mesh mesh, int t)
    {
        var (a, b, c) = (mesh.Triangles[t], mesh.Triangles[t + 1], mesh.Triangles[t + 2]);
        // The sign of the face's cross product against the sum of its three vertex normals tells
        // which way the triangle is wound.
        var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
        return Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0f;
    }

    [Fact]
    public void The_merge_is_cut_into_ground_cells_and_keeps_vertex_colours()
    {
        var tinted = new MeshBuilder("Tinted") { VertexColor = new ColorF(1f, 0f, 0f) }.AddBox(Vector3.Zero, Vector3.One).ToMesh();
        Add(new Vector3(1f, 0f, 1f), grey, mesh: tinted);
        Add(new Vector3(5f, 0f, 1f), grey);
        Add(new Vector3(StaticBatcher.CellSize * 3f, 0f, 0f), grey);
        Add(Vector3.Zero, grey, mesh: Mesh.Plane(500f, 500f));
        batcher.Update(Renderers);

        // The near pair shares a cell, the far box has its own, and the field wider than a cell stands alone.
        Assert.Equal(3, batcher.Batches.Count);
        var pair = Assert.Single(batcher.Batches, b => b.Members.Count == 2);
        var colors = pair.Mesh.Colors!;
        // The tinted box was added first, so its vertices lead the merge. The plain box has no
        // colours and is filled with white, which keeps the colour list as long as the vertex
        // list.
        Assert.Equal(new ColorF(1f, 0f, 0f), colors[0]);
        Assert.Equal(ColorF.White, colors[^1]);
        // A merge in which no mesh has vertex colours carries no colour list at all.
        Assert.Null(Assert.Single(batcher.Batches, b => b.Bounds.Size.X > 400f).Mesh.Colors);
    }

    [Theory]
    [InlineData(0f, 0f, 50f, true)]      // straight ahead
    [InlineData(0f, 0f, -50f, false)]    // behind
    [InlineData(200f, 0f, 50f, false)]   // far off to the right
    [InlineData(-200f, 0f, 50f, false)]  // far off to the left
    [InlineData(0f, 100f, 50f, false)]   // high above
    [InlineData(0f, 0f, 900f, false)]    // beyond the far plane
    [InlineData(0f, 0f, 0.5f, true)]     // straddles the near plane
    [InlineData(20f, 0f, 50f, true)]     // just in, by its edge
    public void The_view_frustum_skips_only_boxes_wholly_out_of_sight(float x, float y, float z, bool seen)
    {
        // 60 degrees high, square: the edge at 50 m is 28.9 m off the axis.
        var frustum = new ViewFrustum(Vector3.Zero, Quaternion.Identity, 60f, 1f, 1f, 700f);
        // The boxes are 20 wide, so the one at x = 20 spans 10 to 30 and reaches inside the edge
        // at 28.9. The one at z = 0.5 spans -9.5 to 10.5 and crosses the near plane at 1.
        Assert.Equal(seen, frustum.MaySee(new Bounds(new Vector3(x, y, z), new Vector3(20f))));

        // Turned to look along +X, the same box seen straight ahead moves round with it.
        var turned = new ViewFrustum(new Vector3(5f, 0f, 0f), Rotations.FromEuler(0f, 90f, 0f), 60f, 1f, 1f, 700f);
        // A yaw of 90 degrees takes forward from +z to +x and right from +x to -z, so (x, y, z)
        // becomes (z, y, -x), moved by the viewer's 5 along x. The box at (20, 0, 50) goes to (55,
        // 0, -20).
        Assert.Equal(seen, turned.MaySee(new Bounds(new Vector3(5f + z, y, -x), new Vector3(20f))));
    }
}
