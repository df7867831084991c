/*
 * Checks coins from contact to sound: the player's car collects a coin, the controller counts it,
 * and quick pickups raise the pitch of the coin sound. One test calls PlayCoinAudio directly at
 * chosen intervals. The others place a coin with PlaceCoin and bring a car onto it through the
 * physics step.
 */
using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Game.Actors;
using Throttle.Game.Data;

namespace Throttle.Game.Tests.Actors;

public class CoinTests
{
    private static Coin PlaceCoin(ActorWorld world, Vector3 position)
    {
        var obj = world.Runtime.CreateObject("Coin");
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().IsTrigger = true;
        return obj.AddComponent<Coin>();
    }

    [Fact]
    public void QuickCoinsPlayRisingPitchesAndASecondOfQuietResetsIt()
    {
        using var world = new ActorWorld();
        var source = world.Runtime.CreateObject("CoinAudio").AddComponent<AudioSource>();
        world.Controller.coinAudioSource = source;
        var played = new List<float>();
        // The pitch rises by 0.076 for a coin that follows within a second, giving 1, 1.076 and
        // 1.152. The wait of 1.5 s puts it back to 1, and the last coin climbs again.
        foreach (var wait in new[] { 0f, 0.3f, 0.3f, 1.5f, 0.2f })
        {
            world.StepSeconds(wait);
            world.Controller.PlayCoinAudio();
            played.Add(source.Pitch);
        }

        Assert.Equal([1f, 1.076f, 1.152f, 1f, 1.076f], played.Select(p => MathF.Round(p, 3)));
    }

    [Fact]
    public void WithTheSoundOffTheCoinCountsButThePitchStays()
    {
        using var world = new ActorWorld();
        DataManager.Instance.volume = 0f;
        var coin = PlaceCoin(world, new Vector3(0f, 0f, 10f));
        var player = world.PlayerStandIn(Vector3.Zero);
        // The player spends a frame away from the coin first, so the move onto it is a fresh
        // contact.
        world.Step();
        player.Transform.Position = coin.Transform.Position;
        world.Step(2);

        Assert.Equal(1, world.Controller.coinEarned);
        Assert.Equal(1f, world.Controller.coinAudioPitch);
        Assert.False(coin.Exists());
    }

    [Fact]
    public void OnlyThePlayersCarPicksACoinUpAndEachCoinCountsOnce()
    {
        using var world = new ActorWorld();
        var coin = PlaceCoin(world, new Vector3(0f, 0f, 10f));
        // This car sits right on the coin for half a second, but it is not the player, so the coin
        // must remain uncounted.
        var car = world.Runtime.Instantiate(ActorWorld.CarTemplate(), new Vector3(0f, 0f, 10f), Quaternion.Identity);
        world.StepSeconds(0.5);
        Assert.True(coin.Exists());
        Assert.Equal(0, world.Controller.coinEarned);

        // It spins about its own x axis at 100 degrees a second.
        var spin = Vector3.Dot(coin.Transform.Up, Vector3.UnitY);
        // Half a second at 100 degrees per second is 50 degrees, so the coin's up axis should
        // stand at cos 50, about 0.64, to the world's. The tolerance allows for a frame more or
        // less.
        Assert.Equal(MathF.Cos(50f * MathF.PI / 180f), spin, 0.03f);

        // The other car goes at once, so that the player is the one body left to touch the coin.
        Runtime.DestroyImmediate(car);
        var player = world.PlayerStandIn(Vector3.Zero);
        // A second collider on the player's body enters in the same step.
        var extra = player.CreateChild("Bumper", new Vector3(0f, 0f, 0.5f));
        extra.AddComponent<BoxCollider>();
        world.Step();
        player.Transform.Position = coin.Transform.Position;
        world.Step(2);
        // Two colliders of the same body reach the coin, yet it may add one, so it has to ignore
        // contacts after the first.
        Assert.Equal(1, world.Controller.coinEarned);
        Assert.False(coin.Exists());
        Assert.True(world.Controller.coinAudioPitch > 1f);
    }
}
