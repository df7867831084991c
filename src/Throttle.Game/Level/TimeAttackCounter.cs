using System.Collections;
using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Routines;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;

namespace Throttle.Game.Level;

/// <summary>
/// The countdown of a time-attack level: full time shown until the first tap, then one second off at once
/// and one more every game second; at zero the display hides and the out-of-time action runs once.
/// <para>
/// An attempt that has already ended, won at the finish or lost by a crash, is not timed out: at its next
/// second the countdown hides its display and ends without the action, so a win in the last seconds stays
/// a win and a crash is not followed by a second game over.
/// </para>
/// </summary>
public sealed class TimeAttackCounter : Component
{
    public Action? actionOutOfTime;
    public Image? fillImg;
    public Text? txtCountLeft;
    public SceneObject? countUI;
    public float timeMax;
    public float timeLeft;
    public ColorF colorGreen = new(0.30f, 0.85f, 0.35f, 1f);
    public Routine? countDown;
    private Routine? waiting;

    public void WaitToCount(float seconds)
    {
        if (countDown != null)
        {
            StopRoutine(countDown);
            countDown = null;
        }

        if (waiting != null)
        {
            StopRoutine(waiting);
        }

        waiting = StartRoutine(WaitForFirstTap(seconds));
    }

    public void PlusTime(float seconds)
    {
        timeLeft = Math.Clamp(timeLeft + seconds, 0f, timeMax);
        SetUI();
    }

    public void SetUI()
    {
        if (txtCountLeft != null)
        {
            txtCountLeft.Value = FormatSeconds(timeLeft);
        }

        if (fillImg != null)
        {
            var fill = timeMax > 0f ? timeLeft / timeMax : 0f;
            fillImg.FillAmount = fill;
            fillImg.TweenFillAmount(fill, 0.1f);
            fillImg.Color = colorGreen;
        }
    }

    /// <summary>The shortest decimal form that reads back as the same number: 59 for 59.0, 4.5 for 4.5.</summary>
    public static string FormatSeconds(float seconds) => seconds.ToString("R", CultureInfo.InvariantCulture);

    private IEnumerator WaitForFirstTap(float seconds)
    {
        countUI?.SetActive(true);
        timeLeft = timeMax = seconds;
        SetUI();
        yield return Wait.Until(() => GameController.Instance is { } controller && controller.isGameStarted);
        if (countDown != null)
        {
            StopRoutine(countDown);
        }

        countDown = StartRoutine(Count());
        waiting = null;
    }

    private static bool AttemptEnded() =>
        GameController.Instance is { } controller && (controller.isFinishGame || controller.isGameOver);

    private IEnumerator Count()
    {
        while (true)
        {
            if (AttemptEnded())
            {
                countUI?.SetActive(false);
                countDown = null;
                yield break;
            }

            if (timeLeft > 0f)
            {
                timeLeft -= 1f;
                SetUI();
                yield return Wait.Seconds(1f);
            }
            else
            {
                countUI?.SetActive(false);
                actionOutOfTime?.Invoke();
                countDown = null;
                yield break;
            }
        }
    }
}
