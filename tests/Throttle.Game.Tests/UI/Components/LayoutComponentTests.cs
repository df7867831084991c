/*
 * Checks the layout helpers by the positions they give to objects in a ComponentWorld. The slide
 * component works over time, so its test steps frames and allows small ranges, while the two
 * arrangers place their children at once when Arrange is called and are compared exactly.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Game.UI.Layout;

namespace Throttle.Game.Tests.UI.Components;

public class LayoutComponentTests
{
    [Fact]
    public void TheEntranceSlideReplaysFromItsOffsetEveryTimeItIsEnabled()
    {
        var world = new ComponentWorld();
        var rect = world.Element("Title", new Vector2(100f, 50f), new Vector2(300f, 100f));
        // Hidden before the component is added, so the slide first starts in the loop, after
        // startPos has been set.
        rect.Owner.SetActive(false);
        var slide = rect.Owner.AddComponent<LocalMoveUIPivot>();
        slide.startPos = new Vector2(0f, -300f);

        for (var round = 0; round < 2; round++)
        {
            rect.Owner.SetActive(true);
            world.Host.StepFrame();
            // The slide starts at 50 - 300 = -250, and one frame of a one-second move over 300
            // units adds about 5.
            Assert.InRange(rect.AnchoredPosition.Y, -250f, -240f);

            // Linear: half the time, half the way.
            world.Host.StepSeconds(0.5);
            Assert.InRange(rect.AnchoredPosition.Y, -105f, -85f);
            Assert.Equal(100f, rect.AnchoredPosition.X);

            // Stopped halfway on purpose: the next round must start from -250 again, not from
            // where this one broke off.
            rect.Owner.SetActive(false);
        }

        // Despite two broken-off slides, a full run has to end exactly at the original position.
        rect.Owner.SetActive(true);
        world.Host.StepSeconds(1.2);
        Assert.Equal(new Vector2(100f, 50f), rect.AnchoredPosition);
    }

    [Fact]
    public void ArrangeChildrenSpreadsThemFromTheMinimumsToTheMaximumsAndPutsALoneChildAtTheMinimum()
    {
        var world = new ComponentWorld();
        var parent = world.Runtime.CreateObject("Row");
        var arrange = parent.AddComponent<ArrangeChildren>();
        arrange.xRange = new Vector2(-4f, 4f);
        arrange.yRange = new Vector2(1f, 1f);
        // A range may run downwards. The middle of three children lies halfway, so x is -4 + 8 / 2
        // = 0 and z is 10 - 10 / 2 = 5.
        arrange.zRange = new Vector2(10f, 0f);
        var children = Enumerable.Range(0, 3).Select(i => parent.CreateChild("c" + i)).ToList();

        arrange.Arrange();
        Assert.Equal(
            [new Vector3(-4f, 1f, 10f), new Vector3(0f, 1f, 5f), new Vector3(4f, 1f, 0f)],
            children.Select(c => c.Transform.LocalPosition));

        // Removed immediately rather than at the end of a frame, so Arrange sees a single child,
        // for which there is no distance to divide.
        Runtime.DestroyImmediate(children[1]);
        Runtime.DestroyImmediate(children[2]);
        arrange.Arrange();
        Assert.Equal(new Vector3(-4f, 1f, 10f), children[0].Transform.LocalPosition);
    }

    [Fact]
    public void ArrangeChildren2FillsRowsOfColumnsAndRefusesZeroColumns()
    {
        var world = new ComponentWorld();
        var parent = world.Runtime.CreateObject("Grid");
        var grid = parent.AddComponent<ArrangeChildren2>();
        grid.xRange = new Vector2(0f, 10f);
        grid.yRange = new Vector2(0f, 6f);
        grid.column = 2;
        // The children start away from zero on each axis, so the zeros expected below prove that
        // all three coordinates are written.
        var children = Enumerable.Range(0, 3).Select(i => parent.CreateChild("c" + i, new Vector3(7f, 7f, 7f))).ToList();

        // Three children in two columns are 1.5 rows: rows lie 6 / 1.5 = 4 apart.
        grid.Arrange();
        // Columns lie 10 / 2 = 5 apart on x; yRange spaces the rows along z, and the third child
        // opens the second row.
        Assert.Equal(
            [new Vector3(0f, 0f, 0f), new Vector3(5f, 0f, 0f), new Vector3(0f, 0f, 4f)],
            children.Select(c => c.Transform.LocalPosition));

        // Zero columns would leave nothing to divide by, so Arrange warns and leaves the children
        // where they are.
        grid.column = 0;
        children[0].Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        grid.Arrange();
        Assert.Equal(new Vector3(1f, 2f, 3f), children[0].Transform.LocalPosition);
        Assert.Contains(world.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("at least one column"));
    }
}
