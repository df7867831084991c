/*
 * Checks how the pointer finds a graphic and what follows from it: hover state, clicks, tints,
 * drags and the lookup of visible elements by name. Input calls are queued until ui.Step handles
 * them and refreshes states such as IsPointerOverUi, whereas raycasts, ClickAt and the name
 * lookups answer at once from the current tree. Later siblings and canvases with a higher sort
 * order lie on top. Elements are placed from the window centre with y up, while points are pixels
 * with y down, so an element at (0, -600) is hit at (540, 1560).
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// Middle of the 1080x1920 window, where an element with a zero offset has its centre.
    /// </summary>
    private static readonly Vector2 Centre = new(540f, 960f);

    [Fact]
    public void TopMostHitFollowsSiblingOrderSortOrderAndRaycastTarget()
    {
        var ui = new UiWorld();
        var back = ui.Image("Back", Vector2.Zero, new Vector2(400f, 400f));
        var front = ui.Image("Front", Vector2.Zero, new Vector2(200f, 200f));
        ui.Step();

        Assert.Same(front, ui.Ui.RaycastTopMost(Centre));
        // 150 right of the centre is outside Front, which reaches 100, but inside Back, which
        // reaches 200.
        Assert.Same(back, ui.Ui.RaycastTopMost(Centre + new Vector2(150f, 0f)));
        Assert.Null(ui.Ui.RaycastTopMost(new Vector2(10f, 10f)));

        // The new order shows in the next raycast with no step between: Back is now the later
        // sibling.
        front.Transform.SetAsFirstSibling();
        Assert.Same(back, ui.Ui.RaycastTopMost(Centre));

        // A graphic that is no raycast target is skipped rather than blocking, so the one under it
        // is hit.
        back.RaycastTarget = false;
        Assert.Same(front, ui.Ui.RaycastTopMost(Centre));

        // A canvas with a higher sort order is on top whatever the creation order.
        var overlayObject = ui.World.Create("Overlay");
        var overlay = overlayObject.AddComponent<Canvas>();
        var cover = ui.Image("Cover", Vector2.Zero, new Vector2(50f, 50f), overlayObject);
        overlay.SortOrder = -1;
        Assert.Same(front, ui.Ui.RaycastTopMost(Centre));
        overlay.SortOrder = 5;
        Assert.Same(cover, ui.Ui.RaycastTopMost(Centre));

        cover.Owner.SetActive(false);
        Assert.Same(front, ui.Ui.RaycastTopMost(Centre));
    }

    [Fact]
    public void PointerOverUiIsTrueOverAButtonAndFalseOverEmptyScreenOrAPassThroughGroup()
    {
        var ui = new UiWorld();
        var button = ui.Button("Play", new Vector2(0f, -600f), new Vector2(300f, 120f));
        var panel = UiWorld.Element(ui.CanvasObject, "Panel", new Vector2(0f, 400f), new Vector2(600f, 400f));
        panel.Owner.AddComponent<Image>();
        var group = panel.Owner.AddComponent<CanvasGroup>();
        var buttonPoint = new Vector2(540f, 960f + 600f);
        var panelPoint = new Vector2(540f, 960f - 400f);

        ui.Input.MovePointer(buttonPoint);
        ui.Step();
        Assert.True(ui.Ui.IsPointerOverUi);

        // This point lies left of the panel, which starts at x 240, and above the button, which
        // starts at y 1500.
        ui.Input.MovePointer(new Vector2(100f, 960f));
        ui.Step();
        Assert.False(ui.Ui.IsPointerOverUi);

        ui.Input.MovePointer(panelPoint);
        ui.Step();
        Assert.True(ui.Ui.IsPointerOverUi);

        // The pointer does not move here; the step alone has to look again at what lies under it.
        group.BlocksRaycasts = false;
        ui.Step();
        Assert.False(ui.Ui.IsPointerOverUi);

        // Transparent but blocking still catches the pointer (a touch blocker is an invisible image).
        group.BlocksRaycasts = true;
        group.Alpha = 0f;
        ui.Step();
        Assert.True(ui.Ui.IsPointerOverUi);
        Assert.Same(button.TargetGraphic, ui.Ui.RaycastTopMost(buttonPoint));
    }

    [Fact]
    public void TapClicksOnlyTheTopMostInteractableButton()
    {
        var ui = new UiWorld();
        var lower = ui.Button("Lower", Vector2.Zero, new Vector2(400f, 400f));
        var upper = ui.Button("Upper", Vector2.Zero, new Vector2(200f, 200f));
        var lowerClicks = 0;
        var upperClicks = 0;
        lower.OnClick.AddListener(() => lowerClicks++);
        upper.OnClick.AddListener(() => upperClicks++);

        ui.Tap(Centre);
        Assert.Equal((0, 1), (lowerClicks, upperClicks));

        // A non-interactable button still covers the one below it.
        upper.Interactable = false;
        ui.Tap(Centre);
        Assert.Equal((0, 1), (lowerClicks, upperClicks));

        // The button's own flag is on again, so the refusal now comes from the group alone.
        // IsInteractable takes both into account, and the tint follows it.
        upper.Interactable = true;
        var group = upper.Owner.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Tap(Centre);
        Assert.Equal((0, 1), (lowerClicks, upperClicks));
        Assert.False(upper.IsInteractable);
        Assert.Equal(upper.DisabledColor, upper.CurrentTint);

        group.Interactable = true;
        // This point is past Upper's edge at 100 and within Lower's at 200, so the click goes to
        // Lower.
        ui.Tap(Centre + new Vector2(150f, 0f));
        Assert.Equal((1, 1), (lowerClicks, upperClicks));
    }

    [Fact]
    public void AnInvisibleBlockerStopsClicksUntilItLetsThePointerThrough()
    {
        var ui = new UiWorld();
        var button = ui.Button("Play", Vector2.Zero, new Vector2(200f, 200f));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var blockerObject = ui.World.Create("Blocker");
        blockerObject.AddComponent<Canvas>().SortOrder = 100;
        var blocker = ui.Image("Shade", Vector2.Zero, Vector2.Zero, blockerObject);
        // Stretching makes the shade fill its canvas despite the zero size it was created with,
        // which is why even (1, 1) hits it.
        blocker.RectTransform.Stretch();
        var group = blocker.Owner.AddComponent<CanvasGroup>();
        // Alpha 0 hides the shade but leaves it in raycasts, so it still swallows the tap.
        group.Alpha = 0f;

        ui.Tap(Centre);
        Assert.Equal(0, clicks);
        Assert.Same(blocker, ui.Ui.RaycastTopMost(new Vector2(1f, 1f)));

        group.BlocksRaycasts = false;
        ui.Tap(Centre);
        Assert.Equal(1, clicks);

        // Blocking is turned on again first, so the next click proves that an inactive object is
        // ignored whatever its group says.
        group.BlocksRaycasts = true;
        blockerObject.SetActive(false);
        ui.Tap(Centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ReleaseAwayFromTheButtonDoesNotClickAndPressTints()
    {
        var ui = new UiWorld();
        var button = ui.Button("Ok", Vector2.Zero, new Vector2(200f, 200f));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Input.PressPointer(Centre);
        ui.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, button.CurrentTint);

        // A click needs the release to land on the pressed button; at (100, 100) it merely ends
        // the press.
        ui.Input.MovePointer(new Vector2(100f, 100f));
        ui.Step();
        ui.Input.ReleasePointer();
        ui.Step();
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);

        // Press and release within one frame still clicks.
        ui.Input.PressPointer(Centre);
        ui.Input.ReleasePointer();
        // Both events wait for this single step, which has to handle each of them rather than see
        // only the final, released state.
        ui.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ClickBubblesFromAChildTextToTheButton()
    {
        var ui = new UiWorld();
        var button = ui.Button("Buy", Vector2.Zero, new Vector2(300f, 100f));
        var label = ui.Add<Text>(button.Owner, "Label", Vector2.Zero, new Vector2(300f, 100f));
        label.Value = "Buy";
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Step();

        // The label lies over the button and takes the hit, yet the click reaches the button as
        // its parent. Both click calls return true when the click is taken, and ClickAt returns
        // false over empty screen.
        Assert.Same(label, ui.Ui.RaycastTopMost(Centre));
        Assert.True(ui.Ui.ClickAt(Centre));
        Assert.True(ui.Ui.Click(label));
        Assert.Equal(2, clicks);
        Assert.False(ui.Ui.ClickAt(new Vector2(5f, 5f)));
    }

    [Fact]
    public void ACopiedButtonStartsWithoutListenersAndTintsItsOwnImage()
    {
        var ui = new UiWorld();
        var original = ui.Button("Cell", new Vector2(0f, 300f), new Vector2(200f, 100f));
        var originalClicks = 0;
        original.OnClick.AddListener(() => originalClicks++);
        original.Interactable = false;

        // The copy is made after the original got its listener and was disabled, so a listener
        // carried over would show up below.
        var copy = ui.World.Runtime.Instantiate(original.Owner, ui.CanvasObject.Transform).GetComponent<Button>()!;
        copy.RectTransform.AnchoredPosition = new Vector2(0f, -300f);
        Assert.False(copy.OnClick.HasListeners);
        Assert.NotSame(original.TargetGraphic, copy.TargetGraphic);
        // The reference to the target image has to be moved into the copy; if it still pointed at
        // the original's image, the copy would tint the wrong one.
        Assert.Same(copy.Owner, copy.TargetGraphic!.Owner);

        var copyClicks = 0;
        copy.Interactable = true;
        copy.OnClick.AddListener(() => copyClicks++);
        ui.Tap(new Vector2(540f, 960f + 300f));
        Assert.Equal((0, 1), (originalClicks, copyClicks));

        var items = new List<UiDrawItem>();
        ui.Ui.CollectDrawList(items);
        // Original and copy are left in different states, so each image's colour shows which
        // button tinted it.
        Assert.Equal(original.DisabledColor, items.Single(i => i.Graphic == original.TargetGraphic).Color);
        Assert.Equal(copy.NormalColor, items.Single(i => i.Graphic == copy.TargetGraphic).Color);
    }

    [Fact]
    public void FindVisibleSkipsHiddenTransparentAndOffScreenElements()
    {
        var ui = new UiWorld();
        var popup = UiWorld.Element(ui.CanvasObject, "Popup", Vector2.Zero, new Vector2(800f, 800f)).Owner;
        var ok = ui.Button("btnOk", Vector2.Zero, new Vector2(200f, 100f), popup);
        // At 540 + 3000 pixels this image lies beyond the window's right edge, so it exists but
        // does not count as visible.
        var far = ui.Image("btnFar", new Vector2(3000f, 0f), new Vector2(100f, 100f));
        ui.Step();

        Assert.Same(ok.TargetGraphic, ui.Ui.FindVisible("btnOk"));
        // A path may start at the parent or at the canvas, but its parts must name the real
        // ancestors, so Other/btnOk finds nothing.
        Assert.Same(ok.TargetGraphic, ui.Ui.FindVisible("Popup/btnOk"));
        Assert.Same(ok.TargetGraphic, ui.Ui.FindVisible("Canvas/Popup/btnOk"));
        Assert.Null(ui.Ui.FindVisible("Other/btnOk"));
        Assert.Null(ui.Ui.FindVisible("btnFar"));
        Assert.NotNull(far);

        var group = popup.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        // Alpha 0 hides the button from this lookup, although such a graphic can still catch the
        // pointer.
        Assert.Null(ui.Ui.FindVisible("btnOk"));
        group.Alpha = 1f;
        popup.SetActive(false);
        Assert.Null(ui.Ui.FindVisible("btnOk"));
    }

    [Fact]
    public void FindFirstVisibleTakesTheNamesInOrderAndAsksOnlyAboutEachTopMostMatch()
    {
        var ui = new UiWorld();
        var lower = ui.Button("btnClose", new Vector2(-300f, 0f), new Vector2(200f, 100f));
        // It shares its name with the first button but is the later sibling, so it is the top-most
        // match although the two do not overlap.
        var upper = ui.Button("btnClose", new Vector2(300f, 0f), new Vector2(200f, 100f));
        var done = ui.Button("btnDone", Vector2.Zero, new Vector2(200f, 100f));
        ui.Step();
        string[] names = ["btnMissing", "btnClose", "btnDone"];

        Assert.Same(upper.TargetGraphic, ui.Ui.FindFirstVisible(names, _ => true));

        // The top-most close button is refused: the lower one is not tried, the next name is.
        Assert.Same(done.TargetGraphic, ui.Ui.FindFirstVisible(names, g => g != upper.TargetGraphic));
        // The predicate would accept the lower button, but for btnClose it is asked about the
        // upper one alone, and btnDone is refused too.
        Assert.Null(ui.Ui.FindFirstVisible(names, g => g == lower.TargetGraphic));
        done.Owner.SetActive(false);
        Assert.Null(ui.Ui.FindFirstVisible(names, g => g != upper.TargetGraphic));
    }

    [Fact]
    public void HandlersReceivePressReleaseAndDragWithPositions()
    {
        var ui = new UiWorld();
        var target = ui.Image("Pad", Vector2.Zero, new Vector2(600f, 600f));
        var recorder = target.Owner.AddComponent<PointerRecorder>();

        // 100 pixels in 4 steps is 25 a step, and the first step is already enough to begin the
        // drag and deliver a drag event. A press that became a drag ends with up and end, and no
        // click follows.
        ui.DragPointer(Centre, Centre + new Vector2(100f, 0f), steps: 4);

        Assert.Equal(["down", "begin", "drag", "drag", "drag", "drag", "up", "end"], recorder.Events);
        Assert.Equal(Centre, recorder.LastPressPosition);
        // The delta is the movement since the previous step, not since the press, which would be
        // 100.
        Assert.Equal(new Vector2(25f, 0f), recorder.LastDelta);

        // A short movement under the threshold is a click, not a drag.
        recorder.Events.Clear();
        ui.DragPointer(Centre, Centre + new Vector2(4f, 0f), steps: 2);
        Assert.Equal(["down", "up", "click"], recorder.Events);
    }

    /// <summary>
    /// Sits on the same object as the image the pointer hits and notes each callback as it arrives.
    /// The handlers share one Events list, so its order shows how the different calls interleave.
    /// The test clears that list between gestures, while LastPressPosition and LastDelta keep their
    /// values until the next press or drag overwrites them.
    /// </summary>
    private sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = new();

        public Vector2 LastPressPosition { get; private set; }

        public Vector2 LastDelta { get; private set; }

        public void OnPointerDown(PointerEventData data)
        {
            Events.Add("down");
            LastPressPosition = data.PressPosition;
        }

        public void OnPointerUp(PointerEventData data) => Events.Add("up");

        public void OnPointerClick(PointerEventData data) => Events.Add("click");

        public void OnBeginDrag(PointerEventData data) => Events.Add("begin");

        public void OnDrag(PointerEventData data)
        {
            Events.Add("drag");
            LastDelta = data.Delta;
        }

        public void OnEndDrag(PointerEventData data) => Events.Add("end");
    }
}
