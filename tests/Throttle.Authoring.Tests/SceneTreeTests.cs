/*
 * Checks how SceneTree.TakePlaceOf puts a newcomer into the tree beside an existing object. The
 * newcomer gets the old object's parent and local pose and goes right before it among the
 * children, while the old object stays in the tree.
 */
using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Authoring.Tests;

public class SceneTreeTests
{
    [Fact]
    public void NewcomersTakeTheOldOnesLocalPoseAndStandJustBeforeItInTurn()
    {
        var level = new SceneObject("Level");
        var group = level.CreateChild("Group", new Vector3(100f, 0f, 0f));
        // With the group both moved and turned, a mix-up of local and world pose would show.
        group.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        group.CreateChild("A");
        var old = group.CreateChild("Old", new Vector3(1f, 2f, 3f));
        old.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        old.Transform.LocalScale = new Vector3(2f, 3f, 4f);
        group.CreateChild("B");
        // The second newcomer comes from elsewhere in the tree, posed there.
        var first = new SceneObject("First");
        var second = level.CreateChild("Second", new Vector3(-50f, 7f, 9f));
        second.Transform.LocalScale = new Vector3(5f, 5f, 5f);

        SceneTree.TakePlaceOf(first, old);
        // Going right before Old again puts Second after First, so repeated calls keep their
        // order.
        SceneTree.TakePlaceOf(second, old);

        Assert.Equal(["A", "First", "Second", "Old", "B"], SceneTree.Children(group).Select(c => c.Name));
        // Second must have left its former parent rather than be listed under both.
        Assert.Equal(["Group"], SceneTree.Children(level).Select(c => c.Name));
        foreach (var newcomer in new[] { first, second })
        {
            Assert.Equal((old.Transform.LocalPosition, old.Transform.LocalRotation, old.Transform.LocalScale),
                (newcomer.Transform.LocalPosition, newcomer.Transform.LocalRotation, newcomer.Transform.LocalScale));
            Assert.True(Vector3.Distance(old.Transform.Position, newcomer.Transform.Position) < 1e-4f);
        }
    }

    [Fact]
    public void NothingTakesTheRootsPlace()
    {
        var root = new SceneObject("Level");
        var newcomer = new SceneObject("Newcomer");

        Assert.Throws<ArgumentException>(() => SceneTree.TakePlaceOf(newcomer, root));
        // A refused call must leave the newcomer unattached.
        Assert.Null(newcomer.Transform.Parent);
    }
}
