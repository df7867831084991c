using System.Globalization;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;
using Throttle.Game.UI;
using Throttle.Game.UI.Popups;
using Throttle.Game.UI.RateUs;

namespace Throttle.Game.Scenes;

/// <summary>
/// Lays out the rate-us star screen on its own canvas, above the game screen and below the notice: a dimmed
/// background, a panel with the question, five stars (btnStar1 to btnStar5; a tap answers at once), the rate
/// button and a close button that refuses. It starts hidden.
/// </summary>
public static class RateUsBuilder
{
    public const int SortOrder = 800;
    public const string TitleTerm = "UI/Enjoying the game?";
    public const string TextTerm = "UI/rateUsText";
    public const string RateTerm = "UI/Rate";
    public const string NotNowTerm = "UI/Not now";

    public static readonly ColorF StarOn = new(1f, 0.76f, 0.12f);
    public static readonly ColorF StarOff = new(0.80f, 0.81f, 0.85f);

    private const float StarSize = 150f;
    private const float StarSpacing = 165f;

    /// <summary>Builds the star screen for <paramref name="runtime"/> and places it; the existing one if there is one.</summary>
    public static RateUsManager Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (RateUsManager.Instance is { } existing && existing.Runtime == runtime)
        {
            return existing;
        }

        var root = Build(Localization.Of(runtime));
        runtime.Spawn(root);
        return root.GetComponent<RateUsManager>()!;
    }

    public static SceneObject Build(Localization texts)
    {
        var root = PopupBuilder.CreateCanvasRoot("RateUs", SortOrder);
        PopupBuilder.CreateDimBackground(root);
        var panel = PopupBuilder.CreatePanel(root, "panelContent", new Vector2(920f, 980f));
        UiBuild.Translated(PopupBuilder.CreateText(panel.Owner, "txtTitle", new Vector2(0f, 370f), new Vector2(820f, 120f), 80f, PopupBuilder.TitleColor), texts, TitleTerm);
        UiBuild.Translated(PopupBuilder.CreateText(panel.Owner, "txtBody", new Vector2(0f, 215f), new Vector2(800f, 150f), 48f, PopupBuilder.BodyColor), texts, TextTerm);

        var manager = root.AddComponent<RateUsManager>();
        for (var i = 0; i < 5; i++)
        {
            manager.stars.Add(BuildStar(panel.Owner, i));
        }

        var rate = PopupBuilder.CreateButton(panel.Owner, "btnRate", new Vector2(0f, -190f), new Vector2(520f, 150f), PopupBuilder.ConfirmColor, out var rateCaption);
        rateCaption.FontSize = rateCaption.MaxFontSize = 64f;
        UiBuild.Translated(rateCaption, texts, RateTerm);
        manager.btnRate = rate;

        var close = PopupBuilder.CreateButton(panel.Owner, "btnClose", new Vector2(0f, -360f), new Vector2(400f, 110f), new ColorF(0.58f, 0.60f, 0.66f), out var closeCaption);
        UiBuild.Translated(closeCaption, texts, NotNowTerm);
        close.OnClick.AddListener(manager.OnButtonBackClicked);
        return root;
    }

    /// <summary>The empty star as the tap target, the filled one over it; star i is named btnStar(i + 1).</summary>
    private static RateAppStarController BuildStar(SceneObject panel, int index)
    {
        var position = new Vector2((index - 2) * StarSpacing, 40f);
        var background = UiBuild.Picture(panel, "btnStar" + (index + 1).ToString(CultureInfo.InvariantCulture), WheelPictures.Star, position, StarSize);
        background.Color = StarOff;
        background.RaycastTarget = true;
        var button = background.Owner.AddComponent<Button>();
        button.TargetGraphic = background;
        var foreground = UiBuild.Picture(background.Owner, "foreground", WheelPictures.Star, Vector2.Zero, StarSize);
        foreground.Color = StarOn;
        foreground.Owner.SetActive(false);

        var star = background.Owner.AddComponent<RateAppStarController>();
        star.index = index;
        star.background = background;
        star.foreground = foreground;
        star.button = button;
        return star;
    }

    /// <summary>The start-up loader's entry: builds the star screen once per run.</summary>
    public sealed class RateUsLoader : Component
    {
        protected override void OnCreate() => Install(Runtime);
    }
}
