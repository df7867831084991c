/*
 * Checks the validate verb on the shipped levels and on levels broken on purpose. Most cases take
 * the sound fixture level, swap one stretch of its JSON text through Edited and look for the
 * expected problem in what Check returns. The others go through the command line and check the
 * exit code and the printed lines.
 */
namespace Throttle.Authoring.Tests;

public class ValidateTests
{
    [Fact]
    public void EveryShippedLevelPassesTheLoaderAndTheDesignRules()
    {
        var levels = Path.Combine(AppContext.BaseDirectory, "Content", "Levels");
        // Without this, an empty folder would pass with 0 files checked.
        Assert.NotEmpty(Directory.GetFiles(levels, "*.json"));

        var (code, output, _) = FixtureLevel.Run("validate", levels);

        Assert.True(code == ExitCodes.Done, output);
        Assert.EndsWith($"{Directory.GetFiles(levels, "*.json").Length} files checked, 0 problems in 0", output.Trim());
    }

    /// <summary>
    /// The columns are the text to find, its replacement, the object path below the level's root,
    /// the field and a part of the message. An empty path means that the problem is reported on the
    /// root itself. The find texts must match the fixture's JSON to the letter, so a change to its
    /// layout has to be made here too.
    /// </summary>
    public static TheoryData<string, string, string, string, string> BrokenLevels() => new()
    {
        // The loader's own checks, reported through the game's level loader.
        { "\"width\": 12, \"kerbs\": true", "\"width\": \"wide\", \"kerbs\": true", "Roads/Main", "Road.width", "expected a number" },
        { "\"spawnTimeMin\": 3", "\"spawnTimeMin\": 0", "Traffic/Spawner", "SpawnOtherCar.spawnCarSettings[0].spawnTimeMin", "above 0" },
        // What loads but would fail when the level is built, and the design rules.
        { "[ [60, 0.3, -60], [60, 0.3, 60] ]", "[ [60, 0.3, -60] ]", "Roads/Cross", "Road.centreLine", "two points or more" },
        { "\"position\": [90, 0.3, 0]", "\"position\": [90, 0.3, 30]", "PathPoints/Point_03", "position", "has no road under it" },
        { "\"position\": [90, 0.3, 0]", "\"position\": [60.5, 0.3, 0]", "PathPoints/Point_03", "position", "lies on path point 2" },
        { "\"position\": [125, 0.3, 12.5]", "\"position\": [70, 0.3, 0]", "PathPoints/Point_04", "position", "turns the car back" },
        { "\"position\": [24, 1.3, -1]", "\"position\": [24, 1.3, -20]", "Coins/Coin_01", "position", "off the road" },
        { "\"position\": [60, 0.4, -55]", "\"position\": [60, 0.4, 12]", "Traffic/Spawner", "SpawnOtherCar.pathPoints", "never crosses the player's path" },
        { "{ \"type\": \"PathPoint\", \"fields\": { \"isFinish\": true } }", "{ \"type\": \"PathPoint\" }", "PathPoints/Point_06", "PathPoint.isFinish", "never ends" },
        { "\"materialType\": \"Normal\",", "\"gamePlayMode\": \"TimeAttack\", \"timeAttackTime\": 10,", "", "PathPointHolder.timeAttackTime", "needs 12.2 s flat out" },
        { "\"position\": [10, 1, 8.05]", "\"position\": [45, 1, 0]", "GameOverZones/Zone_000", "BoxCollider.Size", "finish cannot be reached" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void NamesTheFileObjectAndFieldOfEachProblem(string find, string replace, string objectPath, string field, string message)
    {
        using var fixture = new FixtureLevel();
        var broken = fixture.Edited(find, replace);

        var problems = Verbs.ValidateVerb.Check(broken);

        // The root row builds "Crossroads/", which TrimEnd cuts to "Crossroads". Contains lets
        // other problems stand beside the expected one, since one edit may upset several rules.
        Assert.Contains(problems, p => p.File == broken && p.ObjectPath == ("Crossroads/" + objectPath).TrimEnd('/') && p.Field == field && p.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void KeyAndCoolingPickUpsOffTheRoadAreFoundAtAnyDepthInTreeOrder()
    {
        // The edit matches just after the opening brace of the Decoration object. The inserted
        // text therefore begins inside an object, closes it as PickUps and opens a new brace for
        // Decoration, which keeps the JSON well formed.
        using var fixture = new FixtureLevel();
        // The main road starts along +X through the origin; z = -20 is well off it.
        var broken = fixture.Edited("\"name\": \"Decoration\",", """
            "name": "PickUps", "children": [
                { "name": "Deep", "children": [ { "name": "Key_A", "tag": "key", "position": [30, 1, -20] } ] },
                { "name": "Key_B", "tag": "key", "position": [40, 1, -20] },
                { "name": "Key_OnRoad", "tag": "key", "position": [30, 1, 0] },
                { "name": "Cool_A", "tag": "cooling", "position": [35, 1, -20], "children": [ { "name": "Cool_B", "tag": "cooling", "position": [0, 0, -5] } ] },
                { "name": "Cool_OnRoad", "tag": "cooling", "position": [35, 1, 0] } ] },
            { "name": "Decoration",
            """);

        var problems = Verbs.ValidateVerb.Check(broken).Where(p => p.ObjectPath.StartsWith("Crossroads/PickUps/", StringComparison.Ordinal)).ToList();

        // The order is depth first, with a parent before its child. Cool_B's position is relative
        // to Cool_A, so (0, 0, -5) under (35, 1, -20) is reported as (35, 1, -25). The two
        // pick-ups at z = 0 lie on the road and must be missing from the list.
        Assert.Equal(
        [
            "Crossroads/PickUps/Deep/Key_A: the key pick-up at (30, 1, -20) is off the road",
            "Crossroads/PickUps/Key_B: the key pick-up at (40, 1, -20) is off the road",
            "Crossroads/PickUps/Cool_A: the cooling pick-up at (35, 1, -20) is off the road",
            "Crossroads/PickUps/Cool_A/Cool_B: the cooling pick-up at (35, 1, -25) is off the road",
        ], problems.Select(p => $"{p.ObjectPath}: {p.Message}"));
        Assert.All(problems, p => Assert.Equal("position", p.Field));
    }

    [Fact]
    public void ExitCodeAndLinesTellAWholeFileFromABrokenOne()
    {
        using var fixture = new FixtureLevel();
        var broken = fixture.Edited("\"position\": [24, 1.3, -1]", "\"position\": [24, 1.3, -20]");

        var whole = FixtureLevel.Run("validate", fixture.Level);
        var both = FixtureLevel.Run("validate", fixture.Level, broken);

        Assert.Equal(ExitCodes.Done, whole.Code);
        // One broken file fails the whole run, even beside a sound one.
        Assert.Equal(ExitCodes.Failed, both.Code);
        var lines = both.Output.Trim().Split('\n');
        // The sound file prints no line of its own, so the problem comes first although its file
        // was named second; the summary comes last.
        Assert.Equal($"{broken}: Crossroads/Coins/Coin_01: position: the coin at (24, 1.3, -20) is off the road", lines[0]);
        Assert.Equal("2 files checked, 1 problem in 1", lines[^1]);
    }
}
