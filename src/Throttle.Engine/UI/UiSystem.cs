/*
 * Drives the interface from one flat list of graphics, rebuilt by Refresh from the root canvases
 * in drawing order. Hit tests and name searches walk that list backwards to find the top-most
 * graphic, and CollectDrawList walks it forwards to fill draw items. OnFrameStart refreshes it,
 * finds the hovered graphic and steps the pointer through press, drag and release, remembering the
 * handler objects chosen at the press. Events go out through Send, which passes one shared
 * PointerEventData to the handlers. OnBeforeDraw separately compares the bounds of registered
 * triggers and reports pairs that began or stopped overlapping.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.UI;

/// <summary>
/// Runs the interface: lays out canvases, finds the top-most element under the primary pointer, sends
/// press, release, click, drag and wheel events to handler components, reports 2D trigger contacts and lists
/// what to draw. Pointer events are sent at the start of each frame, before physics and every-frame calls,
/// so <see cref="IsPointerOverUi"/> is current for both. Handlers are looked up from the graphic hit
/// upwards; the first object with a handler of the kind receives it on all its enabled components.
/// A press that starts a drag (movement past <see cref="DragThreshold"/> pixels with a drag handler above
/// the pressed graphic) no longer clicks.
/// </summary>
public sealed class UiSystem : RuntimeSystem
{
    private readonly List<Canvas> canvases = new();
    /// <summary>
    /// Working list of Refresh, kept as a field so its storage is reused.
    /// </summary>
    private readonly List<Canvas> sortedCanvases = new();
    /// <summary>
    /// Back to front: a later entry is drawn over an earlier one. It is a snapshot of the last
    /// Refresh, so private readers rely on their caller having refreshed first.
    /// </summary>
    private readonly List<Entry> entries = new();
    private readonly List<UiTrigger2D> triggers = new();
    /// <summary>
    /// Pairs that overlapped in the last trigger pass. This list outlives the frame, which is how a
    /// new contact is told from a continuing one.
    /// </summary>
    private readonly List<Contact> contacts = new();
    /// <summary>
    /// Shares its indices with triggers and with triggerRoots during a trigger pass.
    /// </summary>
    private readonly List<Rect> triggerBounds = new();
    private readonly List<Canvas?> triggerRoots = new();
    private readonly List<(UiTrigger2D A, UiTrigger2D B, bool Enter)> triggerEvents = new();
    /// <summary>
    /// One instance is reused for every event, so a handler that keeps the reference will see its
    /// values change later.
    /// </summary>
    private readonly PointerEventData data = new();
    private Vector2? screenOverride;
    private Rect? safeArea;
    /// <summary>
    /// True from a press until Release, including presses that hit no graphic.
    /// </summary>
    private bool pressed;
    private SceneObject? downObject;
    /// <summary>
    /// The click handler's object found at the press. Release clicks it only if the pointer still
    /// resolves to the same object.
    /// </summary>
    private SceneObject? clickObject;
    private SceneObject? dragObject;
    private Vector2 lastPointer;
    /// <summary>
    /// False until the first frame has run, so that frame reports no movement instead of a jump
    /// from the zero point.
    /// </summary>
    private bool hasLastPointer;

    public static UiSystem Of(Runtime runtime) => runtime.GetSystem<UiSystem>() ?? runtime.AddSystem(new UiSystem());

    /// <summary>Window size in pixels: the one set by <see cref="SetScreenSize"/>, else the device's screen.</summary>
    public Vector2 ScreenSize => screenOverride ?? new Vector2(Runtime.Device.ScreenWidth, Runtime.Device.ScreenHeight);

    /// <summary>The part of the window free of notches, in window pixels (y down); the whole window unless set.</summary>
    public Rect SafeArea
    {
        get
        {
            var size = ScreenSize;
            // Computed on each read while unset, so it follows a changed screen size.
            return safeArea ?? new Rect(0f, 0f, size.X, size.Y);
        }

        set => safeArea = value;
    }

    /// <summary>Pixels the pointer must travel from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Whether the primary pointer was over an element that catches input at the start of this frame.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The graphic under the pointer at the start of this frame.</summary>
    public Graphic? Hovered { get; private set; }

    public IReadOnlyList<Canvas> Canvases => canvases;

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen needs a positive size, not {width}x{height}.");
        }

        screenOverride = new Vector2(width, height);
    }

    /// <summary>Goes back to reading the screen size from the device facts.</summary>
    public void UseDeviceScreenSize() => screenOverride = null;

    /// <summary>The top-most graphic that catches input at a window point (y down), or null.</summary>
    public Graphic? RaycastTopMost(Vector2 screen)
    {
        Refresh();
        return RaycastCached(screen);
    }

    /// <summary>Whether any element that catches input lies at a window point.</summary>
    public bool IsOverUi(Vector2 screen) => RaycastTopMost(screen) != null;

    /// <summary>
    /// Presses and releases on a graphic at once, as a tap would (without asking what lies on top): the
    /// press, release and click handlers above it run. True when a click handler was found.
    /// </summary>
    public bool Click(Graphic graphic)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        if (!graphic.IsAlive || !graphic.IsActiveAndEnabled)
        {
            return false;
        }

        // Handlers see the middle of the graphic's screen bounds as both the pointer and the press
        // position.
        return ClickOn(graphic, graphic.RectTransform.ScreenBounds.Center);
    }

    /// <summary>A tap at a window point: the top-most graphic there gets it. False when nothing took the click.</summary>
    public bool ClickAt(Vector2 screen)
    {
        var target = RaycastTopMost(screen);
        return target != null && ClickOn(target, screen);
    }

    /// <summary>
    /// A graphic on an object with this name, or whose path ends with these names ("Popup/btnOk"), that is
    /// active, not fully transparent, on a screen canvas and at least partly on the screen; null if none.
    /// The top-most match wins.
    /// </summary>
    public Graphic? FindVisible(string nameOrPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(nameOrPath);
        Refresh();
        return TopMostVisible(nameOrPath);
    }

    /// <summary>
    /// The first of the names, in their order, whose top-most visible graphic (as <see cref="FindVisible"/>
    /// finds it) the filter accepts; null if none. The interface is laid out once for all the names.
    /// </summary>
    public Graphic? FindFirstVisible(IReadOnlyList<string> namesOrPaths, Func<Graphic, bool> accept)
    {
        ArgumentNullException.ThrowIfNull(namesOrPaths);
        ArgumentNullException.ThrowIfNull(accept);
        Refresh();
        for (var i = 0; i < namesOrPaths.Count; i++)
        {
            ArgumentException.ThrowIfNullOrEmpty(namesOrPaths[i]);
            // The filter sees just the top-most match of a name. If it refuses that one, the
            // search goes on to the next name, not to a lower graphic with the same name.
            if (TopMostVisible(namesOrPaths[i]) is { } found && accept(found))
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Searches the entries as they stand, so the caller must refresh first.
    /// </summary>
    private Graphic? TopMostVisible(string nameOrPath)
    {
        var size = ScreenSize;
        var screen = new Rect(0f, 0f, size.X, size.Y);
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.IsWorld || !MatchesPath(e.Graphic.Owner, nameOrPath))
            {
                continue;
            }

            // Uses the graphic's own alpha times the groups' alpha; selectable tint plays no part
            // here.
            if (e.Graphic.Color.A * e.Alpha <= 0f)
            {
                continue;
            }

            // The bounds are axis-aligned, so a rotated element is judged by the box around it.
            var bounds = RectTransform.BoundsOf(e.Rect, e.Matrix);
            if (e.HasClip)
            {
                bounds = Rect.Intersect(bounds, e.Clip);
            }

            // An element clipped down to nothing has no width or height left and is passed over.
            if (bounds.Width > 0f && bounds.Height > 0f && bounds.Overlaps(screen))
            {
                return e.Graphic;
            }
        }

        return null;
    }

    /// <summary>Fills items (cleared first) with every visible graphic in drawing order: canvases by sort order, then the hierarchy depth first.</summary>
    public void CollectDrawList(List<UiDrawItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        Refresh();
        items.Clear();
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var g = e.Graphic;
            var color = g.Color;
            if (g.TintSource is { } tint && tint.IsActiveAndEnabled)
            {
                // The tint comes before the alpha test below, so a tint with zero alpha also hides
                // the graphic.
                color *= tint.CurrentTint;
            }

            color = color.WithAlpha(color.A * e.Alpha);
            // For a text this drops outline and shadow too, as they travel in the same item.
            if (color.A <= 0f)
            {
                continue;
            }

            var item = new UiDrawItem
            {
                Graphic = g,
                Canvas = e.Canvas,
                IsWorld = e.IsWorld,
                Color = color,
                HasClip = e.HasClip,
                Clip = e.Clip,
            };
            var rect = e.Rect;
            if (g is Image image)
            {
                item.Kind = UiDrawKind.Image;
                rect = image.FitRect(rect);
                item.Sprite = image.Sprite;
                item.ImageType = image.Type;
                item.FillMethod = image.FillMethod;
                item.FillOrigin = image.FillOrigin;
                item.FillAmount = image.FillAmount;
                item.FillClockwise = image.FillClockwise;
                // An image filled to zero has no visible part, so no item is made for it.
                if (image.Type == ImageType.Filled && image.FillAmount <= 0f)
                {
                    continue;
                }
            }
            else if (g is Text text)
            {
                item.Kind = UiDrawKind.Text;
                // Reading Runs may parse the text and raise RunsVersion, so the version has to be
                // read after it, or the drawer would pair new runs with an old number.
                var runs = text.Runs;
                if (runs.Count == 0)
                {
                    continue;
                }

                item.Runs = runs;
                item.RunsVersion = text.RunsVersion;
                item.FontSize = text.FontSize;
                item.Alignment = text.Alignment;
                item.Wrap = text.Wrap;
                item.BestFit = text.BestFit;
                item.MinFontSize = text.MinFontSize;
                item.MaxFontSize = text.MaxFontSize;
                item.OutlineWidth = text.OutlineWidth;
                // Outline and shadow fade with the canvas groups but do not take the selectable
                // tint.
                item.OutlineColor = text.OutlineColor.WithAlpha(text.OutlineColor.A * e.Alpha);
                item.ShadowColor = text.ShadowColor.WithAlpha(text.ShadowColor.A * e.Alpha);
                item.ShadowOffset = text.ShadowOffset;
            }
            else if (g is SceneView view && view.Camera is { IsActiveAndEnabled: true } camera)
            {
                item.Kind = UiDrawKind.Scene;
                item.Camera = camera;
            }
            else
            {
                // Reached by other kinds of graphic and by a scene view whose camera is missing or
                // inactive.
                continue;
            }

            // Place reads IsWorld from the item, so that field must be set before this call.
            Place(ref item, rect, e.Matrix);
            items.Add(item);
        }
    }

    internal void Register(Canvas canvas)
    {
        // A canvas listed twice would have its graphics entered and drawn twice.
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void Register(UiTrigger2D trigger)
    {
        if (!triggers.Contains(trigger))
        {
            triggers.Add(trigger);
        }
    }

    internal void Unregister(UiTrigger2D trigger)
    {
        triggers.Remove(trigger);
        // Contacts of a removed trigger are dropped here, so later passes report no exit for them.
        // Going backwards keeps the unvisited indices valid while removing.
        for (var i = contacts.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(contacts[i].A, trigger) || ReferenceEquals(contacts[i].B, trigger))
            {
                contacts.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// The order matters: layout and hover first, then wheel, press, drag and release. A press and
    /// release within the same frame therefore run through as a complete tap.
    /// </summary>
    protected internal override void OnFrameStart()
    {
        var input = Runtime.Input;
        var position = input.PointerPosition;
        Refresh();
        var hover = RaycastCached(position);
        Hovered = hover;
        IsPointerOverUi = hover != null;

        // Movement since the previous frame, not since the press.
        data.Delta = hasLastPointer ? position - lastPointer : Vector2.Zero;
        data.Position = position;
        data.CurrentTarget = hover;
        lastPointer = position;
        hasLastPointer = true;

        data.ScrollDelta = input.ScrollDelta;
        if (input.ScrollDelta != 0f && FindHandler<IScrollHandler>(hover?.Owner) is { } scrollTarget)
        {
            Send<IScrollHandler>(scrollTarget, static (h, d) => h.OnScroll(d));
        }

        if (input.PointerDown)
        {
            if (pressed)
            {
                // The release of the previous press was never seen; finish it first.
                Release(hover);
            }

            pressed = true;
            data.PressPosition = position;
            // Null when the press hits no interface element. The handler lookups below then give
            // null, and the press runs its course without events.
            data.PressTarget = hover;
            data.EligibleForClick = true;
            data.IsDragging = false;
            var start = hover?.Owner;
            downObject = FindHandler<IPointerDownHandler>(start);
            clickObject = FindHandler<IPointerClickHandler>(start);
            // An object with a drag handler is preferred; one that handles just the beginning of a
            // drag is taken if there is none.
            dragObject = FindHandler<IDragHandler>(start) ?? FindHandler<IBeginDragHandler>(start);
            if (downObject != null)
            {
                Send<IPointerDownHandler>(downObject, static (h, d) => h.OnPointerDown(d));
            }
        }

        if (pressed)
        {
            // Distance is measured straight from the press point. With the default threshold of
            // 10, going from (100, 100) to (106, 108) is exactly 10 pixels and starts the drag.
            if (!data.IsDragging && dragObject.Exists() && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
            {
                data.IsDragging = true;
                // Stays false until the next press, so moving back to the start does not bring the
                // click back.
                data.EligibleForClick = false;
                Send<IBeginDragHandler>(dragObject!, static (h, d) => h.OnBeginDrag(d));
            }

            // Not an else branch: the frame that begins a drag also sends its first drag event if
            // the pointer moved in it.
            if (data.IsDragging && data.Delta != Vector2.Zero && dragObject.Exists())
            {
                Send<IDragHandler>(dragObject!, static (h, d) => h.OnDrag(d));
            }

            // The second test ends the press when the pointer is no longer held although no
            // release was reported.
            if (input.PointerUp || !input.PointerHeld)
            {
                Release(hover);
            }
        }
    }

    protected internal override void OnBeforeDraw() => UpdateTriggers();

    /// <summary>
    /// Forgets a destroyed object, so a press in progress sends it nothing more.
    /// </summary>
    protected internal override void OnObjectDestroyed(SceneObject obj)
    {
        if (ReferenceEquals(downObject, obj))
        {
            downObject = null;
        }

        if (ReferenceEquals(clickObject, obj))
        {
            clickObject = null;
        }

        if (ReferenceEquals(dragObject, obj))
        {
            dragObject = null;
        }
    }

    /// <summary>
    /// Splits an element's matrix into pivot, rotation and scale. The local origin lands on the
    /// pivot, and the lengths of the transformed unit axes are the scale.
    /// </summary>
    private static void Place(ref UiDrawItem item, Rect rect, in Matrix3x2 m)
    {
        var pivot = Vector2.Transform(Vector2.Zero, m);
        var ux = Vector2.TransformNormal(Vector2.UnitX, m);
        var uy = Vector2.TransformNormal(Vector2.UnitY, m);
        var sx = ux.Length();
        var sy = uy.Length();
        item.Pivot = pivot;
        var angle = MathF.Atan2(ux.Y, ux.X) * Scalar.Rad2Deg;
        if (item.IsWorld)
        {
            item.Rotation = angle;
            item.Rect = new Rect(pivot.X + rect.X * sx, pivot.Y + rect.Y * sy, rect.Width * sx, rect.Height * sy);
        }
        else
        {
            // Window y points down, so a positive angle there turns clockwise; negating it gives
            // the counter-clockwise angle the item promises.
            item.Rotation = -angle;
            // The element's rectangle has y up, so its highest edge becomes the top on screen.
            // With pivot y 200, scale 2 and a rectangle from -10 to 30, the top is 200 - 60 = 140
            // and the height 80, ending at 220.
            item.Rect = new Rect(pivot.X + rect.X * sx, pivot.Y - rect.YMax * sy, rect.Width * sx, rect.Height * sy);
        }
    }

    /// <summary>
    /// Walks from the start object itself up through its parents and returns the first object with
    /// an enabled handler of this kind. A null start gives null.
    /// </summary>
    private static SceneObject? FindHandler<T>(SceneObject? start)
        where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var components = t.Owner.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return t.Owner;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Compares names from the last one upwards: "Popup/btnOk" needs an object named btnOk whose
    /// direct parent is named Popup. No level may be skipped, and letter case counts.
    /// </summary>
    private static bool MatchesPath(SceneObject obj, string nameOrPath)
    {
        var path = nameOrPath.AsSpan().Trim('/');
        SceneObject? current = obj;
        while (path.Length > 0)
        {
            if (current == null)
            {
                return false;
            }

            var slash = path.LastIndexOf('/');
            var name = slash < 0 ? path : path[(slash + 1)..];
            if (!name.SequenceEqual(current.Name))
            {
                return false;
            }

            path = slash < 0 ? ReadOnlySpan<char>.Empty : path[..slash];
            current = current.Transform.Parent?.Owner;
        }

        return true;
    }

    /// <summary>
    /// Overwrites the shared event data but leaves the press state of the real pointer alone.
    /// </summary>
    private bool ClickOn(Graphic target, Vector2 position)
    {
        data.Position = position;
        data.PressPosition = position;
        data.Delta = Vector2.Zero;
        data.PressTarget = target;
        data.CurrentTarget = target;
        data.IsDragging = false;
        data.EligibleForClick = true;
        // The three receivers are looked up before any handler runs, so what the press handler
        // changes in the hierarchy does not redirect the release or the click.
        var down = FindHandler<IPointerDownHandler>(target.Owner);
        var up = FindHandler<IPointerUpHandler>(target.Owner);
        var click = FindHandler<IPointerClickHandler>(target.Owner);
        if (down != null)
        {
            Send<IPointerDownHandler>(down, static (h, d) => h.OnPointerDown(d));
        }

        if (up != null)
        {
            Send<IPointerUpHandler>(up, static (h, d) => h.OnPointerUp(d));
        }

        // The press or release handler may have destroyed the object, so it is checked again.
        if (click != null && click.IsAlive)
        {
            Send<IPointerClickHandler>(click, static (h, d) => h.OnPointerClick(d));
            return true;
        }

        return false;
    }

    private void Release(Graphic? hover)
    {
        // Cleared before any handler is called, so the press already counts as ended while they
        // run.
        pressed = false;
        // The release goes to the handler above the graphic that was pressed, wherever the pointer
        // is now.
        var up = FindHandler<IPointerUpHandler>(data.PressTarget.Exists() ? data.PressTarget!.Owner : null);
        if (up != null)
        {
            Send<IPointerUpHandler>(up, static (h, d) => h.OnPointerUp(d));
        }

        // Compares handler objects, not graphics: pressing a button's icon and releasing over its
        // label still clicks, because both lead up to the same button.
        if (data.EligibleForClick && clickObject.Exists() && ReferenceEquals(FindHandler<IPointerClickHandler>(hover?.Owner), clickObject))
        {
            Send<IPointerClickHandler>(clickObject!, static (h, d) => h.OnPointerClick(d));
        }

        if (data.IsDragging && dragObject.Exists())
        {
            Send<IEndDragHandler>(dragObject!, static (h, d) => h.OnEndDrag(d));
        }

        // Reset after the events, so release and end-of-drag handlers can still read whether a
        // drag was going on.
        data.IsDragging = false;
        data.EligibleForClick = false;
        downObject = null;
        clickObject = null;
        dragObject = null;
    }

    /// <summary>
    /// Calls the enabled handlers of this kind on one object. An exception is logged and the loop
    /// goes on, so one failing component does not keep the event from the others or stop the frame.
    /// </summary>
    private void Send<T>(SceneObject target, Action<T, PointerEventData> call)
        where T : class
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T handler && c.IsActiveAndEnabled)
            {
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    Runtime.Log.Error($"{c.GetType().Name} on '{target.Path}' threw while handling {typeof(T).Name}: {e}");
                }
            }
        }
    }

    private Graphic? RaycastCached(Vector2 screen)
    {
        // From the last drawn to the first, so the first hit is the one on top. Entries on world
        // canvases are skipped, as their positions are not window pixels.
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.IsWorld || !e.Blocks || !e.Graphic.RaycastTarget)
            {
                continue;
            }

            // The part of a graphic cut off by a mask cannot be hit.
            if (e.HasClip && !e.Clip.Contains(screen))
            {
                continue;
            }

            if (RectTransform.Contains(e.Matrix, e.Rect, screen))
            {
                return e.Graphic;
            }
        }

        return null;
    }

    /// <summary>Lays every active root canvas out and lists its graphics in drawing order.</summary>
    private void Refresh()
    {
        entries.Clear();
        sortedCanvases.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            // Nested canvases are not laid out on their own; Visit reaches them through their
            // root's hierarchy.
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            // Stable insertion by sort order.
            var at = sortedCanvases.Count;
            // Stops at an equal order, so ties keep their registration order: with 0 and 5 placed,
            // another 0 goes to index 1, between them.
            while (at > 0 && sortedCanvases[at - 1].SortOrder > canvas.SortOrder)
            {
                at--;
            }

            sortedCanvases.Insert(at, canvas);
        }

        for (var i = 0; i < sortedCanvases.Count; i++)
        {
            var canvas = sortedCanvases[i];
            canvas.RootLayout(out var matrix, out var rect);
            // A root starts fully opaque, open to raycasts and without a clip.
            Visit(canvas.Owner, matrix, rect, 1f, true, default, false, canvas, canvas.RenderMode == RenderMode.World);
        }
    }

    /// <summary>
    /// Adds an object's graphics, then descends, so children are drawn over their parent. Alpha,
    /// blocking and clip are passed by value, so changes made for one branch do not leak into its
    /// siblings.
    /// </summary>
    private void Visit(SceneObject obj, in Matrix3x2 matrix, in Rect rect, float alpha, bool blocks, Rect clip, bool hasClip, Canvas canvas, bool world)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup group && group.Enabled)
            {
                // Groups are read before the graphics are listed, so they also affect graphics on
                // their own object. They multiply down the tree: 0.5 inside 0.5 gives 0.25. Once
                // one group stops blocking, a group below cannot turn it on again.
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled)
            {
                entries.Add(new Entry(graphic, canvas, matrix, rect, alpha, blocks, clip, hasClip, world));
            }
        }

        // Comes after the graphics were listed, so a mask clips its children but not graphics on
        // its own object.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask mask && mask.Enabled)
            {
                var bounds = RectTransform.BoundsOf(rect, matrix);
                // Nested masks narrow the clip to their shared area. The clip is the axis-aligned
                // box of the mask, even when the mask is rotated.
                clip = hasClip ? Rect.Intersect(clip, bounds) : bounds;
                hasClip = true;
                break;
            }
        }

        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Owner;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null)
            {
                // Without a RectTransform there is no rectangle to pass on, so the child is
                // skipped along with everything below it.
                continue;
            }

            rt.ComputeLocal(rect, matrix, out var childMatrix, out var childRect);
            Visit(child, childMatrix, childRect, alpha, blocks, clip, hasClip, canvas, world);
        }
    }

    /// <summary>
    /// Compares this frame's overlaps with the remembered contacts and queues an enter or exit for
    /// each difference.
    /// </summary>
    private void UpdateTriggers()
    {
        if (triggers.Count == 0)
        {
            return;
        }

        triggerBounds.Clear();
        triggerRoots.Clear();
        for (var i = 0; i < triggers.Count; i++)
        {
            var rt = RectTransform.Of(triggers[i].Owner);
            rt.ComputeChain(out var matrix, out var rect);
            triggerBounds.Add(RectTransform.BoundsOf(rect, matrix));
            triggerRoots.Add(RootCanvasOf(triggers[i].Owner));
        }

        for (var i = 0; i < contacts.Count; i++)
        {
            // Contacts still unmarked after the comparison below have ended.
            contacts[i] = contacts[i] with { Seen = false };
        }

        for (var i = 0; i < triggers.Count; i++)
        {
            // Starting at i + 1 tests a pair once: three triggers give the pairs 0-1, 0-2 and 1-2.
            for (var j = i + 1; j < triggers.Count; j++)
            {
                // Bounds are compared only under the same root canvas. Two triggers without a
                // canvas both have a null root and so count as sharing one.
                if (!ReferenceEquals(triggerRoots[i], triggerRoots[j]) || !triggerBounds[i].Overlaps(triggerBounds[j]))
                {
                    continue;
                }

                var index = FindContact(triggers[i], triggers[j]);
                if (index >= 0)
                {
                    contacts[index] = contacts[index] with { Seen = true };
                }
                else
                {
                    // Added as seen, so the sweep below does not end it in the same pass.
                    contacts.Add(new Contact(triggers[i], triggers[j], true));
                    triggerEvents.Add((triggers[i], triggers[j], true));
                }
            }
        }

        for (var i = contacts.Count - 1; i >= 0; i--)
        {
            if (!contacts[i].Seen)
            {
                triggerEvents.Add((contacts[i].A, contacts[i].B, false));
                contacts.RemoveAt(i);
            }
        }

        // Handlers may switch triggers on and off; they run once the pass is complete.
        for (var i = 0; i < triggerEvents.Count; i++)
        {
            var (a, b, enter) = triggerEvents[i];
            // Both sides are told, each with the other as the argument.
            SendTrigger(a, b, enter);
            SendTrigger(b, a, enter);
        }

        triggerEvents.Clear();
    }

    private void SendTrigger(UiTrigger2D self, UiTrigger2D other, bool enter)
    {
        // A handler run earlier in this round may have switched the trigger off, and it then gets
        // no report.
        if (!self.IsActiveAndEnabled)
        {
            return;
        }

        var components = self.Owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is IUiTriggerHandler handler && c.IsActiveAndEnabled)
            {
                try
                {
                    if (enter)
                    {
                        handler.OnUiTriggerEnter(other);
                    }
                    else
                    {
                        handler.OnUiTriggerExit(other);
                    }
                }
                catch (Exception e)
                {
                    Runtime.Log.Error($"{c.GetType().Name} on '{self.Owner.Path}' threw in a 2D trigger report: {e}");
                }
            }
        }
    }

    /// <summary>
    /// Accepts the pair in either order, because a trigger that unregisters and registers again
    /// moves to the end of the list and may swap places with its partner.
    /// </summary>
    private int FindContact(UiTrigger2D a, UiTrigger2D b)
    {
        for (var i = 0; i < contacts.Count; i++)
        {
            if (ReferenceEquals(contacts[i].A, a) && ReferenceEquals(contacts[i].B, b) ||
                ReferenceEquals(contacts[i].A, b) && ReferenceEquals(contacts[i].B, a))
            {
                return i;
            }
        }

        return -1;
    }

    private static Canvas? RootCanvasOf(SceneObject obj)
    {
        Canvas? root = null;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            // Keeps overwriting on the way up, so the outermost canvas wins; null if there is
            // none.
            root = t.Owner.GetComponent<Canvas>() ?? root;
        }

        return root;
    }

    /// <summary>
    /// The rectangle is in the element's local space and needs the matrix, while the clip is
    /// already in the space the matrix leads to.
    /// </summary>
    private readonly record struct Entry(
        Graphic Graphic, Canvas Canvas, Matrix3x2 Matrix, Rect Rect, float Alpha, bool Blocks, Rect Clip, bool HasClip, bool IsWorld);

    /// <summary>
    /// Seen has meaning within one trigger pass: cleared at its start, set when the pair still
    /// overlaps.
    /// </summary>
    private readonly record struct Contact(UiTrigger2D A, UiTrigger2D B, bool Seen);
}
