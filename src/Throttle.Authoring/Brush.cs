using System.Numerics;
using System.Text.Json;

namespace Throttle.Authoring;

/// <summary>
/// What the scatter verb lays: templates with their weights, how many per square metre, how much room
/// each piece takes, how far it stays from roads, routes and the path, its size range, and a seed.
/// </summary>
public sealed class Brush
{
    public required string Name { get; init; }

    public required IReadOnlyList<(PieceSource Template, float Weight)> Templates { get; init; }

    /// <summary>Pieces per square metre of the area.</summary>
    public float Density { get; init; }

    /// <summary>The radius of a piece's footprint, in metres; two pieces keep two radii apart.</summary>
    public float Radius { get; init; }

    /// <summary>Metres kept free between a piece's footprint and a road's edge, a traffic route, a track or the path.</summary>
    public float Clearance { get; init; }

    public Vector2 Scale { get; init; } = Vector2.One;

    public int Seed { get; init; }

    /// <summary>The world rectangle (min x, min z, max x, max z) to fill, or null for the level's ground.</summary>
    public Vector4? Area { get; init; }

    public static Brush Read(string file)
    {
        if (!File.Exists(file))
        {
            throw new UsageException($"there is no brush file '{file}'");
        }

        using var json = Json.Read(file);
        var root = json.RootElement;
        Json.OnlyKeys(root, file, "", "name", "templates", "density", "radius", "clearance", "scale", "seed", "area");
        var list = Json.Property(root, "templates", file, "");
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
        {
            throw new AuthoringException($"{file}: templates: give a list of one template or more");
        }

        var templates = new List<(PieceSource, float)>();
        var index = 0;
        foreach (var item in list.EnumerateArray())
        {
            var where = $"templates[{index}]";
            Json.OnlyKeys(item, file, where, "template", "weight");
            var weight = Json.Number(item, "weight", file, where, 1f, 0f);
            templates.Add((PieceSource.From(Json.Property(item, "template", file, where), file, $"{where}.template"), weight));
            index++;
        }

        if (templates.Sum(t => t.Item2) <= 0f)
        {
            throw new AuthoringException($"{file}: templates: the weights add up to 0");
        }

        var scale = Vector2.One;
        if (root.TryGetProperty("scale", out var s))
        {
            scale = Pair(s, file, "scale");
            if (!(scale.X > 0f && scale.Y >= scale.X))
            {
                throw new AuthoringException($"{file}: scale: give [smallest, largest] with 0 < smallest <= largest");
            }
        }

        Vector4? area = null;
        if (root.TryGetProperty("area", out var a))
        {
            if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != 4 || a.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            {
                throw new AuthoringException($"{file}: area: give [min x, min z, max x, max z]");
            }

            var v = a.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            if (!(v[2] > v[0] && v[3] > v[1]))
            {
                throw new AuthoringException($"{file}: area: the max corner must lie beyond the min corner");
            }

            area = new Vector4(v[0], v[1], v[2], v[3]);
        }

        return new Brush
        {
            Name = Json.OptionalString(root, "name", file, "") ?? Path.GetFileNameWithoutExtension(file),
            Templates = templates,
            Density = Json.Number(root, "density", file, "", 0.002f, 0f),
            Radius = Json.Number(root, "radius", file, "", 2f, 0f),
            Clearance = Json.Number(root, "clearance", file, "", 4f, 0f),
            Scale = scale,
            Seed = (int)Json.Number(root, "seed", file, "", 1f),
            Area = area,
        };
    }

    private static Vector2 Pair(JsonElement e, string file, string key) =>
        e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2 && e.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number)
            ? new Vector2(e[0].GetSingle(), e[1].GetSingle())
            : throw new AuthoringException($"{file}: {key}: give two numbers");
}
