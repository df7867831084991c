namespace Throttle.Engine.Rendering;

/// <summary>A factor that runs straight from Start to End over a particle's life.</summary>
public readonly record struct ParticleCurve(float Start, float End)
{
    public static ParticleCurve Constant => new(1f, 1f);

    public float Evaluate(float lifeFraction) => Start + (End - Start) * lifeFraction;
}
