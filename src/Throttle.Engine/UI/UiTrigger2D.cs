using Throttle.Engine.Core;

namespace Throttle.Engine.UI;

/// <summary>
/// Makes an element's rectangle take part in 2D trigger contacts: each frame, after the frame's tweens and
/// late updates, the interface system tests the bounds of every pair of triggers on the same root canvas
/// and tells the <see cref="IUiTriggerHandler"/> components of both objects once when they begin to overlap
/// and once when they stop. A trigger that is disabled, deactivated or destroyed leaves its contacts without
/// an exit report.
/// </summary>
public sealed class UiTrigger2D : Component
{
    protected internal override void OnEnable()
    {
        _ = RectTransform.Of(Owner);
        UiSystem.Of(Runtime).Register(this);
    }

    protected internal override void OnDisable()
    {
        if (Owner.Runtime != null)
        {
            UiSystem.Of(Owner.Runtime).Unregister(this);
        }
    }
}
