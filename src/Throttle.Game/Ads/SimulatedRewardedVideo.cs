using System.Globalization;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;

namespace Throttle.Game.Ads;

/// <summary>
/// The desktop's rewarded video: a full-screen overlay naming the offer, that counts down on real time (so a
/// paused or slowed game does not stretch it) and then offers its close button, <c>btnClose</c>. Closing after
/// the countdown means the video was watched to the end; the advert's button, <c>btnAdvert</c>, is a click on
/// the ad. The overlay catches every tap, so nothing behind it can be pressed meanwhile.
/// </summary>
public sealed class SimulatedRewardedVideo : Component
{
    /// <summary>Above every game screen and popup.</summary>
    public const int OverlaySortOrder = 30000;

    private double endsAt;
    private int shownSeconds = -1;
    private Action<bool>? onClosed;
    private Action? onClicked;

    public Text? countdownText;
    public Text? placementText;
    public Button? closeButton;

    public float Duration { get; private set; }

    public bool IsFinished { get; private set; }

    public float RemainingSeconds => (float)Math.Max(0.0, endsAt - Runtime.Clock.RealtimeSinceStartup);

    /// <summary>
    /// Builds the overlay on an object of its own, kept across scenes; <paramref name="closed"/> gets whether the
    /// countdown had ended, <paramref name="clicked"/> runs for each press of the advert.
    /// </summary>
    public static SimulatedRewardedVideo Show(Runtime runtime, string offer, float duration, Action<bool> closed, Action clicked)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var root = runtime.CreateObject("RewardedVideo");
        runtime.KeepAcrossScenes(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = OverlaySortOrder;

        var backdrop = Element(root, "Backdrop").Owner.AddComponent<Image>();
        backdrop.RectTransform.Stretch();
        backdrop.Color = new ColorF(0.02f, 0.02f, 0.04f, 1f);

        var title = Element(root, "Title", new Vector2(0f, 300f), new Vector2(900f, 120f)).Owner.AddComponent<Text>();
        title.Value = "Rewarded video";
        title.FontSize = 64f;

        var placement = Element(root, "Placement", new Vector2(0f, 200f), new Vector2(900f, 80f)).Owner.AddComponent<Text>();
        placement.Value = offer;
        placement.FontSize = 44f;
        placement.Color = new ColorF(0.75f, 0.78f, 0.85f, 1f);

        var advertRect = Element(root, "btnAdvert", new Vector2(0f, -320f), new Vector2(560f, 130f));
        advertRect.Owner.AddComponent<Image>().Color = new ColorF(0.2f, 0.55f, 0.95f, 1f);
        var advert = advertRect.Owner.AddComponent<Button>();
        var advertLabel = Element(advertRect.Owner, "Label", Vector2.Zero, new Vector2(560f, 130f)).Owner.AddComponent<Text>();
        advertLabel.Value = "Learn more";
        advertLabel.FontSize = 56f;
        advertLabel.RaycastTarget = false;

        var countdown = Element(root, "Countdown", Vector2.Zero, new Vector2(400f, 240f)).Owner.AddComponent<Text>();
        countdown.FontSize = 180f;

        var closeRect = Element(root, "btnClose", Vector2.Zero, new Vector2(140f, 140f));
        closeRect.AnchorMin = closeRect.AnchorMax = new Vector2(1f, 1f);
        closeRect.AnchoredPosition = new Vector2(-110f, -110f);
        var closeImage = closeRect.Owner.AddComponent<Image>();
        closeImage.Color = new ColorF(0.9f, 0.9f, 0.9f, 1f);
        var close = closeRect.Owner.AddComponent<Button>();
        var cross = Element(closeRect.Owner, "Label", Vector2.Zero, new Vector2(140f, 140f)).Owner.AddComponent<Text>();
        cross.Value = "X";
        cross.FontSize = 80f;
        cross.Color = new ColorF(0.1f, 0.1f, 0.1f, 1f);
        cross.RaycastTarget = false;
        closeRect.Owner.SetActive(false);

        var video = root.AddComponent<SimulatedRewardedVideo>();
        video.countdownText = countdown;
        video.placementText = placement;
        video.onClicked = clicked;
        advert.OnClick.AddListener(() => video.onClicked?.Invoke());
        video.closeButton = close;
        video.Duration = duration;
        video.endsAt = video.Runtime.Clock.RealtimeSinceStartup + duration;
        video.onClosed = closed;
        close.OnClick.AddListener(video.Close);
        video.Refresh();
        return video;
    }

    /// <summary>Ends the video (the close button's action). Before the countdown ends it is not watched to the end.</summary>
    public void Close()
    {
        var callback = onClosed;
        if (callback == null)
        {
            return;
        }

        onClosed = null;
        onClicked = null;
        Destroy(Owner);
        callback(IsFinished);
    }

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (IsFinished)
        {
            return;
        }

        var remaining = RemainingSeconds;
        if (remaining <= 0f)
        {
            IsFinished = true;
            if (countdownText != null)
            {
                countdownText.Value = "";
            }

            closeButton?.Owner.SetActive(true);
            return;
        }

        var seconds = (int)Math.Ceiling(remaining);
        if (seconds != shownSeconds && countdownText != null)
        {
            shownSeconds = seconds;
            countdownText.Value = seconds.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static RectTransform Element(SceneObject parent, string name, Vector2 position = default, Vector2 size = default)
    {
        var rect = parent.CreateChild(name).AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }
}
