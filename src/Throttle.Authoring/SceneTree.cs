using Throttle.Engine.Core;

namespace Throttle.Authoring;

/// <summary>Edits on a detached object tree: finding or making groups, removing objects, walking.</summary>
public static class SceneTree
{
    /// <summary>The first child of that name (a name without '/'), made at the parent's origin when missing.</summary>
    public static SceneObject Group(SceneObject parent, string name) => parent.Find(name) ?? parent.CreateChild(name);

    /// <summary>
    /// Puts the newcomer under the old object's parent just before it, with the old one's local position,
    /// rotation and scale; the old one stays where it is.
    /// </summary>
    public static void TakePlaceOf(SceneObject newcomer, SceneObject old)
    {
        var place = old.Transform;
        var parent = place.Parent ?? throw new ArgumentException($"'{old.Name}' has no parent to share", nameof(old));
        var index = place.SiblingIndex;
        newcomer.Transform.SetParent(parent, worldPositionStays: false);
        newcomer.Transform.LocalPosition = place.LocalPosition;
        newcomer.Transform.LocalRotation = place.LocalRotation;
        newcomer.Transform.LocalScale = place.LocalScale;
        newcomer.Transform.SetSiblingIndex(index);
    }

    public static void Remove(SceneObject obj) => obj.Transform.SetParent(null, worldPositionStays: false);

    public static IEnumerable<SceneObject> Children(SceneObject parent)
    {
        for (var i = 0; i < parent.Transform.ChildCount; i++)
        {
            yield return parent.Transform.GetChild(i).Owner;
        }
    }

    /// <summary>Every object below the root and the root itself, parents before children.</summary>
    public static List<SceneObject> All(SceneObject root)
    {
        var found = new List<SceneObject>();
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            found.Add(t.Owner);
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(t.GetChild(i));
            }
        }

        return found;
    }

    /// <summary>Whether the object and all its parents are switched on in the file.</summary>
    public static bool ActiveInFile(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (!t.Owner.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The path from the root, as the loader's references write it ("" for the root).</summary>
    public static string RelativePath(SceneObject obj, SceneObject root)
    {
        var parts = new List<string>();
        for (var t = obj.Transform; t != null && t != root.Transform; t = t.Parent)
        {
            parts.Add(t.Owner.Name);
        }

        parts.Reverse();
        return string.Join('/', parts);
    }
}
