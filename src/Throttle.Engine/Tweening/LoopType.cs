namespace Throttle.Engine.Tweening;

/// <summary>What a looping tween does at the end of each cycle.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value and plays again.</summary>
    Restart,

    /// <summary>Plays backwards on every second cycle.</summary>
    Yoyo,

    /// <summary>Each cycle starts where the last one ended and moves by the same change again.</summary>
    Incremental,
}
