using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;
using Throttle.Game.Garage;
using Throttle.Game.UI;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Scenes;

/// <summary>
/// Lays out the car-container wheel on its own canvas (the 1080 x 1920 reference, matched half by width and
/// half by height): the container view, the strip view and the result view, each inside the middle 1080 x 1080
/// so that a landscape window shows them whole; only the strip runs on across the full width. The root starts inactive; activating it opens the wheel.
/// </summary>
public static class OpenCarScreenBuilder
{
    /// <summary>Above the game screen, under the notice popup and the toast.</summary>
    public const int SortOrder = 500;

    /// <summary>Distance between the centres of neighbouring strip cells, in canvas units.</summary>
    public const float CellPitch = 250f;

    /// <summary>Strip cells before the prize cell: enough to fill a landscape view left of the pointer at the start.</summary>
    public const int CellsBeforePrize = 89;

    /// <summary>Strip cells after the prize cell, so the strip looks endless when it stops.</summary>
    public const int CellsAfterPrize = 4;

    /// <summary>Width of the band the strip shows through: a landscape window's whole canvas width and more.</summary>
    public const float StripWindowWidth = 2000f;

    /// <summary>Stat slots of each stat bar: the largest catalogue stat plus the bonus of a car at its cap.</summary>
    public const int StatSlots = 9;

    private static readonly Vector2 CellSize = new(230f, 250f);
    private static readonly ColorF Backdrop = new(0.05f, 0.08f, 0.16f, 0.94f);
    private static readonly ColorF ButtonFace = new(0.16f, 0.42f, 0.80f);
    private static readonly ColorF Gold = new(1f, 0.82f, 0.2f);
    private static readonly ColorF CardsBack = new(0f, 0f, 0f, 0.3f);
    private static readonly ColorF CardsFill = new(0.3f, 0.75f, 0.3f);
    private static readonly ColorF Ink = new(0.05f, 0.07f, 0.13f, 0.92f);

    /// <summary>Where the prize cell sits in the strip: the travel brings this local x under the pointer.</summary>
    public static float PrizeCellX => -OpenCarPanel.StripTravel;

    public static OpenCarPanel Build(Localization texts)
    {
        var root = PopupBuilder.CreateCanvasRoot(nameof(OpenCarPanel), SortOrder);
        root.SetActive(false);
        UiBuild.FullScreen(root, "imgBackdrop", Backdrop, catchesTaps: true);

        var title = PopupBuilder.CreateText(root, "txtTitle", new Vector2(0f, 450f), new Vector2(900f, 120f), 80f, Gold);
        UiBuild.Translated(title, texts, "UI/Car container");
        title.SetOutline(Ink, 5f);

        var panel = root.AddComponent<OpenCarPanel>();
        BuildContainerView(root, panel, texts);
        BuildStripView(root, panel);
        BuildResultView(root, panel, texts);
        return panel;
    }

    private static void BuildContainerView(SceneObject root, OpenCarPanel panel, Localization texts)
    {
        var view = Stretched(root, "containerPanel");
        panel.containerPanel = view;

        var glow = UiBuild.Picture(view, "imgGlow", WheelPictures.Glow, new Vector2(0f, 60f), new Vector2(760f, 760f));
        glow.Color = new ColorF(0.45f, 0.65f, 1f, 0.45f);
        panel.imgCotainer = UiBuild.Picture(view, "imgCotainer", WheelPictures.Container, new Vector2(0f, 60f), new Vector2(560f, 560f));
        panel.card = UiBuild.Picture(panel.imgCotainer.Owner, "card", WheelPictures.Card, new Vector2(0f, 150f), new Vector2(240f, 240f));

        // The keys wait under the container and fly up into the card; they hang
        // under the same parent as the card, so that both grow in with the container.
        var container = panel.imgCotainer.Owner;
        panel.key1 = UiBuild.Picture(container, "key1", HudPictures.Key, new Vector2(-220f, -400f), new Vector2(130f, 130f));
        panel.key2 = UiBuild.Picture(container, "key2", HudPictures.Key, new Vector2(0f, -400f), new Vector2(130f, 130f));
        panel.key3 = UiBuild.Picture(container, "key3", HudPictures.Key, new Vector2(220f, -400f), new Vector2(130f, 130f));

        // Tapping the container opens it at once instead of waiting for the keys.
        var open = PopupBuilder.CreateElement(view, "btnOpenContainer");
        var openRect = RectTransform.Of(open);
        openRect.AnchoredPosition = new Vector2(0f, 60f);
        openRect.SizeDelta = new Vector2(560f, 460f);
        var openImage = open.AddComponent<Image>();
        openImage.Color = new ColorF(1f, 1f, 1f, 0f);
        panel.btnOpenContainer = open.AddComponent<Button>();
        panel.btnOpenContainer.TargetGraphic = openImage;
        var hint = PopupBuilder.CreateText(view, "txtTapToOpen", new Vector2(0f, -460f), new Vector2(800f, 80f), 50f, ColorF.White);
        UiBuild.Translated(hint, texts, "UI/Tap to open");
        hint.SetOutline(Ink, 4f);
    }

    private static void BuildStripView(SceneObject root, OpenCarPanel panel)
    {
        var view = Stretched(root, "spinPanel");
        panel.spinPanel = view;

        // The band the cells scroll through, across the whole width in either orientation.
        var window = PopupBuilder.CreateElement(view, "stripWindow");
        var windowRect = RectTransform.Of(window);
        windowRect.SizeDelta = new Vector2(StripWindowWidth, CellSize.Y + 60f);
        var band = window.AddComponent<Image>();
        band.Color = new ColorF(0f, 0f, 0f, 0.45f);
        band.RaycastTarget = false;
        window.AddComponent<RectMask>();

        var strip = PopupBuilder.CreateElement(window, "cellsContainer");
        var stripRect = RectTransform.Of(strip);
        stripRect.SizeDelta = new Vector2(0f, CellSize.Y);
        panel.cellsContainer = stripRect;

        // The prize cell lies exactly one travel to the right of the pointer; the others lead up to it.
        var firstX = PrizeCellX - (CellsBeforePrize * CellPitch);
        for (var i = 0; i < CellsBeforePrize + 1 + CellsAfterPrize; i++)
        {
            var cell = Cell(strip, i == CellsBeforePrize ? "cellOpen" : "cell" + i, firstX + (i * CellPitch));
            if (i == CellsBeforePrize)
            {
                panel.cellOpen = cell;
            }
            else
            {
                panel.cells.Add(cell);
            }
        }

        // The pointer: a thin trigger line across the band and the arrow above it.
        var arrow = PopupBuilder.CreateElement(view, "Arrow");
        arrow.Tag = SpinWheelCell.ArrowTag;
        var arrowRect = RectTransform.Of(arrow);
        arrowRect.SizeDelta = new Vector2(8f, CellSize.Y + 60f);
        var line = arrow.AddComponent<Image>();
        line.Color = new ColorF(1f, 0.25f, 0.2f, 0.9f);
        line.RaycastTarget = false;
        arrow.AddComponent<UiTrigger2D>();
        UiBuild.Picture(view, "imgArrow", WheelPictures.Pointer, new Vector2(0f, (CellSize.Y / 2f) + 80f), new Vector2(110f, 110f));
    }

    private static SpinWheelCell Cell(SceneObject strip, string name, float x)
    {
        var obj = PopupBuilder.CreateElement(strip, name);
        var rect = RectTransform.Of(obj);
        rect.AnchoredPosition = new Vector2(x, 0f);
        rect.SizeDelta = CellSize;
        obj.AddComponent<UiTrigger2D>();
        var cell = obj.AddComponent<SpinWheelCell>();

        var background = PopupBuilder.CreateElement(obj, "imgBG");
        RectTransform.Of(background).SizeDelta = CellSize;
        cell.imgBG = background.AddComponent<Image>();
        cell.imgBG.Sprite = UiBuild.RoundedPicture(CellSize, 0.12f);
        cell.imgBG.RaycastTarget = false;

        cell.imgCar = UiBuild.Picture(obj, "imgCar", HudPictures.Car, new Vector2(0f, 5f), new Vector2(210f, 210f));
        cell.imgCar.PreserveAspect = true;
        cell.imgVIP = UiBuild.Picture(obj, "imgVIP", WheelPictures.Star, new Vector2(80f, 90f), new Vector2(56f, 56f));
        cell.imgVIP.Color = Gold;
        return cell;
    }

    private static void BuildResultView(SceneObject root, OpenCarPanel panel, Localization texts)
    {
        var view = Stretched(root, "gotCarPanel");
        panel.gotCarPanel = view;
        var card = PopupBuilder.CreatePanel(view, "panelContent", new Vector2(880f, 1040f));
        var content = card.Owner;

        // The rarity-coloured header holds the picture on a glow of the same colour.
        var header = PopupBuilder.CreateElement(content, "imgBG");
        RectTransform.Of(header).AnchoredPosition = new Vector2(0f, 250f);
        RectTransform.Of(header).SizeDelta = new Vector2(800f, 440f);
        panel.imgBG = header.AddComponent<Image>();
        panel.imgBG.Sprite = UiBuild.RoundedPicture(new Vector2(800f, 440f), 0.12f);
        panel.imgBG.RaycastTarget = false;
        panel.imgBG2 = UiBuild.Picture(content, "imgBG2", WheelPictures.Glow, new Vector2(0f, 250f), new Vector2(520f, 520f));
        panel.carImage = UiBuild.Picture(content, "carImage", HudPictures.Car, new Vector2(0f, 250f), new Vector2(420f, 420f));
        panel.carImage.PreserveAspect = true;
        panel.txtNewOrUpgrade = PopupBuilder.CreateText(content, "txtNewOrUpgrade", new Vector2(-280f, 420f), new Vector2(220f, 80f), 56f, new ColorF(1f, 0.95f, 0.3f));
        panel.txtNewOrUpgrade.SetOutline(new ColorF(0.6f, 0.05f, 0.05f, 0.95f), 5f);

        panel.txtCarName = PopupBuilder.CreateText(content, "txtCarName", new Vector2(0f, -15f), new Vector2(760f, 90f), 68f, ColorF.White);
        panel.txtCarName.SetOutline(Ink, 5f);
        panel.txtCarType = PopupBuilder.CreateText(content, "txtCarType", new Vector2(0f, -85f), new Vector2(600f, 64f), 48f, ColorF.White);
        panel.txtCarType.SetOutline(Ink, 3f);

        // Level slots (one per upgrade the rarity allows) with the stars earned so far.
        for (var i = 0; i < 5; i++)
        {
            var slot = UiBuild.Picture(content, "starContainer" + i, WheelPictures.Star, new Vector2((i - 2) * 70f, -150f), new Vector2(64f, 64f));
            slot.Color = new ColorF(0f, 0f, 0f, 0.25f);
            panel.starContainers.Add(slot.Owner);
            var star = UiBuild.Picture(slot.Owner, "star" + i, WheelPictures.Star, Vector2.Zero, new Vector2(64f, 64f));
            star.Color = Gold;
            panel.stars.Add(star);
        }

        panel.sliderCardCount = UiBuild.ProgressBar(content, "sliderCardCount", new Vector2(0f, -210f), new Vector2(520f, 44f), CardsBack, CardsFill);
        panel.txtCardCount = PopupBuilder.CreateText(content, "txtCardCount", new Vector2(0f, -210f), new Vector2(300f, 44f), 36f, ColorF.White);
        panel.txtCardCount.SetOutline(Ink, 3f);

        panel.speedBar = StatBar(content, "speedBar", "UI/Speed", texts, -270f);
        panel.accelerationBar = StatBar(content, "accelerationBar", "UI/Acceleration", texts, -320f);
        panel.decelerationBar = StatBar(content, "decelerationBar", "UI/Brake", texts, -370f);

        panel.btnOk = Button(content, "btnOk", "UI/Ok", texts, new Vector2(-275f, -450f), ButtonFace);
        panel.btnSelect = Button(content, "btnSelect", "UI/Select", texts, new Vector2(0f, -450f), PopupBuilder.ConfirmColor);
        panel.btnAgain = Button(content, "btnAgain", "UI/Again", texts, new Vector2(275f, -450f), new ColorF(0.95f, 0.55f, 0.12f));

        // "Again" costs a rewarded video: the play sign before its caption.
        UiBuild.Picture(panel.btnAgain.Owner, "btnAgainPlay", HudPictures.Play, new Vector2(-88f, 0f), new Vector2(56f, 56f));
        var caption = RectTransform.Of(panel.btnAgain.Owner.Transform.Find("btnAgainTitle")!.Owner);
        caption.AnchoredPosition = new Vector2(24f, 0f);
        caption.SizeDelta = new Vector2(170f, 80f);
    }

    private static PropertyBar StatBar(SceneObject parent, string name, string term, Localization texts, float y)
    {
        var obj = PopupBuilder.CreateElement(parent, name);
        var rect = RectTransform.Of(obj);
        rect.AnchoredPosition = new Vector2(0f, y);
        rect.SizeDelta = new Vector2(760f, 48f);
        var label = PopupBuilder.CreateText(obj, name + "Label", new Vector2(-250f, 0f), new Vector2(260f, 46f), 36f, PopupBuilder.BodyColor);
        label.Alignment = TextAlignment.MiddleRight;
        UiBuild.Translated(label, texts, term);
        var bar = obj.AddComponent<PropertyBar>();
        for (var i = 0; i < StatSlots; i++)
        {
            var x = -70f + (i * 50f);
            var empty = UiBuild.Picture(obj, "slot" + i, WheelPictures.Star, new Vector2(x, 0f), new Vector2(44f, 44f));
            empty.Color = new ColorF(0f, 0f, 0f, 0.15f);

            // The bonus star under the base star of the same slot: base stars cover it, the rest show the bonus.
            var half = UiBuild.Picture(empty.Owner, "halfStar" + i, WheelPictures.Star, Vector2.Zero, new Vector2(44f, 44f));
            half.Color = new ColorF(0.35f, 0.8f, 0.35f);
            bar.halfStars.Add(half);
            var full = UiBuild.Picture(empty.Owner, "imgStar" + i, WheelPictures.Star, Vector2.Zero, new Vector2(44f, 44f));
            full.Color = Gold;
            bar.imgStars.Add(full);
        }

        bar.txtPlus = PopupBuilder.CreateText(obj, name + "Plus", new Vector2(-70f + (StatSlots * 50f), 0f), new Vector2(80f, 46f), 34f, new ColorF(0.2f, 0.6f, 0.2f));
        return bar;
    }

    private static Button Button(SceneObject parent, string name, string term, Localization texts, Vector2 position, ColorF color)
    {
        var button = PopupBuilder.CreateButton(parent, name, position, new Vector2(250f, 110f), color, out var caption);
        UiBuild.Translated(caption, texts, term);
        caption.SetOutline(new ColorF(0f, 0f, 0f, 0.35f), 3f);
        return button;
    }

    private static SceneObject Stretched(SceneObject parent, string name)
    {
        var obj = PopupBuilder.CreateElement(parent, name);
        RectTransform.Of(obj).Stretch();
        return obj;
    }
}
