namespace Throttle.Engine.Tweening;

/// <summary>How a rotation tween turns towards its Euler angles.</summary>
public enum RotateMode
{
    /// <summary>Each Euler axis takes the shorter way round (at most 180 degrees).</summary>
    Fast,

    /// <summary>The Euler angles are interpolated as numbers, so 360 and more turn fully.</summary>
    FastBeyond360,

    /// <summary>The given angles are added about the object's own axes, starting from its rotation.</summary>
    LocalAxisAdd,
}
