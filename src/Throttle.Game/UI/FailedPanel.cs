using System.Collections;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Routines;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;
using Throttle.Game.Ads;
using Throttle.Game.Level;

namespace Throttle.Game.UI;

/// <summary>
/// The failure panel: a 5-second continue offer (a rewarded video) with its countdown bar. Every
/// activation plays the entrance animation and restarts the countdown from full; giving up is the level
/// controller's reload.
/// </summary>
public sealed class FailedPanel : Component
{
    public const float CountdownSeconds = 5f;

    public const float EntranceSeconds = 0.35f;

    public Image? imgYellowLine;
    public Button? btnRestart;

    /// <summary>The content the entrance animation grows in from a smaller size.</summary>
    public Transform? anim;

    /// <summary>The give-up control, bound to the level controller's reload.</summary>
    public Button? btnGiveUp;

    private float fill = 1f;
    private float duration = CountdownSeconds;
    private Routine? countdown;

    /// <summary>The remaining share of the continue offer, 1 at activation.</summary>
    public float Fill => fill;

    /// <summary>The continue button: a rewarded video under the placement of the failure's reason, then the continue.</summary>
    public void OnClickReplay()
    {
        var controller = GameController.Instance;
        if (controller == null)
        {
            return;
        }

        RookMobileAdsManager.ShowRewardedVideo(
            () =>
            {
                if (GameController.Instance is { } current)
                {
                    current.ResetOtherCars();
                    current.Replay();
                }

                Owner.SetActive(false);
            },
            PlacementFor(controller.gameOverReason));
    }

    public static string PlacementFor(GameOverReason reason) =>
        reason == GameOverReason.OutOfTime ? "time_bonus" : "game_normal_continue";

    protected override void OnCreate()
    {
        btnRestart?.OnClick.AddListener(OnClickReplay);
        btnGiveUp?.OnClick.AddListener(() => GameController.Instance?.ReloadGame());
    }

    protected override void OnEnable()
    {
        PlayEntrance();
        StopRoutine(countdown);
        duration = CountdownSeconds;
        fill = 1f;
        if (imgYellowLine != null)
        {
            imgYellowLine.FillAmount = 1f;
        }

        btnRestart?.Owner.SetActive(true);
        countdown = StartRoutine(Countdown());
    }

    private void PlayEntrance()
    {
        if (anim == null)
        {
            return;
        }

        Tweens.Kill(anim);
        anim.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        anim.TweenScale(Vector3.One, EntranceSeconds).SetEase(Ease.OutBack);
    }

    private IEnumerator Countdown()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            fill -= Time.DeltaTime / duration;
            if (imgYellowLine != null)
            {
                imgYellowLine.FillAmount = fill;
            }

            if (fill <= 0f)
            {
                btnRestart?.Owner.SetActive(false);
                if (imgYellowLine != null)
                {
                    imgYellowLine.FillAmount = 1f;
                }

                countdown = null;
                yield break;
            }
        }
    }
}
