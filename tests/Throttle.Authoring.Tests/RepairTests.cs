/*
 * Checks that the repair verb puts back components and child objects that a level has lost. Each
 * test cuts pieces out of the level's text, runs the verb over that file in place, then opens it
 * again to inspect what was restored. The values come either from a sibling of the same kind or
 * from usual values when the level has none to copy. Both tests end by validating the repaired
 * file.
 */
using System.Numerics;
using Throttle.Engine.Physics;
using Throttle.Game.Level;

namespace Throttle.Authoring.Tests;

public class RepairTests
{
    [Fact]
    public void LostCollidersAndLooksComeBackFromTheirKind()
    {
        using var fixture = new FixtureLevel();
        // The edits run in order, and each search text must be found or the test stops there, so a
        // change to the fixture's wording shows up here first.
        var broken = fixture.Edited(
        [
            // A coin without its trigger, a traffic route point without its box, a path point without its arrow.
            ("\"position\": [24, 1.3, -1], \"rotation\": [0, 0, 90], \"components\": [ { \"type\": \"Coin\" }, { \"type\": \"SphereCollider\", \"fields\": { \"IsTrigger\": true, \"Radius\": 1.2 } } ]",
                "\"position\": [24, 1.3, -1], \"rotation\": [0, 0, 90], \"components\": [ { \"type\": \"Coin\" } ]"),
            ("{ \"type\": \"BoxCollider\", \"fields\": { \"IsTrigger\": true, \"Size\": [4, 3, 4] } }, { \"type\": \"ObstacleCarPathPoint\", \"fields\": { \"isFinish\": true } }",
                "{ \"type\": \"ObstacleCarPathPoint\", \"fields\": { \"isFinish\": true } }"),
            ("\"position\": [90, 0.3, 0], \"components\": [ { \"type\": \"MeshRenderer\" }, { \"type\": \"LevelProp\", \"fields\": { \"shape\": \"Arrow\", \"size\": [2.8, 0.02, 3.2], \"color\": [0.9, 0.9, 0.9] } },",
                "\"position\": [90, 0.3, 0], \"components\": [ { \"type\": \"MeshRenderer\" },"),
            // The only reward place, without its trigger: nothing in the level to copy from.
            ("\"name\": \"Decoration\",",
                "\"name\": \"RewardPlaces\", \"children\": [ { \"name\": \"Place\", \"position\": [140, 0.3, 20], \"components\": [ { \"type\": \"GiveRewardPlaceController\" } ] } ] }, { \"name\": \"Decoration\","),
        ]);

        var result = FixtureLevel.Run("repair", broken);

        Assert.Equal(ExitCodes.Done, result.Code);
        // One repair for each of the four edits above.
        Assert.Contains("4 repairs", result.Output);
        var root = LevelDocument.Open(broken).Root;
        // A collider that was not restored comes back as null, and the next line then fails the
        // test.
        var coin = root.Find("Coins/Coin_01")!.GetComponent<SphereCollider>()!;
        Assert.True(coin.IsTrigger);
        Assert.Equal(1.2f, coin.Radius);
        var routePoint = root.Find("Traffic/Point_1")!.GetComponent<BoxCollider>()!;
        Assert.True(routePoint.IsTrigger);
        Assert.Equal(new Vector3(4f, 3f, 4f), routePoint.Size);
        var arrow = root.Find("PathPoints/Point_03")!.GetComponent<LevelProp>()!;
        // The arrow's three colour channels are equal, so red stands for the whole colour.
        Assert.Equal((PropShape.Arrow, new Vector3(2.8f, 0.02f, 3.2f), 0.9f), (arrow.shape, arrow.size, arrow.color.R));
        var place = root.Find("RewardPlaces/Place")!.GetComponent<BoxCollider>()!;
        Assert.True(place.IsTrigger);
        // With no other reward place to copy from, these are the usual values. The centre lies at
        // half the height, so the box spans 0 to 3 above the object's origin.
        Assert.Equal((new Vector3(7f, 3f, 8f), new Vector3(0f, 1.5f, 0f)), (place.Size, place.Center));

        Assert.Empty(Verbs.ValidateVerb.Check(broken));
        // A repaired level offers nothing more to repair, so running the verb twice is harmless.
        Assert.Contains("0 repairs", FixtureLevel.Run("repair", broken).Output);
    }

    [Fact]
    public void ACoinsLostModelChildIsMadeOnceAndAModelLackingItsLookGetsItBack()
    {
        using var fixture = new FixtureLevel();
        // These two constants must match the fixture's text character by character, spaces
        // included. They are joined with a position in each search text because Edited replaces
        // every occurrence, and coins share the rest of their text.
        const string Model = ", \"children\": [ { \"name\": \"Model\", \"components\": [ { \"type\": \"MeshRenderer\" }, { \"type\": \"LevelProp\", \"fields\": { \"shape\": \"Coin\", \"size\": [1.7, 0.34, 1.7], \"color\": [1, 0.8, 0.12] } } ] } ]";
        const string Coin = "\"rotation\": [0, 0, 90], \"components\": [ { \"type\": \"Coin\" }, { \"type\": \"SphereCollider\", \"fields\": { \"IsTrigger\": true, \"Radius\": 1.2 } } ]";
        var broken = fixture.Edited(
        [
            // Coin_00 has lost its whole Model child, Coin_01's Model its LevelProp.
            ("\"position\": [20, 1.3, 1], " + Coin + Model, "\"position\": [20, 1.3, 1], " + Coin),
            ("\"position\": [24, 1.3, -1], " + Coin + Model,
                "\"position\": [24, 1.3, -1], " + Coin + ", \"children\": [ { \"name\": \"Model\", \"components\": [ { \"type\": \"MeshRenderer\" } ] } ]"),
        ]);

        var result = FixtureLevel.Run("repair", broken);

        Assert.Equal(ExitCodes.Done, result.Code);
        // The lines show the order of work. Coin_00 takes its MeshRenderer from Coin_01, but no
        // LevelProp is left to copy, so it gets the usual values; Coin_01 then copies the
        // LevelProp that Coin_00 has just been given. Trimming the carriage return lets the
        // comparison hold with either kind of line ending.
        Assert.Equal(
        [
            "Coins/Coin_00/Model: MeshRenderer restored for a coin, as on 'Coins/Coin_01/Model'",
            "Coins/Coin_00/Model: LevelProp restored for a coin, with the usual values",
            "Coins/Coin_01/Model: LevelProp restored for a coin, as on 'Coins/Coin_00/Model'",
            "3 repairs",
        ], result.Output.Trim().Split('\n').Select(l => l.TrimEnd('\r')));
        var root = LevelDocument.Open(broken).Root;
        foreach (var coin in new[] { "Coins/Coin_00", "Coins/Coin_01" })
        {
            var models = SceneTree.Children(root.Find(coin)!).ToList();
            // Exactly one child is allowed: restoring two components must not make two Model
            // objects.
            Assert.Equal("Model", Assert.Single(models).Name);
            var look = models[0].GetComponent<LevelProp>()!;
            // The usual values equal those cut out of the text, so both coins end up with the same
            // look, whichever way it was restored.
            Assert.Equal((PropShape.Coin, new Vector3(1.7f, 0.34f, 1.7f)), (look.shape, look.size));
            Assert.NotNull(models[0].GetComponent<Throttle.Engine.Rendering.MeshRenderer>());
        }

        Assert.Empty(Verbs.ValidateVerb.Check(broken));
    }
}
