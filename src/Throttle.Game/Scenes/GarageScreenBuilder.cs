/*
 * Assembles the garage interface in code and hands its live parts to a GaragePanel, so that
 * component finds its fields filled and its click handlers connected. Build creates the canvas and
 * the panel first, then passes the panel through BuildTopBar, BuildShowcase and BuildShop, which
 * write into its fields; the upgrade popup is built last, on the canvas itself. BuildStage works
 * on the scene instead, creating the model's stand and the camera whose view the showcase
 * displays. StatBar and LevelStars serve both the garage and the popup, and Element does the
 * shared placing. No state is kept between calls, as the static fields hold just colours, anchors
 * and the stage position.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Engine.Scenes;
using Throttle.Engine.UI;
using Throttle.Game.Data;
using Throttle.Game.Garage;
using Throttle.Game.UI;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Scenes;

/// <summary>
/// Lays out the garage screen and its upgrade popup on the reference canvas, and the stage where the shown
/// model stands with the camera that films it. The screen has two groups, the showcase (model, name, stats,
/// stars, upgrade) and the shop (tabs, grid, spin and video buttons): stacked in a portrait window, side by
/// side in a landscape one (<see cref="GarageLayout"/>). Every object is named after the field it fills.
/// </summary>
public static class GarageScreenBuilder
{
    /// <summary>Cells in the grid: as many as the longest tab (eight smokes) holds.</summary>
    public const int GridCells = 8;

    /// <summary>Stars per stat bar: the stat ceiling of the upgrades.</summary>
    public const int StatStars = 6;

    /// <summary>Star slots: the highest cap of any rarity.</summary>
    public const int LevelStarCount = 5;

    /// <summary>Where the stage stands: far under every level, out of the game camera's sight.</summary>
    public static readonly Vector3 StagePosition = new(0f, -500f, 0f);

    /// <summary>
    /// Sort order of the one canvas that carries both the garage and its upgrade popup, so changing
    /// it moves the two together relative to other canvases.
    /// </summary>
    public const int SortOrder = 20;

    /// <summary>
    /// Side of a square card. With CellStep at 256 it leaves a gap of 256 - 236 = 20 between
    /// neighbours, which the selection frame partly uses.
    /// </summary>
    private const float CellSize = 236f;
    /// <summary>
    /// Distance from one card to the next. The content width, the cell positions and
    /// GridContentFit's step derive from it, and four steps make the 1024 width of the scroll view,
    /// so a change here also affects paging.
    /// </summary>
    private const float CellStep = 256f;

    private static readonly ColorF Backdrop = ColorF.FromHtml("#16213A");
    private static readonly ColorF Floor = ColorF.FromHtml("#22325A");
    private static readonly ColorF Panel = new(0f, 0f, 0f, 0.28f);
    private static readonly ColorF Gold = new(1f, 0.82f, 0.2f);
    private static readonly ColorF CardsBack = new(0f, 0f, 0f, 0.45f);
    private static readonly ColorF EmptyStar = new(1f, 1f, 1f, 0.16f);
    private static readonly ColorF BonusStar = ColorF.FromHtml("#5BE37D");
    private static readonly ColorF Ink = new(0.05f, 0.07f, 0.13f, 0.92f);
    private static readonly ColorF ButtonFace = new(0.16f, 0.42f, 0.80f);
    private static readonly ColorF Notice = new(0.95f, 0.2f, 0.2f);
    /// <summary>
    /// Anchors are fractions of the parent, with x running from the left and y from the bottom.
    /// Offsets from a top anchor are therefore negative to go down.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>
    /// The garage screen's canvas, to be added to <paramref name="scene"/>, holding the garage (inactive until
    /// shown) and its upgrade popup beside it, which stays up while the garage is hidden; the stage goes into the scene.
    /// </summary>
    public static GaragePanel Build(Scene scene, Localization texts, out SceneObject canvasRoot)
    {
        canvasRoot = PopupBuilder.CreateCanvasRoot("GarageScreen", SortOrder);
        var root = PopupBuilder.CreateElement(canvasRoot, "Garage");
        RectTransform.Of(root).Stretch();
        // Switched off before the panel and its children are added, so the garage is assembled
        // under an inactive parent. The popup does not hang below this object and has its own
        // switch.
        root.SetActive(false);
        // A fixed 4000 square around the centre, far larger than the 1080 wide groups, fills the
        // space beside them in a wide window. It is opaque and must stay the first child, since
        // later siblings are drawn over it.
        var backdrop = Element(root, "imgGarageBackground", Centre, Vector2.Zero, new Vector2(4000f, 4000f));
        backdrop.AddComponent<Image>().Color = Backdrop;

        // The panel has to exist before the three builders run: they fill its fields and take its
        // methods as click listeners.
        var garage = root.AddComponent<GaragePanel>();
        var layout = root.AddComponent<GarageLayout>();
        // The starting positions are the stacked arrangement: the showcase hangs from the top edge
        // and the shop rises from the bottom edge. GarageLayout receives both rectangles below, so
        // a group can be moved as a whole without touching its children.
        var showcase = Element(root, "showcase", Top, new Vector2(0f, -720f), new Vector2(1080f, 1080f));
        var shop = Element(root, "shop", new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(1080f, 640f));
        layout.showcase = RectTransform.Of(showcase);
        layout.shop = RectTransform.Of(shop);

        BuildTopBar(root, garage, texts);
        BuildShowcase(scene, showcase, garage, texts);
        BuildShop(shop, garage, texts);
        garage.coinTemplate = CoinTemplate();
        // Attached to the canvas root rather than to the garage object, so deactivating the garage
        // leaves the popup alone; being a later sibling, it also lies over the garage.
        garage.upgradeSuccessPanel = BuildUpgradePopup(canvasRoot, texts);
        return garage;
    }

    /// <summary>
    /// Fills coinIcon and txtMyMoney and connects the back button. Each piece is anchored to a
    /// corner or to the middle of the top edge, so it keeps its distance from that edge whatever
    /// the window's width.
    /// </summary>
    private static void BuildTopBar(SceneObject root, GaragePanel garage, Localization texts)
    {
        var back = Element(root, "btnGarageBack", TopLeft, new Vector2(100f, -100f), new Vector2(130f, 130f));
        var face = back.AddComponent<Image>();
        face.Sprite = UiBuild.RoundedPicture(new Vector2(130f, 130f), 0.3f);
        face.Color = ButtonFace;
        var button = back.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(garage.OnBackClick);
        UiBuild.Picture(back, "btnGarageBackIcon", GaragePictures.Back, Centre, Vector2.Zero, 90f);

        var title = PopupBuilder.CreateText(root, "txtGarageTitle", default, new Vector2(560f, 110f), 84f, ColorF.White);
        // CreateText takes a position but no anchor, so the title is made at the default place and
        // then tied to the top edge here.
        UiBuild.At(RectTransform.Of(title.Owner), Top, new Vector2(0f, -100f));
        UiBuild.Translated(title, texts, "UI/Garage");
        title.SetOutline(Ink, 5f);

        var pill = Element(root, "goldCounter", TopRight, new Vector2(-200f, -100f), new Vector2(320f, 96f));
        var pillImage = pill.AddComponent<Image>();
        pillImage.Sprite = UiBuild.RoundedPicture(new Vector2(320f, 96f), 0.5f);
        pillImage.Color = Panel;
        pillImage.RaycastTarget = false;
        // The panel keeps the icon's transform, not its image. Inside the 320 wide pill the coin
        // covers x from -155 to -75 and the amount -70 to 150, so the two do not overlap; right
        // alignment makes a longer amount grow toward the coin.
        garage.coinIcon = UiBuild.Picture(pill, "coinIcon", HudPictures.Coin, Centre, new Vector2(-115f, 0f), 80f).Transform;
        var money = PopupBuilder.CreateText(pill, "txtMyMoney", new Vector2(40f, 0f), new Vector2(220f, 80f), 56f, ColorF.White);
        money.Alignment = TextAlignment.MiddleRight;
        money.SetOutline(Ink, 4f);
        garage.txtMyMoney = money;
    }

    /// <summary>
    /// Rows are placed by offsets from the centre of the 1080 square showcase, positive upward: the
    /// model in the upper half, then name, type, stars, three stat bars and the button. The bars
    /// are 60 high and 65 apart, so moving or enlarging one row means checking its neighbours.
    /// </summary>
    private static void BuildShowcase(Scene scene, SceneObject showcase, GaragePanel garage, Localization texts)
    {
        // The floor the model stands on, a soft light behind it in the rarity colour, and the display itself.
        var floor = Element(showcase, "imgFloor", Centre, new Vector2(0f, 60f), new Vector2(1000f, 120f));
        var floorImage = floor.AddComponent<Image>();
        // The same glow picture as the light behind the car, squeezed to 1000 by 120 so that it
        // reads as a flat patch of floor.
        floorImage.Sprite = GaragePictures.Glow;
        floorImage.Color = Floor;
        floorImage.RaycastTarget = false;
        var glow = UiBuild.Picture(showcase, "imgCarGlow", GaragePictures.Glow, Centre, new Vector2(0f, 250f), 820f);
        garage.imgCarGlow = glow;

        var display = Element(showcase, "carParent2", Centre, new Vector2(30f, 250f), new Vector2(1000f, 560f));
        var view = display.AddComponent<SceneView>();
        // The stage enters the scene at once, whereas the canvas is returned for the caller to
        // add. Each call to Build therefore creates another stage in the scene it is given.
        var (camera, modelParent) = BuildStage(scene);
        view.Camera = camera;
        // Two different parents: carParent2 is the rectangle on the canvas that shows the camera's
        // picture, while carParent is the stand in the 3D scene that a model goes under.
        garage.carParent2 = RectTransform.Of(display);
        garage.carParent = modelParent;

        var name = PopupBuilder.CreateText(showcase, "txtCarName", new Vector2(0f, -60f), new Vector2(900f, 96f), 76f, ColorF.White);
        name.SetOutline(Ink, 5f);
        garage.txtCarName = name;
        var type = PopupBuilder.CreateText(showcase, "txtCarType", new Vector2(0f, -132f), new Vector2(600f, 60f), 48f, ColorF.White);
        type.SetOutline(Ink, 3f);
        garage.txtCarType = type;

        // The panel's own lists are passed in and appended to, so slot i and star i end up at the
        // same index in both.
        LevelStars(showcase, new Vector2(0f, -205f), 62f, garage.stars, garage.starContainers);
        garage.speedBar = StatBar(showcase, "speedBar", "UI/Speed", new Vector2(0f, -285f), texts);
        garage.accelerationBar = StatBar(showcase, "accelerationBar", "UI/Acceleration", new Vector2(0f, -350f), texts);
        garage.decelerationBar = StatBar(showcase, "decelerationBar", "UI/Braking", new Vector2(0f, -415f), texts);

        var upgrade = PopupBuilder.CreateButton(showcase, "btnUpgrade", new Vector2(0f, -495f), new Vector2(520f, 110f), PopupBuilder.ConfirmColor, out var caption);
        UiBuild.Translated(caption, texts, "UI/Upgrade");
        // The caption is narrowed and moved left to make room for the price. In the 520 wide
        // button the caption covers x from -240 to 60, the coin 78 to 142 and the price 140 to
        // 250.
        var captionRect = RectTransform.Of(caption.Owner);
        captionRect.AnchoredPosition = new Vector2(-90f, 0f);
        captionRect.SizeDelta = new Vector2(300f, 90f);
        UiBuild.Picture(upgrade.Owner, "btnUpgradeCoin", HudPictures.Coin, Centre, new Vector2(110f, 0f), 64f);
        var price = PopupBuilder.CreateText(upgrade.Owner, "txtUpgradePrice", new Vector2(195f, 0f), new Vector2(110f, 80f), 52f, ColorF.White);
        price.Alignment = TextAlignment.MiddleLeft;
        garage.txtUpgradePrice = price;
        upgrade.OnClick.AddListener(garage.OnUpgradeClick);
        garage.btnUpgrade = upgrade;
    }

    /// <summary>The model's stand, turning slowly, and the camera that sees the interface layer alone.</summary>
    private static (Camera Camera, Transform ModelParent) BuildStage(Scene scene)
    {
        var stage = scene.CreateObject("GarageStage");
        stage.Transform.Position = StagePosition;
        // The turntable sits on this child and not on the stage, because the camera is the stage's
        // other child and would otherwise turn along with the model.
        var parent = stage.CreateChild("carParent");
        parent.AddComponent<ModelTurntable>();
        var lens = stage.CreateChild("GarageCamera", new Vector3(0f, 2.6f, -9.5f));
        // Both points are in the stage's local space, which is why the local rotation is set. The
        // camera at (0, 2.6, -9.5) aims at (0, 0.6, 0), so the direction is (0, -2, 9.5), a
        // downward tilt of about 12 degrees.
        lens.Transform.LocalRotation = Rotations.LookRotation(new Vector3(0f, 0.6f, 0f) - lens.Transform.LocalPosition);
        var camera = lens.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.Near = 0.5f;
        // The stage lies 500 units down, so a far plane of 60 ends well short of anything near the
        // world's origin.
        camera.Far = 60f;
        // Clearing depth alone keeps the colours already drawn, so the model appears over what is
        // behind it instead of in a filled rectangle.
        camera.ClearFlags = CameraClearFlags.DepthOnly;
        // A mask with the single bit of ModelLayer set. A model has to be on that layer, children
        // included, or this camera does not draw it.
        camera.CullingMask = 1 << GaragePanel.ModelLayer;
        camera.Depth = 10f;
        return (camera, parent.Transform);
    }

    /// <summary>
    /// Builds the tabs, the paging grid and the two buttons, and fills the panel's highlights,
    /// notices, scrolView and spinWheelCells.
    /// </summary>
    private static void BuildShop(SceneObject shop, GaragePanel garage, Localization texts)
    {
        var back = Element(shop, "shopPanel", Centre, new Vector2(0f, 10f), new Vector2(1060f, 620f));
        var backImage = back.AddComponent<Image>();
        backImage.Sprite = UiBuild.RoundedPicture(new Vector2(1060f, 620f), 0.1f);
        backImage.Color = Panel;
        backImage.RaycastTarget = false;

        // The instance may be null, in which case the four rarity tabs turn grey instead of
        // failing. The colours are read once, here, so a later change to the catalogue does not
        // reach tabs already built.
        var catalogueColors = GameInformation.Instance;
        (string Name, string Term, ColorF Color, Action Click)[] tabs =
        [
            ("tabCommon", "UI/Common", catalogueColors?.commonBG ?? ColorF.Gray, garage.OnCommonClick),
            ("tabRare", "UI/Rare", catalogueColors?.rareBG ?? ColorF.Gray, garage.OnRareClick),
            ("tabEpic", "UI/Epic", catalogueColors?.epicBG ?? ColorF.Gray, garage.OnEpicClick),
            ("tabLegendary", "UI/Legendary", catalogueColors?.legendaryBG ?? ColorF.Gray, garage.OnLegendaryClick),
            ("tabSmoke", "UI/Smoke", SpinWheelCell.SmokeBackground, garage.OnSmokeTabClick),
        ];
        // Both arrays run parallel to tabs: entry i belongs to tab i. The fields are assigned from
        // them by fixed index after the loop.
        var highlights = new Image[tabs.Length];
        var notices = new Image[tabs.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            var (name, term, color, click) = tabs[i];
            // The factor (i - 2) centres five tabs: x is -412, -206, 0, 206 and 412. Being 196
            // wide at a step of 206, they leave gaps of 10. With another number of tabs the 2 must
            // change to keep the row centred.
            var tab = PopupBuilder.CreateButton(shop, name, new Vector2((i - 2) * 206f, 250f), new Vector2(196f, 90f), color, out var title);
            UiBuild.Translated(title, texts, term);
            title.FontSize = title.MaxFontSize = 40f;
            title.SetOutline(Ink, 3f);
            tab.OnClick.AddListener(click);
            var bar = Element(tab.Owner, name + "Enable", Centre, new Vector2(0f, -58f), new Vector2(150f, 12f));
            var barImage = bar.AddComponent<Image>();
            barImage.Sprite = UiBuild.RoundedPicture(new Vector2(150f, 12f), 0.5f);
            barImage.RaycastTarget = false;
            highlights[i] = barImage;
            var notice = UiBuild.Picture(tab.Owner, name + "Notice", HudPictures.Marker, Centre, new Vector2(88f, 36f), 38f);
            notice.Color = Notice;
            notice.Owner.SetActive(false);
            notices[i] = notice;
        }

        // These indexes follow the order of the tabs array, so reordering or inserting a tab there
        // means renumbering here; the compiler would not notice a mix-up.
        garage.imgEnableCommon = highlights[0];
        garage.imgEnableRare = highlights[1];
        garage.imgEnableEpic = highlights[2];
        garage.imgEnableLegendary = highlights[3];
        garage.imgEnableSmoke = highlights[4];
        garage.commonUpgradeNotice = notices[0];
        garage.rareUpgradeNotice = notices[1];
        garage.epicUpgradeNotice = notices[2];
        garage.legendaryUpgradeNotice = notices[3];

        // The grid: one row of cells in a horizontal view that pages by whole screens of cells.
        var scroll = Element(shop, "scrolView", Centre, new Vector2(0f, 40f), new Vector2(1024f, 280f));
        var catcher = scroll.AddComponent<Image>();
        // Practically invisible, yet an image the pointer can hit, so a drag that starts in a gap
        // between cards still reaches the scroll view.
        catcher.Color = new ColorF(0f, 0f, 0f, 0.001f);
        scroll.AddComponent<RectMask>();
        // The strip is 8 x 256 = 2048 wide, twice the 1024 wide view, and the mask hides the part
        // outside. Anchor and pivot both sit at the left middle, so a change of width extends it
        // to the right and leaves the first cell in place.
        var content = Element(scroll, "content", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(GridCells * CellStep, 280f));
        var contentRect = RectTransform.Of(content);
        contentRect.Pivot = new Vector2(0f, 0.5f);
        var view = scroll.AddComponent<ScrollRect>();
        view.Content = contentRect;
        view.Horizontal = true;
        view.Vertical = false;
        view.MovementType = ScrollMovement.Elastic;

        // The snap glides by elasticity x 10 of the way per second: at 0.5 it settles on a page in about half a second.
        view.Elasticity = 0.5f;
        content.AddComponent<GridContentFit>().step = CellStep;
        var snap = scroll.AddComponent<ScrollRectSnap>();
        // Two pages, from 2048 / 1024, of four cells each. This is a literal, so it has to be
        // revised whenever GridCells, CellStep or the view's width changes.
        snap.screens = 2;
        snap.snapInV = false;
        garage.scrolView = view;
        for (var i = 0; i < GridCells; i++)
        {
            // Cells are placed by their centres from the content's left edge, hence the half step:
            // 128, 384 and so on up to 1920. The first card then covers x from 10 to 246, half a
            // gap in from the edge. The list order is the left-to-right order.
            garage.spinWheelCells.Add(Cell(content, "cell" + i, new Vector2((CellStep * 0.5f) + (i * CellStep), 0f)));
        }

        var spin = PopupBuilder.CreateButton(shop, "btnOpenCar", new Vector2(-265f, -215f), new Vector2(490f, 130f), ButtonFace, out var spinCaption);
        UiBuild.Translated(spinCaption, texts, "UI/Spin");
        // The amount comes from the panel's SpinPrice constant rather than a number typed here,
        // and the invariant culture keeps its format the same in every language.
        PriceTag(spin.Owner, "btnOpenCar", HudPictures.Coin, GaragePanel.SpinPrice.ToString(System.Globalization.CultureInfo.InvariantCulture));
        spin.OnClick.AddListener(garage.OnOpenCarClick);

        var video = PopupBuilder.CreateButton(shop, "btnEarnCoin", new Vector2(265f, -215f), new Vector2(490f, 130f), PopupBuilder.ConfirmColor, out var videoCaption);
        var sign = UiBuild.Picture(video.Owner, "btnEarnCoinVideoSign", HudPictures.Marker, Centre, new Vector2(-175f, 0f), 96f);
        sign.Color = new ColorF(0.12f, 0.45f, 0.18f);
        UiBuild.Picture(sign.Owner, "btnEarnCoinPlay", HudPictures.Play, Centre, Vector2.Zero, 60f);
        // The caption is a bare amount, so it is set directly and not registered for translation.
        // It covers x from -100 to 120, between the sign ending at -127 and the coin starting at
        // 134.
        videoCaption.Value = "+" + GaragePanel.VideoGold.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var videoRect = RectTransform.Of(videoCaption.Owner);
        videoRect.AnchoredPosition = new Vector2(10f, 0f);
        videoRect.SizeDelta = new Vector2(220f, 100f);
        videoCaption.FontSize = videoCaption.MaxFontSize = 60f;
        UiBuild.Picture(video.Owner, "btnEarnCoinCoin", HudPictures.Coin, Centre, new Vector2(170f, 0f), 72f);
        video.OnClick.AddListener(garage.OnEarnCoinClick);
    }

    /// <summary>
    /// Turns a captioned button into caption, coin and price side by side. For a 490 wide button
    /// they cover x from -220 to 40, 60 to 120 and 120 to 240.
    /// </summary>
    private static void PriceTag(SceneObject button, string name, Engine.Assets.Picture icon, string price)
    {
        // Relies on the caption being the button's first child. Call this on a button from
        // CreateButton before anything is inserted ahead of its caption, or the wrong object is
        // moved and resized.
        var caption = button.Transform.GetChild(0).Owner;
        var rect = RectTransform.Of(caption);
        rect.AnchoredPosition = new Vector2(-90f, 0f);
        rect.SizeDelta = new Vector2(260f, 100f);
        UiBuild.Picture(button, name + "Coin", icon, Centre, new Vector2(90f, 0f), 60f);
        var text = PopupBuilder.CreateText(button, name + "Price", new Vector2(180f, 0f), new Vector2(120f, 80f), 48f, Gold);
        text.Alignment = TextAlignment.MiddleLeft;
        text.Value = price;
        text.SetOutline(Ink, 3f);
    }

    /// <summary>One grid cell: the rarity-coloured card with the picture, the selection frame, the mark of a Legendary car, the cards toward the next level and the upgrade badge.</summary>
    private static SpinWheelCell Cell(SceneObject parent, string name, Vector2 position)
    {
        var obj = Element(parent, name, new Vector2(0f, 0.5f), position, new Vector2(CellSize, CellSize));
        var bg = obj.AddComponent<Image>();
        bg.Sprite = UiBuild.RoundedPicture(new Vector2(CellSize, CellSize), 0.15f);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = bg;
        var cell = obj.AddComponent<SpinWheelCell>();
        // The click goes to the cell's own component; the panel gets to know the cell through
        // spinWheelCells, where BuildShop adds it.
        button.OnClick.AddListener(cell.OnMouseClickMe);
        cell.imgBG = bg;
        var picture = Element(obj, name + "Picture", Centre, new Vector2(0f, 22f), new Vector2(200f, 140f));
        var carImage = picture.AddComponent<Image>();
        carImage.PreserveAspect = true;
        carImage.RaycastTarget = false;
        cell.imgCar = carImage;
        // The frame is 12 larger than the card, 6 on each side, so the frames of two neighbours
        // still have 20 - 12 = 8 between them.
        var border = Element(obj, name + "Border", Centre, Vector2.Zero, new Vector2(CellSize + 12f, CellSize + 12f));
        var borderImage = border.AddComponent<Image>();
        borderImage.Sprite = GaragePictures.Frame;
        borderImage.RaycastTarget = false;
        cell.imgBorder = borderImage;
        var vip = UiBuild.Picture(obj, name + "VIP", GaragePictures.Star, Centre, new Vector2(-88f, 88f), 52f);
        vip.Color = Gold;
        cell.imgVIP = vip;
        cell.sliderCardCount = UiBuild.ProgressBar(obj, name + "Cards", new Vector2(0f, -82f), new Vector2(190f, 34f), CardsBack, Gold);
        // Shares the progress bar's centre and is created after it, so the count is drawn on top
        // of the fill.
        var count = PopupBuilder.CreateText(obj, name + "CardCount", new Vector2(0f, -82f), new Vector2(180f, 34f), 28f, ColorF.White);
        count.SetOutline(Ink, 3f);
        cell.txtCardCount = count;
        var notice = UiBuild.Picture(obj, name + "Notice", HudPictures.Marker, Centre, new Vector2(92f, 92f), 40f);
        notice.Color = Notice;
        cell.imgUpgradeNotice = notice;
        return cell;
    }

    /// <summary>
    /// Builds one labelled row of stars and returns its PropertyBar with imgStars, halfStars and
    /// txtPlus filled. The label ends at x = -150, the stars run from -117 to 247 and the plus text
    /// starts at 305, so a seventh star at the same step would reach into the text.
    /// </summary>
    private static PropertyBar StatBar(SceneObject parent, string name, string term, Vector2 position, Localization texts)
    {
        var obj = Element(parent, name, Centre, position, new Vector2(900f, 60f));
        var bar = obj.AddComponent<PropertyBar>();
        var label = PopupBuilder.CreateText(obj, name + "Label", new Vector2(-300f, 0f), new Vector2(300f, 56f), 40f, ColorF.White);
        label.Alignment = TextAlignment.MiddleRight;
        UiBuild.Translated(label, texts, term);
        for (var i = 0; i < StatStars; i++)
        {
            var at = new Vector2(-90f + (i * 62f), 0f);
            // Three stars share each place, and creation order layers them: the faint slot, then
            // the green bonus, then gold on top. Where gold is hidden the bonus shows, and where
            // both are hidden the slot remains. The slot goes into no list because it stays as it
            // is.
            UiBuild.Picture(obj, name + "Slot" + i, GaragePictures.Star, Centre, at, 54f).Color = EmptyStar;
            var bonus = UiBuild.Picture(obj, name + "Bonus" + i, GaragePictures.Star, Centre, at, 54f);
            bonus.Color = BonusStar;
            bar.halfStars.Add(bonus);
            var star = UiBuild.Picture(obj, name + "Star" + i, GaragePictures.Star, Centre, at, 54f);
            star.Color = Gold;
            bar.imgStars.Add(star);
        }

        var plus = PopupBuilder.CreateText(obj, name + "Plus", new Vector2(360f, 0f), new Vector2(110f, 56f), 42f, BonusStar);
        plus.Alignment = TextAlignment.MiddleLeft;
        plus.SetOutline(Ink, 3f);
        bar.txtPlus = plus;
        return bar;
    }

    /// <summary>A row of empty star slots, each with its gold star; the slots shown are the levels the car can reach.</summary>
    private static void LevelStars(SceneObject parent, Vector2 position, float size, List<Image> stars, List<SceneObject> slots)
    {
        for (var i = 0; i < LevelStarCount; i++)
        {
            // Centres the row on the given position: with five stars of size 62 the step is 72 and
            // the offsets are -144, -72, 0, 72 and 144. The half is a float, so an even count
            // would be centred too.
            var at = position + new Vector2((i - ((LevelStarCount - 1) * 0.5f)) * (size + 10f), 0f);
            var slot = UiBuild.Picture(parent, "starContainer" + i, GaragePictures.Star, Centre, at, size);
            slot.Color = EmptyStar;
            slots.Add(slot.Owner);
            // The gold star is a child of its slot, so hiding a slot hides its star as well, and
            // the star needs no offset of its own.
            var star = UiBuild.Picture(slot.Owner, "star" + i, GaragePictures.Star, Centre, Vector2.Zero, size);
            star.Color = Gold;
            stars.Add(star);
        }
    }

    /// <summary>
    /// Builds the popup shown after an upgrade, fills its fields and returns it inactive. The rows
    /// inside the 1180 high panel use offsets from its centre, from 500 for the title down to -510
    /// for the button.
    /// </summary>
    private static UpgradeSuccessPanel BuildUpgradePopup(SceneObject root, Localization texts)
    {
        var obj = PopupBuilder.CreateElement(root, "UpgradeSuccessPanel");
        RectTransform.Of(obj).Stretch();
        var popup = obj.AddComponent<UpgradeSuccessPanel>();
        popup.imgBackground = PopupBuilder.CreateDimBackground(obj);
        // The popup opens by growing its panel; the holder around it shrinks it to a landscape window's height.
        var holder = Element(obj, "upgradeHolder", Centre, Vector2.Zero, new Vector2(900f, 1180f));
        holder.AddComponent<FitToCanvasHeight>();
        var panel = PopupBuilder.CreatePanel(holder, "panelContent", new Vector2(900f, 1180f));
        // The panel inside the holder is what the popup scales, while FitToCanvasHeight works on
        // the holder, so the two scales multiply instead of overwriting each other.
        popup.panelContent = panel.Transform;
        var content = panel.Owner;
        var title = PopupBuilder.CreateText(content, "txtUpgradeTitle", new Vector2(0f, 500f), new Vector2(800f, 110f), 80f, PopupBuilder.TitleColor);
        UiBuild.Translated(title, texts, "UI/Upgraded!");

        var bg2 = Element(content, "imgBG2", Centre, new Vector2(0f, 250f), new Vector2(560f, 340f));
        var bg2Image = bg2.AddComponent<Image>();
        bg2Image.Sprite = GaragePictures.Glow;
        bg2Image.RaycastTarget = false;
        popup.imgBG2 = bg2Image;
        var bg = Element(content, "imgBG", Centre, new Vector2(0f, 250f), new Vector2(420f, 280f));
        var bgImage = bg.AddComponent<Image>();
        bgImage.Sprite = UiBuild.RoundedPicture(new Vector2(420f, 280f), 0.15f);
        bgImage.RaycastTarget = false;
        popup.imgBG = bgImage;
        var car = Element(bg, "carImg", Centre, Vector2.Zero, new Vector2(380f, 240f));
        var carImage = car.AddComponent<Image>();
        carImage.PreserveAspect = true;
        carImage.RaycastTarget = false;
        popup.carImg = carImage;

        popup.txtCarName = PopupBuilder.CreateText(content, "txtUpgradeCarName", new Vector2(0f, 40f), new Vector2(800f, 80f), 64f, PopupBuilder.TitleColor);
        // The dark strip is a sibling of the stars, not their parent, so it has to be created
        // before LevelStars or it would cover them.
        var starsBack = Element(content, "upgradeStarsBack", Centre, new Vector2(0f, -40f), new Vector2(440f, 80f));
        var starsBackImage = starsBack.AddComponent<Image>();
        starsBackImage.Sprite = UiBuild.RoundedPicture(new Vector2(440f, 80f), 0.5f);
        starsBackImage.Color = new ColorF(0.15f, 0.2f, 0.35f);
        starsBackImage.RaycastTarget = false;
        LevelStars(content, new Vector2(0f, -40f), 62f, popup.stars, popup.starContainers);
        popup.sliderCardCount = UiBuild.ProgressBar(content, "upgradeCards", new Vector2(0f, -110f), new Vector2(440f, 40f), CardsBack, Gold);
        var cards = PopupBuilder.CreateText(content, "upgradeCardCount", new Vector2(0f, -110f), new Vector2(400f, 40f), 32f, ColorF.White);
        cards.SetOutline(Ink, 3f);
        popup.txtCardCount = cards;

        // The stats on a dark band, so the same bars as in the garage read the same.
        var band = Element(content, "upgradeStatsBack", Centre, new Vector2(0f, -270f), new Vector2(840f, 230f));
        var bandImage = band.AddComponent<Image>();
        bandImage.Sprite = UiBuild.RoundedPicture(new Vector2(840f, 230f), 0.15f);
        bandImage.Color = new ColorF(0.15f, 0.2f, 0.35f);
        bandImage.RaycastTarget = false;
        popup.speedBar = StatBar(content, "upgradeSpeedBar", "UI/Speed", new Vector2(-30f, -200f), texts);
        popup.accelerationBar = StatBar(content, "upgradeAccelerationBar", "UI/Acceleration", new Vector2(-30f, -270f), texts);
        popup.decelerationBar = StatBar(content, "upgradeDecelerationBar", "UI/Braking", new Vector2(-30f, -340f), texts);
        foreach (var bar in new[] { popup.speedBar, popup.accelerationBar, popup.decelerationBar })
        {
            // Shrinks the shared bars as a whole, from 900 to 828 wide, against a band of 840.
            // Scaling also takes in the label and stars, so StatBar needs no size parameter.
            bar.Transform.LocalScale = new Vector3(0.92f, 0.92f, 1f);
        }

        var effect = PopupBuilder.CreateText(content, "txtEffect", new Vector2(0f, -420f), new Vector2(800f, 60f), 44f, new ColorF(0.85f, 0.45f, 0.05f));
        UiBuild.Translated(effect, texts, "UI/New effect unlocked!");
        popup.txtEffect = effect;
        var close = PopupBuilder.CreateButton(content, "btnUpgradeClose", new Vector2(0f, -510f), new Vector2(440f, 110f), PopupBuilder.ConfirmColor, out var closeCaption);
        UiBuild.Translated(closeCaption, texts, "UI/Claim");
        close.OnClick.AddListener(popup.OnCloseClicked);
        obj.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Makes the coin as a free-standing object with no parent and wraps it in a Template for the
    /// panel. With no parent to anchor to, it gets a size alone, and ignoring the pointer keeps a
    /// coin from taking clicks meant for what lies under it.
    /// </summary>
    private static Template CoinTemplate()
    {
        var obj = new SceneObject("coinTemplate");
        RectTransform.Of(obj).SizeDelta = new Vector2(64f, 64f);
        var image = obj.AddComponent<Image>();
        image.Sprite = HudPictures.Coin;
        image.RaycastTarget = false;
        return new Template(obj);
    }

    /// <summary>
    /// Creates a child and sets its anchor, its offset from that anchor and its size in canvas
    /// units. For example, anchor (0, 1) with offset (100, -100) lies 100 right of and 100 below
    /// the parent's top left corner.
    /// </summary>
    private static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = PopupBuilder.CreateElement(parent, name);
        UiBuild.At(RectTransform.Of(obj), anchor, position).SizeDelta = size;
        return obj;
    }
}
