/*
 * Checks that MeshRenderer.Bounds is current each time it is read, although the renderer keeps the
 * box. One parent and child are changed step by step and the box is read after each change, with
 * no frame run in between; each expected value builds on the changes before it.
 */
using System.Numerics;
using Throttle.Engine.Rendering;
using Throttle.Engine.Tests.Core;

namespace Throttle.Engine.Tests.Rendering;

/// <summary>The world box a renderer keeps between frames follows every change that moves it.</summary>
public sealed class RendererBoundsTests
{
    private readonly TestWorld world = new();

    [Fact]
    public void The_kept_box_follows_the_object_its_parents_and_its_mesh()
    {
        var parent = world.Create("Parent");
        var child = world.Create("Child");
        child.Transform.SetParent(parent.Transform, false);
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box(2f);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(2f)), renderer.Bounds);

        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        Assert.Equal(new Vector3(1f, 0f, 0f), renderer.Bounds.Center);

        parent.Transform.Position = new Vector3(0f, 10f, 0f);
        parent.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        // The parent's x scale of 3 turns the child's offset of 1 into 3 and the box's width of 2
        // into 6.
        Assert.Equal(new Vector3(3f, 10f, 0f), renderer.Bounds.Center);
        Assert.Equal(new Vector3(6f, 2f, 2f), renderer.Bounds.Size);

        // New data in the same mesh, then another mesh.
        renderer.Mesh.SetData([Vector3.Zero, new Vector3(0f, 4f, 0f), new Vector3(1f, 0f, 0f)], [0, 1, 2]);
        Assert.Equal(new Vector3(3f, 4f, 0f), renderer.Bounds.Size);
        // The triangle's local centre (0.5, 2, 0) gives x = (1 + 0.5) * 3 = 4.5 and y = 10 + 2 =
        // 12.
        Assert.Equal(new Vector3(4.5f, 12f, 0f), renderer.Bounds.Center);
        renderer.Mesh = Mesh.Box(1f);
        Assert.Equal(new Vector3(3f, 1f, 1f), renderer.Bounds.Size);

        renderer.Mesh = null;
        // Without a mesh, the box has no size and sits at the object's position.
        Assert.Equal(new Bounds(child.Transform.Position, default), renderer.Bounds);
    }
}
