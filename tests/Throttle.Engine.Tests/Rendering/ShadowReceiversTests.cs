/*
 * Checks ShadowReceivers, which finds the height of the ground below a shadow caster, against a
 * plain search through all receivers. The test files fixed and random boxes, clears them and files
 * again, then asks both searches about the same casters and wants identical answers. Naive is the
 * reference: its rules for position, height and root define what TryFindGround has to return.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Engine.Tests.Core;

namespace Throttle.Engine.Tests.Rendering;

public sealed class ShadowReceiversTests
{
    private readonly TestWorld world = new();

    /// <summary>The plain search the cells stand in for: every receiver tried for every caster.</summary>
    private static bool Naive(List<(Bounds Box, Transform Root)> all, Transform casterRoot, Bounds caster, out float groundY)
    {
        // Stays at negative infinity when no receiver fits, which is how the return value tells
        // that nothing was found.
        groundY = float.NegativeInfinity;
        var c = caster.Center;
        foreach (var (b, root) in all)
        {
            // The caster's centre must lie over the receiver, edges included, and the receiver's
            // top may be at most 0.05 above the caster's bottom. A caster with its bottom at 1.5
            // accepts tops up to 1.55. The highest such top wins, and receivers under the caster's
            // own root are passed over.
            if (c.X >= b.Min.X && c.X <= b.Max.X && c.Z >= b.Min.Z && c.Z <= b.Max.Z && b.Max.Y <= caster.Min.Y + 0.05f &&
                b.Max.Y > groundY && root != casterRoot)
            {
                groundY = b.Max.Y;
            }
        }

        return !float.IsNegativeInfinity(groundY);
    }

    [Fact]
    public void Finds_the_same_ground_as_trying_every_receiver()
    {
        // The fixed seed gives the same boxes and casters on every run, so a failure can be
        // repeated.
        var random = new Random(7);
        var roots = Enumerable.Range(0, 6).Select(i => world.Create($"Root {i}").Transform).ToArray();
        var all = new List<(Bounds, Transform)>
        {
            // The ground and a long road: too large to file cell by cell.
            (Bounds.FromMinMax(new Vector3(-500f, -1f, -500f), new Vector3(500f, 0f, 500f)), roots[0]),
            (Bounds.FromMinMax(new Vector3(-3f, 0f, -200f), new Vector3(3f, 0.1f, 200f)), roots[1]),
            // Edges lying exactly on cell borders, and a box in negative cells.
            (Bounds.FromMinMax(new Vector3(0f, 0f, 0f), new Vector3(ShadowReceivers.CellSize, 0.5f, ShadowReceivers.CellSize)), roots[2]),
            (Bounds.FromMinMax(new Vector3(-ShadowReceivers.CellSize * 2f, 0f, -1f), new Vector3(-ShadowReceivers.CellSize, 0.7f, 0f)), roots[3]),
        };
        for (var i = 0; i < 300; i++)
        {
            var size = new Vector3(0.2f + (float)random.NextDouble() * 30f, (float)random.NextDouble() * 2f, 0.2f + (float)random.NextDouble() * 30f);
            var centre = new Vector3((float)random.NextDouble() * 120f - 60f, (float)random.NextDouble() * 2f, (float)random.NextDouble() * 120f - 60f);
            all.Add((new Bounds(centre, size), roots[random.Next(roots.Length)]));
        }

        var receivers = new ShadowReceivers();
        // Filled twice: what the first frame filed must not linger into the next.
        foreach (var (box, root) in all)
        {
            // Shifted in all three axes, so a box left over from this fill would give ground at
            // wrong places and heights.
            receivers.Add(new Bounds(box.Center + new Vector3(37f, 5f, 11f), box.Size), root);
        }

        receivers.Clear();
        foreach (var (box, root) in all)
        {
            receivers.Add(box, root);
        }

        // The first three stand on cell borders, where a caster could be looked up in the wrong
        // cell. The last shares its root with the box whose corner is at the origin, so it must
        // skip that box's top at 0.5.
        var casters = new List<(Vector3, Transform)>
        {
            (new Vector3(0f, 2f, 0f), roots[4]),
            (new Vector3(ShadowReceivers.CellSize, 2f, ShadowReceivers.CellSize), roots[4]),
            (new Vector3(-ShadowReceivers.CellSize, 2f, -0.5f), roots[5]),
            (new Vector3(0f, 2f, 0f), roots[2]),
        };
        // Caster bottoms range from 0.5 to 3.5 and random receivers' tops reach nearly 3, so some
        // receivers lie too high to count.
        for (var i = 0; i < 500; i++)
        {
            casters.Add((new Vector3((float)random.NextDouble() * 140f - 70f, 1f + (float)random.NextDouble() * 3f, (float)random.NextDouble() * 140f - 70f),
                roots[random.Next(roots.Length)]));
        }

        foreach (var (centre, root) in casters)
        {
            var caster = new Bounds(centre, new Vector3(1f, 1f, 2f));
            var expected = Naive(all, root, caster, out var expectedY);
            var found = receivers.TryFindGround(root, caster, out var foundY);
            // Heights are compared exactly, as both searches should return the same box's top;
            // when neither finds ground, both must give negative infinity.
            Assert.True(expected == found && expectedY == foundY, $"caster at {centre}: expected {expected} {expectedY}, found {found} {foundY}");
        }
    }
}
