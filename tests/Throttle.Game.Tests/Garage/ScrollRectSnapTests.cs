/*
 * Checks how the garage grid settles on a page after a drag, using the real garage scene and a
 * simulated pointer. Grid opens the garage and puts a fresh ScrollRectSnap with the wanted page
 * count on the view; PixelsPerUnit turns scroll distance into pointer travel. The tests then drag,
 * step the world and read LerpH, targetH and the scroll position, so a glide can be examined while
 * it is still running.
 */
using System.Numerics;
using Throttle.Engine.UI;
using Throttle.Game.Garage;

namespace Throttle.Game.Tests.Garage;

public sealed class ScrollRectSnapTests
{
    /// <summary>The garage's own grid, made to page over the given number of pages; returns the view and its snap.</summary>
    private static (ScrollRect View, ScrollRectSnap Snap) Grid(GarageWorld world, int pages)
    {
        world.Open();
        var view = world.Garage.scrolView!;
        var snap = view.Owner.GetComponent<ScrollRectSnap>()!;
        snap.screens = pages;
        Engine.Core.Runtime.DestroyImmediate(snap);
        // The page count must be set before the world steps, because callers read the snap points
        // as soon as Grid returns.
        snap = view.Owner.AddComponent<ScrollRectSnap>();
        snap.screens = pages;
        snap.snapInV = false;
        world.Step();
        return (view, snap);
    }

    /// <summary>Screen pixels per normalised unit of the grid's scroll range.</summary>
    private static float PixelsPerUnit(ScrollRect view)
    {
        // Positions 0 to 1 span the part of the content that does not fit the view: 1000 pixels of
        // content in a 400 pixel view leave 600, so dragging 300 moves the position by 0.5.
        var viewport = RectTransform.Of(view.Owner).ScreenBounds.Width;
        var content = view.Content!.ScreenBounds.Width;
        return content - viewport;
    }

    /// <summary>
    /// Pages lie 0.25 apart: 0.6 is 0.1 from 0.5 but 0.15 from 0.75, and 0.9 is 0.1 from 1 but 0.15
    /// from 0.75.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.5f)]
    [InlineData(0.625f, 0.5f)] // halfway between two pages: the lower one
    [InlineData(0.9f, 1f)]
    public void ALetGoGlidesToTheNearestOfFivePagesAndLandsOnIt(float letGo, float page)
    {
        using var world = new GarageWorld(GarageWorld.Owning(0, ("Car1_LOD_combined", 0, 0)));
        var (view, snap) = Grid(world, 5);
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], snap.points);
        view.Inertia = false;
        var centre = RectTransform.Of(view.Owner).ScreenBounds.Center;
        // Starting at NaN makes the comparison below fail if EndDrag never fires.
        var atRelease = float.NaN;
        view.EndDrag.AddListener(_ => atRelease = view.HorizontalNormalizedPosition);

        world.Drag(centre, centre - new Vector2(letGo * PixelsPerUnit(view), 0f));
        Assert.Equal(letGo, atRelease, 3);
        Assert.True(snap.LerpH);
        Assert.Equal(page, snap.targetH);

        world.StepSeconds(3);
        Assert.False(snap.LerpH);
        Assert.Equal(page, view.HorizontalNormalizedPosition);
        Assert.False(snap.LerpV);
    }

    [Fact]
    public void ANewDragDuringAGlideStopsItWhereItIs()
    {
        using var world = new GarageWorld(GarageWorld.Owning(0, ("Car1_LOD_combined", 0, 0)));
        var (view, snap) = Grid(world, 5);
        var centre = RectTransform.Of(view.Owner).ScreenBounds.Center;
        world.Drag(centre, centre - new Vector2(0.6f * PixelsPerUnit(view), 0f));
        world.Step(3);
        Assert.True(snap.LerpH);

        world.Game.Host.PressPointer(centre);
        world.Step();
        world.Game.Host.VirtualInput.MovePointer(centre + new Vector2(30f, 0f));
        world.Step();
        Assert.False(snap.LerpH);
        var held = view.HorizontalNormalizedPosition;
        // The pointer is still down and motionless, so a glide that kept running would show up as
        // a changed position.
        world.Step(10);
        Assert.Equal(held, view.HorizontalNormalizedPosition);
        world.Game.Host.ReleasePointer();
        world.Step();
    }

    [Fact]
    public void WithOnePageThereIsNothingToSnapTo()
    {
        using var world = new GarageWorld(GarageWorld.Owning(0, ("Car1_LOD_combined", 0, 0)));
        var (view, snap) = Grid(world, 1);
        view.Inertia = false;
        var centre = RectTransform.Of(view.Owner).ScreenBounds.Center;

        world.Drag(centre, centre - new Vector2(0.3f * PixelsPerUnit(view), 0f));
        world.StepSeconds(1);
        Assert.Empty(snap.points);
        Assert.False(snap.LerpH);
        Assert.Equal(0.3f, view.HorizontalNormalizedPosition, 2);
        Assert.Empty(world.Game.Errors);
    }
}
