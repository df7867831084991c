using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;
using Throttle.Game.Level;
using Throttle.Game.UI;
using Throttle.Game.UI.Popups;
using Throttle.Game.UI.Sound;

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
/// Elements hang from the screen edge they sit at, so a landscape window (a shorter canvas) keeps the
/// top and bottom groups on screen. Every object is named after the field it fills.
/// </summary>
public static class GameScreenBuilder
{
    /// <summary>Markers in the level row: two before the current level, the current one and two after.</summary>
    public const int LevelRowLength = 5;

    private static readonly ColorF Gold = new(1f, 0.82f, 0.2f);
    private static readonly ColorF Shadow = new(0f, 0f, 0f, 0.35f);
    private static readonly ColorF ButtonFace = new(0.16f, 0.42f, 0.80f);

    /// <summary>The ink of the outline round the texts over the 3D view, and of the pills behind the figures.</summary>
    private static readonly ColorF Ink = new(0.05f, 0.07f, 0.13f, 0.92f);
    private static readonly ColorF Pill = new(0.05f, 0.07f, 0.13f, 0.55f);
    private static readonly ColorF UnitColor = new(0.85f, 0.9f, 1f);
    private static readonly ColorF TutorialColor = new(1f, 0.86f, 0.55f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);

    public static GameScreen Build(Localization texts)
    {
        var root = PopupBuilder.CreateCanvasRoot("GameScreen", 0);

        var redMask = EdgeVignette(root);
        redMask.Owner.SetActive(false);
        var darkPanel = UiBuild.FullScreen(root, "darkPanel", new ColorF(0f, 0f, 0f, 0.25f), catchesTaps: false);

        // Created with the screen at its first activation, once every reference below is in place.
        var ui = root.AddComponent<GameUI>();
        ui.darkPanel = darkPanel.Owner;
        BuildHud(root, ui);
        BuildHome(root, ui, texts);
        BuildCoinCounter(root, ui);
        BuildFlyingTemplates(ui);
        BuildRewardPlaceTutorial(root, ui, texts);
        DevPanelBuilder.Build(root, ui);

        var counter = BuildCountdown(root);
        var finish = BuildFinishPanel(root, ui, texts);
        var failed = BuildFailedPanel(root, ui, texts);
        ui.dailyRewardController = RewardPopupsBuilder.BuildDailyReward(root, texts);
        RewardPopupsBuilder.BuildMissingKeyOffer(root, texts);
        ui.settingPanel = SettingsScreenBuilder.Build(root, texts);

        var dark = UiBuild.FullScreen(root, "darkPanelWhenChangeLevel", ColorF.Black, catchesTaps: false);
        dark.Owner.SetActive(false);
        var prevent = UiBuild.FullScreen(root, "preventTouch", new ColorF(0f, 0f, 0f, 0f), catchesTaps: true);
        prevent.Owner.SetActive(false);

        // Popups make their own sounds as they open and close (the settings' switches too): the click is for
        // the screen's other buttons.
        root.AddComponent<AutoPlayButtonSound>().buttons = root.GetComponentsInChildren<Button>(includeInactive: true)
            .Where(static button => button.Owner.GetComponentInParent<PopupBaseController>() == null).ToList();
        return new GameScreen(root, ui, finish, failed, counter, dark, redMask.Owner, prevent.Owner);
    }

    private static void BuildHud(SceneObject root, GameUI ui)
    {
        var hud = PopupBuilder.CreateElement(root, "inGamePanel");
        RectTransform.Of(hud).Stretch();
        ui.inGamePanel = hud.AddComponent<CanvasGroup>();
        ui.sliderProgress = UiBuild.ProgressBar(hud, "sliderProgress", Top, new Vector2(0f, -210f), new Vector2(600f, 40f), Shadow, Gold);
        ui.txtCurrentLevel = Badge(hud, "txtCurrentLevel", Top, new Vector2(-370f, -210f));
        ui.txtNextLevel = Badge(hud, "txtNextLevel", Top, new Vector2(370f, -210f));

        // The driven distance in a pill under the bar: the figure right-aligned, its unit after it.
        var distance = PillAt(hud, "progressPill", Top, new Vector2(0f, -290f), new Vector2(300f, 76f));
        ui.txtProgress = PopupBuilder.CreateText(distance, "txtProgress", new Vector2(-40f, 0f), new Vector2(200f, 70f), 48f, ColorF.White);
        ui.txtProgress.Alignment = TextAlignment.MiddleRight;
        Outlined(ui.txtProgress, 4f);
        Unit(distance, "txtProgressUnit", "UI/unitMetres", new Vector2(107f, -3f), new Vector2(70f, 60f), 40f);

        // Keys on the left and shield charges on the right, under the progress row.
        ui.key1 = UiBuild.Picture(hud, "key1", HudPictures.Key, TopLeft, new Vector2(75f, -340f), 80f);
        ui.key2 = UiBuild.Picture(hud, "key2", HudPictures.Key, TopLeft, new Vector2(155f, -340f), 80f);
        ui.key3 = UiBuild.Picture(hud, "key3", HudPictures.Key, TopLeft, new Vector2(235f, -340f), 80f);
        ui.shieldIcon = UiBuild.Picture(hud, "shieldIcon", HudPictures.Shield, TopRight, new Vector2(-75f, -340f), 80f);
        ui.shieldIcon.Color = new ColorF(1f, 1f, 1f, 0.25f);
        ui.shield1 = UiBuild.Picture(hud, "shield1", HudPictures.Shield, TopRight, new Vector2(-75f, -340f), 80f);
        ui.shield2 = UiBuild.Picture(hud, "shield2", HudPictures.Shield, TopRight, new Vector2(-155f, -340f), 80f);
        ui.shield3 = UiBuild.Picture(hud, "shield3", HudPictures.Shield, TopRight, new Vector2(-235f, -340f), 80f);
        foreach (var icon in new[] { ui.key1, ui.key2, ui.key3, ui.shield1, ui.shield2, ui.shield3 })
        {
            icon.Owner.SetActive(false);
        }

        // The speed in world units (metres) per second, on a pill in the lower right corner.
        var speedPill = PillAt(hud, "speedPill", BottomRight, new Vector2(-200f, 150f), new Vector2(320f, 150f));
        var speed = PopupBuilder.CreateText(speedPill, "txtSpeed", new Vector2(-40f, 4f), new Vector2(210f, 130f), 104f, ColorF.White);
        speed.Alignment = TextAlignment.MiddleRight;
        ui.txtSpeed = Outlined(speed, 5f);
        Unit(speedPill, "txtSpeedUnit", "UI/unitSpeed", new Vector2(112f, -26f), new Vector2(90f, 50f), 40f);
    }

    private static void BuildHome(SceneObject root, GameUI ui, Localization texts)
    {
        var home = PopupBuilder.CreateElement(root, "beforeStartPanel");
        RectTransform.Of(home).Stretch();
        ui.beforeStartPanel = home.AddComponent<CanvasGroup>();

        // The level row: a thin track with one marker per level.
        var track = PopupBuilder.CreateElement(home, "levelTrack");
        UiBuild.At(RectTransform.Of(track), Top, new Vector2(0f, -470f)).SizeDelta = new Vector2(560f, 14f);
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = Shadow;
        trackImage.RaycastTarget = false;
        for (var i = 0; i < LevelRowLength; i++)
        {
            var x = (i - (LevelRowLength - 1) / 2f) * 140f;
            var marker = UiBuild.Picture(home, "level" + (i + 1), HudPictures.Marker, Top, new Vector2(x, -470f), ui.sizeLevelSmall);
            ui.levels.Add(marker);
            var label = PopupBuilder.CreateText(marker.Owner, "txtLevel" + (i + 1), Vector2.Zero, new Vector2(110f, 110f), ui.sizeLevelTextSmall, ColorF.Black);
            label.BestFit = false;
            ui.txtlevelsTexts.Add(label);
        }

        UiBuild.Picture(home, "rewardCoin", HudPictures.Coin, Top, new Vector2(-140f, -590f), 72f);
        var reward = PopupBuilder.CreateText(home, "txtReward", default, new Vector2(300f, 100f), 76f, Gold);
        ui.txtReward = UiBuild.At(Outlined(reward, 5f), Top, new Vector2(60f, -590f));
        reward.Alignment = TextAlignment.MiddleLeft;

        // Between the countdown bar and the hint, in a landscape window's shorter canvas as well.
        var tutorial = PillAt(home, "timeAttackTutorail", Top, new Vector2(0f, -818f), new Vector2(900f, 180f),
            new ColorF(0.50f, 0.04f, 0.04f, 0.85f), 0.3f);
        ui.timeAttackTutorail = tutorial;

        // Two lines in a warm tone at 48; the time limit inside is marked up white at 60, the line's headline.
        var tutorialText = PopupBuilder.CreateText(tutorial, "txtTimeAttackTutorial", Vector2.Zero, new Vector2(840f, 164f), 48f, TutorialColor);
        tutorialText.MinFontSize = 30f;
        ui.txtTimeAttackTutorial = Outlined(tutorialText, 3f);
        tutorial.SetActive(false);

        // The title, the buttons and the hint leave the screen on their own paths, so they sit beside the panel.
        ui.txtLevel = UiBuild.At(Outlined(PopupBuilder.CreateText(root, "txtLevel", default, new Vector2(900f, 150f), 110f, ColorF.White), 7f), Top, new Vector2(0f, -340f));

        var setting = RoundButton(root, "btnSetting", HudPictures.Gear, TopRight, new Vector2(-100f, -210f), 130f);
        ui.btnSetting = setting;

        var garage = RoundButton(root, "btnGarage", HudPictures.Car, BottomLeft, new Vector2(120f, 210f), 160f);
        var garageCaption = PopupBuilder.CreateText(garage.Owner, "btnGarageTitle", new Vector2(0f, -108f), new Vector2(240f, 56f), 40f, ColorF.White);
        UiBuild.Translated(garageCaption, texts, "UI/Garage");
        Outlined(garageCaption, 4f);
        ui.btnGarage = garage;
        var badge = UiBuild.Picture(garage.Owner, "upgradeNotice", HudPictures.Marker, Vector2.One * 0.5f, new Vector2(62f, 62f), 44f);
        badge.Color = new ColorF(0.95f, 0.2f, 0.2f);
        badge.Owner.SetActive(false);
        ui.upgradeNotice = badge;

        var tap = PopupBuilder.CreateText(root, "tapToMove", default, new Vector2(640f, 100f), 64f, ColorF.White);
        UiBuild.At(tap, Bottom, new Vector2(0f, 110f));
        UiBuild.Translated(tap, texts, "UI/Hold to drive");
        Outlined(tap, 5f);
        ui.tapToMove = tap.Owner;
    }

    private static void BuildCoinCounter(SceneObject root, GameUI ui)
    {
        var coins = PillAt(root, "coinContainer", TopRight, new Vector2(-200f, -80f), new Vector2(320f, 96f));
        ui.coinContainer = coins;
        ui.coinIcon = UiBuild.Picture(coins, "coinIcon", HudPictures.Coin, Vector2.One * 0.5f, new Vector2(-115f, 0f), 80f).Transform;
        var money = PopupBuilder.CreateText(coins, "txtMoney", new Vector2(40f, 0f), new Vector2(220f, 80f), 56f, ColorF.White);
        money.Alignment = TextAlignment.MiddleRight;
        ui.txtMoney = Outlined(money, 4f);
    }

    private static void BuildFlyingTemplates(GameUI ui)
    {
        ui.coinTemplate = FlyingTemplate("coinTemplate", HudPictures.Coin, 64f);
        ui.keyTemplate = FlyingTemplate("keyTemplate", HudPictures.Key, 80f);
        ui.shieldTemplate = FlyingTemplate("shieldTemplate", HudPictures.Shield, 144f);
    }

    private static Template FlyingTemplate(string name, Engine.Assets.Picture picture, float size)
    {
        var obj = new SceneObject(name);
        var rect = RectTransform.Of(obj);
        rect.SizeDelta = new Vector2(size, size);
        var image = obj.AddComponent<Image>();
        image.Sprite = picture;
        image.RaycastTarget = false;
        return new Template(obj);
    }

    private static void BuildRewardPlaceTutorial(SceneObject root, GameUI ui, Localization texts)
    {
        var prevent = UiBuild.FullScreen(root, "preventTouchPanel", new ColorF(0f, 0f, 0f, 0.3f), catchesTaps: true);
        prevent.Owner.SetActive(false);
        ui.preventTouchPanel = prevent;

        var picture = PopupBuilder.CreateElement(root, "rewardPlaceTutorialPanel");
        RectTransform.Of(picture).AnchoredPosition = new Vector2(0f, 120f);
        RectTransform.Of(picture).SizeDelta = new Vector2(360f, 360f);
        var image = picture.AddComponent<Image>();
        image.Sprite = HudPictures.Ring;
        image.RaycastTarget = false;
        picture.SetActive(false);
        ui.rewardPlaceTutorialPanel = image;

        var text = PopupBuilder.CreateText(root, "textRewardPlaceTutorialPanel", new Vector2(0f, -160f), new Vector2(900f, 200f), 58f, ColorF.White);
        text.Value = texts.Translate("UI/rewardPlaceTut");
        Outlined(text, 5f);
        text.Owner.SetActive(false);
        ui.textRewardPlaceTutorialPanel = text;
    }

    private static TimeAttackCounter BuildCountdown(SceneObject root)
    {
        var holder = PopupBuilder.CreateElement(root, "TimeAttackCounter");
        RectTransform.Of(holder).Stretch();
        var counter = holder.AddComponent<TimeAttackCounter>();
        var display = PopupBuilder.CreateElement(holder, "countUI");
        // Top left, beside the coin counter: clear of the home state's title and level row, and of the car
        // in either orientation.
        UiBuild.At(RectTransform.Of(display), Top, new Vector2(-220f, -80f)).SizeDelta = new Vector2(560f, 56f);
        var back = display.AddComponent<Image>();
        back.Color = Shadow;
        back.RaycastTarget = false;
        var fill = PopupBuilder.CreateElement(display, "fillImg");
        RectTransform.Of(fill).Stretch();
        var fillImage = fill.AddComponent<Image>();
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.Color = GameUI.TimeAttackColor;
        fillImage.RaycastTarget = false;
        counter.fillImg = fillImage;
        counter.txtCountLeft = Outlined(PopupBuilder.CreateText(display, "txtCountLeft", Vector2.Zero, new Vector2(300f, 56f), 48f, ColorF.White), 4f);
        counter.countUI = display;
        holder.SetActive(false);
        return counter;
    }

    private static FinishGamePanel BuildFinishPanel(SceneObject root, GameUI ui, Localization texts)
    {
        var obj = PopupBuilder.CreateElement(root, "FinishGamePanel");
        RectTransform.Of(obj).Stretch();
        var background = PopupBuilder.CreateDimBackground(obj);
        var panel = PopupBuilder.CreatePanel(obj, "panelContent", new Vector2(860f, 860f));
        var title = PopupBuilder.CreateText(panel.Owner, "title", new Vector2(0f, 320f), new Vector2(760f, 120f), 84f, PopupBuilder.TitleColor);
        UiBuild.Translated(title, texts, "UI/Level Complete");
        var finish = obj.AddComponent<FinishGamePanel>();
        finish.imgBackground = background;
        finish.panelContent = panel.Transform;

        // The reward on a soft gold band, the coin at its left.
        var band = PopupBuilder.CreateElement(panel.Owner, "rewardBand");
        RectTransform.Of(band).AnchoredPosition = new Vector2(0f, 150f);
        RectTransform.Of(band).SizeDelta = new Vector2(700f, 170f);
        var bandImage = band.AddComponent<Image>();
        bandImage.Sprite = UiBuild.RoundedPicture(new Vector2(700f, 170f), 0.4f);
        bandImage.Color = new ColorF(1f, 0.86f, 0.35f, 0.35f);
        bandImage.RaycastTarget = false;
        var reward = PopupBuilder.CreateText(panel.Owner, "txtReward", new Vector2(80f, 150f), new Vector2(520f, 120f), 90f, new ColorF(0.80f, 0.50f, 0.04f));
        reward.Alignment = TextAlignment.MiddleLeft;
        finish.txtReward = reward;
        finish.imgCoin = UiBuild.Picture(panel.Owner, "imgCoin", HudPictures.Coin, Vector2.One * 0.5f, new Vector2(-260f, 150f), 130f);
        finish.gameUI = ui;

        // The main offer: the reward twice for a video; taking it once is the quieter button under it.
        finish.btnDoubleReward = VideoButton(panel.Owner, "btnDoubleReward", new Vector2(0f, -70f), new Vector2(600f, 170f), texts, "UI/Double it", out var twice);
        twice.Value = "x2";
        finish.btnClaim = PopupBuilder.CreateButton(panel.Owner, "btnClaim", new Vector2(0f, -270f), new Vector2(440f, 120f), ButtonFace, out var claimCaption);
        UiBuild.Translated(claimCaption, texts, "UI/Claim");
        obj.SetActive(false);
        return finish;
    }

    private static SceneObject BuildFailedPanel(SceneObject root, GameUI ui, Localization texts)
    {
        var obj = PopupBuilder.CreateElement(root, "FailedPanel");
        RectTransform.Of(obj).Stretch();
        PopupBuilder.CreateDimBackground(obj);
        var panel = PopupBuilder.CreatePanel(obj, "panelContent", new Vector2(860f, 820f));
        ui.txtComplete = PopupBuilder.CreateText(panel.Owner, "txtComplete", new Vector2(0f, 270f), new Vector2(760f, 120f), 80f, PopupBuilder.TitleColor);
        var barBack = PopupBuilder.CreateElement(panel.Owner, "imgYellowLineBack");
        RectTransform.Of(barBack).AnchoredPosition = new Vector2(0f, 130f);
        RectTransform.Of(barBack).SizeDelta = new Vector2(640f, 36f);
        var barBackImage = barBack.AddComponent<Image>();
        barBackImage.Sprite = UiBuild.RoundedPicture(new Vector2(640f, 36f));
        barBackImage.Color = new ColorF(0f, 0f, 0f, 0.15f);
        barBackImage.RaycastTarget = false;
        var bar = PopupBuilder.CreateElement(panel.Owner, "imgYellowLine");
        RectTransform.Of(bar).AnchoredPosition = new Vector2(0f, 130f);
        RectTransform.Of(bar).SizeDelta = new Vector2(640f, 36f);
        var barImage = bar.AddComponent<Image>();
        barImage.Sprite = UiBuild.RoundedPicture(new Vector2(640f, 36f));
        barImage.Type = ImageType.Filled;
        barImage.FillMethod = FillMethod.Horizontal;
        barImage.Color = Gold;
        barImage.RaycastTarget = false;

        // Faded in with the entrance; see-through and untouchable while the crash is still being seen.
        obj.AddComponent<CanvasGroup>();
        var failed = obj.AddComponent<FailedPanel>();
        failed.imgYellowLine = barImage;
        failed.anim = panel.Transform;
        failed.mainButtonColor = ButtonFace;
        failed.btnRestart = VideoButton(panel.Owner, "btnRestart", new Vector2(0f, -50f), new Vector2(600f, 170f), texts, "UI/Continue", out var seconds);
        failed.txtSeconds = seconds;
        failed.btnGiveUp = PopupBuilder.CreateButton(panel.Owner, "btnGiveUp", new Vector2(0f, -250f), new Vector2(440f, 120f), PopupBuilder.CancelColor, out var giveUpCaption);
        giveUpCaption.Value = texts.Translate(FailedPanel.GiveUpTerm);
        failed.txtGiveUp = giveUpCaption;
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// A green button that starts a rewarded video: the play sign in a disc on its left, the caption, and on
    /// its right a small disc whose text (<paramref name="badge"/>) the owner may fill, such as seconds left.
    /// </summary>
    private static Button VideoButton(SceneObject parent, string name, Vector2 position, Vector2 size, Localization texts, string term, out Text badge)
    {
        var button = PopupBuilder.CreateButton(parent, name, position, size, PopupBuilder.ConfirmColor, out var caption);
        UiBuild.Translated(caption, texts, term);
        var captionRect = RectTransform.Of(caption.Owner);
        captionRect.AnchoredPosition = new Vector2(10f, 0f);
        captionRect.SizeDelta = new Vector2(size.X - 260f, size.Y - 30f);
        caption.FontSize = caption.MaxFontSize = 60f;
        caption.SetOutline(new ColorF(0.1f, 0.35f, 0.12f, 0.8f), 3f);

        var iconDisc = UiBuild.Picture(button.Owner, name + "VideoSign", HudPictures.Marker, Vector2.One * 0.5f, new Vector2((-size.X / 2f) + 85f, 0f), 110f);
        iconDisc.Color = new ColorF(0.12f, 0.45f, 0.18f);
        UiBuild.Picture(iconDisc.Owner, name + "Play", HudPictures.Play, Vector2.One * 0.5f, Vector2.Zero, 70f);

        var badgeDisc = UiBuild.Picture(button.Owner, name + "Badge", HudPictures.Marker, Vector2.One * 0.5f, new Vector2((size.X / 2f) - 80f, 0f), 96f);
        badgeDisc.Color = Gold;
        badge = PopupBuilder.CreateText(badgeDisc.Owner, name + "Seconds", Vector2.Zero, new Vector2(80f, 80f), 54f, new ColorF(0.25f, 0.15f, 0f));
        badge.Value = "";
        return button;
    }

    /// <summary>The time-attack frame: the red edge picture over exactly the screen, breathing slowly.</summary>
    private static Image EdgeVignette(SceneObject parent)
    {
        var obj = PopupBuilder.CreateElement(parent, "redMask");
        RectTransform.Of(obj).Stretch();
        var image = obj.AddComponent<Image>();
        image.Sprite = HudPictures.Vignette;
        image.RaycastTarget = false;
        obj.AddComponent<EdgePulse>();
        return image;
    }

    /// <summary>A text over the 3D view: a dark outline keeps it readable on snow, sand, grass and streets alike.</summary>
    private static Text Outlined(Text text, float width)
    {
        text.SetOutline(Ink, width);
        return text;
    }

    /// <summary>A rounded pill (dark unless told) behind figures or text; their texts go on the returned object.</summary>
    private static SceneObject PillAt(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        ColorF? color = null, float roundness = 0.5f)
    {
        var obj = PopupBuilder.CreateElement(parent, name);
        UiBuild.At(RectTransform.Of(obj), anchor, position).SizeDelta = size;
        var image = obj.AddComponent<Image>();
        image.Sprite = UiBuild.RoundedPicture(size, roundness);
        image.Color = color ?? Pill;
        image.RaycastTarget = false;
        return obj;
    }

    /// <summary>A small translated unit label beside a figure.</summary>
    private static Text Unit(SceneObject parent, string name, string term, Vector2 position, Vector2 size, float fontSize)
    {
        var text = PopupBuilder.CreateText(parent, name, position, size, fontSize, UnitColor);
        text.Alignment = TextAlignment.MiddleLeft;
        UiBuild.Translated(text, term);
        return Outlined(text, 3f);
    }

    private static Text Badge(SceneObject parent, string name, Vector2 anchor, Vector2 position)
    {
        var disc = UiBuild.Picture(parent, name + "Badge", HudPictures.Marker, anchor, position, 96f);
        disc.Color = Gold;
        return PopupBuilder.CreateText(disc.Owner, name, Vector2.Zero, new Vector2(90f, 90f), 48f, ColorF.Black);
    }

    private static Button RoundButton(SceneObject parent, string name, Engine.Assets.Picture icon, Vector2 anchor, Vector2 position, float size)
    {
        var obj = PopupBuilder.CreateElement(parent, name);
        UiBuild.At(RectTransform.Of(obj), anchor, position).SizeDelta = new Vector2(size, size);
        var face = obj.AddComponent<Image>();
        face.Sprite = UiBuild.RoundedPicture(new Vector2(size, size), 0.3f);
        face.Color = ButtonFace;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = face;
        var picture = UiBuild.Picture(obj, name + "Icon", icon, Vector2.One * 0.5f, Vector2.Zero, size * 0.7f);
        picture.RaycastTarget = false;
        return button;
    }
}
