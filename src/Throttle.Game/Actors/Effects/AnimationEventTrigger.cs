using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.Actors.Effects;

/// <summary>Relays calls from an animation timeline to up to five event lists.</summary>
public sealed class AnimationEventTrigger : Component
{
    public UiEvent? event1;
    public UiEvent? event2;
    public UiEvent? event3;
    public UiEvent? event4;
    public UiEvent? event5;

    public void TriggerEvent1() => event1?.Invoke();

    public void TriggerEvent2() => event2?.Invoke();

    public void TriggerEvent3() => event3?.Invoke();

    public void TriggerEvent4() => event4?.Invoke();

    public void TriggerEvent5() => event5?.Invoke();
}
