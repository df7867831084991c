/*
 * Checks two helpers of PlayerCarAnimationController that fill in a car model: one sorts child
 * parts into wheels and body, the other copies a box collider from a reference car. Both tests
 * build small object trees by name, call the helper directly without stepping the world, and read
 * the result from the component.
 */
using System.Numerics;
using Throttle.Engine.Physics;
using Throttle.Game.Actors;

namespace Throttle.Game.Tests.Actors;

/// <summary>The two model authoring aids of the player car's animation controller.</summary>
public sealed class CarAuthoringAidsTests
{
    [Fact]
    public void PartsArePickedByWheelNamesAndTheLastOtherPartIsTheBody()
    {
        using var world = new ActorWorld();
        var car = world.Runtime.CreateObject("Car");
        car.CreateChild("Body");
        var wheels = car.CreateChild("Wheels");
        wheels.CreateChild("Wheel_FL");
        // The nested hub is neither a wheel by name nor the last other part, so it must end up in
        // neither place.
        wheels.CreateChild("Wheel_FR").CreateChild("Hub");
        wheels.CreateChild("Wheel_BL");
        wheels.CreateChild("Wheel_BR");
        car.CreateChild("Mirror");
        var animation = car.AddComponent<PlayerCarAnimationController>();
        // The list starts with a wrong entry, which must be gone afterwards: the helper rebuilds
        // the list and does not add to it.
        animation.wheels.Add(car);

        animation.GetPartsForCarsFromSimpleRacer();

        Assert.Equal(["Wheel_FL", "Wheel_FR", "Wheel_BL", "Wheel_BR"], animation.wheels.Select(w => w.Name));
        Assert.Equal("Mirror", animation.body!.Name);
    }

    /// <summary>
    /// In the first row the reference name merely contains "Sedan". In the second,
    /// "Van_LOD_combined" shares the stem "Van" with both Van1_LOD and Van2_LOD, and the later one
    /// in the list has to win.
    /// </summary>
    [Theory]
    [InlineData("Sedan", "TrafficSedan_LOD")]
    [InlineData("Van_LOD_combined", "Van2_LOD")]
    public void BoxColliderIsCopiedFromTheLastReferenceThatSharesTheNameStem(string name, string match)
    {
        using var world = new ActorWorld();
        var car = world.Runtime.CreateObject(name);
        var own = car.AddComponent<BoxCollider>();
        var animation = car.AddComponent<PlayerCarAnimationController>();
        animation.enemyCars.Add(Reference(world, "Van1_LOD", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 5f)));
        animation.enemyCars.Add(Reference(world, "Bus_LOD", new Vector3(0f, 1.5f, 0f), new Vector3(2.5f, 3f, 11f)));
        // The expected match is added last and has its own centre and size, so values copied from
        // either earlier reference would be noticed.
        animation.enemyCars.Add(Reference(world, match, new Vector3(0f, 0.7f, 0.1f), new Vector3(1.8f, 1.2f, 4.4f)));

        animation.CopyBoxCollider();

        Assert.Equal(new Vector3(0f, 0.7f, 0.1f), own.Center);
        Assert.Equal(new Vector3(1.8f, 1.2f, 4.4f), own.Size);
        // The log has to name both the car and the chosen reference in one line, so a copy can be
        // traced back to its source.
        Assert.Contains(world.Lines, l => l.Message.Contains(name, StringComparison.Ordinal) && l.Message.Contains(match, StringComparison.Ordinal));
    }

    private static Engine.Core.SceneObject Reference(ActorWorld world, string name, Vector3 centre, Vector3 size)
    {
        var reference = world.Runtime.CreateObject(name);
        var box = reference.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
        return reference;
    }
}
