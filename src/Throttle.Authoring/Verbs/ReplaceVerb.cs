/*
 * Exchanges objects in a level for copies of templates, as directed by a JSON map. ReadMap turns
 * the map into an ordered list of rules, and Replace walks the tree from the top, using Matches to
 * find the first rule for each object. The copy is placed beside the old object, References.Move
 * carries the references over, and only then is the old object removed. Run saves after Replace
 * has returned, so a failed replacement leaves the file unwritten.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Throttle.Engine.Core;

namespace Throttle.Authoring.Verbs;

/// <summary>Swaps placeholder pieces of a level for templates, each standing exactly where its placeholder stood.</summary>
public sealed class ReplaceVerb : Verb
{
    public override string Name => "replace";

    public override string Summary => "replace placeholder pieces (buildings, trees, signals) by templates, keeping their poses";

    public override string Help => """
        usage: replace FILE --map MAP.json [--out FILE]

        MAP.json lists rules, the first that matches an object wins:
          { "rules": [
              { "path": "Decoration/Deco_*", "child": "Crown", "template": "tree.json" },
              { "component": "Building", "template": { "name": "House", "components": [ ... ] } },
              { "component": "CrossingSignal", "template": "signal.json" } ] }
        A rule matches by any of: "path" (from the level's root; * within a name, ** across names),
        "component" (a component type the object has), "tag", "child" (the name of a child it has).
        "template" is a template file in the level format (relative to MAP.json) or one inline.
        Each matched object is replaced, at its place among its siblings, by a fresh copy of the
        template that keeps the object's name and its pose: local position, rotation and scale (the
        template root's own pose is not used). Fields elsewhere in the level that named the object,
        its components or something below it name the same in the copy; when the copy lacks it,
        the level is left as it was. Objects inside a replaced one are not matched again.
        Prints one line per replacement; the file is written back in the level format (or to --out).

        """;

    public override IReadOnlyList<string> Options => ["map", "out"];

    public override int Run(Arguments args, TextWriter output, TextWriter errors)
    {
        var mapFile = args.Required("map");
        var target = args.Option("out");
        var file = args.SingleFile();
        var document = LevelDocument.Open(file);
        var rules = ReadMap(mapFile);
        var replaced = Replace(document, rules);
        foreach (var line in replaced)
        {
            output.WriteLine(line);
        }

        output.WriteLine($"{replaced.Count} object{(replaced.Count == 1 ? "" : "s")} replaced");
        document.Save(target);
        return ExitCodes.Done;
    }

    /// <summary>
    /// A null criterion is not tested, and those given must all hold together. ReadMap refuses a
    /// rule with none, since it would match every object.
    /// </summary>
    public sealed record Rule(Regex? Path, string? Component, string? Tag, string? Child, PieceSource Template);

    /// <summary>
    /// Reads the rules in file order, which is also their priority. Each error names its place in
    /// the map, such as rules[0] for the first rule.
    /// </summary>
    public static List<Rule> ReadMap(string mapFile)
    {
        if (!File.Exists(mapFile))
        {
            throw new UsageException($"there is no map file '{mapFile}'");
        }

        using var json = Json.Read(mapFile);
        var rules = new List<Rule>();
        var list = Json.Property(json.RootElement, "rules", mapFile, "");
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new AuthoringException($"{mapFile}: rules: give a list of rules");
        }

        var index = 0;
        foreach (var rule in list.EnumerateArray())
        {
            var where = $"rules[{index}]";
            Json.OnlyKeys(rule, mapFile, where, "path", "component", "tag", "child", "template");
            var path = Json.OptionalString(rule, "path", mapFile, where);
            var component = Json.OptionalString(rule, "component", mapFile, where);
            var tag = Json.OptionalString(rule, "tag", mapFile, where);
            var child = Json.OptionalString(rule, "child", mapFile, where);
            if (path == null && component == null && tag == null && child == null)
            {
                throw new AuthoringException($"{mapFile}: {where}: a rule needs at least one of path, component, tag, child");
            }

            var template = PieceSource.From(Json.Property(rule, "template", mapFile, where), mapFile, $"{where}.template");
            rules.Add(new Rule(path == null ? null : Glob(path), component, tag, child, template));
            index++;
        }

        return rules;
    }

    /// <summary>Applies the rules to the level in place; one line per replaced object.</summary>
    public static List<string> Replace(LevelDocument document, IReadOnlyList<Rule> rules)
    {
        var root = document.Root;
        var registry = document.Content.Registry;
        // Component names are checked before the tree is touched, so an unknown type stops the run
        // instead of quietly matching nothing.
        foreach (var rule in rules)
        {
            if (rule.Component != null && !registry.TryGetType(rule.Component, out _))
            {
                throw new AuthoringException($"no component type is called '{rule.Component}'");
            }
        }

        var done = new List<string>();
        // The walk is breadth first and starts at the root's children: the root has no parent, and
        // TakePlaceOf needs one to put the copy under.
        var queue = new Queue<SceneObject>(SceneTree.Children(root));
        while (queue.Count > 0)
        {
            var obj = queue.Dequeue();
            var rule = rules.FirstOrDefault(r => Matches(r, obj, root, registry));
            if (rule == null)
            {
                // Children are queued only when their parent was not replaced, so nothing inside a
                // replaced object or inside a fresh copy is tested against the rules.
                foreach (var child in SceneTree.Children(obj))
                {
                    queue.Enqueue(child);
                }

                continue;
            }

            var copy = rule.Template.Make(document);
            copy.Name = obj.Name;
            // Both objects must be in the tree at this point: the copy takes its parent, sibling
            // index and local pose from the old object, which Remove would detach.
            SceneTree.TakePlaceOf(copy, obj);
            var lost = References.Move(root, obj, copy);
            // By now the tree in memory already holds the copy and any earlier replacements, so a
            // caller that catches this must not go on to save the document.
            if (lost.Count > 0)
            {
                throw new AuthoringException($"{document.Path}: '{SceneTree.RelativePath(obj, root)}' cannot be replaced by {rule.Template.Name}: " +
                    string.Join("; ", lost));
            }

            SceneTree.Remove(obj);
            // The path is taken from the copy, because the old object no longer has a parent to
            // build one from.
            done.Add($"{SceneTree.RelativePath(copy, root)}: replaced by {rule.Template.Name}");
        }

        return done;
    }

    /// <summary>
    /// Tests the criteria in turn and fails on the first that does not hold. The child criterion
    /// looks at direct children only, not deeper ones.
    /// </summary>
    private static bool Matches(Rule rule, SceneObject obj, SceneObject root, Engine.Content.ComponentRegistry registry)
    {
        if (rule.Path != null && !rule.Path.IsMatch(SceneTree.RelativePath(obj, root)))
        {
            return false;
        }

        if (rule.Tag != null && !obj.CompareTag(rule.Tag))
        {
            return false;
        }

        if (rule.Child != null && !SceneTree.Children(obj).Any(c => c.Name == rule.Child))
        {
            return false;
        }

        return rule.Component == null || (registry.TryGetType(rule.Component, out var type) && obj.GetComponent(type) != null);
    }

    /// <summary>
    /// Turns a path pattern into a regex that must match the whole relative path, case included.
    /// Decoration/Deco_* becomes ^Decoration/Deco_[^/]*$, which matches Decoration/Deco_7 but not
    /// Decoration/Deco_7/Crown. A question mark stands for one character other than a slash.
    /// </summary>
    private static Regex Glob(string pattern)
    {
        // Escaping comes first so that dots and brackets in names stay literal, and the wildcards
        // are then sought in escaped form. The double star must go before the single one, which
        // would otherwise turn it into two patterns that cannot cross a slash.
        var text = Regex.Escape(pattern).Replace(@"\*\*", ".*", StringComparison.Ordinal).Replace(@"\*", "[^/]*", StringComparison.Ordinal)
            .Replace(@"\?", "[^/]", StringComparison.Ordinal);
        return new Regex("^" + text + "$", RegexOptions.CultureInvariant);
    }
}
