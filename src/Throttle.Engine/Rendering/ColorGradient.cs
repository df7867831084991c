using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>A colour that runs straight from Start to End over a particle's life, multiplied with its start colour.</summary>
public readonly record struct ColorGradient(ColorF Start, ColorF End)
{
    public static ColorGradient Constant => new(ColorF.White, ColorF.White);

    /// <summary>White that fades out: the common smoke and spark look.</summary>
    public static ColorGradient FadeOut => new(ColorF.White, ColorF.White.WithAlpha(0f));

    public ColorF Evaluate(float lifeFraction) => ColorF.Lerp(Start, End, lifeFraction);
}
