/*
 * Exercises PathPointHolder's helpers on small hand-built holders, then checks stored reward
 * counts and marker visibility on real level content. The hand-built cases get a level root with
 * one PathPoint child per position from Holder, hang further objects in the same runtime, call the
 * helper and read the holder's public fields. The shipped-level test recounts the rewards of
 * twelve levels and measures each reward place against the path with DistanceToSegment. The marker
 * test runs a whole LevelWorld, since the hide flag belongs to the controller and has to be set
 * before the level is loaded.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Level;
using Throttle.Game.Tests.Content;

namespace Throttle.Game.Tests.Level;

public sealed class PathPointHolderTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so objects put in this runtime
    /// don't leak from one test into the next.
    /// </summary>
    private readonly ContentWorld world = new();

    [Fact]
    public void TotalDistanceTruncatesEverySegment()
    {
        // The segments are 2.9 and 3.9 long and give 2 + 3 = 5. Truncating only the sum of 6.8
        // would give 6 and rounding each segment would give 7, so the expected value tells the
        // three apart.
        var holder = Holder(new Vector3(0f, 0f, 0f), new Vector3(2.9f, 0f, 0f), new Vector3(2.9f, 0f, 3.9f));

        holder.CalculateTotalDistance();

        Assert.Equal(5, holder.totalDistace);
    }

    [Fact]
    public void ReverseAndSetChildReorderAndRegroupThePath()
    {
        var holder = Holder(new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 5f));
        var first = holder.pathPoints[0];
        var elsewhere = world.Runtime.CreateObject("Elsewhere");
        elsewhere.Transform.Position = new Vector3(10f, 0f, 0f);
        // Keeping the world position leaves the point at x = 1 with a local x of -9. If SetChild
        // reparented it without keeping the world position, the last assert would see it move.
        first.Transform.SetParent(elsewhere.Transform, worldPositionStays: true);

        holder.Reverse();
        holder.SetChild();

        Assert.Same(first, holder.pathPoints[1]);
        Assert.All(holder.pathPoints, p => Assert.Same(holder.Transform, p.Transform.Parent));
        Assert.Equal(new Vector3(1f, 0f, 0f), first.Transform.Position);
    }

    [Fact]
    public void RemoveAllColliderKeepsOnlyWhatThePathCoinsAndTrafficRoutesNeed()
    {
        var holder = Holder(new Vector3(0f, 0f, 0f));
        var kept = new List<Collider>
        {
            Collider("Tagged point", "PathPoint"),
            Collider("Coin", "coin"),
            holder.pathPoints[0].Owner.AddComponent<SphereCollider>(),
        };
        // Neither the name nor the tag speaks for this collider, so the ObstacleCarPathPoint added
        // next is the only thing that can keep it.
        var route = Collider("Route point", "Untagged");
        route.Owner.AddComponent<ObstacleCarPathPoint>();
        kept.Add(route);
        var removed = Collider("Wall", "Untagged");
        holder.colliders.AddRange(kept);
        holder.colliders.Add(removed);

        holder.RemoveAllCollider();

        // The collider component goes but its object stays, because the object may still carry
        // visible parts.
        Assert.False(removed.Exists());
        Assert.True(removed.Owner.Exists());
        Assert.All(kept, c => Assert.True(c.Exists()));
    }

    [Fact]
    public void SetRendererForAllPathPointFillsMarkersOfPointsRoutesAndZonesBelowTheHolder()
    {
        var holder = Holder(new Vector3(0f, 0f, 0f));
        var point = holder.pathPoints[0];
        point.Owner.AddComponent<MeshRenderer>();
        // Cleared after the renderer is added, so a value found at the end can only come from the
        // call under test.
        point.meshRenderer = null;

        var spawner = holder.Owner.CreateChild("Spawner").AddComponent<SpawnOtherCar>();
        var routePoint = holder.Owner.CreateChild("Route").AddComponent<ObstacleCarPathPoint>();
        routePoint.Owner.AddComponent<MeshRenderer>();
        routePoint.meshRenderer = null;
        // The route point is both listed in the spawner and a descendant of the holder, so this
        // case passes whichever way it is reached.
        spawner.pathPoints.Add(routePoint);
        var zone = holder.Owner.CreateChild("Zone").AddComponent<SpawnOtherCarTrigger>();
        zone.Owner.AddComponent<MeshRenderer>();
        zone.meshRenderer = null;
        // It has a renderer that could be found, but it is not below the holder, so its field has
        // to stay null.
        var outside = world.Runtime.CreateObject("Outside zone").AddComponent<SpawnOtherCarTrigger>();
        outside.Owner.AddComponent<MeshRenderer>();
        outside.meshRenderer = null;

        holder.SetRendererForAllPathPoint();

        Assert.Same(point.GetComponent<MeshRenderer>(), point.meshRenderer);
        Assert.Same(routePoint.GetComponent<MeshRenderer>(), routePoint.meshRenderer);
        Assert.Same(zone.GetComponent<MeshRenderer>(), zone.meshRenderer);
        Assert.Null(outside.meshRenderer);
    }

    [Fact]
    public void CalculateGiveRewardPlaceCountsTheActivePlacesAndTheKeysAmongThem()
    {
        var holder = Holder(new Vector3(0f, 0f, 0f));
        // Three of the four places are active and one of those is a key. Counting the inactive key
        // as well would give 4 and 2 instead of 3 and 1.
        foreach (var (type, active) in new[] { (RewardType.Money, true), (RewardType.Key, true), (RewardType.ShieldPart, true), (RewardType.Key, false) })
        {
            var place = holder.Owner.CreateChild("Place " + type);
            place.SetActive(active);
            place.AddComponent<GiveRewardPlaceController>().rewardType = type;
        }

        holder.CalculateGiveRewardPlace();

        Assert.Equal(3, holder.numberOfGiveRewardPlace);
        Assert.Equal(1, holder.numberOfKey);
    }

    [Fact]
    public void TheShippedLevelsCarryAllThreeKindsOfRewardPlaceOnTheirPathWithCurrentCounts()
    {
        var content = new Scenes.GameContent(Path.Combine(AppContext.BaseDirectory, "Content"));
        var withPlaces = 0;
        var withKeys = 0;
        var kinds = new HashSet<RewardType>();
        for (var level = 1; level <= 12; level++)
        {
            var holder = content.LoadLevel($"Levels/Level{level:00}.json").Root.GetComponent<PathPointHolder>()!;
            // The tuple copies both counts before the recount overwrites the fields. A level file
            // whose stored counts are out of date fails the comparison.
            var stored = (holder.numberOfGiveRewardPlace, holder.numberOfKey);
            holder.CalculateGiveRewardPlace();
            Assert.Equal((holder.numberOfGiveRewardPlace, holder.numberOfKey), stored);
            withPlaces += stored.numberOfGiveRewardPlace > 0 ? 1 : 0;
            withKeys += stored.numberOfKey > 0 ? 1 : 0;

            // Every place lies on the road the car drives, so that a player can stop in it.
            var path = holder.pathPoints.Select(p => p.Transform.Position).ToList();
            foreach (var place in holder.Owner.GetComponentsInChildren<GiveRewardPlaceController>())
            {
                kinds.Add(place.rewardType);
                var at = place.Transform.Position;
                // Zip pairs each point with its successor, so n points give n - 1 segments, and
                // the closest one decides. Min throws on a path with fewer than two points.
                var nearest = path.Zip(path.Skip(1), (a, b) => DistanceToSegment(at, a, b)).Min();
                Assert.True(nearest < 1f, $"Level{level:00}/{place.Owner.Name} is {nearest:0.0} m from the path");
            }
        }

        Assert.True(withPlaces >= 8, $"{withPlaces} levels have reward places");
        Assert.True(withKeys >= 4, $"{withKeys} levels have key places");
        // A set has no order, so both sides are sorted. A reward type that no level uses makes the
        // lists differ.
        Assert.Equal(Enum.GetValues<RewardType>().Order(), kinds.Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HidePathPointsHidesOnlyThePathMarkers(bool hide)
    {
        var game = new LevelWorld();
        var c = game.Controller;
        c.hidePathPoints = hide;

        c.ReloadGameImpl(false);
        game.Host.StepFrames(2);

        Assert.All(c.pathPoints, p => Assert.Equal(!hide, p.meshRenderer!.Enabled));
        var others = c.level!.Owner.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.GetComponent<PathPoint>() == null && r.GetComponent<ObstacleCarPathPoint>() == null && r.GetComponent<SpawnOtherCarTrigger>() == null)
            // Billboards stay hidden until their ad arrives, whatever the markers do.
            .Where(r => r.GetComponentInParent<Game.Ads.Billboards.BillboardSlot>() == null)
            .ToList();
        // Assert.All passes on an empty list, so this guards the check after it.
        Assert.NotEmpty(others);
        Assert.All(others, r => Assert.True(r.Enabled));
    }

    /// <summary>
    /// Measures in the horizontal plane and ignores height. The projection t is clamped to the
    /// segment: for a = (0, 0, 0), b = (0, 0, 10) and p = (3, 0, 14), t is 1.4, becomes 1, and the
    /// distance to b is 5. A segment of zero length uses t = 0, which gives the distance to a.
    /// </summary>
    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(ap, ab * t);
    }

    /// <summary>
    /// The order of the arguments becomes the order of the path, because each point is appended as
    /// it is created.
    /// </summary>
    private PathPointHolder Holder(params Vector3[] points)
    {
        var root = world.Runtime.CreateObject("Level");
        var holder = root.AddComponent<PathPointHolder>();
        for (var i = 0; i < points.Length; i++)
        {
            var p = root.CreateChild("Point_" + i, points[i]).AddComponent<PathPoint>();
            holder.pathPoints.Add(p);
        }

        return holder;
    }

    /// <summary>
    /// The object is a root of its own, not a child of a holder, so a test has to put the collider
    /// into holder.colliders itself.
    /// </summary>
    private Collider Collider(string name, string tag)
    {
        var obj = world.Runtime.CreateObject(name);
        obj.Tag = tag;
        return obj.AddComponent<BoxCollider>();
    }
}
