using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Routines;
using Throttle.Game.Level;

namespace Throttle.Game.Actors;

/// <summary>The water cooling on a car model: it stays only in a time-attack level.</summary>
public sealed class WaterCoolingAutoHide : Component
{
    protected override void Start() => StartRoutine(KeepOnlyInTimeAttack());

    private IEnumerator KeepOnlyInTimeAttack()
    {
        // The level controller has set its mode by the end of the first frame.
        yield return Wait.EndOfFrame;
        var controller = GameController.Instance;
        if (controller == null || !controller.IsAlive || controller.gamePlayMode != GamePlayMode.TimeAttack)
        {
            Destroy(Owner);
        }
    }
}
