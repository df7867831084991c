/*
 * Checks enter and exit reports between overlapping interface rectangles, using a TriggerLog
 * beside each observed UiTrigger2D to record the names it is told about. Overlaps are evaluated as
 * frames are stepped, so each test moves or toggles an element, steps, and then compares the logs.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Engine.Tests.UI;

public class TriggerTests
{
    [Fact]
    public void EachCellPassingThePointerEntersOnceAndExitsOnce()
    {
        var ui = new UiWorld();
        var arrow = UiWorld.Element(ui.CanvasObject, "Arrow", Vector2.Zero, new Vector2(20f, 200f)).Owner;
        arrow.Tag = "Arrow";
        arrow.AddComponent<UiTrigger2D>();
        var arrowLog = arrow.AddComponent<TriggerLog>();

        var strip = UiWorld.Element(ui.CanvasObject, "Strip", Vector2.Zero, new Vector2(1000f, 100f));
        var cells = new List<TriggerLog>();
        for (var i = 0; i < 5; i++)
        {
            // Cells are 100 wide and 150 apart, leaving gaps of 50 that the 20 wide arrow fits
            // into, so it overlaps one cell at a time.
            var cell = UiWorld.Element(strip.Owner, "Cell" + i, new Vector2(200f + i * 150f, 0f), new Vector2(100f, 100f)).Owner;
            cell.AddComponent<UiTrigger2D>();
            cells.Add(cell.AddComponent<TriggerLog>());
        }

        ui.Step();
        Assert.Empty(arrowLog.Entered);

        // Slide the strip left past the arrow, 10 units a frame, pausing on a cell for a while.
        for (var x = 0f; x >= -1100f; x -= 10f)
        {
            strip.AnchoredPosition = new Vector2(x, 0f);
            ui.Step();
            // Cell0 is centred on the arrow here, and ten more frames of overlap must not add
            // another enter. Multiples of 10 are exact in a float, so the equality is reliable.
            if (x == -200f)
            {
                ui.Step(10);
            }
        }

        Assert.Equal(["Cell0", "Cell1", "Cell2", "Cell3", "Cell4"], arrowLog.Entered);
        Assert.Equal(arrowLog.Entered, arrowLog.Exited);
        Assert.All(cells, c => Assert.Equal(["Arrow"], c.Entered));
        Assert.All(cells, c => Assert.Equal(["Arrow"], c.Exited));
    }

    [Fact]
    public void ADisabledTriggerLeavesWithoutAnExitAndCanEnterAgain()
    {
        var ui = new UiWorld();
        var arrow = UiWorld.Element(ui.CanvasObject, "Arrow", Vector2.Zero, new Vector2(20f, 200f)).Owner;
        arrow.AddComponent<UiTrigger2D>();
        var log = arrow.AddComponent<TriggerLog>();
        var cell = UiWorld.Element(ui.CanvasObject, "Cell", Vector2.Zero, new Vector2(100f, 100f)).Owner;
        var trigger = cell.AddComponent<UiTrigger2D>();
        ui.Step(3);
        Assert.Equal(["Cell"], log.Entered);

        trigger.Enabled = false;
        ui.Step(3);
        // Disabling ends the overlap silently, which is why the log finishes with two enters but
        // one exit.
        Assert.Empty(log.Exited);
        trigger.Enabled = true;
        ui.Step(3);
        Assert.Equal(["Cell", "Cell"], log.Entered);

        // Rectangles that only touch do not overlap.
        cell.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(60f, 0f);
        ui.Step();
        Assert.Equal(["Cell"], log.Exited);
    }

    /// <summary>
    /// Receives the callbacks for the trigger on its own object and keeps the other side's name in
    /// call order, so repeats and ordering both show up in a comparison.
    /// </summary>
    private sealed class TriggerLog : Component, IUiTriggerHandler
    {
        public List<string> Entered { get; } = new();

        public List<string> Exited { get; } = new();

        public void OnUiTriggerEnter(UiTrigger2D other) => Entered.Add(other.Name);

        public void OnUiTriggerExit(UiTrigger2D other) => Exited.Add(other.Name);
    }
}
