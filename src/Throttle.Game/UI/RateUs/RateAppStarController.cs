using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.UI.RateUs;

/// <summary>One star of the rate-us screen: an empty star with the filled one over it, shown when chosen.</summary>
public sealed class RateAppStarController : Component
{
    /// <summary>The star's position from 0.</summary>
    public int index;

    public Action<int>? onClick;

    /// <summary>The filled star.</summary>
    public Image? foreground;

    /// <summary>The empty star.</summary>
    public Image? background;

    public Button? button;

    public void SetData(int index, bool enabled)
    {
        this.index = index;
        foreground?.Owner.SetActive(enabled);
    }

    public void OnClick() => onClick?.Invoke(index);

    protected override void OnCreate() => button?.OnClick.AddListener(OnClick);
}
