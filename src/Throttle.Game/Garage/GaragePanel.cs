/*
 * Drives the garage screen, where the player picks a car or smoke, upgrades cars and trades gold
 * for spins. Tab clicks refill one fixed set of cells, and a clicked cell goes through OnCellClick
 * to ChangeCar or ChangeSmoke, which store the choice in DataManager, rebuild the displayed model
 * and rewrite the labels. OnCreate must record the stand's position before the first ChangeCar,
 * because both change methods place the stand from it. OnUpdate compares the gold with the last
 * value shown and refreshes the button and badges when it moves. CarUpgrade does the upgrade
 * itself and calls back into this panel to show its result.
 */
using System.Globalization;
using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;
using Throttle.Game.Actors;
using Throttle.Game.Ads;
using Throttle.Game.Data;
using Throttle.Game.Services;
using Throttle.Game.UI.Popups;
using Throttle.Game.Utilities;

namespace Throttle.Game.Garage;

/// <summary>
/// The garage screen: choose the car and the smoke, look at the car's stats, upgrade it, spend gold on a spin
/// of the car-container wheel or earn gold with a video. The four rarity tabs and the smoke tab share one grid
/// of cells; the chosen item is shown as a 3D model on the interface layer.
/// </summary>
public sealed class GaragePanel : Component
{
    /// <summary>The interface layer: the garage's model camera draws this layer alone.</summary>
    public const int ModelLayer = 5;

    public const int SpinPrice = 1000;
    public const int VideoGold = 750;

    /// <summary>The cheapest upgrade: below it no car can be upgraded, whatever its price.</summary>
    public const int CheapestUpgrade = 50;

    /// <summary>
    /// This and the next three terms are translation keys, not display text; CarUpgrade passes the
    /// first three to Toast, which translates them.
    /// </summary>
    public const string NotEnoughMoneyTerm = "UI/Not enough money";
    public const string LevelMaxedTerm = "UI/Car's level is maxed";
    public const string NotEnoughCardTerm = "UI/Not enough Card";
    public const string SmokeTerm = "smoke";
    /// <summary>
    /// Serves both as the placement of the rewarded video and as the source named in the analytics
    /// for its gold.
    /// </summary>
    public const string VideoPlacement = "garage_plus_coin_ad";

    /// <summary>Where the flying coins start, relative to the gold counter's icon, in canvas units.</summary>
    public static readonly Vector2 CoinStartOffset = new(30f, -100f);

    /// <summary>The stand's heading for a smoke: its emitter points to the display's left.</summary>
    private const float SmokeHeading = 90f;

    /// <summary>
    /// Runs last in OnBackClick, when the screen is already hidden and the save has been requested.
    /// </summary>
    public Action? actionOnClose;
    /// <summary>
    /// The cells shared by all five tabs. The tabs only refill them and never add more, so items
    /// beyond this count are not shown.
    /// </summary>
    public List<SpinWheelCell> spinWheelCells = new();
    public Text? txtCarName;
    public Text? txtCarType;
    public Text? txtMyMoney;
    public PropertyBar? speedBar;
    public PropertyBar? accelerationBar;
    public PropertyBar? decelerationBar;
    public ScrollRect? scrolView;
    /// <summary>
    /// The stand that the model is created under and that the turntable turns; carParent2 is the
    /// element moved on the canvas.
    /// </summary>
    public Transform? carParent;
    public RectTransform? carParent2;
    /// <summary>
    /// The model on display, a smoke as well as a car. This panel creates and destroys it, and it
    /// is null while the stand is empty.
    /// </summary>
    public SceneObject? car;
    public Image? imgEnableCommon;
    public Image? imgEnableRare;
    public Image? imgEnableEpic;
    public Image? imgEnableLegendary;
    public Image? imgEnableSmoke;
    public Image? imgCarGlow;
    public OpenCarPanel? openCarPanel;
    public Transform? coinIcon;
    public Template? coinTemplate;
    /// <summary>
    /// Index i is lit when i is below the car's level, while starContainers shows index j when j is
    /// below the rarity's cap. A level 2 car with cap 5 has stars 0 and 1 lit in containers 0 to 4.
    /// </summary>
    public List<Image> stars = new();
    public List<SceneObject> starContainers = new();
    public Text? txtUpgradePrice;
    /// <summary>
    /// Records which kind of tab is open. The tab methods read it before they change it, to learn
    /// whether the display must switch between car and smoke.
    /// </summary>
    public bool isTabSmoke;
    /// <summary>
    /// Read once in OnCreate. ChangeCar restores it whole, ChangeSmoke keeps only its Y.
    /// </summary>
    public Vector2 originalCarParentAnchorPosition;
    public Button? btnUpgrade;
    public UpgradeSuccessPanel? upgradeSuccessPanel;
    public Image? commonUpgradeNotice;
    public Image? rareUpgradeNotice;
    public Image? epicUpgradeNotice;
    public Image? legendaryUpgradeNotice;

    /// <summary>
    /// The gold amount last written to the counter; int.MinValue marks that none has been written
    /// yet.
    /// </summary>
    private int shownMoney = int.MinValue;

    private static DataManager Data => DataManager.Instance;

    private static GameInformation Catalogue =>
        GameInformation.Instance ?? throw new InvalidOperationException("The garage needs the catalogue, and none is loaded.");

    public void OnShow()
    {
        Owner.SetActive(true);
        // If the screen was closed on the smoke tab, this also puts the chosen car back on the
        // stand, since it opens a car tab.
        RefreshUI();
        PressBackKeyController.instance?.RegisterNewCallback(OnBackClick);
    }

    public void OnBackClick()
    {
        // Must name the same method that OnShow registered, so that the back key stops leading
        // here once the garage is closed.
        PressBackKeyController.instance?.RemoveCurrentCallback(OnBackClick);
        Owner.SetActive(false);
        ApplicationController.SaveData();
        actionOnClose?.Invoke();
    }

    public void OnCommonClick() => OpenCarTab(CarType.Common, imgEnableCommon);

    public void OnRareClick() => OpenCarTab(CarType.Rare, imgEnableRare);

    public void OnEpicClick() => OpenCarTab(CarType.Epic, imgEnableEpic);

    public void OnLegendaryClick() => OpenCarTab(CarType.Legendary, imgEnableLegendary);

    public void OnSmokeTabClick()
    {
        btnUpgrade?.Owner.SetActive(false);
        // Only coming from a car tab changes the model; clicking the open smoke tab again leaves
        // it alone. This has to precede the highlighting below, because ChangeSmoke clears every
        // cell's selection.
        if (!isTabSmoke && CurrentSmoke() is { } current)
        {
            ChangeSmoke(current);
        }

        isTabSmoke = true;
        var smokes = Catalogue.smokeInfos;
        for (var i = 0; i < spinWheelCells.Count; i++)
        {
            var cell = spinWheelCells[i];
            cell.Owner.SetActive(true);
            if (i < smokes.Count)
            {
                var smoke = smokes[i];
                cell.SetInfo(null, smoke, ItemInfoType.Smoke, Data.unlockedSmokes.Contains(smoke.smokeName));
                cell.actionClickMe = OnCellClick;
            }
            else
            {
                // A cell with no item left for it stays active but holds neither car nor smoke.
                cell.SetInfo(null, null, ItemInfoType.Car, true);
            }
        }

        // Smokes are matched by name, their identity in the saved data, and the first match ends
        // the search.
        foreach (var cell in spinWheelCells)
        {
            if (cell.smokeInfo != null && cell.smokeInfo.smokeName == Data.currentSmoke)
            {
                cell.SetSelectedUI(true);
                break;
            }
        }

        ScrollToStart();
        SetAllImgEnable(false);
        imgEnableSmoke?.Owner.SetActive(true);
    }

    public void RefreshUI()
    {
        // No car at all gives null here and lands on the Common tab, like a common car.
        switch (CurrentCar()?.carType)
        {
            case CarType.Rare:
                OnRareClick();
                break;
            case CarType.Epic:
                OnEpicClick();
                break;
            case CarType.Legendary:
                OnLegendaryClick();
                break;
            default:
                OnCommonClick();
                break;
        }

        RefreshNotices();
    }

    public void OnCellClick(SpinWheelCell cell)
    {
        if (cell.itemInfoType == ItemInfoType.Smoke && cell.smokeInfo != null)
        {
            ChangeSmoke(cell.smokeInfo);
        }
        else if (cell.carInfo != null)
        {
            ChangeCar(cell.carInfo);
        }
    }

    public void ChangeCar(CarInfo carInfo)
    {
        ArgumentNullException.ThrowIfNull(carInfo);
        if (carParent2 != null)
        {
            // Undoes the sideways shift that ChangeSmoke makes.
            carParent2.AnchoredPosition = originalCarParentAnchorPosition;
        }

        Data.currentCar = carInfo.id;
        var record = Data.FindUnlockedCar(carInfo.id);
        // The casts drop any fraction of the catalogue value, so 4.5 is passed as 4. The bonus is
        // passed separately and is 0 for a car without an owned record.
        speedBar?.SetUI((int)carInfo.speed, record?.speed ?? 0, true, false);
        accelerationBar?.SetUI((int)carInfo.acceleration, record?.acceleration ?? 0, true, false);
        decelerationBar?.SetUI((int)carInfo.deceleration, record?.deceleration ?? 0, true, false);
        CarDrive.ChangeCarStatic(carInfo);
        ShowModel(carInfo.carTemplate, Vector3.One, turning: true);
        ClearSelection();

        var catalogue = Catalogue;
        var rarityColor = catalogue.GetColorBG(carInfo.carType);
        if (txtCarType != null)
        {
            txtCarType.Value = carInfo.carType.ToString();
            txtCarType.Color = rarityColor;
        }

        if (txtCarName != null)
        {
            txtCarName.Value = carInfo.carName;
        }

        if (imgCarGlow != null)
        {
            imgCarGlow.Color = rarityColor;
        }

        // A car without a record counts as level 0: no star is lit and the price shown is entry 1
        // of the price list.
        var level = record?.level ?? 0;
        var cap = catalogue.GetMaxTimeUpgrade(carInfo.carType);
        if (btnUpgrade != null)
        {
            btnUpgrade.Interactable = UpgradeAllowed(carInfo, level);
        }

        for (var i = 0; i < stars.Count; i++)
        {
            stars[i].Owner.SetActive(i < level);
        }

        for (var j = 0; j < starContainers.Count; j++)
        {
            starContainers[j].SetActive(j < cap);
        }

        if (txtUpgradePrice != null)
        {
            // A dash stands in when the price list has no entry for the next level.
            txtUpgradePrice.Value = NextLevelPrice(level) is { } price ? price.ToString(CultureInfo.InvariantCulture) : "-";
        }
    }

    public void ChangeSmoke(SmokeInfo smokeInfo)
    {
        ArgumentNullException.ThrowIfNull(smokeInfo);
        if (carParent2 != null)
        {
            // Centres the stand horizontally and keeps its height; ChangeCar moves it back.
            carParent2.AnchoredPosition = new Vector2(0f, originalCarParentAnchorPosition.Y);
        }

        Data.currentSmoke = smokeInfo.smokeName;
        CarDrive.ChangeSmokeStatic(smokeInfo);
        ClearSelection();
        ShowModel(smokeInfo.smokeTemplate, new Vector3(2f), turning: false);
        if (txtCarType != null)
        {
            txtCarType.Value = Localization.Of(Runtime).Translate(SmokeTerm);
            txtCarType.Color = ColorF.Gray;
        }

        if (txtCarName != null)
        {
            txtCarName.Value = smokeInfo.smokeName;
        }

        if (imgCarGlow != null)
        {
            imgCarGlow.Color = ColorF.Clear;
        }

        // A smoke has no stats, so the bars get zeros and a false third argument where ChangeCar
        // passes true.
        speedBar?.SetUI(0f, 0f, false, false);
        accelerationBar?.SetUI(0f, 0f, false, false);
        decelerationBar?.SetUI(0f, 0f, false, false);
        // ChangeCar shows the containers again, up to the cap of the car it displays.
        foreach (var slot in starContainers)
        {
            slot.SetActive(false);
        }
    }

    /// <summary>
    /// The tabs call this with false and then light their own highlight, so one tab at a time is
    /// marked.
    /// </summary>
    public void SetAllImgEnable(bool enable)
    {
        imgEnableCommon?.Owner.SetActive(enable);
        imgEnableRare?.Owner.SetActive(enable);
        imgEnableEpic?.Owner.SetActive(enable);
        imgEnableLegendary?.Owner.SetActive(enable);
        imgEnableSmoke?.Owner.SetActive(enable);
    }

    public void OnOpenCarClick()
    {
        var data = Data;
        // Exactly 1000 gold is enough; 999 gets the toast and nothing is taken.
        if (data.money < SpinPrice)
        {
            Toast(NotEnoughMoneyTerm);
            return;
        }

        // Without the wheel the spin cannot be given, so nothing is taken for it.
        if (openCarPanel == null || !openCarPanel.IsAlive)
        {
            Log.Warning("The garage has no car-container wheel to open; the spin is not sold.");
            return;
        }

        data.money -= SpinPrice;
        openCarPanel.onCLickOk = OnOpenCarOk;
        openCarPanel.Owner.SetActive(true);
        openCarPanel.openFromGarage = true;
        // The stand stays empty until a later ChangeCar or ChangeSmoke; OnOpenCarOk makes that
        // call when the wheel is confirmed.
        DestroyModel();
        ProductAnalytics.Sdk.VirtualCurrencyPayment("costemic", "gacha", 1, SpinPrice, "gold");
        ApplicationController.LogEvent("game_resource", GameEvents.Resource("spent", "gold", SpinPrice, "get_cosmetic"), false);
    }

    public void OnOpenCarOk()
    {
        RefreshUI();
        // RefreshUI rebuilds the model only when it leaves the smoke tab. From a car tab it would
        // leave the stand empty after the spin, hence the explicit call.
        if (CurrentCar() is { } current)
        {
            ChangeCar(current);
        }
    }

    public void OnEarnCoinClick()
    {
        // The click itself grants nothing; the gold is added inside the callback. The flying coins
        // are only for show, and OnUpdate picks up the new balance.
        RookMobileAdsManager.ShowRewardedVideo(() =>
        {
            EarnCoin(VideoGold);
            Data.AddMoney(VideoGold);
            ProductAnalytics.Sdk.CurrencyAccrual("gold", VideoGold, VideoPlacement, AccrualType.Earned);
            ApplicationController.LogEvent("game_resource", GameEvents.Resource("earned", "gold", VideoGold, VideoPlacement), false);
        }, VideoPlacement);
    }

    /// <summary>Coins fly from just below the gold counter into it, amount ÷ 20 of them; none below 20.</summary>
    public void EarnCoin(int amount)
    {
        if (amount < 20 || coinTemplate == null || coinIcon == null)
        {
            return;
        }

        // This is the shared source that CarUpgrade also draws stats from. Each coin takes three
        // draws, so changing the number of coins shifts the later results of a seeded run.
        var random = GameRandom.Source;
        var target = CanvasPoint(coinIcon);
        // Whole division drops the remainder: 750 gold gives 37 coins.
        for (var i = 0; i < amount / 20; i++)
        {
            // With the offset, a coin starts 20 to 40 units right of the icon and 100 to 110 below
            // it.
            var start = target + CoinStartOffset + new Vector2(random.Range(-10f, 10f), random.Range(-10f, 0f));
            var coin = Instantiate(coinTemplate, Transform);
            coin.Transform.LocalRotation = Quaternion.Identity;
            var rect = RectTransform.Of(coin);
            rect.AnchoredPosition = start;
            // The random durations spread out the arrivals, and each coin destroys itself when its
            // own flight ends.
            rect.TweenAnchorPos(target, random.Range(0.5f, 1.5f)).SetEase(Ease.Linear).OnComplete(() => Destroy(coin));
        }
    }

    public void OnUpgradeClick() => CarUpgrade.Upgrade(this);

    public static bool CheckCanUpgradeCommon() => CarUpgrade.CanUpgrade(CarType.Common);

    public static bool CheckCanUpgradeRare() => CarUpgrade.CanUpgrade(CarType.Rare);

    public static bool CheckCanUpgradeEpic() => CarUpgrade.CanUpgrade(CarType.Epic);

    public static bool CheckCanUpgradeLegendary() => CarUpgrade.CanUpgrade(CarType.Legendary);

    /// <summary>Puts <paramref name="go"/> and every descendant, inactive ones included, into the layer.</summary>
    public static void SetLayerRecursively(SceneObject go, int layerNumber)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.SetLayerInChildren(layerNumber);
    }

    /// <summary>
    /// The chosen car. A saved choice that the catalogue no longer has, or that the player does not own, falls
    /// back to the first owned car the catalogue knows, so the screen never shows an empty record.
    /// </summary>
    public static CarInfo? CurrentCar()
    {
        var data = Data;
        var catalogue = Catalogue;
        // Both conditions matter: the car must still be in the catalogue and also be owned.
        if (catalogue.FindCar(data.currentCar) is { } chosen && data.FindUnlockedCar(chosen.id) != null)
        {
            return chosen;
        }

        foreach (var record in data.unlockedCars)
        {
            if (catalogue.FindCar(record.id) is { } owned)
            {
                return owned;
            }
        }

        // The last resort may be a car the player does not own, so callers must cope with a
        // missing record. Null comes back only for an empty catalogue.
        return catalogue.carInofs.Count > 0 ? catalogue.carInofs[0] : null;
    }

    /// <summary>The gold price of the level after <paramref name="level"/>, or null past the end of the price list.</summary>
    public static int? NextLevelPrice(int level)
    {
        var prices = Catalogue.goldNeedToUnlockLevel;
        // The list is indexed by the level being reached. With 6 entries, level 4 gives entry 5
        // and level 5 gives null.
        return level + 1 >= 0 && level + 1 < prices.Count ? prices[level + 1] : null;
    }

    internal void Toast(string term) => ToastController.Show(Localization.Of(Runtime).Translate(term), false);

    protected override void OnCreate()
    {
        if (carParent2 != null)
        {
            originalCarParentAnchorPosition = carParent2.AnchoredPosition;
        }

        // The smoke flag starts out false, so RefreshUI alone would fill the cells without putting
        // a model on the stand.
        if (CurrentCar() is { } current)
        {
            ChangeCar(current);
        }

        RefreshUI();
    }

    protected override void OnEnable()
    {
        ApplicationController.LogEvent("game_screen", GameEvents.Screen("garage"), false);
    }

    protected override void OnUpdate()
    {
        var money = Data.money;
        if (money == shownMoney)
        {
            return;
        }

        // Must be read before shownMoney is overwritten. The first pass only fills the counter, as
        // OnCreate has already set the button and badges.
        var first = shownMoney == int.MinValue;
        shownMoney = money;
        if (txtMyMoney != null)
        {
            txtMyMoney.Value = money.ToString(CultureInfo.InvariantCulture);
        }

        // Gold earned or spent while the screen is open (a video, the wheel) can cross the 50 that the upgrade
        // button and the badges wait for.
        if (!first)
        {
            RefreshUpgradeState();
        }
    }

    private void RefreshNotices()
    {
        commonUpgradeNotice?.Owner.SetActive(CheckCanUpgradeCommon());
        rareUpgradeNotice?.Owner.SetActive(CheckCanUpgradeRare());
        epicUpgradeNotice?.Owner.SetActive(CheckCanUpgradeEpic());
        legendaryUpgradeNotice?.Owner.SetActive(CheckCanUpgradeLegendary());
    }

    /// <summary>
    /// Tests the cap and the cheapest price only. With 60 gold and a price of 200 the button still
    /// responds, and CarUpgrade then shows the toast for the missing gold or cards.
    /// </summary>
    private static bool UpgradeAllowed(CarInfo car, int level) =>
        level < Catalogue.GetMaxTimeUpgrade(car.carType) && Data.money >= CheapestUpgrade;

    private void RefreshUpgradeState()
    {
        // The smoke tab hides the button, and ChangeCar sets it again on the way back to a car
        // tab.
        if (!isTabSmoke && btnUpgrade != null && CurrentCar() is { } current)
        {
            var level = Data.FindUnlockedCar(current.id)?.level ?? 0;
            btnUpgrade.Interactable = UpgradeAllowed(current, level);
        }

        foreach (var cell in spinWheelCells)
        {
            if (cell.Owner.ActiveSelf && cell.itemInfoType == ItemInfoType.Car && cell.carInfo != null)
            {
                // Passes the cell its own car and unlock state again, so only what SetInfo works
                // out from the current gold can change.
                cell.SetInfo(cell.carInfo, null, ItemInfoType.Car, cell.isUnlocked);
            }
        }

        RefreshNotices();
    }

    private void OpenCarTab(CarType type, Image? highlight)
    {
        btnUpgrade?.Owner.SetActive(true);
        // Read before the flag is cleared below; otherwise the smoke would stay on the stand under
        // a car tab.
        if (isTabSmoke && CurrentCar() is { } current)
        {
            ChangeCar(current);
        }

        isTabSmoke = false;
        var cars = Catalogue.carInofs;
        // Kept across the cells, so each search resumes after the last match. For Common in a list
        // of Common, Rare, Common, cell 0 takes entry 0, cell 1 skips entry 1 and takes entry 2,
        // and later cells find none.
        var index = 0;
        for (var i = 0; i < spinWheelCells.Count; i++)
        {
            var cell = spinWheelCells[i];
            cell.Owner.SetActive(true);

            // The next catalogue car of this rarity, in catalogue order.
            CarInfo? next = null;
            while (index < cars.Count)
            {
                var candidate = cars[index++];
                if (candidate.carType == type)
                {
                    next = candidate;
                    break;
                }
            }

            if (next != null)
            {
                cell.SetInfo(next, null, ItemInfoType.Car, Data.FindUnlockedCar(next.id) != null);
                cell.actionClickMe = OnCellClick;
            }
            else
            {
                cell.SetInfo(null, null, ItemInfoType.Car, true);
            }
        }

        ScrollToStart();
        SetAllImgEnable(false);
        highlight?.Owner.SetActive(true);
    }

    private void ScrollToStart()
    {
        if (scrolView != null)
        {
            // Stopped first, so that leftover scrolling does not carry the list away from its
            // start.
            scrolView.StopMovement();
            scrolView.HorizontalNormalizedPosition = 0f;
        }
    }

    private void ClearSelection()
    {
        foreach (var cell in spinWheelCells)
        {
            cell.SetSelectedUI(false);
        }
    }

    private SmokeInfo? CurrentSmoke()
    {
        var catalogue = Catalogue;
        // An unknown saved smoke falls back to the first in the catalogue; null means the
        // catalogue has none.
        return catalogue.FindSmoke(Data.currentSmoke) ?? (catalogue.smokeInfos.Count > 0 ? catalogue.smokeInfos[0] : null);
    }

    /// <summary>
    /// A car turns on the stand; a smoke stands still, side on, so that its trail streams across the display
    /// rather than straight at the camera. The template keeps its own rotation under the stand.
    /// </summary>
    private void ShowModel(Template? template, Vector3 scale, bool turning)
    {
        // Runs before the null check, so an item without a template leaves an empty stand rather
        // than the previous model.
        DestroyModel();
        if (template == null || carParent == null)
        {
            return;
        }

        if (carParent.Owner.GetComponent<ModelTurntable>() is { } turntable)
        {
            // Switched off before the heading is set, so that the turntable does not turn the
            // smoke away from it. A car gets no heading of its own here.
            turntable.Enabled = turning;
            if (!turning)
            {
                carParent.LocalRotation = Rotations.FromEuler(0f, SmokeHeading, 0f);
            }
        }

        car = Instantiate(template, carParent);
        car.Transform.LocalPosition = Vector3.Zero;
        car.Transform.LocalScale = scale;
        // Needed after every creation, since the model camera draws this layer alone; a child left
        // on another layer would be missing from the display.
        SetLayerRecursively(car, ModelLayer);
    }

    private void DestroyModel()
    {
        if (car.Exists())
        {
            // Gone at once, so the next model never shares the display with the old one for a frame.
            Runtime.DestroyImmediate(car!);
        }

        car = null;
    }

    /// <summary>An element's centre in this screen's canvas units, from the canvas centre with y up.</summary>
    private Vector2 CanvasPoint(Transform element)
    {
        var canvas = Owner.GetComponentInParent<Canvas>() ?? Owner.GetComponent<Canvas>();
        // Without a canvas, a rect or a positive scale, the point falls back to the canvas centre.
        if (canvas == null || element.Owner.GetComponent<RectTransform>() is not { } rect || canvas.ScaleFactor <= 0f)
        {
            return Vector2.Zero;
        }

        var centre = rect.ScreenBounds.Center;
        var screen = canvas.ScreenSize;
        var scale = canvas.ScaleFactor;
        // Screen y grows downwards, so it is subtracted the other way round. On a 1080 by 1920
        // screen at scale 1.5, a centre at (810, 240) becomes (180, 480).
        return new Vector2((centre.X - screen.X * 0.5f) / scale, (screen.Y * 0.5f - centre.Y) / scale);
    }
}
