using Throttle.Engine.Core;

namespace Throttle.Game.UI;

/// <summary>The missing-key offer at the end of a level. Closing it by either path runs <see cref="onClosed"/>.</summary>
public sealed class PopupGiveRewardKeyController : Component
{
    public static bool didCloseWithoutReward;
    public Action? onClosed;

    public void Show()
    {
        Owner.SetActive(true);
    }

    public void Close(bool rewarded)
    {
        didCloseWithoutReward = !rewarded;
        Owner.SetActive(false);
        var closed = onClosed;
        onClosed = null;
        closed?.Invoke();
    }
}
