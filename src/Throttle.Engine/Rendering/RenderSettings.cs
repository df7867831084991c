using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>The scene-wide look of one runtime: fog, ambient light and the quality level. Kept across scene changes.</summary>
public sealed class RenderSettings
{
    /// <summary>The lowest quality: no ground shadows and half the particles drawn.</summary>
    public const int LowestQualityLevel = 0;

    public const int HighestQualityLevel = 2;

    private int qualityLevel = HighestQualityLevel;

    /// <summary>How much the renderer draws, from <see cref="LowestQualityLevel"/> to <see cref="HighestQualityLevel"/> (clamped).</summary>
    public int QualityLevel
    {
        get => qualityLevel;
        set => qualityLevel = Math.Clamp(value, LowestQualityLevel, HighestQualityLevel);
    }

    /// <summary>Ground shadows are drawn above the lowest quality level only.</summary>
    public bool DrawsGroundShadows => qualityLevel > LowestQualityLevel;

    /// <summary>Of every this many particles one is drawn: 2 at the lowest quality level, else 1.</summary>
    public int ParticleStride => qualityLevel > LowestQualityLevel ? 1 : 2;

    public bool FogEnabled { get; set; }

    public ColorF FogColor { get; set; } = new(0.75f, 0.82f, 0.9f);

    public FogMode FogMode { get; set; } = FogMode.Linear;

    /// <summary>Distances from the camera in metres (linear fog).</summary>
    public float FogStart { get; set; } = 60f;

    public float FogEnd { get; set; } = 300f;

    /// <summary>Per metre (exponential fog).</summary>
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>
    /// The colour overhead of a sky that cameras clearing to a solid colour draw behind everything: it pales
    /// down to the fog colour (the camera's background colour without fog) at the horizon and stays that colour
    /// below it, so the fogged ground meets it without a seam. Null draws the plain background colour.
    /// </summary>
    public ColorF? SkyColor { get; set; }

    /// <summary>Light that reaches every surface from all sides.</summary>
    public ColorF AmbientColor { get; set; } = new(0.45f, 0.48f, 0.55f);

    public static RenderSettings Of(Runtime runtime) => RenderingSystem.Of(runtime).Settings;

    /// <summary>How much fog covers a surface at the given distance, 0..1.</summary>
    public float FogAmount(float distance)
    {
        if (!FogEnabled)
        {
            return 0f;
        }

        return FogMode == FogMode.Linear
            ? Scalar.Clamp01((distance - FogStart) / MathF.Max(1e-4f, FogEnd - FogStart))
            : Scalar.Clamp01(1f - MathF.Exp(-FogDensity * distance));
    }
}
