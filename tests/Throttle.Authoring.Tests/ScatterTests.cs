/*
 * Runs the scatter verb over a fixture level and checks what it lays from a brush. One test goes
 * through the command line and compares the written files as text, so even a change in order or
 * rounding fails it. The other calls Scatter directly, then measures the returned pieces against a
 * LevelShape of the same document and against one another.
 */
using System.Numerics;
using Throttle.Game.Level;

namespace Throttle.Authoring.Tests;

public class ScatterTests
{
    [Fact]
    public void TheSameSeedLaysTheSameFileAndAnotherSeedAnother()
    {
        using var fixture = new FixtureLevel();
        var brush = fixture.In("forest.json");

        FixtureLevel.Run("scatter", fixture.Level, "--brush", brush, "--seed", "7", "--out", fixture.In("A.json"));
        FixtureLevel.Run("scatter", fixture.Level, "--brush", brush, "--seed", "7", "--out", fixture.In("B.json"));
        FixtureLevel.Run("scatter", fixture.Level, "--brush", brush, "--seed", "8", "--out", fixture.In("C.json"));
        // Brushing a brushed level again lays the group afresh rather than adding to it.
        FixtureLevel.Run("scatter", fixture.In("A.json"), "--brush", brush, "--seed", "7", "--out", fixture.In("D.json"));

        var a = File.ReadAllText(fixture.In("A.json"));
        Assert.Contains("Scatter_forest", a);
        Assert.Equal(a, File.ReadAllText(fixture.In("B.json")));
        Assert.Equal(a, File.ReadAllText(fixture.In("D.json")));
        Assert.NotEqual(a, File.ReadAllText(fixture.In("C.json")));
    }

    [Fact]
    public void PiecesKeepOffRoadsRoutesThePathAndEachOtherAndPickTheirTemplatesByWeight()
    {
        using var fixture = new FixtureLevel();
        var document = LevelDocument.Open(fixture.Level);
        var brush = Brush.Read(fixture.In("forest.json"));

        var laid = Verbs.ScatterVerb.Scatter(document, brush, 3);

        var shape = new LevelShape(document.Root);
        var (min, max) = shape.Extent();
        // The lower bound keeps the loop below from passing on a nearly empty result; the upper
        // one is the density times the area of the level's extent.
        Assert.InRange(laid.Count, 100, (int)(brush.Density * (max - min).X * (max - min).Y));
        // Scale.X is the smallest scale allowed, so this is the reach of the smallest piece;
        // larger pieces are held only to that same minimum.
        var reach = brush.Radius * brush.Scale.X + brush.Clearance;
        var house = Plan.Flat(document.Root.Find("Decoration/House")!.Transform.Position);
        foreach (var piece in laid)
        {
            var at = piece.Transform.Position;
            // The 8 m house reaches 5.7 m from its centre to a corner.
            Assert.True(Vector2.Distance(Plan.Flat(at), house) >= brush.Radius * brush.Scale.X + 5.65f, $"{piece.Name} stands in the house");
            // Depth is negative off the road: 3 m outside the edge reads as -3.
            Assert.True(shape.DepthOnRoad(at) < -reach + 1e-3f, $"{piece.Name} at {at} is {-shape.DepthOnRoad(at)} m from a road edge");
            Assert.True(RoadMesh.HorizontalDistance(shape.Routes[0].Stops, at) >= reach, $"{piece.Name} stands on the traffic route");
            Assert.True(RoadMesh.HorizontalDistance(shape.Path, at) >= reach, $"{piece.Name} stands on the path");
            Assert.InRange(piece.Transform.LossyScale.X, brush.Scale.X - 1e-4f, brush.Scale.Y + 1e-4f);
            // Two of the smallest pieces touch when their centres are twice the scaled radius
            // apart, so a closer pair would overlap.
            Assert.DoesNotContain(laid, other => other != piece && Vector2.Distance(Plan.Flat(other.Transform.Position), Plan.Flat(at)) < brush.Radius * brush.Scale.X * 2f);
        }

        // The pine weighs three times the rock.
        var pines = laid.Count(p => p.Name.StartsWith("Pine_", StringComparison.Ordinal));
        var rocks = laid.Count(p => p.Name.StartsWith("Rock_", StringComparison.Ordinal));
        Assert.Equal(laid.Count, pines + rocks);
        // Weights of 3 to 1 give an expected share of 0.75; the band leaves 0.1 either way for
        // chance.
        Assert.InRange(pines / (float)laid.Count, 0.65f, 0.85f);
        // A rock's height follows its scale: at scale 1.5 it must sit at 1.2.
        Assert.All(laid.Where(p => p.Name.StartsWith("Rock_", StringComparison.Ordinal)), r => Assert.Equal(0.8f * r.Transform.LossyScale.Y, r.Transform.Position.Y, 3));
    }
}
