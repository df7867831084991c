/*
 * Tests how JSON templates become object trees. One large document, Level, is parsed and checked
 * value by value, then instantiated to see that the copy's references stay within the copy. A
 * table of faulty documents checks that each error names the source, object and field, and the
 * last tests cover member names that differ in case and loading from disk. The fixture registry
 * supplies the component types the documents may name.
 */
using System.Numerics;
using Throttle.Engine.Content;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Tests.Core;

namespace Throttle.Engine.Tests.Content;

public class TemplateLoaderTests
{
    /// <summary>
    /// Reference paths start at the template's root wherever they are used, so PathPoint (0) writes
    /// "Road/PathPoint (1)" for its own sibling. Both "" and "." mean the root itself. Some
    /// references point to objects further down in the text, so they can be resolved only once the
    /// whole tree exists.
    /// </summary>
    private const string Level = """
        {
          // Authored by hand: comments and trailing commas are fine.
          "name": "Level3",
          "tag": "Level",
          "components": [
            { "type": "Holder", "fields": {
                "target": { "$ref": "Road/PathPoint (1)" },
                "pivot": { "$ref": "." },
                "parts": [ { "$ref": "" }, { "$ref": "Road" }, null ],
                "stops": [ { "delay": 2.5, "lane": "right", "at": { "$ref": "Road/PathPoint (0)" } }, {} ],
                "tint": "#FF000080",
                "Count": 7,
                "side": "Right",
                "limit": 12,
                "reach": "Infinity",
                "counts": [1, 2, 3],
              } },
          ],
          "children": [
            { "name": "Road", "layer": 4, "active": false,
              "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "children": [
                { "name": "PathPoint (0)", "components": [ { "type": "PathPoint", "fields": {
                    "next": { "$ref": "Road/PathPoint (1)", "component": "PathPoint" },
                    "links": [ { "$ref": "Road/PathPoint (1)" }, { "$ref": "Road/PathPoint (0)" } ],
                    "hazards": "Oil, Ice" } } ] },
                { "name": "PathPoint (1)", "components": [
                    { "type": "PathPoint", "enabled": false, "fields": { "speed": 3, "lane": "Left" } },
                    { "type": "Box", "fields": { "size": [1, 2, 3] } } ] },
              ] },
          ],
        }
        """;

    /// <summary>
    /// Parsing builds the tree and fills the fields but puts nothing into a scene, so no lifecycle
    /// method may run.
    /// </summary>
    [Fact]
    public void ReadsTreeValuesAndReferencesWithoutRunningLifecycle()
    {
        var template = new TemplateLoader(Fixtures.Registry()).Parse(Level, "level3.json");
        var root = template.Root;
        var road = root.Find("Road")!;
        var p0 = root.Find("Road/PathPoint (0)")!;
        var p1 = root.Find("Road/PathPoint (1)")!;

        Assert.Equal("Level3", template.Name);
        Assert.Equal("Level", root.Tag);
        Assert.Equal(4, road.Layer);
        Assert.False(road.ActiveSelf);
        // ActiveSelf is the object's own switch; the inactive parent Road does not change it.
        Assert.True(p0.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), road.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), road.Transform.LocalScale);
        // Rotations are compared by their dot product, which is 1 for equal unit quaternions, so
        // that rounding does not fail the test.
        Assert.True(Quaternion.Dot(Rotations.FromEuler(0, 90, 0), road.Transform.LocalRotation) > 0.99999f);

        var holder = root.GetComponent<Holder>()!;
        Assert.Same(p1, holder.target);
        Assert.Same(root.Transform, holder.pivot);
        // A null in the list is kept as an entry, so the positions after it would not shift.
        Assert.Equal(new SceneObject?[] { root, road, null }, holder.parts);
        Assert.Equal(2.5f, holder.stops[0].delay);
        // The file says "right" in lower case: enum names are matched without regard to case.
        Assert.Equal(Lane.Right, holder.stops[0].lane);
        // The reference names an object, and the field's type decides which of its components is
        // taken.
        Assert.Same(p0.GetComponent<PathPoint>(), holder.stops[0].at);
        Assert.Equal(1f, holder.stops[1].delay);
        // The fourth pair of digits is the alpha: 0x80 is 128.
        Assert.Equal(ColorF.FromBytes(255, 0, 0, 128), holder.tint);
        Assert.Equal(7, holder.Count);
        // The file says "side"; with no member spelt exactly so, the property Side is taken.
        Assert.Equal(Lane.Right, holder.Side);
        Assert.Equal(12f, holder.limit);
        Assert.Equal(float.PositiveInfinity, holder.reach);
        Assert.Equal(new[] { 1, 2, 3 }, holder.counts);

        var first = p0.GetComponent<PathPoint>()!;
        var second = p1.GetComponent<PathPoint>()!;
        Assert.Same(second, first.next);
        // The list may hold a reference to the very component that owns it.
        Assert.Equal(new[] { second, first }, first.links);
        Assert.Equal(Hazards.Oil | Hazards.Ice, first.hazards);
        Assert.False(second.Enabled);
        Assert.Equal(3f, second.speed);
        Assert.Equal(Lane.Left, second.lane);
        Assert.Equal(new Vector3(1, 2, 3), p1.GetComponent<Box>()!.size);

        Assert.Null(root.Scene);
        Assert.Equal(0, first.Created);
    }

    [Fact]
    public void InstantiatedCopyPointsToItsOwnObjects()
    {
        var world = new TestWorld();
        // Road must be active in this copy, or OnCreate would not run on the points below it and
        // Created would stay 0.
        var template = new TemplateLoader(Fixtures.Registry()).Parse(Level.Replace("\"active\": false,", ""), "level3.json");

        var copy = world.Runtime.Instantiate(template);
        var holder = copy.GetComponent<Holder>()!;
        var first = copy.Find("Road/PathPoint (0)")!.GetComponent<PathPoint>()!;
        var second = copy.Find("Road/PathPoint (1)")!.GetComponent<PathPoint>()!;

        // The same references as in the template, but now they must lead to the copy's objects.
        Assert.Same(copy.Find("Road/PathPoint (1)"), holder.target);
        Assert.Same(copy.Transform, holder.pivot);
        Assert.Same(first, holder.stops[0].at);
        // Plain data objects are copied as well; a shared Stop would let a change in one copy
        // reach the template and the others.
        Assert.NotSame(template.GetComponent<Holder>()!.stops[0], holder.stops[0]);
        Assert.Same(second, first.next);
        Assert.Equal(new[] { second, first }, first.links);
        Assert.Equal(1, first.Created);
        // Instantiating must leave the template itself untouched, so that further copies can be
        // made from it.
        Assert.Equal(0, template.Root.Find("Road/PathPoint (0)")!.GetComponent<PathPoint>()!.Created);
    }

    /// <summary>
    /// Each row holds the JSON, the expected object path, the field and a part of the message. The
    /// path and field are empty where the text fails before any object is known, and "?" stands for
    /// an object whose name is itself the fault. List entries count from 0: in "links" the 5 is
    /// reported as links[1], although entry 0 refers to a root without a PathPoint, so wrong kinds
    /// of value are reported ahead of references that lead nowhere. 1e39 is valid JSON but above
    /// the largest float, about 3.4e38.
    /// </summary>
    public static TheoryData<string, string, string, string> BadFiles => new()
    {
        { """{ "name": "Level3", "children": [ { "name": "Road" """, "", "", "not valid JSON" },
        { """[ 1, 2 ]""", "", "", "one object" },
        { """{ "name": "Level3", "colour": 1 }""", "Level3", "colour", "unknown key" },
        { """{ "name": "Level3", "children": [ { "name": "Road", "components": [ { "type": "Wheel" } ] } ] }""", "Level3/Road", "components[0].type", "Wheel" },
        { """{ "name": "Level3", "components": [ { "fields": {} } ] }""", "Level3", "components[0].type", "type name" },
        { Road("""{ "type": "PathPoint", "fields": { "nxt": null } }"""), "Level3/Road/PathPoint (2)", "PathPoint.nxt", "no public field" },
        { Road("""{ "type": "PathPoint", "fields": { "speed": "fast" } }"""), "Level3/Road/PathPoint (2)", "PathPoint.speed", "a number" },
        { Road("""{ "type": "PathPoint", "fields": { "lane": "Sideways" } }"""), "Level3/Road/PathPoint (2)", "PathPoint.lane", "Sideways" },
        { Road("""{ "type": "PathPoint", "fields": { "lane": "1" } }"""), "Level3/Road/PathPoint (2)", "PathPoint.lane", "not a Lane" },
        { Road("""{ "type": "PathPoint", "fields": { "lane": "Left, Right" } }"""), "Level3/Road/PathPoint (2)", "PathPoint.lane", "one name" },
        { Road("""{ "type": "PathPoint", "fields": { "next": { "$ref": "Road/Missing" } } }"""), "Level3/Road/PathPoint (2)", "PathPoint.next", "Road/Missing" },
        { Road("""{ "type": "PathPoint", "fields": { "next": { "$ref": "Road" } } }"""), "Level3/Road/PathPoint (2)", "PathPoint.next", "has no PathPoint" },
        { Road("""{ "type": "PathPoint", "fields": { "next": { "$ref": "", "component": "Box" } } }"""), "Level3/Road/PathPoint (2)", "PathPoint.next", "does not fit" },
        { Road("""{ "type": "PathPoint", "fields": { "next": "Road" } }"""), "Level3/Road/PathPoint (2)", "PathPoint.next", "$ref" },
        { Road("""{ "type": "PathPoint", "fields": { "links": [ { "$ref": "" }, 5 ] } }"""), "Level3/Road/PathPoint (2)", "PathPoint.links[1]", "found a number" },
        { Road("""{ "type": "Holder", "fields": { "stops": [ { "delay": true } ] } }"""), "Level3/Road/PathPoint (2)", "Holder.stops[0].delay", "found a boolean" },
        { Road("""{ "type": "Holder", "fields": { "Count": 1.5 } }"""), "Level3/Road/PathPoint (2)", "Holder.Count", "whole number" },
        { Road("""{ "type": "Holder", "fields": { "tint": "reddish" } }"""), "Level3/Road/PathPoint (2)", "Holder.tint", "not a colour" },
        { Road("""{ "type": "Holder", "fields": { "target": { "$ref": "", "component": "Box" } } }"""), "Level3/Road/PathPoint (2)", "Holder.target", "takes no 'component'" },
        { Road("""{ "type": "Box", "fields": { "size": [1, 2] } }"""), "Level3/Road/PathPoint (2)", "Box.size", "3 numbers" },
        { Road("""{ "type": "Twins", "fields": { "LEVEL": 1 } }"""), "Level3/Road/PathPoint (2)", "Twins.LEVEL", "differ only in case" },
        { """{ "name": "Level3", "position": [1, "2", 3] }""", "Level3", "position[1]", "a number" },
        { """{ "name": "Level3", "position": [1, "NaN", 3] }""", "Level3", "position", "(1, NaN, 3) is not a finite position" },
        { """{ "name": "Level3", "rotation": [0, "Infinity", 0] }""", "Level3", "rotation", "not a finite rotation" },
        { """{ "name": "Level3", "scale": [1e39, 1, 1] }""", "Level3", "scale[0]", "too large for a float" },
        { Road("""{ "type": "Box", "fields": { "size": [1, 2, -1e40] } }"""), "Level3/Road/PathPoint (2)", "Box.size[2]", "too large for a float" },
        { """{ "name": "Level3", "layer": 40 }""", "Level3", "layer", "0 to 31" },
        { """{ "name": "Level3", "rotation": [0, 0, 0], "rotationQuat": [0, 0, 0, 1] }""", "Level3", "rotationQuat", "not both" },
        { """{ "name": "Lev/el3" }""", "?", "name", "'/'" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFilesFailNamingFileObjectAndField(string json, string objectPath, string field, string problem)
    {
        // Each row must throw this one exception type, whether the fault is in the syntax, a value
        // or a reference.
        var e = Assert.Throws<TemplateFormatException>(() => new TemplateLoader(Fixtures.Registry()).Parse(json, "level3.json"));

        Assert.Equal("level3.json", e.SourceName);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
        // The message is checked besides the properties because it has to be enough by itself to
        // find the fault. For rows with an empty path or field the two Contains checks below hold
        // trivially.
        Assert.StartsWith("level3.json", e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains(objectPath, e.Message);
    }

    /// <summary>
    /// Twins has both level and Level. Each exact spelling reaches its own member, while "LEVEL" in
    /// the table above fits both equally and is refused.
    /// </summary>
    [Fact]
    public void ExactMemberNameWinsOverOneDifferingInCase()
    {
        var json = Road("""{ "type": "Twins", "fields": { "level": 1, "Level": 2 } }""");
        var twins = new TemplateLoader(Fixtures.Registry()).Parse(json, "level3.json").Root.Find("Road/PathPoint (2)")!.GetComponent<Twins>()!;

        Assert.Equal(1, twins.level);
        Assert.Equal(2, twins.Level);
    }

    [Fact]
    public void LoadReadsAFileAndNamesAMissingOne()
    {
        var dir = Directory.CreateTempSubdirectory("throttle-templates-");
        try
        {
            var path = System.IO.Path.Combine(dir.FullName, "garage.json");
            // The document has no "name", so the template takes it from the file: garage.json
            // gives "garage".
            File.WriteAllText(path, """{ "components": [ { "type": "Box" } ] }""");
            var loader = new TemplateLoader(Fixtures.Registry());

            var template = loader.Load(path);
            Assert.Equal("garage", template.Name);
            Assert.NotNull(template.GetComponent<Box>());

            var missing = System.IO.Path.Combine(dir.FullName, "missing.json");
            // A missing file is reported as a format error carrying the full path, not as the file
            // system's own exception.
            var e = Assert.Throws<TemplateFormatException>(() => loader.Load(missing));
            Assert.Equal(missing, e.SourceName);
        }
        finally
        {
            // Runs when an assertion fails too, and has to be recursive because garage.json is
            // still inside.
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Wraps one component in a minimal level, on the object at "Level3/Road/PathPoint (2)" that
    /// the table expects in its errors. With the two dollar signs single braces are plain JSON text
    /// and only the doubled ones insert the argument.
    /// </summary>
    private static string Road(string component) =>
        $$"""{ "name": "Level3", "children": [ { "name": "Road", "children": [ { "name": "PathPoint (2)", "components": [ {{component}} ] } ] } ] }""";
}
