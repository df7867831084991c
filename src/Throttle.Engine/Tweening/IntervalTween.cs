namespace Throttle.Engine.Tweening;

/// <summary>A tween that changes nothing: a timer whose callbacks do the work (delayed calls).</summary>
internal sealed class IntervalTween(float duration) : Tween(duration)
{
    private protected override void Startup()
    {
    }

    private protected override void Apply(float eased, int increments)
    {
    }
}
