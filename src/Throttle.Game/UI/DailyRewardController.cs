using Throttle.Engine.Core;
using Throttle.Engine.UI;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Services;
using Throttle.Game.UI.Popups;
using Throttle.Game.Utilities;

namespace Throttle.Game.UI;

/// <summary>
/// The daily reward popup: 200 gold once a calendar day. Claiming, closing and the back key all claim it;
/// a claimed popup pays no more. While its object is active the car takes no drive tap.
/// </summary>
public sealed class DailyRewardController : PopupBaseController
{
    public const int Amount = 200;

    /// <summary>How long after the claim the popup closes, in seconds.</summary>
    public const float CloseDelay = 0.1f;

    public bool isShowingAnimation;
    public Button? btnReceive;
    public Transform? coinIcon;
    public Transform? gameplayCoinIcon;
    public Transform? mainscreenShop;

    private static DataManager Data => DataManager.Instance;

    /// <summary>
    /// Claims the reward. The gold is credited here, with the date, so that a quit while the coins are still
    /// flying loses neither; the fly-in only shows it arriving.
    /// </summary>
    public void OnReceiveClicked()
    {
        if (isShowingAnimation)
        {
            return;
        }

        isShowingAnimation = true;
        var data = Data;
        data.lastReceiveDailyRewardDate = GameUI.LocalNow().ToBinary();
        data.AddMoney(Amount);
        DataManager.Save();
        var screen = Owner.GetComponentInParent<GameUI>() ?? GameController.Instance?.gamePanel;
        if (screen != null)
        {
            var from = coinIcon != null ? screen.CanvasPointOf(coinIcon) : screen.CanvasPointOf(Transform);
            screen.EarnCoinEffect(Amount, from);
        }

        ApplicationController.LogEvent("game_resource", GameEvents.Resource("earned", "gold", Amount, "daily_reward"), false);
        DelayedCalls.Invoke(this, () => Hide(), CloseDelay);
    }

    public override void OnCloseClicked() => OnReceiveClicked();

    protected override void OnCreate() => btnReceive?.OnClick.AddListener(OnReceiveClicked);
}
