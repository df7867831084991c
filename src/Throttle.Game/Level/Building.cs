using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Level;

/// <summary>
/// A city building in the box of <see cref="size"/> (x by z footprint, y the height up to the roof's
/// edge), centred on the object's origin like a box prop. Walls, rows of windows, a base band and the
/// roof are one vertex-coloured mesh; <see cref="seed"/> chooses the window rhythm, the roof details and,
/// unless <see cref="color"/> is set, the wall colour, so a street of buildings needs only a size and a
/// seed each. Roof details stay inside the footprint and at most <see cref="RoofAllowance"/> above the box.
/// When <see cref="solid"/> a static box collider of exactly <see cref="size"/> is added.
/// </summary>
public sealed class Building : Component
{
    /// <summary>How far above the box the roof details may reach, in metres.</summary>
    public const float RoofAllowance = 3f;

    private const float WallInset = 0.1f;

    public Vector3 size = new(8f, 12f, 8f);
    public int seed;
    public BuildingRoof roof = BuildingRoof.Flat;

    /// <summary>The wall colour; when unset one of the city's colours is drawn by <see cref="seed"/>.</summary>
    public ColorF? color;

    public bool solid = true;

    /// <summary>The wall colours a seed draws from.</summary>
    public static IReadOnlyList<ColorF> WallColors { get; } =
    [
        new(0.86f, 0.80f, 0.68f), new(0.78f, 0.52f, 0.42f), new(0.62f, 0.70f, 0.78f), new(0.90f, 0.88f, 0.84f),
        new(0.70f, 0.66f, 0.60f), new(0.84f, 0.68f, 0.50f), new(0.56f, 0.62f, 0.58f), new(0.72f, 0.46f, 0.40f),
    ];

    protected override void OnCreate()
    {
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f) || !float.IsFinite(size.X + size.Y + size.Z))
        {
            throw new InvalidOperationException($"Building '{Owner.Path}' needs a positive size, has {size}.");
        }

        var renderer = GetComponent<MeshRenderer>() ?? Owner.AddComponent<MeshRenderer>();
        renderer.Mesh = Build(size, seed, roof, color);
        renderer.Material = SceneryMeshes.Lit;
        renderer.IsStatic = true;

        if (solid)
        {
            var box = GetComponent<BoxCollider>() ?? Owner.AddComponent<BoxCollider>();
            box.Size = size;
        }
    }

    /// <summary>The building's mesh, centred on the origin.</summary>
    public static Mesh Build(Vector3 size, int seed, BuildingRoof roof, ColorF? color)
    {
        var random = new Random(seed);
        var wall = color ?? WallColors[random.Next(WallColors.Count)];
        var b = new MeshBuilder("Building");
        var half = size * 0.5f;
        var bottom = -half.Y;
        var top = half.Y;

        // The walls stand a little inside the footprint so that the base, the ledge and the windows
        // can stand out of them without leaving it.
        SceneryMeshes.Block(b, wall, new Vector3(-half.X + WallInset, bottom, -half.Z + WallInset), new Vector3(half.X - WallInset, top, half.Z - WallInset));
        SceneryMeshes.Block(b, SceneryMeshes.Shade(wall, 0.62f),
            new Vector3(-half.X, bottom, -half.Z), new Vector3(half.X, bottom + MathF.Min(1.2f, size.Y * 0.15f), half.Z));
        // A ledge around the roof's edge, drawn just inside the footprint.
        SceneryMeshes.Block(b, SceneryMeshes.Shade(wall, 0.8f),
            new Vector3(-half.X, top - 0.35f, -half.Z), new Vector3(half.X, top + 0.25f, half.Z));

        Windows(b, size, random);
        Roof(b, size, random, roof, wall);
        return b.ToMesh();
    }

    private static void Windows(MeshBuilder b, Vector3 size, Random random)
    {
        var half = size * 0.5f;
        var storey = 2.6f + (float)random.NextDouble() * 0.8f;
        var floors = (int)MathF.Floor((size.Y - 1.6f) / storey);
        if (floors < 1)
        {
            return;
        }

        var glass = random.Next(3) switch
        {
            0 => new ColorF(0.22f, 0.34f, 0.46f),
            1 => new ColorF(0.30f, 0.42f, 0.50f),
            _ => new ColorF(0.18f, 0.26f, 0.34f),
        };
        var lit = new ColorF(0.98f, 0.86f, 0.52f);
        var bands = random.Next(2) == 0;
        const float depth = 0.03f;
        var bottom = -half.Y + 1.6f;
        for (var face = 0; face < 4; face++)
        {
            // Faces: +z, -z, +x, -x; "across" is the face's own width.
            var across = face < 2 ? size.X : size.Z;
            var columns = Math.Max(1, (int)MathF.Floor((across - 0.8f) / 2.2f));
            var pitch = (across - 0.8f) / columns;
            for (var floor = 0; floor < floors; floor++)
            {
                var y0 = bottom + floor * storey + storey * 0.25f;
                var y1 = MathF.Min(y0 + storey * 0.55f, half.Y - 0.6f);
                if (y1 <= y0)
                {
                    continue;
                }

                if (bands)
                {
                    // One long strip per floor: an office look.
                    Pane(b, face, half, -across * 0.5f + 0.5f, across * 0.5f - 0.5f, y0, y1, depth, glass);
                    continue;
                }

                for (var column = 0; column < columns; column++)
                {
                    var centre = -across * 0.5f + 0.4f + pitch * (column + 0.5f);
                    var paneColor = random.Next(9) == 0 ? lit : glass;
                    Pane(b, face, half, centre - pitch * 0.3f, centre + pitch * 0.3f, y0, y1, depth, paneColor);
                }
            }
        }
    }

    // A window pane: one quad a few centimetres in front of a wall, facing out of it.
    private static void Pane(MeshBuilder b, int face, Vector3 half, float from, float to, float y0, float y1, float depth, ColorF glass)
    {
        b.VertexColor = glass;
        switch (face)
        {
            case 0:
                {
                    var z = half.Z - WallInset + depth;
                    SceneryMeshes.Face(b, Vector3.UnitZ, new Vector3(from, y0, z), new Vector3(from, y1, z), new Vector3(to, y1, z), new Vector3(to, y0, z));
                    break;
                }

            case 1:
                {
                    var z = -half.Z + WallInset - depth;
                    SceneryMeshes.Face(b, -Vector3.UnitZ, new Vector3(from, y0, z), new Vector3(from, y1, z), new Vector3(to, y1, z), new Vector3(to, y0, z));
                    break;
                }

            case 2:
                {
                    var x = half.X - WallInset + depth;
                    SceneryMeshes.Face(b, Vector3.UnitX, new Vector3(x, y0, from), new Vector3(x, y1, from), new Vector3(x, y1, to), new Vector3(x, y0, to));
                    break;
                }

            default:
                {
                    var x = -half.X + WallInset - depth;
                    SceneryMeshes.Face(b, -Vector3.UnitX, new Vector3(x, y0, from), new Vector3(x, y1, from), new Vector3(x, y1, to), new Vector3(x, y0, to));
                    break;
                }
        }
    }

    private static void Roof(MeshBuilder b, Vector3 size, Random random, BuildingRoof roof, ColorF wall)
    {
        var half = size * 0.5f;
        var top = half.Y + 0.25f;
        var roofColor = new ColorF(0.36f, 0.36f, 0.38f);
        switch (roof)
        {
            case BuildingRoof.Gabled:
                {
                    // A pitched roof over the longer side, tiled red-brown.
                    var tiles = new ColorF(0.62f, 0.28f, 0.22f);
                    var rise = MathF.Min(RoofAllowance - 0.25f, MathF.Min(size.X, size.Z) * 0.35f);
                    var along = size.X >= size.Z;
                    // One slope's wedge (high end at +z before turning), as long as the ridge and half as deep.
                    var wedgeSize = along ? new Vector3(size.X, rise, half.Z) : new Vector3(size.Z, rise, half.X);
                    b.VertexColor = tiles;
                    if (along)
                    {
                        b.AddWedge(new Vector3(0f, top, -half.Z * 0.5f), wedgeSize);
                        AddTurnedWedge(b, new Vector3(0f, top, half.Z * 0.5f), wedgeSize, MathF.PI);
                    }
                    else
                    {
                        AddTurnedWedge(b, new Vector3(-half.X * 0.5f, top, 0f), wedgeSize, MathF.PI * 0.5f);
                        AddTurnedWedge(b, new Vector3(half.X * 0.5f, top, 0f), wedgeSize, -MathF.PI * 0.5f);
                    }

                    break;
                }

            case BuildingRoof.Terrace:
                {
                    // A set-back upper storey with its own windows band.
                    var inset = new Vector3(size.X * 0.18f, 0f, size.Z * 0.18f);
                    var upper = MathF.Min(RoofAllowance, 2.6f);
                    SceneryMeshes.Block(b, SceneryMeshes.Shade(wall, 0.92f),
                        new Vector3(-half.X + inset.X, top, -half.Z + inset.Z), new Vector3(half.X - inset.X, top + upper, half.Z - inset.Z));
                    SceneryMeshes.Block(b, new ColorF(0.24f, 0.34f, 0.44f),
                        new Vector3(-half.X + inset.X - 0.04f, top + 0.7f, -half.Z + inset.Z - 0.04f),
                        new Vector3(half.X - inset.X + 0.04f, top + upper - 0.6f, half.Z - inset.Z + 0.04f));
                    break;
                }

            default:
                {
                    // Flat roof: dark tar, an air-conditioning box or a water tank, sometimes an antenna.
                    SceneryMeshes.Block(b, roofColor, new Vector3(-half.X + 0.3f, top - 0.2f, -half.Z + 0.3f), new Vector3(half.X - 0.3f, top + 0.02f, half.Z - 0.3f));
                    var room = new Vector2(MathF.Max(0.5f, half.X - 1.4f), MathF.Max(0.5f, half.Z - 1.4f));
                    var at = new Vector3(((float)random.NextDouble() * 2f - 1f) * room.X * 0.6f, top, ((float)random.NextDouble() * 2f - 1f) * room.Y * 0.6f);
                    var unit = MathF.Min(1.6f, MathF.Min(size.X, size.Z) * 0.25f);
                    if (random.Next(2) == 0)
                    {
                        SceneryMeshes.Block(b, new ColorF(0.74f, 0.75f, 0.77f), at - new Vector3(unit, 0f, unit * 0.7f), at + new Vector3(unit, unit, unit * 0.7f));
                    }
                    else
                    {
                        b.VertexColor = new ColorF(0.55f, 0.40f, 0.30f);
                        b.AddCylinder(at + new Vector3(0f, unit, 0f), unit * 0.7f, unit * 0.7f, unit * 1.2f, 8);
                        SceneryMeshes.Block(b, new ColorF(0.3f, 0.3f, 0.32f), at - new Vector3(unit * 0.6f, 0f, unit * 0.6f), at + new Vector3(unit * 0.6f, unit * 0.4f, unit * 0.6f));
                    }

                    if (random.Next(3) == 0)
                    {
                        var mast = new Vector3(-at.X * 0.8f, top, -at.Z * 0.8f);
                        SceneryMeshes.Block(b, new ColorF(0.2f, 0.2f, 0.22f), mast - new Vector3(0.06f, 0f, 0.06f), mast + new Vector3(0.06f, RoofAllowance - 0.3f, 0.06f));
                    }

                    break;
                }
        }
    }

    // A wedge (high end at +z before turning) turned about the vertical through its centre.
    private static void AddTurnedWedge(MeshBuilder b, Vector3 centre, Vector3 size, float angle) =>
        SceneryMeshes.AddTurned(b, Mesh.Wedge(size), centre, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
}
