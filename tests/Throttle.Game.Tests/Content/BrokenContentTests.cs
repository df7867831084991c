/*
 * Breaks one value in a copy of the shipped content and checks that the game refuses to play it
 * with an exact message. Each entry of Cases pairs a JSON edit with the words the error must
 * contain; BrokenContentWorld applies the edit, starts the game headless and exposes its error,
 * log and saved data. The start-up theory puts the player at the broken level so that it is needed
 * at once. Two further tests show the limits: untouched content starts, and a broken level that is
 * not yet needed does no harm until it is asked for.
 */
using System.Text.Json.Nodes;
using Throttle.Engine.Diagnostics;
using Throttle.Game.Data;
using Throttle.Game.Level;

namespace Throttle.Game.Tests.Content;

/// <summary>
/// Content the game cannot play stops it, naming the file, the object and the field: the texts, the catalogue and the
/// level about to be played at start-up, any other level file when it is first needed.
/// </summary>
public sealed class BrokenContentTests
{
    /// <summary>
    /// Edits change the parsed tree in place. Nodes taken from the tree are cloned first, because a
    /// JsonNode can have only one parent. NaN is written as a string since JSON has no such number,
    /// and 1e39 is a valid JSON number above the float maximum of about 3.4e38. Moving the parent
    /// PathPoints by 20000 is reported on Point_00, so the limit applies to the position after the
    /// parent's transform.
    /// </summary>
    private static readonly Dictionary<string, BrokenCase> Cases = new()
    {
        ["a path of one point"] = new("Levels/Level01.json",
            level => Holder(level)["pathPoints"] = new JsonArray(Holder(level)["pathPoints"]![0]!.DeepClone()),
            "object 'Level01', field 'PathPointHolder.pathPoints'", "holds 1 path point"),
        ["no path at all"] = new("Levels/Level12.json",
            level => Holder(level)["pathPoints"] = new JsonArray(),
            "object 'Level12', field 'PathPointHolder.pathPoints'", "holds 0 path points"),
        ["a path point at NaN"] = new("Levels/Level02.json",
            level => Point(level, "Point_03")["position"] = new JsonArray("NaN", 0.3, 10),
            "object 'Level02/PathPoints/Point_03', field 'position'", "(NaN, 0.3, 10) is not a finite position"),
        ["a path point too far for a float"] = new("Levels/Level02.json",
            level => Point(level, "Point_03")["position"] = JsonNode.Parse("[1e39, 0.3, 10]"),
            "object 'Level02/PathPoints/Point_03', field 'position[0]'", "too large for a float"),
        ["a path point 20 km out"] = new("Levels/Level02.json",
            level => Point(level, "Point_05")["position"] = new JsonArray(20000, 0.3, 10),
            "object 'Level02/PathPoints/Point_05', field 'position'", "path points must lie within 10000 m of the level's origin"),
        ["all path points moved 20 km out by their parent"] = new("Levels/Level02.json",
            level => BrokenContentWorld.Child(level, "PathPoints")["position"] = new JsonArray(0, 0, 20000),
            "object 'Level02/PathPoints/Point_00', field 'position'", "path points must lie within 10000 m"),
        ["two path points on one spot"] = new("Levels/Level04.json",
            level => Point(level, "Point_07")["position"] = Point(level, "Point_06")["position"]!.DeepClone(),
            "object 'Level04/PathPoints/Point_07', field 'position'", "where path point 6 already is"),
        ["a traffic spawner without a route"] = new("Levels/Level03.json",
            level => Spawner(level)["pathPoints"] = new JsonArray(),
            "object 'Level03/Traffic/Crossing_0/Lane_0/Spawner', field 'SpawnOtherCar.pathPoints'", "is empty"),
        ["a traffic pause of 0"] = new("Levels/Level03.json",
            level => Spawner(level)["spawnCarSettings"]![0]!["spawnTimeMin"] = 0,
            "object 'Level03/Traffic/Crossing_0/Lane_0/Spawner', field 'SpawnOtherCar.spawnCarSettings[0].spawnTimeMin'", "is 0"),
        ["a train pause below 0"] = new("Levels/Level05.json",
            level => BrokenContentWorld.Fields(BrokenContentWorld.Child(level, "Traffic/TrainCrossing_1/TrainSpawner"), "SpawnTrain")
                ["spawnCarSettings"]![1]!["spawnTimeMax"] = -1,
            "object 'Level05/Traffic/TrainCrossing_1/TrainSpawner', field 'SpawnTrain.spawnCarSettings[1].spawnTimeMax'", "is -1"),
        ["a billboard without height"] = new("Levels/Level06.json",
            level => BrokenContentWorld.Fields(BrokenContentWorld.Child(level, "Billboards/Billboard_0/Board"), "BillboardBoard")["height"] = 0,
            "object 'Level06/Billboards/Billboard_0/Board', field 'BillboardBoard.height'", "makes a board of 10 by 0"),
        ["a billboard slot without units"] = new("Levels/Level06.json",
            level => BrokenContentWorld.Fields(BrokenContentWorld.Child(level, "Billboards/Billboard_1"), "AdvertySlotController2")["inPlayUnits"] = new JsonArray(),
            "object 'Level06/Billboards/Billboard_1', field 'AdvertySlotController2.inPlayUnits'", "a slot needs the ad units it shows"),
        ["a car without top speed"] = new(CatalogueLoader.FileName,
            catalogue => catalogue["baseMaxSpeed"] = 0,
            "carInofs[6] (id 'Car3_LOD_combined').speed", "is 0, which with baseMaxSpeed 0 and speedMultiplier 1.5 gives the car a top speed of 0"),
        ["a car without push"] = new(CatalogueLoader.FileName,
            catalogue => catalogue["baseAcceleration"] = 0,
            "carInofs[0] (id 'Car1_LOD_combined').acceleration", "gives the car an acceleration of 0"),
        ["a text that is a number"] = new("Localisation/ui.json",
            texts => texts["languages"]!["en"]!["UI/Yes"] = 1,
            "term \"UI/Yes\" of \"en\"", "must be a string, not Number"),
    };

    /// <summary>
    /// Rows carry only the case name, which keeps the delegate out of the test data and makes the
    /// name the label of the test.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void BrokenContentStopsTheGameAtStartUpNamingFileObjectAndField(string name)
    {
        var broken = Cases[name];

        // The player stands at the broken level, so it is the one the game scene would build.
        var level = broken.File.StartsWith("Levels/Level", StringComparison.Ordinal) ? int.Parse(broken.File[12..14]) : 3;
        // The level number is cut from the file name: "Levels/Level" is 12 characters long, so
        // [12..14] of "Levels/Level05.json" is "05" and the player starts at level 5. Catalogue
        // and text cases use level 3. The constructor has already run the first frames when it
        // returns, so the error can be read straight away.
        using var world = new BrokenContentWorld(broken.File, broken.Edit, level);

        var error = world.Content.LoadError;
        Assert.NotNull(error);
        // The message must name the file by its full path in the temporary copy, not just by its
        // name within the content folder.
        foreach (var part in new[] { Path.Combine(world.Folder, broken.File), broken.Where, broken.Problem })
        {
            Assert.True(error.Contains(part, StringComparison.Ordinal), $"'{part}' is not in: {error}");
        }

        // The run was asked to end before the game scene, no level was played and the saved data is as it was.
        Assert.True(world.Runtime.IsQuitRequested);
        Assert.Equal("First", world.Runtime.Scenes.Active.Name);
        // Both statics were cleared before the start, so null here means that this run created
        // neither.
        Assert.Null(GameController.Instance);
        Assert.Null(GameInformation.Instance);
        // The stored text is compared whole: even a rewrite with the same values in another layout
        // would fail.
        Assert.Equal(world.SavedDocument, world.Preferences.GetString(DataManager.dataKey));
        Assert.Contains(world.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void TheShippedContentStartsTheGame()
    {
        // The empty edit still sends the catalogue through parsing and writing, so this also shows
        // that the round trip in the other tests does not break content by itself.
        using var world = new BrokenContentWorld(CatalogueLoader.FileName, _ => { });
        world.Host.StepUntil(() => GameController.Instance is { level: not null }, 5);

        Assert.Null(world.Content.LoadError);
        Assert.False(world.Runtime.IsQuitRequested);
        Assert.Equal(3, DataManager.Instance.PlayerLevel);
        Assert.Equal("Level03", GameController.Instance?.level?.Name);
    }

    [Fact]
    public void ABrokenLevelFurtherOnStopsTheGameOnlyWhenItIsNeeded()
    {
        // The case edits Level03 while the player stands at level 2, so the broken file is not the
        // one to be built at start-up.
        var broken = Cases["a traffic spawner without a route"];
        using var world = new BrokenContentWorld(broken.File, broken.Edit, playerLevel: 2);
        world.Host.StepUntil(() => GameController.Instance is { level: not null }, 5);

        // Level 2 plays, and the home screen's row of levels shows level 3 without building it.
        Assert.Null(world.Content.LoadError);
        Assert.Equal("Level02", GameController.Instance?.level?.Name);
        var catalogue = GameInformation.Instance!;
        // The index counts from 0, so 2 is Level03. It must still be unloaded here, otherwise the
        // exception below would not come from the first use.
        Assert.False(catalogue.levelTemplates.IsLoaded(2));
        // The look is available without loading the level; asking for it must not trigger the
        // failure.
        Assert.Equal(new LevelLook(MaterialType.City, GamePlayMode.Normal), catalogue.levelTemplates.LookOf(2));

        // Indexing is what loads the level. The failure reaches the caller as an exception and is
        // also recorded as LoadError, logged, and followed by a request to quit.
        var error = Assert.Throws<CatalogueException>(() => catalogue.levelTemplates[2]);
        Assert.Contains("levelTemplates[2] ('Levels/Level03.json'): could not be loaded", error.Message);
        Assert.Contains(broken.Where, error.Message);
        Assert.Equal(error.Message, world.Content.LoadError);
        Assert.True(world.Runtime.IsQuitRequested);
        Assert.Contains(world.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(error.Message, StringComparison.Ordinal));
    }

    /// <summary>
    /// These helpers return live nodes of the level's tree, so assigning to a member of the result
    /// edits the document that is written back.
    /// </summary>
    private static JsonObject Holder(JsonNode level) => BrokenContentWorld.Fields(level.AsObject(), "PathPointHolder");

    private static JsonObject Point(JsonNode level, string name) => BrokenContentWorld.Child(level, "PathPoints/" + name);

    private static JsonObject Spawner(JsonNode level) =>
        BrokenContentWorld.Fields(BrokenContentWorld.Child(level, "Traffic/Crossing_0/Lane_0/Spawner"), "SpawnOtherCar");

    /// <summary>
    /// File is relative to the content folder. Where and Problem are fragments that must both occur
    /// in the message, so its other wording may change freely.
    /// </summary>
    private sealed record BrokenCase(string File, Action<JsonNode> Edit, string Where, string Problem);
}
