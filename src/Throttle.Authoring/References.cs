using System.Collections;
using Throttle.Engine.Core;

namespace Throttle.Authoring;

/// <summary>
/// Moves references from one object tree onto another that takes its place: a field that named the old
/// object, its transform or one of its components, or something below it, names the same thing in the new
/// tree (found by its path below the root and its component type).
/// </summary>
public static class References
{
    /// <summary>Re-points every reference in the level into <paramref name="old"/>; returns what could not be found in the new tree.</summary>
    public static List<string> Move(SceneObject level, SceneObject old, SceneObject replacement)
    {
        var failures = new List<string>();
        foreach (var obj in SceneTree.All(level))
        {
            foreach (var component in obj.Components)
            {
                foreach (var member in PublicMembers.Of(component.GetType()))
                {
                    if (!MayHoldReference(member.Type))
                    {
                        continue;
                    }

                    var value = member.Get(component);
                    if (value is IList list && value is not Array)
                    {
                        for (var i = 0; i < list.Count; i++)
                        {
                            if (Moved(list[i], old, replacement, out var moved, out var missing))
                            {
                                list[i] = moved;
                            }
                            else if (missing != null)
                            {
                                failures.Add($"'{SceneTree.RelativePath(obj, level)}', field {component.GetType().Name}.{member.Name}[{i}]: {missing}");
                            }
                        }
                    }
                    else if (Moved(value, old, replacement, out var moved, out var missing))
                    {
                        member.Set(component, moved);
                    }
                    else if (missing != null)
                    {
                        failures.Add($"'{SceneTree.RelativePath(obj, level)}', field {component.GetType().Name}.{member.Name}: {missing}");
                    }
                }
            }
        }

        return failures;
    }

    private static bool Moved(object? value, SceneObject old, SceneObject replacement, out object? moved, out string? missing)
    {
        moved = null;
        missing = null;
        var target = value switch
        {
            SceneObject o => o,
            Transform t => t.Owner,
            Component c => c.Owner,
            _ => null,
        };
        if (target == null || (target != old && !target.Transform.IsChildOf(old.Transform)))
        {
            return false;
        }

        var path = SceneTree.RelativePath(target, old);
        var found = path.Length == 0 ? replacement : replacement.Find(path);
        if (found == null)
        {
            missing = $"it names '{path}' inside '{old.Name}', which the replacement lacks";
            return false;
        }

        moved = value switch
        {
            SceneObject => found,
            Transform => found.Transform,
            _ => found.GetComponent(value!.GetType()),
        };
        if (moved == null)
        {
            missing = $"it names a {value!.GetType().Name} on '{old.Name}{(path.Length == 0 ? "" : "/" + path)}', which the replacement lacks";
            return false;
        }

        return true;
    }

    private static bool MayHoldReference(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) ||
        (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && MayHoldReference(type.GetGenericArguments()[0]));
}
