using System.Collections;
using System.Globalization;
using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Routines;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;
using Throttle.Game.Actors;
using Throttle.Game.Ads;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Services;
using Throttle.Game.Utilities;

namespace Throttle.Game.Garage;

/// <summary>
/// The car-container wheel: a closed container takes three flying keys, a strip of item cells scrolls past a
/// fixed pointer and stops with <see cref="cellOpen"/> under it, and the result view grants the prize decided
/// before the strip moved. Opened after a level with three keys and from the garage.
/// <para>
/// Deliberate differences: the prize shown and granted is always the one <see cref="cellOpen"/> holds (the
/// pointer's last contact only feeds <see cref="curremtCarInfoGet"/> and <see cref="currentSmokeInfoGet"/>, and a
/// fast strip can skip contacts); the one-time smoke is used up when a smoke is granted, not each time a prize
/// is decided, since both openers decide it again after enabling the screen; the shuffle draws from the run's
/// random source so seeded runs replay; and a weighted draw that lands on the total (or finds every weight 0)
/// takes the last car of the walk.
/// </para>
/// </summary>
public sealed class OpenCarPanel : Component
{
    /// <summary>The strip's anchored x when it stops: the cell at this local x then lies under the pointer.</summary>
    public const float StripTravel = 500f - 21715f;

    /// <summary>The car a player who owns only the starting car always wins.</summary>
    public const string FirstContainerCarId = "SportCar3_LOD_combined";

    public const string SmokeTerm = GaragePanel.SmokeTerm;
    public const string NewTerm = "UI/New";

    /// <summary>Grey of the word for smoke on the result view.</summary>
    public static readonly ColorF SmokeTypeColor = new(0.55f, 0.55f, 0.55f, 1f);

    public Action? onCLickOk;
    public SceneObject? containerPanel;
    public SceneObject? spinPanel;
    public SceneObject? gotCarPanel;
    public RectTransform? cellsContainer;
    public Image? carImage;
    public Image? imgBG;
    public Image? imgBG2;
    public Text? txtCarName;
    public Text? txtCarType;
    public Text? txtNewOrUpgrade;
    public Image? key1;
    public Image? key2;
    public Image? key3;
    public Image? card;
    public SpinWheelCell? cellOpen;
    public List<SpinWheelCell> cells = new();
    public CarInfo? curremtCarInfoGet;
    public SmokeInfo? currentSmokeInfoGet;
    public ItemInfoType currentItemInfoTypeGet;
    public PropertyBar? speedBar;
    public PropertyBar? accelerationBar;
    public PropertyBar? decelerationBar;
    public Image? imgCotainer;
    public GaragePanel? garagePanel;
    public bool openFromGarage;
    public Text? txtCardCount;
    public Slider? sliderCardCount;
    public List<SceneObject> starContainers = new();
    public List<Image> stars = new();
    public bool didWatchVideoForExtraSpin;

    /// <summary>The result view's buttons and the container's tap-to-open, bound when the screen is created.</summary>
    public Button? btnOk;
    public Button? btnSelect;
    public Button? btnAgain;
    public Button? btnOpenContainer;

    private readonly List<SceneObject> flyingKeys = new();
    private Routine? keyFlight;
    private Routine? spin;

    /// <summary>Shuffles and prize draws: the run's random source, so a seeded run replays the same prizes.</summary>
    private static RandomSource rng => GameRandom.Source;

    private static DataManager Data => DataManager.Instance;

    private static GameInformation Catalogue => GameInformation.Instance
        ?? throw new InvalidOperationException("The car-container wheel needs the catalogue (GameInformation) loaded.");

    /// <summary>True once the result view is up and its buttons may be used.</summary>
    public bool IsShowingResult => gotCarPanel != null && gotCarPanel.ActiveInHierarchy;

    /// <summary>The prize decided by the last <see cref="DoRandomSetCells"/>: the car or the smoke of <see cref="cellOpen"/>.</summary>
    public CarInfo? PrizeCar => currentItemInfoTypeGet == ItemInfoType.Car ? cellOpen?.carInfo : null;

    public SmokeInfo? PrizeSmoke => currentItemInfoTypeGet == ItemInfoType.Smoke ? cellOpen?.smokeInfo : null;

    /// <summary>Fills the strip and decides the next prize, which <see cref="cellOpen"/> then holds.</summary>
    public void DoRandomSetCells()
    {
        var catalogue = Catalogue;
        var data = Data;
        var cars = new List<CarInfo>(catalogue.carInofs);
        Shuffle(cars);
        var smokes = UnownedSmokes(catalogue, data);
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            var r = rng.Range(0, 100);
            if (r >= 20 || smokes.Count == 0)
            {
                cell.SetInfo(cars.Count > 0 ? cars[i % cars.Count] : null, null, ItemInfoType.Car, true);
            }
            else
            {
                cell.SetInfo(null, smokes[rng.Range(0, smokes.Count)], ItemInfoType.Smoke, true);
            }

            cell.actionOnTouchArrow = OnTouchArrow;
        }

        CarInfo? prizeCar = null;
        SmokeInfo? prizeSmoke = null;
        if (data.unlockedCars.Count == 1)
        {
            prizeCar = catalogue.FindCar(FirstContainerCarId)
                ?? throw new InvalidOperationException("The catalogue has no car \"" + FirstContainerCarId + "\" for the first container.");
        }
        else if (!data.firstTimeUnlockSmoke && smokes.Count > 0)
        {
            prizeSmoke = smokes[rng.Range(0, smokes.Count)];
        }
        else if (rng.Range(0, 100) >= 20 || smokes.Count == 0)
        {
            prizeCar = DoRandomCarBaseOnWeight();
        }
        else
        {
            prizeSmoke = smokes[rng.Range(0, smokes.Count)];
        }

        currentItemInfoTypeGet = prizeSmoke != null ? ItemInfoType.Smoke : ItemInfoType.Car;
        if (cellOpen != null)
        {
            cellOpen.SetInfo(prizeCar, prizeSmoke, currentItemInfoTypeGet, true);
            cellOpen.actionOnTouchArrow = OnTouchArrow;
        }
    }

    public void ContainerAnimationStart()
    {
        if (imgCotainer == null)
        {
            return;
        }

        imgCotainer.Owner.SetActive(true);
        imgCotainer.Transform.LocalScale = Vector3.Zero;
        imgCotainer.Transform.TweenScale(1f, 0.5f);
    }

    /// <summary>The three keys fly into the card; then <paramref name="callback"/> runs.</summary>
    public IEnumerator EffectKeyFlying(Action? callback)
    {
        var keys = new[] { key1, key2, key3 };
        foreach (var key in keys)
        {
            key?.Owner.SetActive(true);
        }

        yield return Wait.Seconds(0.7f);
        float[] durations = [0.6f, 0.8f, 1.0f];
        var target = card != null ? RectTransform.Of(card.Owner).AnchoredPosition : Vector2.Zero;
        for (var i = 0; i < keys.Length; i++)
        {
            if (keys[i] is not { } key)
            {
                continue;
            }

            var copy = Runtime.Instantiate(key.Owner, key.Transform.Parent);
            copy.Name = key.Owner.Name + "Flying";
            copy.Transform.LocalScale = key.Transform.LocalScale;
            key.Owner.SetActive(false);
            flyingKeys.Add(copy);
            var rect = RectTransform.Of(copy);
            var start = RectTransform.Of(key.Owner).AnchoredPosition;
            rect.AnchoredPosition = start;
            var path = KeyPath(new Vector3(start, 0f), new Vector3(target, 0f));
            Tweens.Number(Runtime, 0f, 1f, durations[i], t =>
            {
                var p = Along(path, t);
                rect.AnchoredPosition = new Vector2(p.X, p.Y);
            })
                .SetEase(Ease.InQuad)
                .SetTarget(rect);
        }

        yield return Wait.Seconds(0.9f);
        card?.Transform.TweenPunchScale(new Vector3(0.2f), 0.5f, 10, 0.5f);
        DestroyFlyingKeys();
        yield return Wait.Seconds(0.5f);
        keyFlight = null;
        callback?.Invoke();
    }

    /// <summary>Leaves the container for the strip and spins it; a tap on the container skips the key flight.</summary>
    public void OnOpenContainerClick()
    {
        if (spin is { IsRunning: true } || !Owner.ActiveInHierarchy)
        {
            return;
        }

        StopRoutine(keyFlight);
        keyFlight = null;
        DestroyFlyingKeys();
        containerPanel?.SetActive(false);
        spinPanel?.SetActive(true);
        spin = StartRoutine(SpinTheWheel());
    }

    public IEnumerator SpinTheWheel()
    {
        if (cellsContainer == null)
        {
            yield break;
        }

        cellsContainer.AnchoredPosition = new Vector2(0f, cellsContainer.AnchoredPosition.Y);
        yield return Wait.Seconds(0.1f);
        var travel = cellsContainer.TweenAnchorPosX(StripTravel, 2.4f).SetEase(Ease.OutCubic);
        yield return travel.WaitForCompletion();

        AudioManager.Of(Runtime).Play("doneRandomCar");
        var picture = cellOpen?.imgCar?.Transform;
        var background = cellOpen?.imgBG?.Transform;
        picture?.TweenShakeScale(0.5f, 0.3f, 5, 90f, true);
        if (background != null)
        {
            yield return background.TweenShakeScale(0.5f, 0.3f, 5, 90f, true).WaitForCompletion();
        }

        spin = null;
        ShowResult();
    }

    public void OnOkClick()
    {
        if (!IsShowingResult)
        {
            return;
        }

        LogRewardCompleted("close");
        GrantPrize();
        if (garagePanel != null && garagePanel.Owner.ActiveInHierarchy)
        {
            garagePanel.RefreshUI();
            DoRandomSetCells();
            ResetViews();
            onCLickOk?.Invoke();
            Owner.SetActive(false);
        }
        else
        {
            GameController.Instance?.ReloadGameImpl(false);
            Owner.SetActive(false);
            ResetViews();
        }
    }

    public void OnSelectClick()
    {
        if (!IsShowingResult)
        {
            return;
        }

        LogRewardCompleted("select");
        var data = Data;
        GrantPrize();
        if (PrizeSmoke is { } smoke)
        {
            data.currentSmoke = smoke.smokeName;
        }
        else if (PrizeCar is { } car)
        {
            data.currentCar = car.id;
        }

        var catalogue = Catalogue;
        if (catalogue.FindCar(data.currentCar) is { } currentCar)
        {
            CarDrive.ChangeCarStatic(currentCar);
        }

        if (catalogue.FindSmoke(data.currentSmoke) is { } currentSmoke)
        {
            CarDrive.ChangeSmokeStatic(currentSmoke);
        }

        GameController.Instance?.ReloadGameImpl(false);
        Owner.SetActive(false);
        ResetViews();
    }

    public void OnAgainClick()
    {
        if (!IsShowingResult)
        {
            return;
        }

        LogRewardCompleted("plus_spin");
        RookMobileAdsManager.ShowRewardedVideo(OnExtraSpinPaid, "plus_spin");
    }

    protected override void OnCreate()
    {
        btnOk?.OnClick.AddListener(OnOkClick);
        btnSelect?.OnClick.AddListener(OnSelectClick);
        btnAgain?.OnClick.AddListener(OnAgainClick);
        btnOpenContainer?.OnClick.AddListener(OnOpenContainerClick);
    }

    protected override void OnEnable()
    {
        ResetViews();
        DoRandomSetCells();
        didWatchVideoForExtraSpin = false;
        ContainerAnimationStart();
        ApplicationController.LogEvent("game_screen", GameEvents.Screen("reward_received"), false);
        keyFlight = StartRoutine(EffectKeyFlying(OnOpenContainerClick));
    }

    protected override void OnDisable()
    {
        // Deactivation has stopped the routines; the strip's tween and the key copies go with them.
        keyFlight = null;
        spin = null;
        if (cellsContainer != null)
        {
            Tweens.Kill(Runtime, cellsContainer);
        }

        DestroyFlyingKeys();
    }

    /// <summary>The weighted car: catalogue weights over a shuffled copy of the catalogue, owned cars included.</summary>
    private CarInfo DoRandomCarBaseOnWeight()
    {
        var cars = new List<CarInfo>(Catalogue.carInofs);
        if (cars.Count == 0)
        {
            throw new InvalidOperationException("The catalogue has no car for the wheel to draw.");
        }

        Shuffle(cars);
        var total = 0f;
        foreach (var car in cars)
        {
            total += car.weight;
        }

        return PickByWeight(cars, rng.Range(0f, total));
    }

    /// <summary>
    /// The first car whose running sum of weights exceeds <paramref name="draw"/>; a draw on the total itself
    /// (the range includes it) or a list whose weights are all 0 takes the last car.
    /// </summary>
    internal static CarInfo PickByWeight(IReadOnlyList<CarInfo> cars, float draw)
    {
        var sum = 0f;
        foreach (var car in cars)
        {
            sum += car.weight;
            if (draw < sum)
            {
                return car;
            }
        }

        return cars[^1];
    }

    private void SetGotCarInfos(CarInfo car)
    {
        var catalogue = Catalogue;
        var data = Data;
        var rarity = catalogue.GetColorBG(car.carType);
        if (carImage != null)
        {
            carImage.Sprite = car.carSprite;
        }

        SetText(txtCarName, car.carName, ColorF.White);
        SetText(txtCarType, Translate("UI/" + car.carType.ToString()), rarity);
        SetText(txtNewOrUpgrade, string.Empty, ColorF.White);
        var cap = catalogue.GetMaxTimeUpgrade(car.carType);
        var record = data.FindUnlockedCar(car.id);
        if (record != null)
        {
            record.cardCount += 1;
            var next = record.level + 1;
            if (record.level < cap && next < catalogue.cardsNeedToUnlockLevel.Count)
            {
                var need = catalogue.cardsNeedToUnlockLevel[next];
                ShowCardCount(true);
                txtCardCount?.Value = record.cardCount.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture);
                if (sliderCardCount != null)
                {
                    sliderCardCount.Max = 1f;
                    sliderCardCount.Value = need > 0 ? (float)record.cardCount / need : 1f;
                }
            }
            else
            {
                ShowCardCount(false);
            }
        }
        else
        {
            record = new CarBonusStat(car.id);
            data.unlockedCars.Add(record);
            SetText(txtNewOrUpgrade, Translate(NewTerm), txtNewOrUpgrade?.Color ?? ColorF.White);
            ShowCardCount(false);
        }

        speedBar?.SetUI(car.speed, record.speed, true, false);
        accelerationBar?.SetUI(car.acceleration, record.acceleration, true, false);
        decelerationBar?.SetUI(car.deceleration, record.deceleration, true, false);
        SetColor(imgBG, rarity);
        SetColor(imgBG2, rarity);
        for (var i = 0; i < starContainers.Count; i++)
        {
            starContainers[i].SetActive(i < cap);
        }

        for (var j = 0; j < stars.Count; j++)
        {
            stars[j].Owner.SetActive(j < record.level);
        }
    }

    private void SetGotSmokeInfos(SmokeInfo smoke)
    {
        if (carImage != null)
        {
            carImage.Sprite = smoke.SmokeSprite;
        }

        SetText(txtCarName, smoke.smokeName, ColorF.White);
        SetText(txtCarType, Translate(SmokeTerm), SmokeTypeColor);
        SetText(txtNewOrUpgrade, Translate(NewTerm), txtNewOrUpgrade?.Color ?? ColorF.White);
        speedBar?.SetUI(0f, 0f, false, false);
        accelerationBar?.SetUI(0f, 0f, false, false);
        decelerationBar?.SetUI(0f, 0f, false, false);

        // The card count sits beside the slider on this screen, so both go.
        ShowCardCount(false);
        SetColor(imgBG, SpinWheelCell.SmokeBackground);
        SetColor(imgBG2, SpinWheelCell.SmokeBackground);
        foreach (var slot in starContainers)
        {
            slot.SetActive(false);
        }
    }

    private void OnTouchArrow(SpinWheelCell cell)
    {
        if (cell.itemInfoType == ItemInfoType.Car && cell.carInfo != null)
        {
            curremtCarInfoGet = cell.carInfo;
        }
        else if (cell.itemInfoType == ItemInfoType.Smoke && cell.smokeInfo != null)
        {
            currentSmokeInfoGet = cell.smokeInfo;
        }

        AudioManager.Of(Runtime).Play("spinwheel");
    }

    /// <summary>Fisher-Yates on the run's random source.</summary>
    private static void Shuffle<T>(IList<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = rng.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    private void ShowResult()
    {
        spinPanel?.SetActive(false);
        gotCarPanel?.SetActive(true);
        string englishName;
        if (PrizeSmoke is { } smoke)
        {
            SetGotSmokeInfos(smoke);
            englishName = smoke.smokeNameEnglish;
        }
        else if (PrizeCar is { } car)
        {
            SetGotCarInfos(car);
            englishName = car.carNameEnglish;
        }
        else
        {
            Runtime.Log.Error("The car-container wheel stopped on a cell that holds no prize");
            return;
        }

        AudioManager.Of(Runtime).Play("gotACar");
        ApplicationController.LogEvent("game_screen", GameEvents.Screen("reward_complete"), false);
        ApplicationController.LogEvent("game_resource", GameEvents.Resource("earned", englishName, 1, Source), false);
    }

    /// <summary>Where the spin came from for the events: the garage's gold or a level's keys, or a video for an extra spin.</summary>
    private string Source => openFromGarage
        ? didWatchVideoForExtraSpin ? "from_ad_garage" : "from_gold"
        : didWatchVideoForExtraSpin ? "from_ad_normal" : "from_key";

    private void OnExtraSpinPaid()
    {
        if (!Owner.Exists() || !Owner.ActiveInHierarchy || !IsShowingResult)
        {
            return;
        }

        didWatchVideoForExtraSpin = true;
        DoRandomSetCells();
        spinPanel?.SetActive(true);
        gotCarPanel?.SetActive(false);
        spin = StartRoutine(SpinTheWheel());
    }

    /// <summary>A car prize already has its record (granted at the result); a smoke is granted here.</summary>
    private void GrantPrize()
    {
        var data = Data;
        if (PrizeSmoke is { } smoke)
        {
            if (!data.unlockedSmokes.Contains(smoke.smokeName))
            {
                data.unlockedSmokes.Add(smoke.smokeName);
            }

            data.firstTimeUnlockSmoke = true;
        }
        else if (PrizeCar is { } car && data.FindUnlockedCar(car.id) == null)
        {
            data.unlockedCars.Add(new CarBonusStat(car.id));
        }
    }

    private void ResetViews()
    {
        containerPanel?.SetActive(true);
        spinPanel?.SetActive(false);
        gotCarPanel?.SetActive(false);
        foreach (var key in new[] { key1, key2, key3 })
        {
            key?.Owner.SetActive(false);
        }

        if (cellsContainer != null)
        {
            cellsContainer.AnchoredPosition = new Vector2(0f, cellsContainer.AnchoredPosition.Y);
        }
    }

    private void LogRewardCompleted(string action)
    {
        var name = PrizeSmoke?.smokeNameEnglish ?? PrizeCar?.carNameEnglish ?? string.Empty;
        ApplicationController.LogEvent(
            "reward_completed",
            new EventParams().Add("level", Data.PlayerLevel).Add("reward", name).Add("action", action).Add("mode_game", "normal"),
            false);
    }

    private static List<SmokeInfo> UnownedSmokes(GameInformation catalogue, DataManager data)
    {
        var smokes = new List<SmokeInfo>();
        foreach (var smoke in catalogue.smokeInfos)
        {
            if (!data.unlockedSmokes.Contains(smoke.smokeName))
            {
                smokes.Add(smoke);
            }
        }

        return smokes;
    }

    /// <summary>
    /// The key's path to the card: its start, points a third and two thirds of the way (each at a random fraction
    /// of its band, nudged along x by up to half a unit), and the card.
    /// </summary>
    private static Vector3[] KeyPath(Vector3 from, Vector3 to)
    {
        var a = Math.Clamp(rng.Range(0.3f, 0.4f), 0f, 1f);
        var b = Math.Clamp(rng.Range(0.6f, 0.7f), 0f, 1f);
        var first = Vector3.Lerp(from, to, a) + new Vector3(rng.Range(-0.5f, 0.5f), 0f, 0f);
        var second = Vector3.Lerp(from, to, b) + new Vector3(rng.Range(-0.5f, 0.5f), 0f, 0f);
        return [from, first, second, to];
    }

    /// <summary>The point a fraction <paramref name="t"/> of the way along straight segments, by length.</summary>
    private static Vector3 Along(Vector3[] points, float t)
    {
        var total = 0f;
        for (var i = 1; i < points.Length; i++)
        {
            total += Vector3.Distance(points[i - 1], points[i]);
        }

        var left = Math.Clamp(t, 0f, 1f) * total;
        for (var i = 1; i < points.Length; i++)
        {
            var length = Vector3.Distance(points[i - 1], points[i]);
            if (left <= length && length > 0f)
            {
                return Vector3.Lerp(points[i - 1], points[i], left / length);
            }

            left -= length;
        }

        return points[^1];
    }

    private void DestroyFlyingKeys()
    {
        foreach (var copy in flyingKeys)
        {
            if (copy.Exists())
            {
                Tweens.Kill(Runtime, RectTransform.Of(copy));
                Runtime.Destroy(copy);
            }
        }

        flyingKeys.Clear();
    }

    private void ShowCardCount(bool shown)
    {
        txtCardCount?.Owner.SetActive(shown);
        sliderCardCount?.Owner.SetActive(shown);
    }

    private string Translate(string term) => Localization.Of(Runtime).Translate(term);

    private static void SetText(Text? text, string value, ColorF color)
    {
        if (text != null)
        {
            text.Value = value;
            text.Color = color;
        }
    }

    private static void SetColor(Graphic? graphic, ColorF color)
    {
        if (graphic != null)
        {
            graphic.Color = color;
        }
    }
}
