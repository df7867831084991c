/*
 * Paints a level's plan onto a Canvas, layer by layer. Draw asks LevelShape for the extent, roads,
 * routes and path, searches the object tree for the rest, and leaves roads, the path and
 * decoration to helpers. The order of the layers decides what stays visible: ground and decoration
 * go down first, while pick-ups and billboards come last. Positions are flattened with Plan, and
 * headings come from each object's forward direction. The level is read and not changed.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Game.Actors;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Ads.Billboards;
using Throttle.Game.Data;
using Throttle.Game.Level;

namespace Throttle.Authoring.Preview;

/// <summary>
/// Draws a level from above as it is in its file (not mirrored): ground, decoration, game-over zones, roads,
/// ramps, train tracks, traffic routes with their spawners and zones, reward places, pick-ups, billboards,
/// the player's path from its start (green) to the finish (chequered).
/// </summary>
public static class LevelPicture
{
    public static readonly ColorF Outside = new(0.12f, 0.12f, 0.14f);
    /// <summary>
    /// Translucent, so the ground and decoration beneath a zone still show through.
    /// </summary>
    public static readonly ColorF ZoneColor = new(0.95f, 0.1f, 0.1f, 0.55f);
    public static readonly ColorF RouteColor = new(1f, 0.55f, 0.05f);
    public static readonly ColorF TrackColor = new(0.45f, 0.25f, 0.12f);
    public static readonly ColorF PathColor = new(1f, 1f, 1f);
    public static readonly ColorF StartColor = new(0.1f, 0.85f, 0.2f);
    public static readonly ColorF CoinColor = new(1f, 0.85f, 0.1f);
    public static readonly ColorF BillboardColor = new(0.2f, 0.45f, 0.95f);

    /// <summary>
    /// Searches include inactive objects, so pieces switched off in the level appear in the picture
    /// too.
    /// </summary>
    public static Canvas Draw(SceneObject root, float pixelsPerMetre)
    {
        var shape = new LevelShape(root);
        var (min, max) = shape.PlayedExtent(20f);
        var pixels = (max.X - min.X) * (max.Y - min.Y) * pixelsPerMetre * pixelsPerMetre;
        // Checked before the Canvas is made, because its buffer takes 12 bytes per pixel, about
        // 480 MB at this limit. An area of 400 by 400 m passes at 15 pixels per metre (36 million)
        // but fails at 16 (40.96 million).
        if (pixels > 40_000_000f)
        {
            throw new AuthoringException($"a picture of {pixels:0} pixels is too large; lower the scale");
        }

        var canvas = new Canvas(min, max, pixelsPerMetre);
        canvas.Clear(Outside);
        var look = shape.Holder?.materialType ?? MaterialType.Normal;

        foreach (var ground in root.GetComponentsInChildren<Ground>(includeInactive: true))
        {
            // A ground without a colour of its own takes the one for the level's material type,
            // which falls back to Normal when there is no holder.
            canvas.Box(Plan.Flat(ground.Transform.Position), ground.size, Yaw(ground.Owner), ground.color ?? Ground.ColorOf(look));
        }

        DrawDecoration(canvas, root);
        // Drawn before the roads, so where a zone overlaps a road the road surface hides it.
        foreach (var zone in shape.Zones)
        {
            // The collider's centre is local, so it goes through the transform; the size is used
            // as it stands, without the object's scale.
            var centre = zone.Transform.TransformPoint(zone.Center);
            canvas.Box(Plan.Flat(centre), new Vector2(zone.Size.X, zone.Size.Z), Yaw(zone.Owner), ZoneColor);
        }

        foreach (var road in shape.Roads)
        {
            DrawRoad(canvas, road);
        }

        foreach (var ramp in shape.Ramps)
        {
            canvas.Box(Plan.Flat(ramp.Transform.Position), new Vector2(ramp.size.X, ramp.size.Z), Yaw(ramp.Owner), ramp.color);
            // Marks the forward end of the ramp. For a ramp 10 m long the stripe is centred 4 m
            // ahead of the middle and 2 m long, covering 3 m to 5 m, the last fifth.
            canvas.Box(Plan.Flat(ramp.Transform.TransformPoint(new Vector3(0f, 0f, ramp.size.Z * 0.4f))), new Vector2(ramp.size.X, ramp.size.Z * 0.2f),
                Yaw(ramp.Owner), ramp.stripeColor);
        }

        foreach (var (trains, stops) in shape.Tracks)
        {
            // Uses the first two stops, so a track must have at least two; further ones are not
            // drawn.
            var a = Plan.Flat(stops[0]);
            var b = Plan.Flat(stops[1]);
            canvas.Line(a, b, 3f, TrackColor);
            var length = Vector2.Distance(a, b);
            // Gives NaN when both stops coincide, which does no harm because length is then 0 and
            // the loop below does not run.
            var across = Vector2.Normalize(new Vector2(-(b - a).Y, (b - a).X));
            // Puts a 4 m cross stroke at each 2 m from the first stop: a 5 m track gets them at 0,
            // 2 and 4.
            for (var s = 0f; s < length; s += 2f)
            {
                var p = Vector2.Lerp(a, b, s / length);
                canvas.Line(p - across * 2f, p + across * 2f, 0.5f, TrackColor);
            }

            canvas.Box(a, new Vector2(5f, 5f), 0f, new ColorF(0.6f, 0.1f, 0.1f));
        }

        foreach (var signal in root.GetComponentsInChildren<CrossingSignal>(includeInactive: true))
        {
            canvas.Disc(Plan.Flat(signal.Transform.Position), 1.2f, new ColorF(0.95f, 0.1f, 0.1f));
        }

        foreach (var (spawner, stops) in shape.Routes)
        {
            for (var i = 1; i < stops.Count; i++)
            {
                canvas.Line(Plan.Flat(stops[i - 1]), Plan.Flat(stops[i]), 1.2f, RouteColor);
            }

            // Needs at least one stop. The 45 degree turn makes the start a diamond, unlike the
            // upright square that marks a track's first stop.
            canvas.Box(Plan.Flat(stops[0]), new Vector2(4f, 4f), 45f, RouteColor);
            if (stops.Count >= 2)
            {
                // The last leg alone gets an arrow, enough to show which way the route runs.
                Arrow(canvas, Plan.Flat(stops[^2]), Plan.Flat(stops[^1]), RouteColor);
            }

            // Skipped when the spawner has no trigger or the trigger has no box collider.
            if (spawner.spawnOtherCarTrigger?.GetComponent<BoxCollider>() is { } zone)
            {
                canvas.Box(Plan.Flat(zone.Transform.TransformPoint(zone.Center)), new Vector2(zone.Size.X, zone.Size.Z), Yaw(zone.Owner),
                    new ColorF(1f, 0.9f, 0.1f, 0.45f));
            }
        }

        foreach (var place in root.GetComponentsInChildren<GiveRewardPlaceController>(includeInactive: true))
        {
            // The fallback equals the size PieceKinds gives a reward place, so one still lacking
            // its collider is drawn at its usual footprint.
            var size = place.GetComponent<BoxCollider>()?.Size ?? new Vector3(7f, 3f, 8f);
            var colour = place.rewardType switch
            {
                RewardType.Key => new ColorF(0.95f, 0.75f, 0.1f, 0.8f),
                RewardType.ShieldPart => new ColorF(0.3f, 0.6f, 1f, 0.8f),
                _ => new ColorF(0.75f, 0.3f, 0.9f, 0.8f),
            };
            canvas.Box(Plan.Flat(place.Transform.Position), new Vector2(size.X, size.Z), Yaw(place.Owner), colour);
        }

        // Comes after the roads and routes, which would otherwise cover the path, and before the
        // coins, which often need to show on top of it.
        DrawPath(canvas, shape, root);
        foreach (var coin in root.GetComponentsInChildren<Coin>(includeInactive: true))
        {
            canvas.Disc(Plan.Flat(coin.Transform.Position), 1f, CoinColor);
        }

        // Keys and cooling pick-ups are found by tag, so the whole tree is walked instead of
        // searching for a component.
        foreach (var obj in SceneTree.All(root))
        {
            if (obj.CompareTag("key"))
            {
                canvas.Box(Plan.Flat(obj.Transform.Position), new Vector2(2.2f, 2.2f), 45f, new ColorF(1f, 0.7f, 0f));
            }
            else if (obj.CompareTag("cooling"))
            {
                canvas.Disc(Plan.Flat(obj.Transform.Position), 1.3f, new ColorF(0.3f, 0.9f, 1f));
            }
        }

        foreach (var board in root.GetComponentsInChildren<BillboardBoard>(includeInactive: true))
        {
            canvas.Box(Plan.Flat(board.Transform.Position), new Vector2(board.width, 1.2f), Yaw(board.Owner), BillboardColor);
        }

        return canvas;
    }

    private static void DrawRoad(Canvas canvas, RoadLine road)
    {
        var points = road.Points;
        var sides = RoadMesh.SideVectors(points);
        var surface = road.Road.materialColor;
        var edge = road.Road.kerbs ? road.Road.kerbColor : road.Road.sideColor;
        // Paints the full width in the edge colour, then a narrower strip over it. With a half
        // width of 4 the surface reaches 3.4, leaving a 0.6 m edge on each side.
        foreach (var (half, colour) in new[] { (road.HalfWidth, edge), (road.HalfWidth - 0.6f, surface) })
        {
            for (var i = 1; i < points.Count; i++)
            {
                var l0 = Plan.Flat(points[i - 1] - sides[i - 1] * half);
                var r0 = Plan.Flat(points[i - 1] + sides[i - 1] * half);
                var l1 = Plan.Flat(points[i] - sides[i] * half);
                var r1 = Plan.Flat(points[i] + sides[i] * half);
                // The corners must go round the quad in this order; swapping l1 and r1 would make
                // the outline cross itself. Neighbouring quads share the two corners at their
                // common point, so bends leave no gap.
                canvas.Polygon([l0, l1, r1, r0], colour);
            }
        }
    }

    private static void DrawPath(Canvas canvas, LevelShape shape, SceneObject root)
    {
        var path = shape.Path.Select(Plan.Flat).ToList();
        for (var i = 1; i < path.Count; i++)
        {
            canvas.Line(path[i - 1], path[i], 0.8f, PathColor);
            // The final leg gets no arrow: a path of four points has three legs and arrows on the
            // first two.
            if (i < path.Count - 1)
            {
                Arrow(canvas, path[i - 1], path[i], PathColor);
            }
        }

        foreach (var p in path)
        {
            canvas.Disc(p, 1.1f, PathColor);
        }

        if (path.Count > 0)
        {
            // Drawn after the white dots, so the larger green disc covers the one at the first
            // point.
            canvas.Disc(path[0], 3f, StartColor);
        }

        if (root.GetComponentInChildren<FinishArch>(includeInactive: true) is { } arch)
        {
            // A chequered band across the road where the arch stands.
            var yaw = Yaw(arch.Owner);
            var across = arch.Transform.Right;
            // Aims at squares of about 1.5 m, then fits them to the width: an arch 10 m wide gets
            // 7 squares of 1.43 m. Narrow arches still get 4.
            var squares = Math.Max(4, (int)MathF.Round(arch.width / 1.5f));
            var step = arch.width / squares;
            for (var row = 0; row < 2; row++)
            {
                // Shifts the two rows half a square behind and ahead of the arch, so the band is
                // centred on it.
                var ahead = arch.Transform.Forward * ((row - 0.5f) * step);
                for (var k = 0; k < squares; k++)
                {
                    // Starts half a square in from one end, which makes the squares fill the width
                    // exactly.
                    var centre = arch.Transform.Position + across * (-arch.width * 0.5f + step * (k + 0.5f)) + ahead;
                    canvas.Box(Plan.Flat(centre), new Vector2(step, step), yaw, (k + row) % 2 == 0 ? ColorF.Black : ColorF.White);
                }
            }
        }
    }

    private static void DrawDecoration(Canvas canvas, SceneObject root)
    {
        foreach (var building in root.GetComponentsInChildren<Building>(includeInactive: true))
        {
            var yaw = Yaw(building.Owner);
            var at = Plan.Flat(building.Transform.Position);
            canvas.Box(at, new Vector2(building.size.X, building.size.Z), yaw, new ColorF(0.25f, 0.25f, 0.28f));
            // One metre less in both directions leaves a dark rim 0.5 m wide around the building.
            canvas.Box(at, new Vector2(building.size.X - 1f, building.size.Z - 1f), yaw, building.color ?? new ColorF(0.62f, 0.55f, 0.5f));
        }

        // Props are drawn from this branch alone, so one elsewhere, such as a coin's model, is not
        // painted as scenery. Buildings above are found anywhere in the level.
        var decoration = root.Find("Decoration");
        if (decoration == null)
        {
            return;
        }

        foreach (var prop in decoration.GetComponentsInChildren<LevelProp>(includeInactive: true))
        {
            var at = Plan.Flat(prop.Transform.Position);
            var scale = prop.Transform.LossyScale;
            var size = new Vector2(prop.size.X * scale.X, prop.size.Z * scale.Z);
            // Darkened to 85 percent so scenery stands back from the playable pieces; the prop's
            // own alpha is not carried over.
            var colour = new ColorF(prop.color.R * 0.85f, prop.color.G * 0.85f, prop.color.B * 0.85f);
            if (prop.shape is PropShape.Box or PropShape.IceBlock or PropShape.Wedge)
            {
                canvas.Box(at, size, Yaw(prop.Owner), colour);
            }
            else
            {
                // Other shapes become a disc as wide as the larger side, so an uneven one looks
                // bigger than it is.
                canvas.Disc(at, MathF.Max(size.X, size.Y) * 0.5f, colour);
            }
        }
    }

    private static void Arrow(Canvas canvas, Vector2 from, Vector2 to, ColorF colour)
    {
        var d = to - from;
        // Points closer than 1 m get no arrow, which also keeps a zero vector away from Normalize.
        if (d.LengthSquared() < 1f)
        {
            return;
        }

        d = Vector2.Normalize(d);
        var mid = Vector2.Lerp(from, to, 0.5f);
        var side = new Vector2(-d.Y, d.X);
        // The tip lies 2.2 m past the midpoint and the base 1.2 m before it, 3.2 m wide, whatever
        // the length of the leg.
        canvas.Polygon([mid + d * 2.2f, mid - d * 1.2f + side * 1.6f, mid - d * 1.2f - side * 1.6f], colour);
    }

    private static float Yaw(SceneObject obj) => Plan.Yaw(obj.Transform.Forward);
}
