/*
 * Runs the build verb on temporary copies of the crossroads level and measures what it lays out:
 * zones beside the roads, arrows on the path points, the finish arch and the path length. Two
 * tests build a loaded tree in memory, while the path test goes through the command line so that
 * the written file can be checked and built again. LevelShape then answers where roads and zones
 * stand in the world. Variants of the level come from text edits made by FixtureLevel before the
 * level is opened.
 */
using System.Numerics;
using Throttle.Engine.Physics;
using Throttle.Game.Level;

namespace Throttle.Authoring.Tests;

public class BuildTests
{
    [Fact]
    public void ZonesFollowAMovedRoadAndNeverReachOverOne()
    {
        using var fixture = new FixtureLevel();
        // The cross road moves 20 m along the path; zones laid for its old place would now stand on the main road's
        // old gap and leave the new crossing's sides open.
        var moved = fixture.Edited("[ [60, 0.3, -60], [60, 0.3, 60] ]", "[ [80, 0.3, -60], [80, 0.3, 60] ]");
        var document = LevelDocument.Open(moved);

        // Build changes the loaded tree itself and the test saves nothing, so the shape below is
        // taken from the same root after the build.
        Verbs.BuildVerb.Build(document.Root);

        var shape = new LevelShape(document.Root);
        Assert.NotEmpty(shape.Zones);
        // The zones at the start and the end are exempt from the rule that a zone keeps off the
        // roads.
        foreach (var zone in shape.Zones.Where(z => z.Owner.Name is not ("Zone_Start" or "Zone_End")))
        {
            foreach (var corner in Footprint(zone))
            {
                // A depth below zero means the point lies off the roads, so even a corner exactly
                // on an edge would fail.
                Assert.True(shape.DepthOnRoad(corner) < 0f, $"{zone.Owner.Name} reaches over a road at {corner}");
            }
        }

        // Beside every stretch of road away from the other one, a car leaving the road meets a zone.
        var sampled = 0;
        var covered = 0;
        foreach (var road in shape.Roads)
        {
            var length = RoadMesh.Length(road.Points);
            // Sampling keeps 3 m away from both ends of the road. A straight road of 120 m gives
            // 57 stations, s = 3, 5, ... 115, each probed on both sides.
            for (var s = 3f; s < length - 3f; s += 2f)
            {
                var p = RoadMesh.PointAt(road.Points, s, out var direction);
                foreach (var side in new[] { -1f, 1f })
                {
                    // The probe stands 2 m outside the road's edge, so a half width of 6 puts it 8
                    // m from the centre line.
                    var probe = p + Plan.RightOf(direction) * (side * (road.HalfWidth + 2f));
                    // Near the crossing, a place beside one road lies on or close to the other,
                    // where a zone must not stand. Such probes are not counted; one that is 2 m
                    // clear of the roads has a depth of -2 and stays in.
                    if (shape.DepthOnRoad(probe) > -1.5f)
                    {
                        continue;
                    }

                    sampled++;
                    covered += shape.ZoneAt(probe, 0f) != null ? 1 : 0;
                }
            }
        }

        // Up to one place in twenty may lack a zone: of 200 sampled, 190 must be covered.
        Assert.True(covered >= sampled * 0.95, $"{covered} of {sampled} places beside the roads have a zone");
        // The moved cross road runs along x = 80, so its centre must be free of zones while a
        // place 8 m to its side must have one.
        Assert.Null(shape.ZoneAt(new Vector3(80f, 0.3f, 30f), 0f));
        Assert.NotNull(shape.ZoneAt(new Vector3(80f + 8f, 0.3f, 30f), 0f));
    }

    [Fact]
    public void PathArrowsFinishAndLengthAgreeWithThePathAndTheFileStaysValid()
    {
        using var fixture = new FixtureLevel();
        var result = FixtureLevel.Run("build", fixture.Level, "--out", fixture.In("Built.json"));
        Assert.Equal(ExitCodes.Done, result.Code);

        var built = LevelDocument.Open(fixture.In("Built.json")).Root;
        var holder = built.GetComponent<PathPointHolder>()!;
        var points = holder.pathPoints.Select(p => p.Transform.Position).ToList();
        // The last point has no next point to face, so the loop stops one short of it.
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var forward = Vector3.Transform(Vector3.UnitZ, holder.pathPoints[i].Transform.Rotation);
            // Height is dropped before normalising, so on a slope the arrow is compared with the
            // level heading. A dot product over 0.9999 allows less than one degree of error.
            var ahead = Vector3.Normalize((points[i + 1] - points[i]) with { Y = 0f });
            Assert.True(Vector3.Dot(forward, ahead) > 0.9999f, $"{holder.pathPoints[i].Owner.Name} points along {forward}, not at the next point ({ahead})");
        }

        var arch = built.GetComponentInChildren<FinishArch>()!;
        Assert.Equal(points[^1], arch.Transform.Position);
        // The last stretch of the main road runs along +X, so the arch's width spans z.
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitX, arch.Transform.Rotation).Z) > 0.999f);
        Assert.Equal(13.2f, arch.width, 3);
        // Each leg is cut to whole metres before the sum, so two legs of 10.9 m count as 20, not
        // 21. Rounding just the total would give another number.
        Assert.Equal(points.Zip(points.Skip(1)).Sum(p => (int)Vector3.Distance(p.First, p.Second)), holder.totalDistace);
        Assert.Empty(Verbs.ValidateVerb.Check(fixture.In("Built.json")));

        // Building what was built changes nothing.
        FixtureLevel.Run("build", fixture.In("Built.json"), "--out", fixture.In("Again.json"));
        Assert.Equal(File.ReadAllText(fixture.In("Built.json")), File.ReadAllText(fixture.In("Again.json")));
    }

    [Fact]
    public void ZonesLandInTheSameWorldPlacesWhenTheirGroupIsMovedAndTurned()
    {
        using var fixture = new FixtureLevel();
        var moved = fixture.Edited("\"name\": \"GameOverZones\",", "\"name\": \"GameOverZones\", \"position\": [5, 2, -7], \"rotation\": [0, 40, 0],");
        var plain = LevelDocument.Open(fixture.Level).Root;
        var turned = LevelDocument.Open(moved).Root;

        Verbs.BuildVerb.Build(plain);
        Verbs.BuildVerb.Build(turned);

        // Zones are paired by name rather than by order, and ToDictionary throws if two zones
        // share a name.
        var expected = new LevelShape(plain).Zones.ToDictionary(z => z.Owner.Name);
        var zones = new LevelShape(turned).Zones;
        Assert.Equal(expected.Count, zones.Count);
        // Shows that the group is still turned after the build; with an unturned parent the
        // comparison below would prove little.
        Assert.NotEqual(Quaternion.Identity, zones[0].Owner.Transform.Parent!.Rotation);
        foreach (var zone in zones)
        {
            // These are world values, so a zone's local placement has to cancel out its group's
            // offset and turn, to within 1 mm.
            var want = expected[zone.Owner.Name].Transform;
            Assert.True(Vector3.Distance(want.Position, zone.Transform.Position) < 1e-3f, $"{zone.Owner.Name} stands at {zone.Transform.Position}, not {want.Position}");
            Assert.True(Vector3.Dot(want.Forward, zone.Transform.Forward) > 0.99999f, $"{zone.Owner.Name} faces {zone.Transform.Forward}, not {want.Forward}");
        }
    }

    /// <summary>
    /// Yields a grid of 5 by 5 world points across the box at the height of its centre. The step of
    /// 0.25 is exact in floating point, so the loops do reach 0.5 and the far edges are included: a
    /// size of 8 along x gives offsets -4, -2, 0, 2 and 4.
    /// </summary>
    private static IEnumerable<Vector3> Footprint(BoxCollider zone)
    {
        for (var u = -0.5f; u <= 0.5f; u += 0.25f)
        {
            for (var v = -0.5f; v <= 0.5f; v += 0.25f)
            {
                yield return zone.Transform.TransformPoint(zone.Center + new Vector3(u * zone.Size.X, 0f, v * zone.Size.Z));
            }
        }
    }
}
