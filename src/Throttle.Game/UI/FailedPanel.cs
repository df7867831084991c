using System.Collections;
using System.Globalization;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Routines;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;
using Throttle.Game.Ads;
using Throttle.Game.Level;

namespace Throttle.Game.UI;

/// <summary>
/// The failure panel: a 5-second continue offer (a rewarded video) with its countdown bar. Every
/// activation first holds the panel back for <see cref="EntranceDelaySeconds"/> so the crash can be
/// seen, then plays the entrance and runs the countdown from full; the offer's 5 s are the seconds the
/// player sees it. When the offer runs out the give-up control moves up into the middle of the room the
/// two buttons shared and becomes the main button, so no hole is left. Giving up is the level controller's reload.
/// </summary>
public sealed class FailedPanel : Component
{
    public const float CountdownSeconds = 5f;

    public const float EntranceDelaySeconds = 0.8f;

    public const float EntranceSeconds = 0.35f;

    public const string GiveUpTerm = "UI/No thanks";

    public const string RetryTerm = "UI/Try again";

    /// <summary>How much larger the give-up caption reads once it is on the main button.</summary>
    public const float MainCaptionGrowth = 1.25f;

    public Image? imgYellowLine;
    public Button? btnRestart;

    /// <summary>The content the entrance animation grows in from a smaller size.</summary>
    public Transform? anim;

    /// <summary>The give-up control, bound to the level controller's reload.</summary>
    public Button? btnGiveUp;

    /// <summary>The whole seconds left of the offer, on the continue button.</summary>
    public Text? txtSeconds;

    /// <summary>The give-up control's caption: "No thanks" beside the offer, "Try again" once it is the only button.</summary>
    public Text? txtGiveUp;

    /// <summary>The give-up control's colour once it is the main button.</summary>
    public ColorF mainButtonColor = new(0.16f, 0.42f, 0.80f);

    private float fill = 1f;
    private float duration = CountdownSeconds;
    private Routine? countdown;
    private CanvasGroup? group;
    private Vector2 giveUpPosition;
    private Vector2 giveUpSize;
    private ColorF giveUpColor;
    private bool layoutRecorded;
    private float giveUpFontSize;
    private Vector2 captionSize;

    /// <summary>The remaining share of the continue offer, 1 at activation.</summary>
    public float Fill => fill;

    /// <summary>True once the entrance has begun: the panel can be seen and pressed.</summary>
    public bool IsShown { get; private set; }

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

    /// <summary>The figure on the continue button: whole seconds left, rounded up, never below 0.</summary>
    public static int SecondsLeft(float fill, float duration) =>
        Math.Max(0, (int)MathF.Ceiling((fill * duration) - 0.0001f));

    protected override void OnCreate()
    {
        btnRestart?.OnClick.AddListener(OnClickReplay);
        btnGiveUp?.OnClick.AddListener(() => GameController.Instance?.ReloadGame());
    }

    protected override void OnEnable()
    {
        RecordLayout();
        StopRoutine(countdown);
        duration = CountdownSeconds;
        fill = 1f;
        if (imgYellowLine != null)
        {
            imgYellowLine.FillAmount = 1f;
        }

        btnRestart?.Owner.SetActive(true);
        WriteSeconds();
        GiveUpBesideOffer();

        // Held back, unseen and not pressable, until the crash has been seen.
        group ??= GetComponent<CanvasGroup>() ?? Owner.AddComponent<CanvasGroup>();
        Tweens.Kill(group);
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        IsShown = false;
        countdown = StartRoutine(EnterAndCount());
    }

    private void RecordLayout()
    {
        if (layoutRecorded || btnGiveUp == null)
        {
            return;
        }

        var rect = RectTransform.Of(btnGiveUp.Owner);
        giveUpPosition = rect.AnchoredPosition;
        giveUpSize = rect.SizeDelta;
        giveUpColor = btnGiveUp.TargetGraphic?.Color ?? ColorF.White;
        giveUpFontSize = txtGiveUp?.MaxFontSize ?? 0f;
        captionSize = txtGiveUp != null ? RectTransform.Of(txtGiveUp.Owner).SizeDelta : default;
        layoutRecorded = true;
    }

    private IEnumerator EnterAndCount()
    {
        yield return Wait.Seconds(EntranceDelaySeconds);
        PlayEntrance();
        while (true)
        {
            yield return Wait.EndOfFrame;
            fill -= Time.DeltaTime / duration;
            if (imgYellowLine != null)
            {
                imgYellowLine.FillAmount = fill;
            }

            WriteSeconds();
            if (fill <= 0f)
            {
                btnRestart?.Owner.SetActive(false);
                if (imgYellowLine != null)
                {
                    imgYellowLine.FillAmount = 1f;
                }

                GiveUpAsMainButton();
                countdown = null;
                yield break;
            }
        }
    }

    private void PlayEntrance()
    {
        IsShown = true;
        if (group != null)
        {
            group.Interactable = true;
            group.BlocksRaycasts = true;
            group.TweenFade(1f, 0.2f);
        }

        if (anim == null)
        {
            return;
        }

        Tweens.Kill(anim);
        anim.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        anim.TweenScale(Vector3.One, EntranceSeconds).SetEase(Ease.OutBack);
    }

    private void WriteSeconds()
    {
        if (txtSeconds != null)
        {
            txtSeconds.Value = SecondsLeft(fill, duration).ToString(CultureInfo.InvariantCulture);
        }
    }

    private void GiveUpBesideOffer()
    {
        if (btnGiveUp == null || !layoutRecorded)
        {
            return;
        }

        var rect = RectTransform.Of(btnGiveUp.Owner);
        Tweens.Kill(rect);
        rect.AnchoredPosition = giveUpPosition;
        rect.SizeDelta = giveUpSize;
        if (btnGiveUp.TargetGraphic != null)
        {
            btnGiveUp.TargetGraphic.Color = giveUpColor;
        }

        WriteGiveUp(GiveUpTerm, giveUpFontSize);
    }

    /// <summary>Where the give-up control stands as the only button: centred in the room the two buttons shared.</summary>
    public static Vector2 MainButtonPosition(Vector2 continuePosition, Vector2 giveUpPosition) =>
        (continuePosition + giveUpPosition) * 0.5f;

    /// <summary>The offer is gone: the give-up control grows to the continue button's size in the middle of their room.</summary>
    private void GiveUpAsMainButton()
    {
        if (btnGiveUp == null || btnRestart == null || !layoutRecorded)
        {
            return;
        }

        var rect = RectTransform.Of(btnGiveUp.Owner);
        var target = RectTransform.Of(btnRestart.Owner);
        rect.TweenAnchorPos(MainButtonPosition(target.AnchoredPosition, giveUpPosition), 0.25f).SetEase(Ease.OutBack);
        rect.TweenSizeDelta(target.SizeDelta, 0.25f).SetEase(Ease.OutQuad);
        if (btnGiveUp.TargetGraphic != null)
        {
            btnGiveUp.TargetGraphic.Color = mainButtonColor;
        }

        WriteGiveUp(RetryTerm, giveUpFontSize * MainCaptionGrowth);
    }

    private void WriteGiveUp(string term, float fontSize)
    {
        if (txtGiveUp != null)
        {
            txtGiveUp.Value = Localization.Of(Runtime).Translate(term);
            if (fontSize > 0f)
            {
                txtGiveUp.FontSize = txtGiveUp.MaxFontSize = fontSize;
                RectTransform.Of(txtGiveUp.Owner).SizeDelta = fontSize > giveUpFontSize ? captionSize * MainCaptionGrowth : captionSize;
            }
        }
    }
}
