namespace Throttle.Engine.Tweening;

/// <summary>Whether a path tween also turns its object along the path.</summary>
public enum PathMode
{
    /// <summary>Only the position changes.</summary>
    Ignore,

    /// <summary>The object's forward follows the path's direction in 3D.</summary>
    Full3D,

    /// <summary>The object turns only about the vertical axis to face along the path.</summary>
    TopDown,
}
