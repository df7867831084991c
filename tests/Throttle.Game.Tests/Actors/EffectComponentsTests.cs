/*
 * Checks small components that act on their own object: rotators, a timed removal, a blinking
 * light, a renderer hider and a fake shadow. Each test adds the component to a fresh object and
 * sets its public fields. Time-based ones are then stepped through the world clock, while the
 * hider is driven by switching its object on and off and the shadow by a direct call.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Game.Actors.Effects;

namespace Throttle.Game.Tests.Actors;

/// <summary>The small effect components content puts on signs, lights and one-off effects.</summary>
public sealed class EffectComponentsTests
{
    [Fact]
    public void RotatorsTurnTheirObjectsByTheirSpeedPerSecond()
    {
        using var world = new ActorWorld();
        var spinner = world.Runtime.CreateObject("Sign").AddComponent<Rotator>();
        spinner.speed = 90f;
        spinner.ForwardY = true;
        var both = world.Runtime.CreateObject("Still").AddComponent<Rotator>();
        both.speed = 90f;
        // Forward and reverse on the same axis cancel out, so this object must not turn at all.
        both.ForwardX = true;
        both.ReverseX = true;
        var wheel = world.Runtime.CreateObject("Wheel").AddComponent<RotateOvertime>();
        var fan = world.Runtime.CreateObject("Fan").AddComponent<RotateOvertime2>();
        fan.rotateSpeed = new Vector3(0f, 30f, 45f);

        var before = world.Now;
        world.StepSeconds(0.5);
        // The turn is measured against the time the clock really advanced, since stepping by
        // seconds runs whole frames and may not land on exactly 0.5.
        var elapsed = world.Now - before;

        // The expected angle is wrapped into one turn, as the Euler angles are. At 0.5 s the sign
        // stands near 45 degrees, and the wheel, at its default 360 per second, near 180.
        Assert.Equal(Scalar.Repeat(90f * elapsed, 360f), spinner.Transform.EulerAngles.Y, 1);
        Assert.Equal(0f, Rotations.Angle(Quaternion.Identity, both.Transform.Rotation), 2);
        Assert.Equal(Scalar.Repeat(360f * elapsed, 360f), wheel.Transform.EulerAngles.Z, 1);
        Assert.Equal(30f * elapsed, fan.Transform.LocalEulerAngles.Y, 1);
        Assert.Equal(45f * elapsed, fan.Transform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void AnEffectRemovesItselfAfterItsTime()
    {
        using var world = new ActorWorld();
        var effect = world.Runtime.CreateObject("Burst");
        effect.AddComponent<DestroyMe>().time = 0.5f;

        // The two waits bracket the lifetime of 0.5 s: the object is there at about 0.4 and gone
        // at about 0.6.
        world.StepSeconds(0.4);
        Assert.True(effect.IsAlive);
        world.StepSeconds(0.2);
        Assert.False(effect.IsAlive);
    }

    [Fact]
    public void ABlinkSwingsItsOwnMaterialBetweenTheTwoColours()
    {
        using var world = new ActorWorld();
        // Several lamps could share this material, so the blink has to colour a copy of its own.
        // The last check sees that this one is still white.
        var shared = new Material("Lamp", ColorF.White);
        var lamp = world.Runtime.CreateObject("Lamp");
        lamp.AddComponent<MeshRenderer>().Material = shared;
        var blink = lamp.AddComponent<BlinkEffect>();
        blink.speed = 2f;

        blink.Blink(0.25f);
        var seen = new List<ColorF>();
        // Sixty frames are about a second, long enough at this speed for green to come close to
        // both ends of its range. Seeing both ends rules out a blink that stops halfway.
        for (var i = 0; i < 60; i++)
        {
            world.Step();
            seen.Add(blink.ren!.Material.Color);
        }

        // The colour follows from the clock and the phase given to Blink, so the last frame can be
        // recomputed exactly.
        Assert.Equal(blink.ColorAt(world.Now, 0.25f), blink.ren!.Material.Color);
        Assert.Contains(seen, c => c.G > 0.95f);
        Assert.Contains(seen, c => c.G < 0.05f);
        Assert.Equal(ColorF.White, shared.Color);
    }

    [Fact]
    public void AHiddenRendererStaysOffEachTimeTheHiderIsEnabled()
    {
        using var world = new ActorWorld();
        var marker = world.Runtime.CreateObject("Marker");
        var renderer = marker.AddComponent<MeshRenderer>();
        // The object is inactive while the hider is added, so its renderer field is filled in
        // before the first enabling runs.
        marker.SetActive(false);
        marker.AddComponent<HideRendererOnEnable>().renderer = renderer;

        marker.SetActive(true);
        Assert.False(renderer.Enabled);
        // The renderer is switched on by hand so that the second enabling has something to hide;
        // otherwise it would still be off from the first.
        renderer.Enabled = true;
        marker.SetActive(false);
        marker.SetActive(true);
        Assert.False(renderer.Enabled);
    }

    [Fact]
    public void AFakeShadowFitsItsParentsMeshAndStandsOnTheGround()
    {
        using var world = new ActorWorld();
        var model = world.Runtime.CreateObject("Model");
        // The parent is scaled unevenly, so a fit that ignored its scale or mixed up the axes
        // would give other numbers.
        model.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box(new Vector3(1f, 2f, 4f));
        var shadow = model.CreateChild("Shadow").AddComponent<AutoScaleFakeShadow>();

        shadow.AutoScale();

        // The fitting also changes the parent: its renderer stops casting and receiving real
        // shadows, as the fake one takes their place.
        Assert.Equal(ShadowMode.Off, renderer.CastShadows);
        Assert.False(renderer.ReceiveShadows);
        Assert.Equal(new Vector3(4f, 2f, 4f), shadow.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, 1f, 0f), shadow.Transform.LocalPosition);
    }
}
