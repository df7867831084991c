/*
 * Turns pointer drags, wheel steps and assigned normalised positions into changes of the content's
 * anchored position. The pointer handlers place the content directly while a drag lasts, and
 * OnLateUpdate samples its speed meanwhile, then uses that speed to glide or spring once the drag
 * has ended. GetBounds measures viewport and content in the same units, and Offset turns the two
 * rectangles into the shift that brings the content back to its edges. Moves end in
 * SetContentPosition, which raises OnValueChanged. The dragging flag decides whether the handlers
 * or OnLateUpdate own the position.
 */
using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Engine.UI;

/// <summary>
/// Decides how Offset's correction is used: not at all, softened by RubberDelta, or in full. The
/// wheel applies it in full for Elastic too.
/// </summary>
public enum ScrollMovement
{
    /// <summary>The content may be dragged anywhere.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past its edges with growing resistance and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> (this object's rectangle
/// when not set) along the enabled axes; after release it glides on (inertia) and springs back inside the
/// edges (elastic). The viewport should carry a <see cref="RectMask"/> so content outside it is clipped; the
/// content should be a child of the viewport, so that its anchored position is in viewport units.
/// Normalised positions run 0..1: 0 shows the left or bottom edge of the content, 1 the right or top edge.
/// Motion runs on real time, so it works while the game clock is slowed.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Press point in viewport units; together with contentStart it lets OnDrag work from the start
    /// of the drag instead of adding up frame steps.
    /// </summary>
    private Vector2 pointerStart;
    private Vector2 contentStart;
    /// <summary>
    /// Content position at the end of the last OnLateUpdate, from which the drag speed is measured.
    /// </summary>
    private Vector2 previousPosition;
    private Vector2 velocity;
    /// <summary>
    /// Set only by OnBeginDrag. While true, OnLateUpdate leaves the position alone and the wheel is
    /// ignored.
    /// </summary>
    private bool dragging;

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the spring back from past an edge takes, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Viewport units moved per unit of mouse-wheel movement.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>
    /// Raised by SetContentPosition with the new normalised position, so glides, wheel steps and
    /// assignments from code report here as well as drags.
    /// </summary>
    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    public UiEvent<PointerEventData> BeginDrag { get; private set; } = new();

    public UiEvent<PointerEventData> Drag { get; private set; } = new();

    public UiEvent<PointerEventData> EndDrag { get; private set; } = new();

    public bool IsDragging => dragging;

    /// <summary>Glide speed in viewport units per second.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        // A speed given here carries the content on from the next OnLateUpdate if Inertia is on;
        // without it the speed is reset to zero there.
        set => velocity = value;
    }

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            // The axes are applied one after the other, so listeners may be called twice, the
            // first time with the new X and the old Y.
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>
    /// Falls back to this object's own rect transform, which RectTransform.Of adds if the object
    /// has none.
    /// </summary>
    private RectTransform ViewRect => Viewport ?? RectTransform.Of(Owner);

    /// <summary>
    /// Ends a glide, but elastic content that lies past an edge still springs back, because
    /// OnLateUpdate also acts on the offset alone.
    /// </summary>
    public void StopMovement() => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData data)
    {
        if (!IsActiveAndEnabled || Content == null)
        {
            return;
        }

        dragging = true;
        velocity = Vector2.Zero;
        // Measured from where the press landed, not from the current position, so the distance
        // covered before the drag was recognised counts and the content stays under the pointer.
        pointerStart = ToViewport(data.PressPosition);
        contentStart = Content.AnchoredPosition;
        previousPosition = contentStart;
        BeginDrag.Invoke(data);
    }

    public void OnDrag(PointerEventData data)
    {
        if (!dragging || Content == null)
        {
            return;
        }

        var delta = ToViewport(data.Position) - pointerStart;
        var position = contentStart + delta;
        var current = Content.AnchoredPosition;
        // A disabled axis keeps its current position, and Offset returns zero for it, so it is
        // neither dragged nor corrected.
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        if (MovementType != ScrollMovement.Unrestricted)
        {
            GetBounds(out var view, out var content);
            // GetBounds sees the content where it is now, so the shift to test is the wanted
            // position minus the current one.
            var offset = Offset(view, content, position - current);
            // This puts the content exactly at the edge, which is the final result for Clamped;
            // Elastic then gives part of the pull back.
            position += offset;
            if (MovementType == ScrollMovement.Elastic)
            {
                if (offset.X != 0f)
                {
                    // The offset points back inside, so subtracting moves outwards again. A pull
                    // 100 past the left edge of a 400 wide view has offset -100 and RubberDelta
                    // about -48, so the content ends about 48 past the edge.
                    position.X -= RubberDelta(offset.X, view.Width);
                }

                if (offset.Y != 0f)
                {
                    position.Y -= RubberDelta(offset.Y, view.Height);
                }
            }
        }

        SetContentPosition(position);
        Drag.Invoke(data);
    }

    /// <summary>The wheel scrolls the vertical axis (the horizontal one in a horizontal-only view); it never overshoots the edges.</summary>
    public void OnScroll(PointerEventData data)
    {
        // A wheel step during a drag would be lost anyway, since the next OnDrag computes the
        // position from contentStart.
        if (!IsActiveAndEnabled || Content == null || dragging || data.ScrollDelta == 0f)
        {
            return;
        }

        var step = data.ScrollDelta * ScrollSensitivity;
        var position = Content.AnchoredPosition;
        if (Vertical)
        {
            // With y up, lowering the content reveals its upper part: a wheel movement of 1 at
            // sensitivity 60 moves it down 60 units, towards the top.
            position.Y -= step;
        }
        else if (Horizontal)
        {
            position.X += step;
        }
        else
        {
            return;
        }

        // Drops any glide still running, which would otherwise carry on from the new position.
        velocity = Vector2.Zero;
        if (MovementType != ScrollMovement.Unrestricted)
        {
            GetBounds(out var view, out var content);
            position += Offset(view, content, position - Content.AnchoredPosition);
        }

        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (!dragging)
        {
            return;
        }

        // The velocity is kept, so the next OnLateUpdate starts the glide from the speed sampled
        // during the drag.
        dragging = false;
        EndDrag.Invoke(data);
    }

    protected internal override void OnDisable()
    {
        // An OnEndDrag that arrives after this returns early, so a drag cut off by disabling
        // raises no EndDrag event.
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected internal override void OnCloned()
    {
        // The copy gets its own empty events, so it does not share listeners with the component it
        // was cloned from.
        OnValueChanged = new UiEvent<Vector2>();
        BeginDrag = new UiEvent<PointerEventData>();
        Drag = new UiEvent<PointerEventData>();
        EndDrag = new UiEvent<PointerEventData>();
    }

    protected internal override void OnLateUpdate()
    {
        if (Content == null)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        var position = Content.AnchoredPosition;
        // A frame without elapsed time is skipped, as the speed below divides by dt.
        if (dt > 0f)
        {
            if (dragging)
            {
                if (Inertia)
                {
                    var frameVelocity = (position - previousPosition) / dt;
                    // Blends towards the latest speed to even out jitter: at 60 frames a second
                    // about a sixth of the difference is taken per frame, and from 0.1 s upwards
                    // all of it. Holding the pointer still before release lets the speed fade, so
                    // the content does not fly off.
                    velocity = Vector2.Lerp(velocity, frameVelocity, Math.Min(1f, dt * 10f));
                }
            }
            else
            {
                GetBounds(out var view, out var content);
                var offset = MovementType == ScrollMovement.Unrestricted ? Vector2.Zero : Offset(view, content, Vector2.Zero);
                // Content at rest inside its edges is left untouched, so an idle view raises no
                // events.
                if (offset != Vector2.Zero || velocity != Vector2.Zero)
                {
                    for (var axis = 0; axis < 2; axis++)
                    {
                        var off = axis == 0 ? offset.X : offset.Y;
                        var p = axis == 0 ? position.X : position.Y;
                        var v = axis == 0 ? velocity.X : velocity.Y;
                        if (MovementType == ScrollMovement.Elastic && off != 0f)
                        {
                            // The floor on Elasticity keeps SmoothDamp from dividing by zero. The
                            // glide speed goes in as the starting velocity, so a fast glide runs
                            // on past the edge before it turns back.
                            p = SmoothDamp(p, p + off, ref v, Math.Max(Elasticity, 1e-4f), dt);
                            if (MathF.Abs(v) < 1f)
                            {
                                v = 0f;
                            }
                        }
                        else if (Inertia)
                        {
                            // Raising the rate to the power dt makes the decay independent of the
                            // frame rate: at 0.135 a speed of 600 falls to about 220 after half a
                            // second and 81 after one. Below 1 unit per second it is cut to zero
                            // so that the glide ends.
                            v *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                            if (MathF.Abs(v) < 1f)
                            {
                                v = 0f;
                            }

                            p += v * dt;
                        }
                        else
                        {
                            v = 0f;
                        }

                        if (axis == 0)
                        {
                            position.X = p;
                            velocity.X = v;
                        }
                        else
                        {
                            position.Y = p;
                            velocity.Y = v;
                        }
                    }

                    if (MovementType == ScrollMovement.Clamped)
                    {
                        // The content has not moved yet, so the rectangles measured above still
                        // match Content.AnchoredPosition and the full step can be tested against
                        // them.
                        position += Offset(view, content, position - Content.AnchoredPosition);
                    }

                    SetContentPosition(position);
                }
            }
        }

        // Taken in drag frames and others alike, so the next difference covers one frame only.
        previousPosition = Content.AnchoredPosition;
    }

    /// <summary>
    /// Resistance that grows with the pull: the result approaches the view size but stays below it.
    /// In a 400 unit view a pull of 100 gives about 48 and one of 400 about 142. The sign of the
    /// pull is kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// One step of a critically damped spring towards target; currentVelocity carries its state
    /// from frame to frame. The polynomial in exp approximates e to the power x, which keeps the
    /// step stable for long frames.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (currentVelocity + omega * change) * dt;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step has reached or crossed the target from the side it started on, for
        // example from 0 towards 10 with output 10.4. It then lands on the target and stops, so
        // the spring does not swing.
        if (target - current > 0f == output > target)
        {
            output = target;
            currentVelocity = 0f;
        }

        return output;
    }

    /// <summary>How far content moved by delta must shift back to keep the viewport covered, per axis.</summary>
    private Vector2 Offset(Rect view, Rect content, Vector2 delta)
    {
        // With a view of 0..400 and content of 0..1000, a delta of 30 uncovers the left edge and
        // gives -30. GetBounds makes the content at least as large as the view, so one correction
        // per axis is enough.
        var offset = Vector2.Zero;
        var min = content.Min + delta;
        var max = content.Max + delta;
        if (Horizontal)
        {
            if (min.X > view.XMin)
            {
                offset.X = view.XMin - min.X;
            }
            else if (max.X < view.XMax)
            {
                offset.X = view.XMax - max.X;
            }
        }

        if (Vertical)
        {
            if (max.Y < view.YMax)
            {
                offset.Y = view.YMax - max.Y;
            }
            else if (min.Y > view.YMin)
            {
                offset.Y = view.YMin - min.Y;
            }
        }

        return offset;
    }

    /// <summary>The viewport's and the content's rectangles in viewport units; content smaller than the view grows to it about its pivot.</summary>
    private void GetBounds(out Rect view, out Rect content)
    {
        var viewport = ViewRect;
        viewport.ComputeChain(out var viewMatrix, out view);
        // Content must not be null here; the callers check it first.
        Content!.ComputeChain(out var contentMatrix, out var contentRect);
        if (!Matrix3x2.Invert(viewMatrix, out var inverse))
        {
            // A viewport that cannot be inverted, such as one scaled to zero, reports content
            // equal to the view: nothing to correct and nothing to scroll.
            content = view;
            return;
        }

        // Maps content units to canvas space and from there into the viewport's units; a rotated
        // content is represented by its bounding box.
        content = RectTransform.BoundsOf(contentRect, contentMatrix * inverse);
        var min = content.Min;
        var max = content.Max;
        var excess = view.Size - content.Size;
        var pivot = Content.Pivot;
        // Without this, content smaller than the view would always leave an edge uncovered.
        // Content 300 high in a view of 400 with pivot Y 1 grows 100 downwards, so it rests
        // against the top.
        if (excess.X > 0f)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1f - pivot.X);
        }

        if (excess.Y > 0f)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1f - pivot.Y);
        }

        content = Rect.FromMinMax(min, max);
    }

    private Vector2 ToViewport(Vector2 screen)
    {
        // The viewport's matrix is computed anew, so its current place, scale and rotation count.
        // If it cannot be inverted, the point comes back unchanged.
        ViewRect.ComputeChain(out var matrix, out _);
        return Matrix3x2.Invert(matrix, out var inverse) ? Vector2.Transform(screen, inverse) : screen;
    }

    private float GetNormalized(int axis)
    {
        if (Content == null)
        {
            return 0f;
        }

        GetBounds(out var view, out var content);
        var viewMin = axis == 0 ? view.XMin : view.YMin;
        var contentMin = axis == 0 ? content.XMin : content.YMin;
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        // Nothing is hidden, so there is no range to divide by; the answer is one of the two ends.
        if (hidden <= 1e-4f)
        {
            return viewMin > contentMin + 1e-4f ? 1f : 0f;
        }

        // Content 1000 high in a view of 400 hides 600; with its lower edge 150 below the view's
        // this gives 0.25. Content pulled past an edge gives values outside 0..1.
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null || float.IsNaN(value))
        {
            return;
        }

        GetBounds(out var view, out var content);
        var viewMin = axis == 0 ? view.XMin : view.YMin;
        var contentMin = axis == 0 ? content.XMin : content.YMin;
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        // The distance from the content's present lower edge to the wanted one. With 600 hidden,
        // the view starting at 0 and the content at -150, value 1 gives -450, which brings the top
        // edges together. The value is not clamped, so one outside 0..1 places the content past
        // its edge.
        var shift = viewMin - value * hidden - contentMin;
        if (MathF.Abs(shift) < 1e-5f)
        {
            return;
        }

        var position = Content.AnchoredPosition;
        if (axis == 0)
        {
            position.X += shift;
        }
        else
        {
            position.Y += shift;
        }

        SetContentPosition(position);
    }

    private void SetContentPosition(Vector2 position)
    {
        // Events are raised only for real changes, so a listener that writes the same position
        // back does not start a loop.
        if (Content == null || Content.AnchoredPosition == position)
        {
            return;
        }

        Content.AnchoredPosition = position;
        // Read after the move, so listeners receive the position the content now has.
        OnValueChanged.Invoke(NormalizedPosition);
    }
}
