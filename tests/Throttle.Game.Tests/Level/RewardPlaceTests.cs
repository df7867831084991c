using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Game.Level;
using Throttle.Game.UI;

namespace Throttle.Game.Tests.Level;

/// <summary>Reward places in a built level: the fill, the payout and its counters, the tutorial of the first one.</summary>
public sealed class RewardPlaceTests
{
    [Fact]
    public void TheFillKeepsItsProgressWhenTheCarLeavesAndStopsAtTheFinish()
    {
        var world = new LevelWorld();
        var place = PlaceAt(world, world.Car.Transform.Position + new Vector3(0f, 0f, 200f), RewardType.Money);
        var car = world.Car.GetComponent<BoxCollider>()!;

        place.OnTriggerEnter(car);
        world.Host.StepSeconds(1.0);
        place.OnTriggerExit(car);
        world.Host.StepSeconds(1.0);
        Assert.InRange(place.fillAmount, 0.48f, 0.52f);
        Assert.InRange(place.fillImg!.FillAmount, 0.48f, 0.52f);

        // Back in: one more second fills the ring, and the place pays in the frame after.
        place.OnTriggerEnter(car);
        world.Host.StepSeconds(0.9);
        Assert.False(place.done);
        world.Host.StepSeconds(0.15);
        Assert.True(place.done);

        // A second place does not fill once the level is finished, even with the car inside.
        var late = PlaceAt(world, world.Car.Transform.Position + new Vector3(0f, 0f, 300f), RewardType.Money);
        world.Controller.isFinishGame = true;
        late.OnTriggerEnter(car);
        world.Host.StepSeconds(3);
        Assert.Equal(0f, late.inZoneTime);
        Assert.False(late.done);
    }

    [Fact]
    public void TheCountOfPartsInsideNeverGoesBelowZeroAndForgetsAPartThatIsGone()
    {
        var world = new LevelWorld();
        var place = PlaceAt(world, world.Car.Transform.Position + new Vector3(0f, 0f, 200f), RewardType.Money);
        var car = world.Car.GetComponent<BoxCollider>()!;

        place.OnTriggerExit(car);
        world.Host.StepFrames(1);
        Assert.Equal(0, place.playerPartsInZone);

        // A part of the car that is destroyed inside sends no exit; the place drops it itself.
        var part = world.Car.Owner.CreateChild("Part").AddComponent<SphereCollider>();
        place.OnTriggerEnter(part);
        place.OnTriggerEnter(part);
        world.Host.StepFrames(1);
        Assert.Equal(1, place.playerPartsInZone);
        Assert.True(place.isPlayerIn);
        Runtime.DestroyImmediate(part.Owner);
        world.Host.StepFrames(1);
        Assert.Equal(0, place.playerPartsInZone);
        Assert.False(place.isPlayerIn);
        place.OnTriggerEnter(car);
        place.OnTriggerExit(car);
        place.OnTriggerExit(car);
        world.Host.StepFrames(1);
        Assert.Equal(0, place.playerPartsInZone);
    }

    [Theory]
    [InlineData(RewardType.Money, 0, 50, 0, 0)]
    [InlineData(RewardType.Key, 0, 0, 1, 0)]
    [InlineData(RewardType.Key, 3, 0, 0, 0)]
    [InlineData(RewardType.ShieldPart, 0, 0, 0, 1)]
    public void APaidPlaceCreditsItsRewardAndCountsItForTheLevelEnd(RewardType type, int keysHeld, int gold, int keys, int shields)
    {
        var world = new LevelWorld(d => d.key = keysHeld);
        var c = world.Controller;

        // Three keys at the start of a level go to the car container; the player holds them again here.
        world.Data.key = keysHeld;
        var before = (money: world.Data.money, shields: world.Data.shieldCount);
        var place = PlaceAt(world, world.Car.Transform.Position + new Vector3(0f, 0f, 200f), type);
        var placeObject = place.Owner;
        place.OnTriggerEnter(world.Car.GetComponent<BoxCollider>()!);
        world.Host.StepSeconds(2.1);

        Assert.True(place.done);
        Assert.True(world.Data.showRewardPlace);
        Assert.Equal(type == RewardType.Key ? 1 : 0, c.keyEarnedThisGame);
        Assert.Equal(type == RewardType.Key ? 1 : 0, c.countGiveRewardKeyReceived);
        Assert.Equal(gold, c.countGiveRewardGoldReceived);
        Assert.Equal(type == RewardType.ShieldPart ? 1 : 0, c.countGiveRewardOtherReceived);

        // The sign rises for half a second, the place goes, and the reward flies into the counters.
        world.Host.StepSeconds(2.5);
        Assert.False(placeObject.Exists());
        Assert.Equal(before.money + gold, world.Data.money);
        Assert.Equal(keysHeld + keys, world.Data.key);
        Assert.Equal(before.shields + shields, world.Data.shieldCount);
        if (type == RewardType.Key)
        {
            Assert.Equal(keysHeld + 1, c.totalKeyAfterThisGame);
        }
    }

    [Fact]
    public void TheFirstPlaceEverShowsTheTutorialAndHoldsTheCarInItLaterPlacesDoNot()
    {
        var world = new LevelWorld(d => d.lastReceiveDailyRewardDate = GameUI.LocalNow().ToBinary(), firstMeetings: true);
        var c = world.Controller;
        var ui = c.gamePanel!;
        Assert.False(world.Data.showRewardPlace);
        var from = c.pathPoints[0].Transform.Position;
        var to = c.pathPoints[1].Transform.Position;
        var first = PlaceAt(world, Vector3.Lerp(from, to, 0.6f), RewardType.Money, Rotations.LookRotation(to - from));

        world.Hold();
        Assert.True(world.Host.StepUntil(() => ui.rewardPlaceTutorialPanel!.Owner.ActiveSelf, 10));
        Assert.True(first.isShowingTutorial);
        Assert.Equal(0.001f, world.Runtime.Clock.TimeScale, 4);
        Assert.True(ui.preventTouchPanel!.Owner.ActiveSelf);

        // Lifting the finger ends the tutorial; the place brings the car to a stop inside it.
        world.Release();
        world.Host.StepSeconds(0.2);
        Assert.False(ui.rewardPlaceTutorialPanel!.Owner.ActiveSelf);
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
        Assert.True(world.Car.currentspeed < 0.5f, $"speed {world.Car.currentspeed}");
        Assert.True(first.isPlayerIn);

        // Held on while it is short of the place's centre, the car only creeps, and the place pays.
        world.Hold();
        var fastest = 0f;
        world.Host.StepUntil(() =>
        {
            fastest = MathF.Max(fastest, world.Car.currentspeed);
            return first.done;
        }, 3);
        Assert.True(first.done);
        Assert.True(fastest < 1f, $"fastest {fastest}");
        Assert.True(world.Data.showRewardPlace);
        Assert.False(ui.preventTouchPanel.Owner.ActiveSelf);

        // Once the tutorial was seen, the next place lets the car drive through.
        world.Host.StepSeconds(1);
        var next = PlaceAt(world, world.Car.Transform.Position + 8f * world.Car.Transform.Forward, RewardType.Key, world.Car.Transform.Rotation);
        Assert.True(world.Host.StepUntil(() => next.isPlayerIn, 5));
        world.Host.StepSeconds(0.3);
        Assert.False(next.isShowingTutorial);
        Assert.False(ui.rewardPlaceTutorialPanel.Owner.ActiveSelf);
        Assert.True(world.Car.currentspeed > 3f, $"speed {world.Car.currentspeed}");
    }

    [Fact]
    public void TheSignShowsThePictureOfItsRewardAndFacesTheCamera()
    {
        var world = new LevelWorld();
        var place = PlaceAt(world, world.Car.Transform.Position + new Vector3(0f, 0f, 30f), RewardType.ShieldPart);
        world.Host.StepFrames(2);

        Assert.True(place.shieldImg!.Owner.ActiveSelf);
        Assert.False(place.keyImg!.Owner.ActiveSelf);
        Assert.False(place.moneyImg!.Owner.ActiveSelf);
        var sign = place.rewardCanvas!.Transform;
        var camera = Engine.Rendering.Camera.MainOf(world.Runtime)!;
        var away = Vector3.Normalize(sign.Position - camera.Transform.Position);
        Assert.True(Vector3.Dot(sign.Forward, away) > 0.999f);

        // It floats up and down by three metres until it pays.
        var low = sign.Position.Y;
        var high = low;
        for (var i = 0; i < 200; i++)
        {
            world.Host.StepFrames(1);
            low = MathF.Min(low, sign.Position.Y);
            high = MathF.Max(high, sign.Position.Y);
        }

        Assert.InRange(high - low, 2.9f, 3.1f);
    }

    internal static GiveRewardPlaceController PlaceAt(LevelWorld world, Vector3 position, RewardType type, Quaternion? rotation = null)
    {
        var obj = world.Controller.level!.Owner.CreateChild("RewardPlace");
        obj.SetActive(false);
        var place = obj.AddComponent<GiveRewardPlaceController>();
        place.rewardType = type;
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        obj.SetActive(true);
        return place;
    }
}
