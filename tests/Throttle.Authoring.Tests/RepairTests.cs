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
        Assert.Contains("4 repairs", result.Output);
        var root = LevelDocument.Open(broken).Root;
        var coin = root.Find("Coins/Coin_01")!.GetComponent<SphereCollider>()!;
        Assert.True(coin.IsTrigger);
        Assert.Equal(1.2f, coin.Radius);
        var routePoint = root.Find("Traffic/Point_1")!.GetComponent<BoxCollider>()!;
        Assert.True(routePoint.IsTrigger);
        Assert.Equal(new Vector3(4f, 3f, 4f), routePoint.Size);
        var arrow = root.Find("PathPoints/Point_03")!.GetComponent<LevelProp>()!;
        Assert.Equal((PropShape.Arrow, new Vector3(2.8f, 0.02f, 3.2f), 0.9f), (arrow.shape, arrow.size, arrow.color.R));
        var place = root.Find("RewardPlaces/Place")!.GetComponent<BoxCollider>()!;
        Assert.True(place.IsTrigger);
        Assert.Equal((new Vector3(7f, 3f, 8f), new Vector3(0f, 1.5f, 0f)), (place.Size, place.Center));

        Assert.Empty(Verbs.ValidateVerb.Check(broken));
        Assert.Contains("0 repairs", FixtureLevel.Run("repair", broken).Output);
    }
}
