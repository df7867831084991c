using System.Collections;
using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;

namespace Throttle.Game.UI.Popups;

/// <summary>
/// Base of every animated popup: the open animation (the panel grows from a flat line while the
/// background fades in), the close animation, the button sound, the back-key entry and the close actions.
/// </summary>
public class PopupBaseController : Component
{
    public const string ButtonSound = "switch_button_push_small_03";

    public const float ShowDuration = 0.22f;

    public const float HideDuration = 0.17f;

    /// <summary>Where the panel waits out the frame in which its size is reset, out of sight.</summary>
    public static readonly Vector3 OffScreenPosition = new(99999f, 99999f, 0f);

    private const float FlatScale = 0.01f;

    private const float HideStartAlpha = 2f / 3f;

    /// <summary>Run once when the popup has finished closing (not after a temporary hide); cleared before it runs.</summary>
    public Action? onClosed;

    /// <summary>Dimming background; its alpha is animated.</summary>
    public Image? imgBackground;

    /// <summary>The popup's content; its vertical scale is animated.</summary>
    public Transform? panelContent;

    /// <summary>Push the close operation onto the back-key stack on show and remove it on hide.</summary>
    public bool backButtonHandle = true;

    /// <summary>Run once at the end of the current hide; cleared after it runs.</summary>
    public Action? onHideFinished;

    public bool isTemporaryHide;

    /// <summary>
    /// Open and close on the real clock, for a popup that may stand over a frozen game (time scale 0),
    /// where animations on the game clock would never end.
    /// </summary>
    public bool animateOnRealTime;

    public void Show(Action? onFinished = null)
    {
        PlayButtonSound();
        isTemporaryHide = false;
        Owner.SetActive(true);
        StartRoutine(ShowAnimation(onFinished));
        if (backButtonHandle)
        {
            BackKey()?.RegisterNewCallback(OnCloseClicked);
        }
    }

    public void Hide(Action? onFinished = null)
    {
        PlayButtonSound();
        isTemporaryHide = false;
        onHideFinished = onFinished;
        StartRoutine(HideAnimation(HideFinished));
        if (backButtonHandle)
        {
            BackKey()?.RemoveCurrentCallback(OnCloseClicked);
        }
    }

    /// <summary>Hides without the sound, without touching the back-key stack and without running <see cref="onClosed"/>.</summary>
    public void HideTemporary(Action? onFinished = null)
    {
        onHideFinished = onFinished;
        isTemporaryHide = true;
        StartRoutine(HideAnimation(HideFinished));
    }

    /// <summary>Closes the popup; the close button and the back key call this.</summary>
    public virtual void OnCloseClicked() => Hide();

    public virtual void OnOpenClicked() => Show();

    private protected PressBackKeyController? BackKey()
    {
        var controller = PressBackKeyController.instance;
        if (controller == null)
        {
            Log.WarnOnce("popup-no-back-key", "No back-key controller exists; popups open without back-key handling");
        }

        return controller;
    }

    /// <summary>Sets the text of a label the popup may lack.</summary>
    private protected static void SetText(Text? text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }

    private void PlayButtonSound() => AudioManager.Of(Runtime).Play(ButtonSound);

    private void HideFinished()
    {
        Owner.SetActive(false);
        if (!isTemporaryHide)
        {
            var closed = onClosed;
            onClosed = null;
            closed?.Invoke();
        }

        if (onHideFinished != null)
        {
            var finished = onHideFinished;
            finished();

            // The action may have started a new hide with its own action; only a finished one is cleared.
            if (ReferenceEquals(onHideFinished, finished))
            {
                onHideFinished = null;
            }
        }
    }

    private IEnumerator ShowAnimation(Action? onFinished)
    {
        var tweens = new List<Tween>(2);
        if (imgBackground != null)
        {
            imgBackground.Color = imgBackground.Color.WithAlpha(0f);
        }

        var restPosition = Vector3.Zero;
        if (panelContent != null)
        {
            restPosition = GetPanelPosition(panelContent);
            SetPanelPosition(panelContent, OffScreenPosition);
            SetVerticalScale(panelContent, FlatScale);
        }

        yield return null;

        if (panelContent != null)
        {
            SetPanelPosition(panelContent, restPosition);
            tweens.Add(panelContent.TweenScaleY(1f, ShowDuration).SetEase(Ease.OutQuart).SetUpdate(animateOnRealTime));
        }

        if (imgBackground != null)
        {
            tweens.Add(imgBackground.TweenFade(1f, ShowDuration).SetEase(Ease.OutQuart).SetUpdate(animateOnRealTime));
        }

        foreach (var tween in tweens)
        {
            if (tween.IsActive)
            {
                yield return tween;
            }
        }

        yield return null;
        onFinished?.Invoke();
    }

    private IEnumerator HideAnimation(Action onEnd)
    {
        var tweens = new List<Tween>(2);
        if (panelContent != null)
        {
            SetVerticalScale(panelContent, 1f);
            tweens.Add(panelContent.TweenScaleY(FlatScale, HideDuration).SetEase(Ease.InCubic).SetUpdate(animateOnRealTime));
        }

        if (imgBackground != null)
        {
            imgBackground.Color = imgBackground.Color.WithAlpha(HideStartAlpha);
            tweens.Add(imgBackground.TweenFade(0f, HideDuration).SetEase(Ease.InCubic).SetUpdate(animateOnRealTime));
        }

        foreach (var tween in tweens)
        {
            if (tween.IsActive)
            {
                yield return tween;
            }
        }

        var restPosition = Vector3.Zero;
        if (panelContent != null)
        {
            restPosition = GetPanelPosition(panelContent);
            SetPanelPosition(panelContent, OffScreenPosition);
        }

        yield return null;

        if (panelContent != null)
        {
            SetPanelPosition(panelContent, restPosition);
        }

        onEnd();
    }

    private static void SetVerticalScale(Transform t, float y)
    {
        var scale = t.LocalScale;
        t.LocalScale = new Vector3(scale.X, y, scale.Z);
    }

    // Below a canvas an element's place is its anchored position; elsewhere it is the local position.
    private static Vector3 GetPanelPosition(Transform t) =>
        t.Owner.GetComponent<RectTransform>() is { } rect
            ? new Vector3(rect.AnchoredPosition, t.LocalPosition.Z)
            : t.LocalPosition;

    private static void SetPanelPosition(Transform t, Vector3 position)
    {
        if (t.Owner.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchoredPosition = new Vector2(position.X, position.Y);
        }
        else
        {
            t.LocalPosition = position;
        }
    }
}
