using System.Globalization;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Tweening;

namespace Throttle.Engine.UI;

/// <summary>
/// Tweens of interface elements: colours and fades, image fills, rect positions and sizes, texts and
/// slider values. Each targets the element it changes, so it dies with the element's object and
/// <see cref="Tweens.Kill(object, bool)"/> on the element stops it. Values are read live when the
/// tween starts (after its delay), and the parts a tween does not own (a colour's RGB under a fade,
/// the other axis of a one-axis move) are read live on every frame.
/// </summary>
public static class UiTweens
{
    public static Tween TweenColor(this Graphic graphic, ColorF end, float duration) =>
        Tweens.To(RuntimeOf(graphic), () => graphic.Color, c => graphic.Color = c, end, duration).SetTarget(graphic);

    /// <summary>Fades the colour's alpha only; its RGB stays as other code sets it.</summary>
    public static Tween TweenFade(this Graphic graphic, float alpha, float duration) =>
        Tweens.To(RuntimeOf(graphic), () => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), alpha, duration)
            .SetTarget(graphic);

    /// <summary>Fades the group's alpha (clamped to 0..1 by the group), which multiplies every graphic below it.</summary>
    public static Tween TweenFade(this CanvasGroup group, float alpha, float duration) =>
        Tweens.To(RuntimeOf(group), () => group.Alpha, a => group.Alpha = a, alpha, duration).SetTarget(group);

    /// <summary>Tweens the fill amount (clamped to 0..1 by the image); it shows only on a filled image.</summary>
    public static Tween TweenFillAmount(this Image image, float end, float duration) =>
        Tweens.To(RuntimeOf(image), () => image.FillAmount, f => image.FillAmount = f, end, duration).SetTarget(image);

    public static Tween TweenAnchorPos(this RectTransform rect, Vector2 end, float duration) =>
        Tweens.To(RuntimeOf(rect), () => rect.AnchoredPosition, p => rect.AnchoredPosition = p, end, duration).SetTarget(rect);

    public static Tween TweenAnchorPosX(this RectTransform rect, float end, float duration) =>
        Tweens.To(
                RuntimeOf(rect),
                () => rect.AnchoredPosition.X,
                x => rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y),
                end,
                duration)
            .SetTarget(rect);

    public static Tween TweenAnchorPosY(this RectTransform rect, float end, float duration) =>
        Tweens.To(
                RuntimeOf(rect),
                () => rect.AnchoredPosition.Y,
                y => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y),
                end,
                duration)
            .SetTarget(rect);

    public static Tween TweenSizeDelta(this RectTransform rect, Vector2 end, float duration) =>
        Tweens.To(RuntimeOf(rect), () => rect.SizeDelta, s => rect.SizeDelta = s, end, duration).SetTarget(rect);

    /// <summary>
    /// Writes <paramref name="end"/> over the current text from left to right; with scrambling the
    /// unwritten part shows random characters of the chosen set. The text is handled as plain
    /// characters, so markup in it is written one character at a time like any other text.
    /// </summary>
    public static Tween TweenText(
        this Text text, string end, float duration, ScrambleMode scramble = ScrambleMode.None, string? scrambleChars = null) =>
        Tweens.Text(RuntimeOf(text), () => text.Value, s => text.Value = s, end, duration, scramble, scrambleChars)
            .SetTarget(text);

    /// <summary>
    /// Counts from one whole number to another, writing each value as plain digits (invariant culture,
    /// no grouping). The text changes only when the shown number does; the last value is exactly
    /// <paramref name="to"/>.
    /// </summary>
    public static Tween TweenCounter(this Text text, int from, int to, float duration)
    {
        var runtime = RuntimeOf(text);
        var shownValue = 0;
        string? written = null;
        return Tweens.Number(runtime, from, to, duration, value =>
            {
                // Rewrites when the number moves or other code replaced the text meanwhile.
                if (written == null || value != shownValue || !ReferenceEquals(text.Value, written))
                {
                    shownValue = value;
                    written = value.ToString(CultureInfo.InvariantCulture);
                    text.Value = written;
                }
            })
            .SetTarget(text);
    }

    /// <summary>Tweens the value (clamped and rounded as the slider's settings say), notifying listeners as a drag would.</summary>
    public static Tween TweenValue(this Slider slider, float end, float duration) =>
        Tweens.To(RuntimeOf(slider), slider.ValueGetter, slider.ValueSetter, end, duration).SetTarget(slider);

    private static Runtime RuntimeOf(Component element)
    {
        ArgumentNullException.ThrowIfNull(element);
        return element.Owner.Runtime
            ?? throw new InvalidOperationException($"'{element.Owner.Name}' is in no world, so it cannot be tweened.");
    }
}
