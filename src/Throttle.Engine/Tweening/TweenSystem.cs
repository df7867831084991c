using Throttle.Engine.Core;

namespace Throttle.Engine.Tweening;

/// <summary>
/// Advances the runtime's tweens once per frame, after the frame's routines and before the
/// after-every-frame calls, each on its own clock (game or real). A tween whose target object
/// is gone is killed before it would touch it. Gone tweens are dropped by compacting the list
/// in place, so a frame allocates nothing.
/// </summary>
public sealed class TweenSystem : RuntimeSystem
{
    private readonly List<Tween> tweens = new();

    /// <summary>Tweens that are alive and not part of a sequence.</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < tweens.Count; i++)
            {
                if (IsLive(tweens[i]))
                {
                    count++;
                }
            }

            return count;
        }
    }

    public static TweenSystem Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetSystem<TweenSystem>() ?? runtime.AddSystem(new TweenSystem());
    }

    /// <summary>Kills every live top-level tween whose target is the given object; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            if (IsLive(tween) && ReferenceEquals(tween.Target, target))
            {
                Run(tween, complete ? KillAction.Complete : KillAction.Kill);
                killed++;
            }
        }

        return killed;
    }

    public int KillAll(bool complete = false)
    {
        var killed = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            if (IsLive(tweens[i]))
            {
                Run(tweens[i], complete ? KillAction.Complete : KillAction.Kill);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>True while some live top-level tween has this target.</summary>
    public bool IsTweening(object target)
    {
        for (var i = 0; i < tweens.Count; i++)
        {
            if (IsLive(tweens[i]) && ReferenceEquals(tweens[i].Target, target))
            {
                return true;
            }
        }

        return false;
    }

    internal T Add<T>(T tween)
        where T : Tween
    {
        tween.System = this;
        tween.IsListed = true;
        tweens.Add(tween);
        return tween;
    }

    protected internal override void OnAfterRoutines()
    {
        var clock = Runtime.Clock;
        var gameDelta = clock.DeltaTime;
        var realDelta = clock.UnscaledDeltaTime;

        // Tweens created by callbacks during this pass start moving next frame.
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = tweens[i];
            if (IsLive(tween))
            {
                Run(tween, KillAction.None, tween.IsUnscaled ? realDelta : gameDelta);
            }
        }

        var kept = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            if (IsLive(tweens[i]))
            {
                tweens[kept++] = tweens[i];
            }
            else
            {
                tweens[i].IsListed = false;
            }
        }

        if (kept < tweens.Count)
        {
            tweens.RemoveRange(kept, tweens.Count - kept);
        }
    }

    private static bool IsLive(Tween tween) => !tween.IsKilled && tween.Parent == null;

    private void Run(Tween tween, KillAction action, float delta = 0f)
    {
        // A failing setter or callback ends only its own tween.
        try
        {
            switch (action)
            {
                case KillAction.Kill:
                    tween.Kill();
                    break;
                case KillAction.Complete:
                    tween.Complete();
                    break;
                default:
                    tween.Advance(delta);
                    break;
            }
        }
        catch (Exception e)
        {
            tween.Abandon();
            Runtime.Log.Error($"Tween {tween.GetType().Name} on '{tween.Target}' threw and was killed: {e}");
        }
    }

    private enum KillAction
    {
        None,
        Kill,
        Complete,
    }
}
