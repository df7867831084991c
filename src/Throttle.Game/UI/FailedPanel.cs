using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Routines;
using Throttle.Engine.UI;
using Throttle.Game.Ads;
using Throttle.Game.Level;

namespace Throttle.Game.UI;

/// <summary>
/// The failure panel: a 5-second continue offer (a rewarded video) with its countdown bar; giving up
/// is the level controller's reload.
/// </summary>
public sealed class FailedPanel : Component
{
    public Image? imgYellowLine;
    public Button? btnRestart;
    public Button? btnGiveUp;
    private const float Duration = 5f;
    private float fill = 1f;
    private Routine? countdown;

    public void OnClickReplay()
    {
        var controller = GameController.Instance;
        if (controller == null)
        {
            return;
        }

        var placement = controller.gameOverReason == GameOverReason.OutOfTime ? "time_bonus" : "game_normal_continue";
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
            placement);
    }

    protected override void OnCreate()
    {
        btnRestart?.OnClick.AddListener(OnClickReplay);
        btnGiveUp?.OnClick.AddListener(() => GameController.Instance?.ReloadGame());
    }

    protected override void OnEnable()
    {
        if (countdown != null)
        {
            StopRoutine(countdown);
        }

        fill = 1f;
        btnRestart?.Owner.SetActive(true);
        countdown = StartRoutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            fill -= Time.DeltaTime / Duration;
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
