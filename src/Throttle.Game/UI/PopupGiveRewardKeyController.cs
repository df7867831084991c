using Throttle.Engine.Core;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;
using Throttle.Game.Ads;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Services;
using Throttle.Game.UI.Popups;
using Throttle.Game.Utilities;

namespace Throttle.Game.UI;

/// <summary>
/// The missing-key offer at the end of a level: the third key for a rewarded video. Closing it by either
/// path runs <see cref="PopupBaseController.onClosed"/>, which the level controller sets to the level-complete panel.
/// </summary>
public sealed class PopupGiveRewardKeyController : PopupBaseController
{
    public const string Placement = "get_missing_key";

    /// <summary>How long the background ignores taps after the offer opens, in seconds.</summary>
    public const float HintDelay = 1.5f;

    public const float HintFade = 0.4f;

    /// <summary>Set by the first refusal; nothing clears it while the app runs.</summary>
    public static bool didCloseWithoutReward;

    public Image? imgKey;
    public Text? txtTapToContinue;
    public Button? btnGetKey;
    public Button? btnNoThanksKey;
    public Button? btnBackground;

    // Open from Show until the first close, by reward or refusal: a video that pays after that is ignored,
    // so the level-complete panel cannot be opened a second time.
    private bool isOpen;

    private static DataManager Data => DataManager.Instance;

    public void Show()
    {
        isOpen = true;
        base.Show();
        ApplicationController.LogEvent("game_screen", GameEvents.Screen("get_mising_key"), false);
        if (txtTapToContinue != null)
        {
            var hint = txtTapToContinue;
            hint.Owner.SetActive(false);
            DelayedCalls.Invoke(this, () =>
            {
                hint.Owner.SetActive(true);
                hint.Color = hint.Color.WithAlpha(0f);
                hint.TweenFade(1f, HintFade);
            }, HintDelay);
        }
    }

    public void OnGetKeyClicked()
    {
        if (isOpen)
        {
            RookMobileAdsManager.ShowRewardedVideo(OnKeyVideoRewarded, Placement);
        }
    }

    public override void OnCloseClicked()
    {
        if (!isOpen)
        {
            return;
        }

        isOpen = false;
        Hide();
        didCloseWithoutReward = true;
    }

    public void OnBackgroundClicked()
    {
        if (txtTapToContinue != null && txtTapToContinue.Owner.ActiveInHierarchy)
        {
            OnCloseClicked();
        }
    }

    protected override void OnCreate()
    {
        btnGetKey?.OnClick.AddListener(OnGetKeyClicked);
        btnNoThanksKey?.OnClick.AddListener(OnCloseClicked);
        btnBackground?.OnClick.AddListener(OnBackgroundClicked);
    }

    private void OnKeyVideoRewarded()
    {
        if (!isOpen)
        {
            return;
        }

        var data = Data;
        ApplicationController.LogEvent("game_resource", GameEvents.Resource("earned", "key", 1, "get_missing_key_ad"), false);
        var controller = GameController.Instance;
        if (controller != null)
        {
            controller.totalKeyAfterThisGame = data.key + 1;
            controller.keyEarnedThisGame += 1;
            controller.gamePanel?.EarnKeyEffect();
        }

        isOpen = false;
        Hide();
    }
}
