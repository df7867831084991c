/*
 * Checks the car models that CarModels builds in code: wheel names and placement, overall size,
 * body colours and use as a template. Build returns a detached, inactive model, so most tests
 * inspect its transforms and mesh bounds directly without a runtime. Only the template test needs
 * a ContentWorld, into which it instantiates a copy. ModelBounds joins the boxes of the separate
 * meshes for the size checks.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Game.Actors;

namespace Throttle.Game.Tests.Content;

public class CarModelTests
{
    private static readonly ColorF Paint = new(0.8f, 0.1f, 0.1f);
    private static readonly ColorF Accent = new(0.1f, 0.1f, 0.1f);

    public static TheoryData<string> AllKinds() => new(CarModels.Kinds);

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void EveryKindHasItsNamedWheelsOnTheGround(string kind)
    {
        var root = CarModels.Build(kind, Paint, Accent);

        var wheels = root.Find(CarModels.WheelsName);
        Assert.NotNull(wheels);
        string[] names = CarModels.IsBike(kind) ? ["Wheel_F", "Wheel_B"] : ["Wheel_FL", "Wheel_FR", "Wheel_BL", "Wheel_BR"];
        // The order of the children is checked along with their names, since the sequences are
        // compared item by item.
        Assert.Equal(names, Enumerable.Range(0, wheels!.Transform.ChildCount).Select(i => wheels.Transform.GetChild(i).Owner.Name));
        foreach (var name in names)
        {
            var wheel = root.Find(CarModels.WheelsName + "/" + name)!;
            var mesh = wheel.GetComponent<MeshRenderer>()!.Mesh!;
            // The wheel's height above the model's origin serves as its radius. With a height of
            // 0.3 the mesh must reach down to -0.3 and measure 0.6 in y and z, which puts the
            // tyre's lowest point at 0.
            var radius = wheel.Transform.LocalPosition.Y;
            // The tyre touches the ground and its axle runs along local x, so spinning about x rolls it.
            Assert.Equal(0f, wheel.Transform.LocalPosition.Y + mesh.Bounds.Min.Y, 3);
            Assert.Equal(radius * 2f, mesh.Bounds.Size.Y, 3);
            Assert.Equal(radius * 2f, mesh.Bounds.Size.Z, 3);
            Assert.True(mesh.Bounds.Size.X < radius * 2f);
            Assert.Equal(Quaternion.Identity, wheel.Transform.LocalRotation);
        }

        // Left wheels at -x, front wheels ahead (+z).
        if (!CarModels.IsBike(kind))
        {
            var fl = root.Find("Wheels/Wheel_FL")!.Transform.LocalPosition;
            var rr = root.Find("Wheels/Wheel_BR")!.Transform.LocalPosition;
            Assert.True(fl.X < 0 && rr.X > 0 && fl.Z > rr.Z);
        }
        else
        {
            Assert.True(root.Find("Wheels/Wheel_F")!.Transform.LocalPosition.Z > root.Find("Wheels/Wheel_B")!.Transform.LocalPosition.Z);
        }

        // A built model stays inactive and outside a scene, so searches through it must ask for
        // inactive objects too.
        Assert.False(root.ActiveInHierarchy);
        Assert.Null(root.Scene);
    }

    /// <summary>
    /// Each row gives the lower and upper limits in the order length (z), width (x), height (y).
    /// </summary>
    [Theory]
    [InlineData("sedan", 4.0f, 4.6f, 1.7f, 1.95f, 1.3f, 1.55f)]
    [InlineData("sports", 4.0f, 4.6f, 1.8f, 2.0f, 1.0f, 1.3f)]
    [InlineData("bus", 10f, 12.5f, 2.4f, 2.7f, 2.9f, 3.5f)]
    [InlineData("dirtbike", 1.8f, 2.4f, 0.6f, 0.9f, 1.5f, 2.0f)]
    public void SizesAreRealisticInMetres(string kind, float minLength, float maxLength, float minWidth, float maxWidth,
        float minHeight, float maxHeight)
    {
        var size = ModelBounds(CarModels.Build(kind, Paint, Accent)).Size;

        Assert.InRange(size.Z, minLength, maxLength);
        Assert.InRange(size.X, minWidth, maxWidth);
        Assert.InRange(size.Y, minHeight, maxHeight);
    }

    [Fact]
    public void BodyCarriesTheGivenColoursAndDarkGlass()
    {
        // This accent is bright on purpose: Paint sums to 1.0 and the yellow to 1.8, so the dark
        // colour looked for below can only come from another part of the body. The shared Accent
        // sums to 0.3 and would satisfy that check itself.
        var root = CarModels.Build("taxi", Paint, new ColorF(1f, 0.8f, 0f));
        var colours = root.Find(CarModels.BodyName)!.GetComponent<MeshRenderer>()!.Mesh!.Colors!;

        Assert.Contains(Paint, colours);
        Assert.Contains(new ColorF(1f, 0.8f, 0f), colours);
        Assert.Contains(colours, c => c.R + c.G + c.B < 0.5f);
    }

    [Fact]
    public void AnUnknownKindIsAnErrorThatListsTheKnownOnes()
    {
        var e = Assert.Throws<ArgumentException>(() => CarModels.Build("hovercraft", Paint, Accent));
        Assert.Contains("hovercraft", e.Message);
        Assert.Contains("sedan", e.Message);
    }

    [Fact]
    public void AModelTemplateInstantiatesIntoAScene()
    {
        var world = new ContentWorld();
        var template = CarModels.BuildTemplate("pickup", Paint, Accent);

        var copy = world.Runtime.Instantiate(template);

        Assert.True(copy.ActiveInHierarchy);
        // The search skips inactive objects, so the count of 4 also shows that the wheels of the
        // copy are active.
        Assert.Equal(4, copy.GetComponentsInChildren<MeshRenderer>().Count(r => r.Owner.Name.StartsWith("Wheel_", StringComparison.Ordinal)));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Transforms each mesh's box by its renderer's matrix before joining them, because mesh bounds
    /// are local to their own object.
    /// </summary>
    private static Bounds ModelBounds(SceneObject root)
    {
        // Starting from null rather than an empty box keeps the origin from being counted as part
        // of the model. A model without renderers makes the final Value throw.
        Bounds? total = null;
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var local = renderer.Mesh!.Bounds.Transformed(renderer.Transform.LocalToWorldMatrix);
            total = total is { } t ? t.Encapsulate(local) : local;
        }

        return total!.Value;
    }
}
