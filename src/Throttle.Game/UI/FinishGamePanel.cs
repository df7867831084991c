using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.Routines;
using Throttle.Engine.UI;
using Throttle.Game.Level;
using Throttle.Game.UI.Popups;
using Throttle.Game.Utilities;

namespace Throttle.Game.UI;

/// <summary>
/// The level-complete popup: shows what the level paid, lets the coins fly into the counter, closes
/// itself 1.5 s later and hands over to the next level once it has fully hidden. The level controller
/// credits the coins itself.
/// <para>
/// The back key closes it early through the same path, so a back press never leaves the player without
/// the next level: the pending close is cancelled and the hide runs with the same finishing step.
/// </para>
/// </summary>
public sealed class FinishGamePanel : PopupBaseController
{
    public const float SecondsShown = 1.5f;

    public Text? txtReward;
    public Image? imgCoin;
    public GameUI? gameUI;

    private Routine? pendingClose;
    private bool closing;

    /// <summary>Shows the panel and runs the level-complete sequence; <paramref name="key"/> is the key total after the level (unused).</summary>
    public void Show(int key)
    {
        closing = false;
        Show(OnShown);
        var controller = GameController.Instance;
        if (controller != null && txtReward != null)
        {
            txtReward.Value = RewardText(controller.GetReward(), controller.GetBonus());
        }
    }

    /// <summary>"100 + 24" with a bonus, just "100" without one.</summary>
    public static string RewardText(int reward, int bonus) =>
        bonus > 0
            ? reward.ToString(CultureInfo.InvariantCulture) + " + " + bonus.ToString(CultureInfo.InvariantCulture)
            : reward.ToString(CultureInfo.InvariantCulture);

    /// <summary>The close button and the back key: close now, and move on to the next level as the timed close would.</summary>
    public override void OnCloseClicked() => Close();

    protected override void OnDisable()
    {
        // Hidden from outside (the double reward, a continue): the back key must not keep a closed panel's entry.
        if (!closing)
        {
            PressBackKeyController.instance?.RemoveCurrentCallback(OnCloseClicked);
        }

        pendingClose = null;
    }

    private void OnShown()
    {
        if (closing)
        {
            return;
        }

        if (gameUI != null && GameController.Instance is { } controller)
        {
            var from = imgCoin != null ? gameUI.CanvasPointOf(imgCoin.Transform) : default;
            gameUI.EarnCoinEffect(controller.GetReward() + controller.GetBonus(), from);
        }

        pendingClose = DelayedCalls.Invoke(this, Close, SecondsShown);
    }

    private void Close()
    {
        if (closing || !Owner.ActiveSelf)
        {
            return;
        }

        closing = true;
        StopRoutine(pendingClose);
        pendingClose = null;
        Hide(AfterHidden);
    }

    private void AfterHidden()
    {
        closing = false;
        if (GameController.Instance is { } controller)
        {
            controller.LevelUp();
            controller.NextLevel();
        }
    }
}
