using System.Collections;
using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.Routines;
using Throttle.Engine.UI;
using Throttle.Game.Ads;
using Throttle.Game.Level;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.UI;

/// <summary>
/// The level-complete popup: shows what the level paid, lets the coins fly into the counter, closes
/// itself 1.5 s later and hands over to the next level once it has fully hidden. The level controller
/// credits the coins itself.
/// <para>
/// Every way out runs the same finishing step once (level up, next level): the timed close, the claim
/// button, the back key, and the double reward once its video has paid. While a rewarded video covers the
/// screen the 1.5 s stand still and the back key is ignored, so the level cannot move on under the video
/// and the double reward is never lost or paid for a level already left.
/// </para>
/// </summary>
public sealed class FinishGamePanel : PopupBaseController
{
    public const float SecondsShown = 1.5f;

    public Text? txtReward;
    public Image? imgCoin;
    public GameUI? gameUI;

    /// <summary>Takes the reward now: ends the wait early.</summary>
    public Button? btnClaim;

    /// <summary>Offers the reward a second time for a rewarded video ("normal_x2_gold").</summary>
    public Button? btnDoubleReward;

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

    /// <summary>The back key: close now, and move on to the next level as the timed close would; not while a video plays.</summary>
    public override void OnCloseClicked()
    {
        // The entry stays on the back key's list: the panel is still up once the video is gone.
        if (!RookMobileAdsManager.isShowingFullScreenAds)
        {
            Close();
        }
    }

    /// <summary>The claim button: the same close as the timed one, only sooner.</summary>
    public void OnClickClaim() => Close();

    /// <summary>The double-reward button: the level controller asks for the video and, once paid, closes this panel.</summary>
    public void OnClickDoubleReward()
    {
        if (closing || !Owner.ActiveSelf)
        {
            return;
        }

        GameController.Instance?.DoubleReward();
    }

    /// <summary>Hides the panel and hands over to the next level, unless that is already under way.</summary>
    public void Close()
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

    protected override void OnCreate()
    {
        base.OnCreate();
        btnClaim?.OnClick.AddListener(OnClickClaim);
        btnDoubleReward?.OnClick.AddListener(OnClickDoubleReward);
    }

    protected override void OnDisable()
    {
        // Hidden from outside (a rebuild of the level): the back key must not keep a closed panel's entry.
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

        pendingClose = StartRoutine(CloseWhenShownLongEnough());
    }

    /// <summary>1.5 s of game time in which no rewarded video covers the screen, then the close.</summary>
    private IEnumerator CloseWhenShownLongEnough()
    {
        var left = SecondsShown;
        while (left > 0f)
        {
            yield return null;
            if (!RookMobileAdsManager.isShowingFullScreenAds)
            {
                left -= Time.DeltaTime;
            }
        }

        pendingClose = null;
        Close();
    }

    private void AfterHidden()
    {
        closing = false;
        RateUs.RateUsManager.Instance?.CheckIfPromptRateDialogue();
        if (GameController.Instance is { } controller)
        {
            controller.LevelUp();
            controller.NextLevel();
        }
    }
}
