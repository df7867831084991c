/*
 * Drives a scroll view through simulated pointer and wheel input and checks where its content ends
 * up. Every test calls Build for a fresh scene, acts through UiWorld, and steps frames so that the
 * input takes effect before it asserts. Screen Y grows downwards while canvas Y grows upwards, so
 * a drag towards smaller screen Y raises the content's anchored Y. With 1200 units of content in a
 * 400 unit viewport that Y runs from 0 at the top to 800 at the bottom, and the normalised
 * position is 1 - Y / 800.
 */
using System.Numerics;
using Throttle.Engine.UI;

namespace Throttle.Engine.Tests.UI;

public class ScrollRectTests
{
    private static readonly Vector2 Centre = new(540f, 960f);

    /// <summary>A 400 x 400 viewport in the middle of the screen holding a 400 x 1200 content strip aligned to its top.</summary>
    private static (UiWorld Ui, ScrollRect Scroll, RectTransform Content) Build()
    {
        var ui = new UiWorld();
        var viewport = ui.Image("Viewport", Vector2.Zero, new Vector2(400f, 400f));
        viewport.Owner.AddComponent<RectMask>();
        var scroll = viewport.Owner.AddComponent<ScrollRect>();
        var content = UiWorld.Element(viewport.Owner, "Content", Vector2.Zero, new Vector2(0f, 1200f));
        // Anchors on both top corners with a zero width delta make the content as wide as the
        // viewport, and the top pivot makes anchored Y equal the distance scrolled.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        scroll.Content = content;
        scroll.Horizontal = false;
        ui.Step();
        return (ui, scroll, content);
    }

    [Fact]
    public void DragMovesContentAndReportsDragEventsAndPosition()
    {
        var (ui, scroll, content) = Build();
        // Without inertia the content stays where the pointer left it, so the exact position still
        // holds after the extra frames.
        scroll.Inertia = false;
        var log = new List<string>();
        scroll.BeginDrag.AddListener(_ => log.Add("begin"));
        scroll.Drag.AddListener(_ => log.Add("drag"));
        scroll.EndDrag.AddListener(_ => log.Add("end"));
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);

        // Dragging up by 200 pixels shows content further down: a quarter of the 800 hidden units.
        ui.DragPointer(Centre, Centre - new Vector2(0f, 200f), steps: 5);
        ui.Step(5);

        Assert.Equal(200f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.75f, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal("begin", log[0]);
        // One drag event for each of the five pointer moves; the first move raises both the begin
        // event and a drag event.
        Assert.Equal(5, log.Count(e => e == "drag"));
        Assert.Equal("end", log[^1]);
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void SettingTheNormalisedPositionMovesTheContent()
    {
        var (ui, scroll, content) = Build();
        var reported = new List<Vector2>();
        scroll.OnValueChanged.AddListener(reported.Add);

        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(800f, content.AnchoredPosition.Y, 3);
        scroll.NormalizedPosition = new Vector2(0f, 0.5f);
        Assert.Equal(400f, content.AnchoredPosition.Y, 3);
        // The listener has already run here, before any frame is stepped.
        Assert.Equal(0.5f, reported[^1].Y, 4);
        ui.Step(30);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void InertiaGlidesOnAndElasticitySpringsBackPastTheEdge()
    {
        var (ui, scroll, content) = Build();
        ui.DragPointer(Centre, Centre - new Vector2(0f, 200f), steps: 5);
        var atRelease = scroll.VerticalNormalizedPosition;
        ui.Step(10);
        Assert.True(scroll.VerticalNormalizedPosition < atRelease - 0.01f, "the view glides on after release");
        ui.Step(300);
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        // Pulled down past the top, the content resists and comes back to the edge.
        scroll.VerticalNormalizedPosition = 1f;
        // Clears leftover speed so that only the coming drag moves the content.
        scroll.StopMovement();
        ui.Input.PressPointer(Centre);
        ui.Step();
        for (var i = 1; i <= 5; i++)
        {
            ui.Input.MovePointer(Centre + new Vector2(0f, 60f * i));
            ui.Step();
        }

        // The pointer travels 300 pixels down, so content that followed it freely would sit at
        // -300; a smaller distance shows the resistance.
        Assert.InRange(content.AnchoredPosition.Y, -299f, -1f);
        ui.Input.ReleasePointer();
        ui.Step(120);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void DraggingOverAButtonInTheContentDoesNotClickIt()
    {
        var (ui, scroll, content) = Build();
        var button = ui.Button("Cell", new Vector2(0f, -100f), new Vector2(300f, 150f), content.Owner);
        button.RectTransform.AnchorMin = button.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The viewport's top edge is at screen Y 960 - 200 = 760 and the button's centre lies 100
        // below the content's top, giving 860.
        var onCell = new Vector2(540f, 960f - 200f + 100f);
        ui.Step();
        Assert.Same(button.TargetGraphic, ui.Ui.RaycastTopMost(onCell));

        // The content follows the pointer, so the button is still under it at the release; the
        // drag alone has to rule out the click.
        ui.DragPointer(onCell, onCell - new Vector2(0f, 100f), steps: 4);
        Assert.Equal(0, clicks);
        Assert.NotEqual(0f, content.AnchoredPosition.Y);

        // The drag left the content displaced and possibly gliding; stopping it at the top puts
        // the button back under the tap point.
        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = 1f;
        ui.Tap(onCell);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ContentOutsideTheViewportIsClippedForDrawingAndHits()
    {
        var (ui, _, content) = Build();
        var far = ui.Image("FarCell", new Vector2(0f, -900f), new Vector2(300f, 100f), content.Owner);
        far.RectTransform.AnchorMin = far.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        ui.Step();
        var farPoint = far.RectTransform.ScreenBounds.Center;

        // 760 + 900 = 1660 is still on the 1920 high screen but below the viewport's bottom edge
        // at 1160, so only the mask can hide the cell.
        Assert.Equal(960f - 200f + 900f, farPoint.Y, 3);
        Assert.Null(ui.Ui.RaycastTopMost(farPoint));

        var items = new List<UiDrawItem>();
        ui.Ui.CollectDrawList(items);
        var item = items.Single(i => i.Graphic == far);
        Assert.True(item.HasClip);
        Assert.Equal(new Rect(340f, 760f, 400f, 400f), item.Clip);
        // The object that carries the mask is not clipped by it; its descendants are.
        Assert.False(items.Single(i => i.Graphic.Name == "Viewport").HasClip);
    }

    [Fact]
    public void WheelScrollsTowardsTheStartAndStopsAtTheEdges()
    {
        var (ui, scroll, content) = Build();
        ui.Input.MovePointer(Centre);
        ui.Input.Scroll(-2f);
        ui.Step();
        // Two notches move 120 units, so one notch is worth 60.
        Assert.Equal(120f, content.AnchoredPosition.Y, 3);

        // A hundred notches would be 6000 units; the content stops at 800, and one notch back then
        // gives 740.
        ui.Input.Scroll(-100f);
        ui.Step();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);

        ui.Input.Scroll(1f);
        ui.Step();
        Assert.Equal(740f, content.AnchoredPosition.Y, 3);

        // Away from the view the wheel does nothing to it.
        ui.Input.MovePointer(new Vector2(10f, 10f));
        ui.Input.Scroll(5f);
        ui.Step();
        Assert.Equal(740f, content.AnchoredPosition.Y, 3);
    }
}
