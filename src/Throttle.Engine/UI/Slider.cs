/*
 * Keeps a number within a range and shows it by moving the anchors of a fill and a handle. Changes
 * to the value, from code, the pointer or a new bound, pass through Set, which clamps, rounds,
 * redraws and then notifies. A press or drag is turned by SetFromPointer into a share of the
 * slider's rectangle and reaches Set through NormalizedValue. UpdateVisuals goes the other way,
 * from value to share to anchors.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.UI;

/// <summary>
/// The first and third run with the local axes (x to the right, y up); the other two mirror the
/// share to 1 - t.
/// </summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> shown by a fill rectangle (stretched from the
/// start to the value along the direction) and an optional handle; pressing or dragging on the slider's
/// rectangle sets the value while it is interactable. Values are clamped, and rounded with whole numbers.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float min;
    private float max = 1f;
    private float value;
    private Func<float>? valueGetter;
    private Action<float>? valueSetter;
    private bool wholeNumbers;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>
    /// Assigning this, HandleRect or Direction does not redraw; the anchors follow at the next Set
    /// or OnEnable.
    /// </summary>
    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float Min
    {
        get => min;
        set
        {
            min = value;
            // The field is applied again to fit the new bound, which may raise OnValueChanged.
            // From the defaults, Min = 50 gives the range 1..50 and moves the value from 0 to 1;
            // Max = 100 then moves it to 50.
            Set(this.value, notify: true);
        }
    }

    public float Max
    {
        get => max;
        set
        {
            max = value;
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            // Switching on rounds the present value at once; switching off does not bring the
            // fraction back.
            Set(this.value, notify: true);
        }
    }

    /// <summary>The value's getter and setter as delegates, made once: a slider whose value is tweened every few frames makes no new ones.</summary>
    internal Func<float> ValueGetter => valueGetter ??= () => Value;

    internal Action<float> ValueSetter => valueSetter ??= v => Value = v;

    public float Value
    {
        get => value;
        // Clamped to the range in force now, so set the bounds first: 80 assigned while Max is
        // still 1 is stored as 1.
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range, 0..1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get
        {
            var (lo, hi) = Range;
            return hi - lo <= 0f ? 0f : Scalar.Clamp01((value - lo) / (hi - lo));
        }

        set
        {
            var (lo, hi) = Range;
            // Reading back can differ with whole numbers: in 0..10, a share of 0.26 becomes 2.6,
            // is stored as 3 and reads as 0.3.
            Value = Scalar.Lerp(lo, hi, value);
        }
    }

    /// <summary>
    /// Puts the bounds in order, since Math.Clamp throws when the lower one is greater; Min 10 and
    /// Max 0 act as 0..10.
    /// </summary>
    private (float Lo, float Hi) Range => min <= max ? (min, max) : (max, min);

    /// <summary>
    /// Stores and redraws like Value but leaves listeners uncalled, for example when the slider is
    /// only being matched to a setting.
    /// </summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    /// <summary>
    /// Nothing to record, because OnDrag works from the pointer's absolute position.
    /// </summary>
    public void OnBeginDrag(PointerEventData data)
    {
    }

    public override void OnPointerDown(PointerEventData data)
    {
        // The base records the pressed state for the tint; the value then jumps to the pressed
        // point.
        base.OnPointerDown(data);
        SetFromPointer(data.Position);
    }

    public void OnDrag(PointerEventData data) => SetFromPointer(data.Position);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override void OnCloned()
    {
        OnValueChanged = new UiEvent<float>();

        // The original's delegates would read and write the original.
        valueGetter = null;
        valueSetter = null;
    }

    private void SetFromPointer(Vector2 screen)
    {
        // Checked on each move, so a slider that stops being interactable during a drag stops
        // following the pointer.
        if (!IsInteractable)
        {
            return;
        }

        var rt = RectTransform.Of(Owner);
        rt.ComputeChain(out var matrix, out var rect);
        // A matrix without inverse or an empty rectangle gives no usable share, so the value stays
        // as it is.
        if (!Matrix3x2.Invert(matrix, out var inverse) || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var local = Vector2.Transform(screen, inverse);
        var t = Direction switch
        {
            SliderDirection.LeftToRight => (local.X - rect.X) / rect.Width,
            SliderDirection.RightToLeft => 1f - (local.X - rect.X) / rect.Width,
            SliderDirection.BottomToTop => (local.Y - rect.Y) / rect.Height,
            _ => 1f - (local.Y - rect.Y) / rect.Height,
        };
        // A pointer beyond either end holds the value at that end. At 50 units from the left of a
        // 200 wide slider, LeftToRight gives 0.25 and RightToLeft 0.75.
        NormalizedValue = Scalar.Clamp01(t);
    }

    private void Set(float newValue, bool notify)
    {
        var (lo, hi) = Range;
        if (float.IsNaN(newValue))
        {
            // NaN would pass through the clamp and never equal the stored value, so it is replaced
            // by the lower bound.
            newValue = lo;
        }

        newValue = Math.Clamp(newValue, lo, hi);
        if (wholeNumbers)
        {
            newValue = Scalar.Round(newValue);
        }

        if (newValue == value)
        {
            // The share can change although the value does not: 5 moves from 0.5 to 0.25 when Max
            // goes from 10 to 20.
            UpdateVisuals();
            return;
        }

        // Stored and drawn before the event, so a listener reading the slider sees the new state.
        value = newValue;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(newValue);
        }
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect != null)
        {
            // The fill spans from the starting side to the value: a share of 0.25 covers 0..0.25,
            // or 0.75..1 when reversed. The anchors across the direction are kept.
            var lo = reversed ? 1f - t : 0f;
            var hi = reversed ? 1f : t;
            FillRect.AnchorMin = vertical ? new Vector2(FillRect.AnchorMin.X, lo) : new Vector2(lo, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = vertical ? new Vector2(FillRect.AnchorMax.X, hi) : new Vector2(hi, FillRect.AnchorMax.Y);
        }

        if (HandleRect != null)
        {
            // Both handle anchors meet at one point along the direction, so the handle moves with
            // the value and its length there comes from its own SizeDelta.
            var at = reversed ? 1f - t : t;
            HandleRect.AnchorMin = vertical ? new Vector2(HandleRect.AnchorMin.X, at) : new Vector2(at, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = vertical ? new Vector2(HandleRect.AnchorMax.X, at) : new Vector2(at, HandleRect.AnchorMax.Y);
        }
    }
}
