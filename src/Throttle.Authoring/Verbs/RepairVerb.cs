/*
 * Adds components that recognised pieces of a level lack, and saves only when there is a reason
 * to. Repair lists the tree's objects with their PieceKinds kind, then checks each kind's needs, a
 * component type on the piece itself or on a named child. A missing component is added and filled
 * from a like piece or from the need's defaults. Run prints the resulting lines and decides
 * whether to write the file.
 */
using Throttle.Engine.Core;

namespace Throttle.Authoring.Verbs;

/// <summary>Puts back the colliders and looks that pieces of a level lost, from what their kind needs.</summary>
public sealed class RepairVerb : Verb
{
    public override string Name => "repair";

    public override string Summary => "restore missing colliders and looks (renderer, prop) from each piece's kind";

    public override string Help => """
        usage: repair FILE [--out FILE]

        Knows each piece by its tag or component: coins, path points, game-over zones, traffic route
        points, spawner zones, reward places, keys, cooling pick-ups, billboard boards and units.
        Where a piece lacks the trigger collider its kind needs, or its look (the renderer and the
        LevelProp that gives shape and colour; a coin's on its "Model" child), the missing component
        is added with the values of another piece of the same kind in the level, or with the game's
        usual values when no piece of that kind has them. Prints one line per repair; the file is
        written back in the level format (or to --out) only when something was repaired.

        """;

    public override IReadOnlyList<string> Options => ["out"];

    public override int Run(Arguments args, TextWriter output, TextWriter errors)
    {
        var target = args.Option("out");
        var file = args.SingleFile();
        var document = LevelDocument.Open(file);
        var repairs = Repair(document.Root);
        foreach (var line in repairs)
        {
            output.WriteLine(line);
        }

        output.WriteLine($"{repairs.Count} repair{(repairs.Count == 1 ? "" : "s")}");
        // With --out the file is written even after no repairs, so the asked-for output exists
        // either way.
        if (repairs.Count > 0 || target != null)
        {
            document.Save(target);
        }

        return ExitCodes.Done;
    }

    /// <summary>Repairs the tree in place; one line per component put back.</summary>
    public static List<string> Repair(SceneObject root)
    {
        // The list is fixed before any repair, so child objects made below are not themselves
        // examined as pieces.
        var pieces = SceneTree.All(root).Select(o => (Object: o, Kind: PieceKinds.Of(o))).Where(p => p.Kind != null).ToList();
        var repairs = new List<string>();
        foreach (var (obj, kind) in pieces)
        {
            foreach (var need in kind!.Needs)
            {
                // Looks without creating; a missing child and a child without the component both
                // come out as null in the test below.
                var holder = Holder(obj, need.Child, create: false);
                if (holder?.GetComponent(need.Component) != null)
                {
                    continue;
                }

                holder ??= Holder(obj, need.Child, create: true)!;
                var added = holder.AddComponent(need.Component);
                // The first other piece of the kind, in tree order, that has the component serves
                // as model. Pieces repaired earlier in this loop count too: if three coins all
                // lack a collider, the first gets the defaults and the second copies the first.
                var model = pieces.Where(p => p.Kind == kind && p.Object != obj)
                    .Select(p => Holder(p.Object, need.Child, create: false)?.GetComponent(need.Component))
                    .FirstOrDefault(c => c != null);
                if (model != null)
                {
                    ComponentValues.Copy(model, added);
                }
                else
                {
                    need.Defaults(added);
                }

                var from = model != null ? $"as on '{SceneTree.RelativePath(model.Owner, root)}'" : "with the usual values";
                repairs.Add($"{SceneTree.RelativePath(holder, root)}: {need.Component.Name} restored for a {kind.Name}, {from}");
            }
        }

        return repairs;
    }

    /// <summary>
    /// A need without a child name is met on the piece itself; otherwise the result is null only
    /// when the child is missing and create is false.
    /// </summary>
    private static SceneObject? Holder(SceneObject obj, string? child, bool create)
    {
        if (child == null)
        {
            return obj;
        }

        return create ? SceneTree.Group(obj, child) : obj.Find(child);
    }
}
