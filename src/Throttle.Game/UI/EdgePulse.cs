using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.UI;

/// <summary>
/// Makes the image on its object breathe: its alpha swings between <see cref="Low"/> and 1 once every
/// <see cref="Period"/> seconds of game time, so a frame round the screen feels urgent without hiding the road.
/// </summary>
public sealed class EdgePulse : Component
{
    public float Period { get; set; } = 1.2f;

    public float Low { get; set; } = 0.55f;

    private Image? image;
    private float phase;

    /// <summary>The alpha at <paramref name="phase"/> (0..1 of a period): 1 at the start, <paramref name="low"/> half way.</summary>
    public static float AlphaAt(float phase, float low) =>
        low + ((1f - low) * 0.5f * (1f + MathF.Cos(phase * 2f * MathF.PI)));

    protected override void OnEnable()
    {
        image ??= GetComponent<Image>();
        phase = 0f;
        Apply();
    }

    protected override void OnUpdate()
    {
        phase = (phase + (Time.DeltaTime / Math.Max(0.01f, Period))) % 1f;
        Apply();
    }

    private void Apply()
    {
        if (image != null)
        {
            image.Color = image.Color.WithAlpha(AlphaAt(phase, Low));
        }
    }
}
