/*
 * Tests the replace verb, which swaps objects in a level for templates according to the rules in a
 * map file. The tests write a map beside the level, run the verb and reopen the result to see that
 * placement, names and references survived. The failing cases check the error text and compare the
 * level's text before and after, since a map that cannot be applied must leave the file untouched.
 */
using Throttle.Engine.Core;
using Throttle.Game.Level;

namespace Throttle.Authoring.Tests;

public class ReplaceTests
{
    [Fact]
    public void PlaceholdersBecomeTheirTemplatesWhereTheyStood()
    {
        using var fixture = new FixtureLevel();
        // The first rule selects by path and by a child's name and takes its template from a file;
        // the second selects by component and holds its template inline. The inline template has a
        // placement of its own, so the checks below show that the replaced object's placement
        // wins.
        File.WriteAllText(fixture.In("map.json"), """
            { "rules": [
                { "path": "Decoration/*", "child": "Crown", "template": "pine.json" },
                { "component": "Building", "template": {
                    "name": "Shop", "position": [5, 5, 5], "rotation": [0, 45, 0], "scale": [2, 2, 2],
                    "components": [ { "type": "Building", "fields": { "size": [10, 6, 12], "roof": "Gabled", "seed": 9 } } ] } } ] }
            """);
        var before = LevelDocument.Open(fixture.Level).Root;

        var result = FixtureLevel.Run("replace", fixture.Level, "--map", fixture.In("map.json"), "--out", fixture.In("Replaced.json"));

        Assert.Equal(ExitCodes.Done, result.Code);
        Assert.Contains("2 objects replaced", result.Output);
        var after = LevelDocument.Open(fixture.In("Replaced.json")).Root;
        foreach (var name in new[] { "Decoration/House", "Decoration/Tree" })
        {
            // Both objects are looked up under their old names, so the template's name "Shop" must
            // not replace "House".
            var old = before.Find(name)!.Transform;
            var now = after.Find(name)!.Transform;
            Assert.Equal(old.LocalPosition, now.LocalPosition);
            Assert.Equal(old.LocalRotation, now.LocalRotation);
            Assert.Equal(old.LocalScale, now.LocalScale);
            Assert.Equal(old.SiblingIndex, now.SiblingIndex);
        }

        var shop = after.Find("Decoration/House")!.GetComponent<Building>()!;
        Assert.Equal(BuildingRoof.Gabled, shop.roof);
        // The crown's colour comes from the pine template, which shows that the children were
        // exchanged too.
        Assert.Equal(new System.Numerics.Vector3(0.16f, 0.45f, 0.2f), ColourOf(after.Find("Decoration/Tree/Crown")!));
        // Equal totals show that no old object was left behind beside its replacement. This relies
        // on each template having as many objects as what it replaces.
        Assert.Equal(Count(before), Count(after));
    }

    [Fact]
    public void FieldsThatNamedAReplacedObjectNameItsReplacement()
    {
        using var fixture = new FixtureLevel();
        File.WriteAllText(fixture.In("map.json"), """
            { "rules": [ { "path": "Traffic/Zone", "template": { "name": "WideZone", "components": [
                { "type": "BoxCollider", "fields": { "IsTrigger": true, "Size": [20, 4, 3] } }, { "type": "SpawnOtherCarTrigger" } ] } } ] }
            """);

        // No "--out" is given, so the level is written over and the reference is checked after a
        // save and a reload.
        var result = FixtureLevel.Run("replace", fixture.Level, "--map", fixture.In("map.json"));

        Assert.Equal(ExitCodes.Done, result.Code);
        var root = LevelDocument.Open(fixture.Level).Root;
        var zone = root.Find("Traffic/Spawner")!.GetComponent<Throttle.Game.Actors.Traffic.SpawnOtherCar>()!.spawnOtherCarTrigger!;
        // The spawner's field must lead to the zone that now stands in the tree, and the width of
        // 20 below is the template's.
        Assert.Same(root.Find("Traffic/Zone"), zone.Owner);
        Assert.Equal(20f, zone.GetComponent<Throttle.Engine.Physics.BoxCollider>()!.Size.X);
    }

    /// <summary>
    /// Three ways to fail: a component name that is not known, a template without the component
    /// that a field elsewhere refers to, and a rule with no template. The second message names the
    /// field that would have lost its target.
    /// </summary>
    [Theory]
    [InlineData("""{ "rules": [ { "component": "Bulding", "template": "pine.json" } ] }""", "'Bulding'")]
    [InlineData("""{ "rules": [ { "path": "Traffic/Zone", "template": "pine.json" } ] }""", "field SpawnOtherCar.spawnOtherCarTrigger: it names a SpawnOtherCarTrigger")]
    [InlineData("""{ "rules": [ { "path": "Traffic/Zone" } ] }""", "rules[0].template: is missing")]
    public void AMapThatCannotBeAppliedLeavesTheLevelAsItWas(string map, string message)
    {
        using var fixture = new FixtureLevel();
        File.WriteAllText(fixture.In("map.json"), map);
        var before = File.ReadAllText(fixture.Level);

        var result = FixtureLevel.Run("replace", fixture.Level, "--map", fixture.In("map.json"));

        Assert.Equal(ExitCodes.Failed, result.Code);
        Assert.Contains(message, result.Errors);
        Assert.Equal(before, File.ReadAllText(fixture.Level));
    }

    [Fact]
    public void ATemplateFileThatIsMissingOrNotJsonIsNamedInTheError()
    {
        using var fixture = new FixtureLevel();
        // The text ends in the middle of an object, so the file exists but cannot be parsed.
        File.WriteAllText(fixture.In("broken.json"), """{ "name": "Broken", """);
        File.WriteAllText(fixture.In("missing.json"), """{ "rules": [ { "component": "Building", "template": "nowhere.json" } ] }""");
        File.WriteAllText(fixture.In("bad.json"), """{ "rules": [ { "component": "Building", "template": "broken.json" } ] }""");
        var before = File.ReadAllText(fixture.Level);

        var missing = FixtureLevel.Run("replace", fixture.Level, "--map", fixture.In("missing.json"));
        var bad = FixtureLevel.Run("replace", fixture.Level, "--map", fixture.In("bad.json"));

        Assert.Equal((ExitCodes.Failed, ExitCodes.Failed), (missing.Code, bad.Code));
        // The map gives a bare file name and the message a full path, which shows that template
        // names are resolved against the map's own folder.
        Assert.Contains($"there is no template file '{fixture.In("nowhere.json")}'", missing.Errors);
        Assert.Contains($"{fixture.In("broken.json")}: not valid JSON", bad.Errors);
        // One comparison after both runs is enough, as neither may write to the level.
        Assert.Equal(before, File.ReadAllText(fixture.Level));
    }

    /// <summary>
    /// Leaves out alpha, so a colour can be compared with three plain numbers.
    /// </summary>
    private static System.Numerics.Vector3 ColourOf(SceneObject obj)
    {
        var c = obj.GetComponent<LevelProp>()!.color;
        return new System.Numerics.Vector3(c.R, c.G, c.B);
    }

    private static int Count(SceneObject root) => SceneTree.All(root).Count;
}
