/*
 * Spawns roads, ramps, grounds and props in a test world and checks what they build: a mesh to
 * draw and, where wanted, a collider to hit. Each test sets a component's fields before spawning
 * its object, because the building happens on spawn. Results are read from the object's renderer
 * and collider, and from rays cast straight down, which show where a surface really lies. Errors
 * met while building land in the world's error list instead of reaching the test as exceptions.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Data;
using Throttle.Game.Level;

namespace Throttle.Game.Tests.Content;

public class LevelPieceTests
{
    [Fact]
    public void RoadBuildsItsMeshAndAGroundColliderOnCreation()
    {
        var world = new ContentWorld();
        var obj = new Throttle.Engine.Core.SceneObject("Road");
        // Placed away from the origin, so a collider that ignored the object's position would be
        // missed by the ray below.
        obj.Transform.LocalPosition = new Vector3(100, 0, 0);
        var road = obj.AddComponent<Road>();
        road.centreLine = [new(0, 0.3f, 0), new(0, 0.3f, 30), new(20, 0.3f, 60)];
        road.width = 10f;
        road.kerbs = true;
        world.Runtime.Spawn(obj);

        Assert.Empty(world.Errors);
        var renderer = obj.GetComponent<MeshRenderer>();
        Assert.NotNull(renderer?.Mesh);
        Assert.NotNull(renderer!.Mesh!.Colors);
        var collider = obj.GetComponent<MeshCollider>();
        Assert.NotNull(collider);
        Assert.Null(collider!.AttachedBody);
        Assert.True(road.SmoothedLine.Count > 3);

        // A ray down onto the middle of the road meets the surface at its top; beside the road there is nothing.
        Assert.True(world.Physics.Raycast(new Vector3(100, 5, 10), -Vector3.UnitY, 10f, out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(0.3f, hit.Point.Y, 2);
        Assert.True(hit.Normal.Y > 0.99f);
        // At x = 106 the ray is 6 from the centre line, past the half width of 5, so kerbs may add
        // less than 1.
        Assert.False(world.Physics.Raycast(new Vector3(100 + 6, 5, 10), -Vector3.UnitY, 10f, out _));
    }

    /// <summary>
    /// Each row spoils one field and keeps the others valid: a single point, no width, or a
    /// negative thickness.
    /// </summary>
    [Theory]
    [InlineData(1, 10f, 0.3f)]
    [InlineData(3, 0f, 0.3f)]
    [InlineData(3, 10f, -1f)]
    public void RoadWithBadFieldsReportsAnErrorAndBuildsNothing(int points, float width, float thickness)
    {
        var world = new ContentWorld();
        var obj = new Throttle.Engine.Core.SceneObject("BadRoad");
        var road = obj.AddComponent<Road>();
        road.centreLine = Enumerable.Range(0, points).Select(i => new Vector3(0, 0, i * 10)).ToList();
        road.width = width;
        road.thickness = thickness;
        world.Runtime.Spawn(obj);

        // The object's name may stand in the message or in the exception's message; either tells
        // which road is wrong.
        Assert.Contains(world.Errors, e => e.Message.Contains("BadRoad") || (e.Exception?.Message.Contains("BadRoad") ?? false));
        Assert.Null(obj.GetComponent<MeshCollider>());
    }

    [Fact]
    public void RampRisesTowardsPlusZ()
    {
        var world = new ContentWorld();
        var obj = new Throttle.Engine.Core.SceneObject("Ramp");
        obj.AddComponent<Ramp>().size = new Vector3(6, 1, 8);
        world.Runtime.Spawn(obj);

        // The ramp is 8 long, 1 high and centred on the object, so z = 3.9 lies 7.9 along it: 7.9
        // / 8 gives a height of about 0.99, and z = -3.9 about 0.01.
        Assert.True(world.Physics.Raycast(new Vector3(0, 5, 3.9f), -Vector3.UnitY, 10f, out var high));
        Assert.True(world.Physics.Raycast(new Vector3(0, 5, -3.9f), -Vector3.UnitY, 10f, out var low));
        Assert.InRange(high.Point.Y, 0.9f, 1.01f);
        Assert.InRange(low.Point.Y, 0f, 0.1f);
        Assert.NotNull(obj.GetComponent<MeshRenderer>()?.Mesh);
    }

    [Theory]
    [InlineData(MaterialType.Normal)]
    [InlineData(MaterialType.Desert)]
    [InlineData(MaterialType.City)]
    [InlineData(MaterialType.Ice)]
    public void GroundIsAFloorColouredForItsLook(MaterialType type)
    {
        var world = new ContentWorld();
        var obj = new Throttle.Engine.Core.SceneObject("Ground");
        var ground = obj.AddComponent<Ground>();
        ground.materialType = type;
        ground.size = new Vector2(200, 100);
        world.Runtime.Spawn(obj);

        Assert.Equal(Ground.ColorOf(type), obj.GetComponent<MeshRenderer>()!.Material.Color);
        // A 200 by 100 floor reaches 100 along x and 50 along z, so (95, 45) is just inside a
        // corner and x = 105 just past the edge.
        Assert.True(world.Physics.Raycast(new Vector3(95, 5, 45), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.False(world.Physics.Raycast(new Vector3(105, 5, 0), -Vector3.UnitY, 10f, out _));
    }

    [Fact]
    public void TheFourLooksHaveDifferentGroundColours()
    {
        // Takes every enum value, so a look added later with a repeated colour fails here.
        var colours = Enum.GetValues<MaterialType>().Select(Ground.ColorOf).ToList();
        Assert.Equal(colours.Count, colours.Distinct().Count());
    }

    [Fact]
    public void PropFillsTheRendererItWasGivenAndIsSolidOnlyWhenAsked()
    {
        var world = new ContentWorld();
        var marker = new Throttle.Engine.Core.SceneObject("Marker");
        var renderer = marker.AddComponent<MeshRenderer>();
        var flat = marker.AddComponent<LevelProp>();
        flat.shape = PropShape.Cylinder;
        flat.size = new Vector3(2, 0.04f, 2);
        flat.color = new ColorF(1, 0.8f, 0.2f, 0.7f);

        var wall = new Throttle.Engine.Core.SceneObject("Wall");
        wall.Transform.LocalPosition = new Vector3(10, 1, 0);
        var box = wall.AddComponent<LevelProp>();
        box.size = new Vector3(2, 2, 2);
        box.solid = true;
        world.Runtime.Spawn(marker);
        world.Runtime.Spawn(wall);

        Assert.Empty(world.Errors);
        Assert.Single(marker.GetComponents<MeshRenderer>());
        Assert.NotNull(renderer.Mesh);
        // Follows from the colour's alpha of 0.7.
        Assert.True(renderer.Material.Transparent);
        Assert.Null(marker.GetComponent<Collider>());
        Assert.Equal(new Vector3(2, 2, 2), wall.GetComponent<BoxCollider>()!.Size);
        Assert.True(world.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10f, out var hit));
        // The centre at y = 1 plus half the height of 2 puts the top at 2.
        Assert.Equal(2f, hit.Point.Y, 2);
    }
}
