namespace Throttle.Engine.Rendering;

/// <summary>A value picked at random between Min and Max (both included); a plain number converts to a fixed range.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public float Lerp(float t) => Min + (Max - Min) * t;
}
