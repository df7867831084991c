using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;
using Throttle.Game.Level;
using Throttle.Game.UI;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Scenes;

/// <summary>The screen objects of the game scene that the level controller and the car hold on to.</summary>
public sealed record GameScreen(
    SceneObject Root,
    GameUI GameUI,
    FinishGamePanel FinishGamePanel,
    SceneObject FailedPanel,
    TimeAttackCounter TimeAttackCounter,
    Image DarkPanelWhenChangeLevel,
    SceneObject RedMask,
    SceneObject PreventTouch);

/// <summary>
/// Lays out the game screen on the 1080 x 1920 reference canvas: the home state, the in-level HUD,
/// the time-attack countdown, the level-complete and failure panels and the full-screen masks.
/// </summary>
public static class GameScreenBuilder
{
    private static readonly ColorF Gold = new(1f, 0.82f, 0.2f);
    private static readonly ColorF Shadow = new(0f, 0f, 0f, 0.35f);

    public static GameScreen Build(Localization texts)
    {
        var root = PopupBuilder.CreateCanvasRoot("GameScreen", 0);

        var redMask = FullScreen(root, "redMask", new ColorF(0.9f, 0.1f, 0.05f, 0.12f), catchesTaps: false);
        redMask.Owner.SetActive(false);
        var darkPanel = FullScreen(root, "darkPanel", new ColorF(0f, 0f, 0f, 0.25f), catchesTaps: false);

        var ui = root.AddComponent<GameUI>();
        ui.darkPanel = darkPanel.Owner;

        // Home state.
        var home = PopupBuilder.CreateElement(root, "beforeStartPanel");
        RectTransform.Of(home).Stretch();
        ui.beforeStartPanel = home.AddComponent<CanvasGroup>();
        ui.txtLevel = PopupBuilder.CreateText(home, "txtLevel", new Vector2(0f, 640f), new Vector2(900f, 150f), 110f, ColorF.White);
        ui.txtReward = PopupBuilder.CreateText(home, "txtReward", new Vector2(0f, 500f), new Vector2(600f, 100f), 72f, Gold);
        var tap = PopupBuilder.CreateText(home, "tapToMove", new Vector2(0f, -640f), new Vector2(960f, 120f), 60f, ColorF.White);
        tap.Value = texts.Translate("UI/Hold to drive");
        ui.tapToMove = tap.Owner;
        var tutorial = PopupBuilder.CreateText(home, "txtTimeAttackTutorial", new Vector2(0f, 300f), new Vector2(900f, 220f), 50f, ColorF.White);
        ui.txtTimeAttackTutorial = tutorial;
        ui.timeAttackTutorail = tutorial.Owner;

        // In-level HUD.
        var hud = PopupBuilder.CreateElement(root, "inGamePanel");
        RectTransform.Of(hud).Stretch();
        ui.inGamePanel = hud.AddComponent<CanvasGroup>();
        ui.sliderProgress = ProgressBar(hud, "sliderProgress", new Vector2(0f, 840f), new Vector2(640f, 36f));
        ui.txtCurrentLevel = Badge(hud, "txtCurrentLevel", new Vector2(-400f, 840f));
        ui.txtNextLevel = Badge(hud, "txtNextLevel", new Vector2(400f, 840f));
        ui.txtProgress = PopupBuilder.CreateText(hud, "txtProgress", new Vector2(0f, 780f), new Vector2(400f, 60f), 40f, ColorF.White);
        ui.txtSpeed = PopupBuilder.CreateText(hud, "txtSpeed", new Vector2(-360f, -840f), new Vector2(300f, 120f), 90f, ColorF.White);
        ui.key1 = Icon(hud, "key1", new Vector2(-460f, 700f), Gold);
        ui.key2 = Icon(hud, "key2", new Vector2(-390f, 700f), Gold);
        ui.key3 = Icon(hud, "key3", new Vector2(-320f, 700f), Gold);
        ui.shield1 = Icon(hud, "shield1", new Vector2(320f, 700f), new ColorF(0.35f, 0.75f, 1f));
        ui.shield2 = Icon(hud, "shield2", new Vector2(390f, 700f), new ColorF(0.35f, 0.75f, 1f));
        ui.shield3 = Icon(hud, "shield3", new Vector2(460f, 700f), new ColorF(0.35f, 0.75f, 1f));

        // The coin counter shows in both states.
        var coins = PopupBuilder.CreateElement(root, "coinContainer");
        RectTransform.Of(coins).AnchoredPosition = new Vector2(340f, 920f);
        Icon(coins, "coinIcon", new Vector2(-110f, 0f), Gold);
        ui.txtMoney = PopupBuilder.CreateText(coins, "txtMoney", new Vector2(40f, 0f), new Vector2(260f, 80f), 56f, ColorF.White);

        var counter = BuildCountdown(root);
        var finish = BuildFinishPanel(root, ui, texts);
        var failed = BuildFailedPanel(root, ui, texts);

        var dark = FullScreen(root, "darkPanelWhenChangeLevel", ColorF.Black, catchesTaps: false);
        dark.Owner.SetActive(false);
        var prevent = FullScreen(root, "preventTouch", new ColorF(0f, 0f, 0f, 0f), catchesTaps: true);
        prevent.Owner.SetActive(false);

        return new GameScreen(root, ui, finish, failed, counter, dark, redMask.Owner, prevent.Owner);
    }

    private static TimeAttackCounter BuildCountdown(SceneObject root)
    {
        var holder = PopupBuilder.CreateElement(root, "TimeAttackCounter");
        var counter = holder.AddComponent<TimeAttackCounter>();
        var display = PopupBuilder.CreateElement(holder, "countUI");
        RectTransform.Of(display).AnchoredPosition = new Vector2(0f, 640f);
        var back = display.AddComponent<Image>();
        RectTransform.Of(display).SizeDelta = new Vector2(620f, 44f);
        back.Color = Shadow;
        back.RaycastTarget = false;
        var fill = PopupBuilder.CreateElement(display, "fillImg");
        RectTransform.Of(fill).Stretch();
        var fillImage = fill.AddComponent<Image>();
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.RaycastTarget = false;
        counter.fillImg = fillImage;
        counter.txtCountLeft = PopupBuilder.CreateText(display, "txtCountLeft", new Vector2(0f, 70f), new Vector2(300f, 90f), 72f, ColorF.White);
        counter.countUI = display;
        holder.SetActive(false);
        return counter;
    }

    private static FinishGamePanel BuildFinishPanel(SceneObject root, GameUI ui, Localization texts)
    {
        var obj = PopupBuilder.CreateElement(root, "FinishGamePanel");
        RectTransform.Of(obj).Stretch();
        PopupBuilder.CreateDimBackground(obj);
        var panel = PopupBuilder.CreatePanel(obj, "panelContent", new Vector2(860f, 700f));
        var title = PopupBuilder.CreateText(panel.Owner, "title", new Vector2(0f, 220f), new Vector2(760f, 120f), 84f, PopupBuilder.TitleColor);
        title.Value = texts.Translate("UI/Level Complete");
        var finish = obj.AddComponent<FinishGamePanel>();
        finish.txtReward = PopupBuilder.CreateText(panel.Owner, "txtReward", new Vector2(40f, 20f), new Vector2(600f, 120f), 90f, Gold);
        finish.imgCoin = Icon(panel.Owner, "imgCoin", new Vector2(-260f, 20f), Gold);
        finish.gameUI = ui;
        obj.SetActive(false);
        return finish;
    }

    private static SceneObject BuildFailedPanel(SceneObject root, GameUI ui, Localization texts)
    {
        var obj = PopupBuilder.CreateElement(root, "FailedPanel");
        RectTransform.Of(obj).Stretch();
        PopupBuilder.CreateDimBackground(obj);
        var panel = PopupBuilder.CreatePanel(obj, "panelContent", new Vector2(860f, 900f));
        ui.txtComplete = PopupBuilder.CreateText(panel.Owner, "txtComplete", new Vector2(0f, 300f), new Vector2(760f, 120f), 80f, PopupBuilder.TitleColor);
        var bar = PopupBuilder.CreateElement(panel.Owner, "imgYellowLine");
        var barRect = RectTransform.Of(bar);
        barRect.AnchoredPosition = new Vector2(0f, 140f);
        barRect.SizeDelta = new Vector2(640f, 30f);
        var barImage = bar.AddComponent<Image>();
        barImage.Type = ImageType.Filled;
        barImage.FillMethod = FillMethod.Horizontal;
        barImage.Color = Gold;
        barImage.RaycastTarget = false;

        var failed = obj.AddComponent<FailedPanel>();
        failed.imgYellowLine = barImage;
        failed.btnRestart = PopupBuilder.CreateButton(panel.Owner, "btnRestart", new Vector2(0f, -60f), new Vector2(560f, 150f), PopupBuilder.ConfirmColor, out var restartCaption);
        restartCaption.Value = texts.Translate("UI/Continue");
        failed.btnGiveUp = PopupBuilder.CreateButton(panel.Owner, "btnGiveUp", new Vector2(0f, -270f), new Vector2(440f, 120f), PopupBuilder.CancelColor, out var giveUpCaption);
        giveUpCaption.Value = texts.Translate("UI/No thanks");
        obj.SetActive(false);
        return obj;
    }

    private static Image FullScreen(SceneObject parent, string name, ColorF color, bool catchesTaps)
    {
        var obj = PopupBuilder.CreateElement(parent, name);
        var rect = RectTransform.Of(obj);
        rect.Stretch();
        rect.SizeDelta = new Vector2(4000f, 4000f);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = catchesTaps;
        return image;
    }

    private static Slider ProgressBar(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = PopupBuilder.CreateElement(parent, name);
        var rect = RectTransform.Of(obj);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var back = obj.AddComponent<Image>();
        back.Color = Shadow;
        back.RaycastTarget = false;
        var fill = PopupBuilder.CreateElement(obj, "Fill");
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = Gold;
        fillImage.RaycastTarget = false;
        var slider = obj.AddComponent<Slider>();
        slider.FillRect = RectTransform.Of(fill);
        slider.Interactable = false;
        slider.Min = 0f;
        slider.Max = 1f;
        slider.Value = 0f;
        return slider;
    }

    private static Text Badge(SceneObject parent, string name, Vector2 position)
    {
        var disc = Icon(parent, name + "Badge", position, Gold);
        RectTransform.Of(disc.Owner).SizeDelta = new Vector2(90f, 90f);
        return PopupBuilder.CreateText(disc.Owner, name, Vector2.Zero, new Vector2(90f, 90f), 48f, ColorF.Black);
    }

    private static Image Icon(SceneObject parent, string name, Vector2 position, ColorF color)
    {
        var obj = PopupBuilder.CreateElement(parent, name);
        var rect = RectTransform.Of(obj);
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(56f, 56f);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }
}
