/*
 * Exercises change notification on Transform and Mesh through a small Watcher that appends its
 * name to a list on each callback. Watchers in a test share one list, so its content shows who was
 * told, how often and in what order.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.Tests.Core;

/// <summary>Watchers of transforms and meshes: told of each change, in the order added, until removed.</summary>
public class ChangeWatcherTests
{
    [Fact]
    public void A_transform_tells_its_watchers_in_the_order_added_and_its_children_s_watchers_too()
    {
        var told = new List<string>();
        var parent = new SceneObject("P");
        var child = parent.CreateChild("C", Vector3.Zero);
        parent.Transform.AddWatcher(new Watcher("first", told));
        parent.Transform.AddWatcher(new Watcher("second", told));
        child.Transform.AddWatcher(new Watcher("child", told));

        parent.Transform.Position = new Vector3(1f, 0f, 0f);

        Assert.Equal(["first", "second", "child"], told);
        told.Clear();
        // Moving the child must not reach the parent's watchers: notice travels down the tree, not
        // up.
        child.Transform.Position = new Vector3(2f, 0f, 0f);
        Assert.Equal(["child"], told);
    }

    [Fact]
    public void A_removed_watcher_is_no_longer_told_and_one_added_twice_stays_once()
    {
        var told = new List<string>();
        var t = new SceneObject().Transform;
        var twice = new Watcher("twice", told);
        var gone = new Watcher("gone", told);
        // Removing a watcher before any was added must do nothing.
        t.RemoveWatcher(gone);
        t.AddWatcher(twice);
        t.AddWatcher(gone);
        t.AddWatcher(twice);

        t.RemoveWatcher(gone);
        // Adding does not merge duplicates, and a removal takes out one entry: two adds less one
        // removal leave one, so the move below is reported once.
        t.RemoveWatcher(twice);
        t.Position = Vector3.One;

        Assert.Equal(["twice"], told);
    }

    [Fact]
    public void A_mesh_tells_its_watchers_of_new_data_and_of_marked_changes_until_removed()
    {
        var told = new List<string>();
        var mesh = new Mesh();
        var first = new Watcher("first", told);
        mesh.RemoveWatcher(first);
        mesh.AddWatcher(first);
        mesh.AddWatcher(new Watcher("second", told));

        mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]);
        mesh.MarkChanged();
        mesh.RemoveWatcher(first);
        mesh.MarkChanged();

        // SetData tells both, the first MarkChanged tells both, and the last tells just the
        // second: 2 + 2 + 1 = 5 entries.
        Assert.Equal(["first", "second", "first", "second", "second"], told);
    }

    private sealed class Watcher(string name, List<string> told) : IChangeWatcher
    {
        public void OnWatchedChange() => told.Add(name);
    }
}
