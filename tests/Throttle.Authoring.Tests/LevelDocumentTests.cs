/*
 * Checks that opening a shipped level and saving it loses nothing. The theory runs once for each
 * JSON file in the levels folder, saves a copy into a scratch folder and walks the source tree and
 * the copied tree side by side. Component values are compared as text, which Describe and Value
 * build by reflection, calling each other for nested data. A component type therefore needs no
 * comparison code of its own here.
 */
using System.Collections;
using System.Reflection;
using Throttle.Engine.Core;

namespace Throttle.Authoring.Tests;

public class LevelDocumentTests
{
    /// <summary>
    /// Directory order is not guaranteed, so the files are sorted ordinally to keep the cases in a
    /// fixed order. A case carries the bare file name, and the test joins the folder on again.
    /// </summary>
    public static TheoryData<string> ShippedLevels() =>
        new(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Content", "Levels"), "*.json").Order(StringComparer.Ordinal).Select(Path.GetFileName)!);

    /// <summary>Every verb writes through the document, so a value lost on the way would be lost from every level a tool touches.</summary>
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void WritingALevelBackKeepsEveryObjectAndValue(string file)
    {
        // Serves here as a scratch folder that is deleted afterwards; the shipped file is read and
        // never written.
        using var fixture = new FixtureLevel();
        var source = Path.Combine(AppContext.BaseDirectory, "Content", "Levels", file);
        var copy = fixture.In(file);
        LevelDocument.Open(source).Save(copy);

        // The source is opened afresh instead of reusing the document that was saved, so the
        // comparison rests on the two files alone.
        var before = SceneTree.All(LevelDocument.Open(source).Root);
        var after = SceneTree.All(LevelDocument.Open(copy).Root);

        // Equal counts come first because the loop uses one index for both lists. The component
        // types are compared before the inner loop for the same reason.
        Assert.Equal(before.Count, after.Count);
        for (var i = 0; i < before.Count; i++)
        {
            var (a, b) = (before[i], after[i]);
            Assert.Equal((a.Path, a.Tag, a.Layer, a.ActiveSelf), (b.Path, b.Tag, b.Layer, b.ActiveSelf));
            Assert.Equal((a.Transform.LocalPosition, a.Transform.LocalRotation, a.Transform.LocalScale),
                (b.Transform.LocalPosition, b.Transform.LocalRotation, b.Transform.LocalScale));
            Assert.Equal(a.Components.Select(c => c.GetType()), b.Components.Select(c => c.GetType()));
            for (var k = 0; k < a.Components.Count; k++)
            {
                Assert.Equal(a.Components[k].Enabled, b.Components[k].Enabled);
                Assert.Equal(Describe(a.Components[k]), Describe(b.Components[k]));
            }
        }

        // And writing it again gives the same text.
        Assert.Equal(File.ReadAllText(copy), LevelDocument.Open(copy).Write());
    }

    /// <summary>A component's public values as text: numbers, names, references by path, lists and nested data in full.</summary>
    private static string Describe(object target)
    {
        var parts = new List<string>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        // Climbs from the concrete type and stops before Component. DeclaredOnly makes each level
        // list just its own members, so an inherited one is not described twice.
        for (var level = target.GetType(); level != null && level != typeof(Component) && level != typeof(object); level = level.BaseType)
        {
            foreach (var field in level.GetFields(flags))
            {
                if (!field.IsLiteral)
                {
                    parts.Add($"{field.Name}={Value(field.GetValue(target))}");
                }
            }

            foreach (var property in level.GetProperties(flags))
            {
                // An indexer cannot be read without arguments, and a property without a public
                // getter and setter is left out of the comparison.
                if (property.GetIndexParameters().Length == 0 && property.GetMethod?.IsPublic == true && property.SetMethod?.IsPublic == true)
                {
                    parts.Add($"{property.Name}={Value(property.GetValue(target))}");
                }
            }
        }

        return string.Join("; ", parts);
    }

    /// <summary>
    /// The order of the arms matters. Null must be caught before GetType is called, and objects,
    /// transforms and components become paths before the last arm could descend into them, which
    /// would follow references round the tree. A list of 1 and 2 becomes "[1, 2]".
    /// </summary>
    private static string Value(object? value) => value switch
    {
        null => "null",
        SceneObject o => "@" + o.Path,
        Transform t => "@" + t.Owner.Path + ".transform",
        Component c => "@" + c.Owner.Path + ":" + c.GetType().Name,
        Template t => "template " + t.Name,
        string s => s,
        IList list => "[" + string.Join(", ", list.Cast<object?>().Select(Value)) + "]",
        _ when value.GetType().IsValueType => value.ToString()!,
        _ => "{" + Describe(value) + "}",
    };
}
