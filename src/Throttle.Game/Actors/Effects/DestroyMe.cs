using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Routines;

namespace Throttle.Game.Actors.Effects;

/// <summary>Removes its object <see cref="time"/> seconds of game time after it starts.</summary>
public sealed class DestroyMe : Component
{
    public float time = 2f;

    protected override void Start() => StartRoutine(DestroyLater());

    private IEnumerator DestroyLater()
    {
        yield return Wait.Seconds(time);
        Destroy(Owner);
    }
}
