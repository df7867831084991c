using Throttle.Engine.Core;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;
using Throttle.Game.Services;

namespace Throttle.Game.UI.Settings;

/// <summary>
/// A plain settings panel whose buttons slide out to the left when it is closed. Its language fields hold
/// the same cycle and names as the settings popup but drive nothing.
/// </summary>
/// <remarks>
/// Under a canvas a button's place is its anchored position in canvas units, so the slide moves that; an
/// element outside any canvas moves along the world x axis.
/// </remarks>
public sealed class SettingPanel : Component
{
    public const float SlideDistance = 1000f;
    public const float SlideDuration = 0.2f;

    public Action? OnClose;
    public Button? btnBack;
    public Button? btnSound;
    public Button? btnRate;
    public Button? btnVibration;
    public Text? txtcurrentLanguge;
    public List<string> languageCodes = SettingsLanguages.NewCodeList();
    public Dictionary<string, string> codeAndLanguageName = SettingsLanguages.NewNameTable();
    public string initialLanguageCode = string.Empty;
    public bool userChangedLanguge;

    private readonly List<Tween> slides = new(4);

    public void OnBackClick()
    {
        slides.Clear();
        foreach (var button in Buttons())
        {
            var tween = SlideBy(button, -SlideDistance, SlideDuration);
            slides.Add(tween);
            if (button == btnBack)
            {
                tween.OnComplete(SlideBackAndClose);
            }
        }
    }

    protected override void OnEnable() =>
        ApplicationController.LogEvent("game_screen", GameEvents.Screen("settings"), false);

    private void SlideBackAndClose()
    {
        // The other slides end in the same frame, some after this one; finished first, they cannot undo the move back.
        foreach (var slide in slides)
        {
            if (slide.IsActive)
            {
                slide.Complete();
            }
        }

        slides.Clear();
        foreach (var button in Buttons())
        {
            MoveBy(button, SlideDistance);
        }

        Owner.SetActive(false);
        OnClose?.Invoke();
    }

    private IEnumerable<Button> Buttons()
    {
        foreach (var button in new[] { btnBack, btnSound, btnRate, btnVibration })
        {
            if (button != null)
            {
                yield return button;
            }
        }
    }

    private static Tween SlideBy(Button button, float dx, float duration)
    {
        if (button.Owner.GetComponent<RectTransform>() is { } rect)
        {
            return rect.TweenAnchorPosX(rect.AnchoredPosition.X + dx, duration);
        }

        return button.Transform.TweenMoveX(button.Transform.Position.X + dx, duration);
    }

    private static void MoveBy(Button button, float dx)
    {
        if (button.Owner.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { X = rect.AnchoredPosition.X + dx };
            return;
        }

        var transform = button.Transform;
        transform.Position = transform.Position with { X = transform.Position.X + dx };
    }
}
