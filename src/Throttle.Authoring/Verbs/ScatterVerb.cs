/*
 * Fills an area of a level with randomly placed template pieces that keep clear of what is already
 * there. Run reads the brush and seed, and Scatter replaces the brush's own group under
 * Decoration, then tries random places until enough pieces stand or the tries run out. Clear tests
 * a place against roads, routes, tracks and path, while Footprint gives the room that existing
 * decoration and billboards take up. Since one seeded generator drives every choice, the order of
 * its draws decides the layout.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Game.Ads.Billboards;
using Throttle.Game.Level;

namespace Throttle.Authoring.Verbs;

/// <summary>Lays decoration over a level with a brush, the same pieces in the same places for the same seed.</summary>
public sealed class ScatterVerb : Verb
{
    /// <summary>How many random places are tried per piece wanted before the brush gives up on the rest.</summary>
    public const int TriesPerPiece = 30;

    /// <summary>Half a traffic car's width, in metres: routes are kept clear by this much more.</summary>
    public const float CarHalfWidth = 1.5f;

    /// <summary>More pieces than this in one brush stroke is a density typed wrong.</summary>
    public const int MaxPieces = 20_000;

    public override string Name => "scatter";

    public override string Summary => "lay decoration with a brush (weighted templates, density, radius), reproducible from a seed";

    public override string Help => """
        usage: scatter FILE --brush BRUSH.json [--seed N] [--out FILE]

        BRUSH.json:
          { "name": "pines",                        (default: the brush file's name)
            "templates": [ { "template": "pine.json", "weight": 3 },
                           { "template": { "name": "Rock", "components": [ ... ] }, "weight": 1 } ],
            "density": 0.002,      pieces per square metre of the area
            "radius": 2.5,         a piece's footprint radius in metres; pieces keep two radii apart
            "clearance": 4,        metres between a footprint and any road edge, route, track or the path
            "scale": [0.8, 1.2],   uniform size range
            "seed": 1,             used when --seed is not given
            "area": [x0, z0, x1, z1] } world rectangle to fill (default: the level's ground)
        Templates are files in the level format (relative to BRUSH.json) or inline objects; each piece
        stands on the ground with a random turn about the vertical. The pieces go into
        Decoration/Scatter_NAME, which is laid afresh on every run, so running a brush again with the
        same seed gives the same file. Pieces keep clear of the roads, the traffic routes, the train
        tracks, the player's path, the billboards and the footprints of the decoration already there.

        """;

    public override IReadOnlyList<string> Options => ["brush", "seed", "out"];

    public override int Run(Arguments args, TextWriter output, TextWriter errors)
    {
        var brush = Brush.Read(args.Required("brush"));
        var seed = args.Integer("seed", brush.Seed);
        var target = args.Option("out");
        var file = args.SingleFile();
        var document = LevelDocument.Open(file);
        var laid = Scatter(document, brush, seed);
        output.WriteLine($"{laid.Count} pieces laid in Decoration/Scatter_{brush.Name} (seed {seed})");
        document.Save(target);
        return ExitCodes.Done;
    }

    /// <summary>Lays the brush's pieces into the level in place; returns them.</summary>
    public static List<SceneObject> Scatter(LevelDocument document, Brush brush, int seed)
    {
        var root = document.Root;
        var shape = new LevelShape(root);
        var decoration = SceneTree.Group(root, "Decoration");
        var groupName = "Scatter_" + brush.Name;
        // The brush's former group goes before the taken room is measured, or its old pieces would
        // block the new ones. ToList is needed because Remove shortens the child list that
        // Children walks by index.
        foreach (var old in SceneTree.Children(decoration).Where(c => c.Name == groupName).ToList())
        {
            SceneTree.Remove(old);
        }

        // Room already taken: the decoration that stays and the billboards, each as a disc around it.
        var taken = SceneTree.Children(decoration).Concat(root.GetComponentsInChildren<BillboardBoard>(includeInactive: true).Select(b => b.Owner))
            .Select(o => (At: Plan.Flat(o.Transform.Position), Reach: Footprint(o))).ToList();
        // Created after the taken list is complete, so the new group does not count as an obstacle
        // itself.
        var group = decoration.CreateChild(groupName);

        // The area packs the lower corner's x and z in X and Y, and the upper corner's in Z and W.
        var (min, max) = brush.Area is { } a ? (new Vector2(a.X, a.Y), new Vector2(a.Z, a.W)) : shape.Extent();
        var size = max - min;
        // Density times area: 0.002 over 200 x 300 m wants 120 pieces. The cap is applied while
        // the value is still a float, so a huge product cannot overflow the int, and the extra 1
        // lets the test below notice it.
        var wanted = (int)MathF.Min(MathF.Round(brush.Density * size.X * size.Y), MaxPieces + 1);
        if (wanted > MaxPieces)
        {
            throw new AuthoringException($"the brush '{brush.Name}' would lay more than {MaxPieces} pieces here; lower its density");
        }

        var groundY = root.GetComponentInChildren<Ground>(includeInactive: true)?.Transform.Position.Y ?? 0f;
        var totalWeight = brush.Templates.Sum(t => t.Weight);
        var random = new Random(seed);
        var laid = new List<SceneObject>();
        var placed = new List<Vector2>();
        // 120 wanted pieces allow 3600 tries; in a crowded area the loop may end with fewer pieces
        // than wanted.
        for (var attempt = 0; attempt < wanted * TriesPerPiece && laid.Count < wanted; attempt++)
        {
            // Each try draws five numbers (x, z, template, turn, size) before any test, whether or
            // not the place is accepted. Adding, dropping or reordering a draw changes the layout
            // that a given seed yields.
            var at = min + new Vector2(random.NextSingle(), random.NextSingle()) * size;
            var pick = random.NextSingle() * totalWeight;
            var yaw = random.NextSingle() * 360f;
            var scale = brush.Scale.X + random.NextSingle() * (brush.Scale.Y - brush.Scale.X);
            var radius = brush.Radius * scale;
            // Only positions of placed pieces are kept, so each is taken to have the largest
            // radius the brush allows. With radius 2.5 and scale 0.8 to 1.2, a new piece at 0.8
            // must stay 2 + 3 = 5 m from the others.
            if (!Clear(shape, at, radius + brush.Clearance) ||
                placed.Any(p => Vector2.Distance(p, at) < radius + brush.Radius * brush.Scale.Y) ||
                taken.Any(p => Vector2.Distance(p.At, at) < radius + p.Reach))
            {
                continue;
            }

            // The last template is the fallback should rounding leave pick at or above every
            // remaining weight. Otherwise the loop subtracts weights until pick falls inside one:
            // with weights 3 and 1, a pick of 3.2 passes the first, becomes 0.2 and takes the
            // second.
            var template = brush.Templates[^1].Template;
            foreach (var (t, weight) in brush.Templates)
            {
                if (pick < weight)
                {
                    template = t;
                    break;
                }

                pick -= weight;
            }

            var piece = template.Make(document);
            var own = piece.Transform;
            // The template root's height is scaled with the piece, so a root 1 m above the ground
            // stands 1.2 m up at scale 1.2. Height, rotation and scale are read here, before the
            // pose is overwritten below.
            var lift = own.LocalPosition.Y * scale;
            // The template's own rotation applies first and the random turn second, so a tilted
            // template still turns about the vertical.
            var rotation = Plan.YawRotation(yaw) * own.LocalRotation;
            var localScale = own.LocalScale * scale;
            piece.Name = $"{template.Name}_{laid.Count:000}";
            own.SetParent(group.Transform, worldPositionStays: false);
            own.SetPositionAndRotation(new Vector3(at.X, groundY + lift, at.Y), rotation);
            own.LocalScale = localScale;
            laid.Add(piece);
            placed.Add(at);
        }

        return laid;
    }

    /// <summary>How far from its origin a piece reaches over the ground: its buildings, props and boards, at least 1 m.</summary>
    public static float Footprint(SceneObject piece)
    {
        var origin = Plan.Flat(piece.Transform.Position);
        var reach = 1f;
        void Extend(Component c, Vector2 size)
        {
            var scale = c.Transform.LossyScale;
            var half = new Vector2(size.X * MathF.Abs(scale.X), size.Y * MathF.Abs(scale.Z)) * 0.5f;
            // Distance to the part plus half its diagonal covers the part however it is turned
            // about the vertical. A 6 x 8 m building at the origin, unscaled, reaches sqrt(9 + 16)
            // = 5 m.
            reach = MathF.Max(reach, Vector2.Distance(Plan.Flat(c.Transform.Position), origin) + half.Length());
        }

        foreach (var building in piece.GetComponentsInChildren<Building>(includeInactive: true))
        {
            Extend(building, new Vector2(building.size.X, building.size.Z));
        }

        foreach (var prop in piece.GetComponentsInChildren<LevelProp>(includeInactive: true))
        {
            Extend(prop, new Vector2(prop.size.X, prop.size.Z));
        }

        foreach (var board in piece.GetComponentsInChildren<BillboardBoard>(includeInactive: true))
        {
            Extend(board, new Vector2(board.width, 1f));
        }

        return reach;
    }

    /// <summary>Whether a footprint of that reach stays off every road, route, track and the player's path.</summary>
    public static bool Clear(LevelShape shape, Vector2 at, float reach)
    {
        var point = new Vector3(at.X, 0f, at.Y);
        foreach (var road in shape.Roads)
        {
            if (road.DistanceTo(point) < road.HalfWidth + reach)
            {
                return false;
            }
        }

        foreach (var (_, stops) in shape.Routes)
        {
            if (RoadMesh.HorizontalDistance(stops, point) < reach + CarHalfWidth)
            {
                return false;
            }
        }

        // Tracks get twice the margin of a route, 3 m instead of 1.5 m.
        foreach (var (_, stops) in shape.Tracks)
        {
            if (RoadMesh.HorizontalDistance(stops, point) < reach + CarHalfWidth * 2f)
            {
                return false;
            }
        }

        // A level without path points has no path to keep clear of, so the place passes.
        return shape.Path.Count == 0 || RoadMesh.HorizontalDistance(shape.Path, point) >= reach + CarHalfWidth;
    }
}
