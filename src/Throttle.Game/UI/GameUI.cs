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
using Throttle.Game.Data;
using Throttle.Game.Garage;
using Throttle.Game.Level;
using Throttle.Game.Services;
using Throttle.Game.UI.Popups;
using Throttle.Game.UI.Settings;
using Throttle.Game.Utilities;

namespace Throttle.Game.UI;

/// <summary>
/// The game screen: the home state before a level starts and the in-level HUD after the first tap.
/// The first tap away from every interface element starts the attempt by setting <see cref="isGameStarted"/>.
/// <para>
/// Positions of interface elements are canvas units of the screen's root canvas, measured from its
/// centre with y up: the layout owns an element's place, so the home positions, the moves of the home
/// state and the fly-ins all work on anchored positions and on <see cref="CanvasPointOf"/>.
/// </para>
/// </summary>
public sealed class GameUI : Component
{
    public const string LevelTerm = "UI/Level X";
    public const string TimeAttackTerm = "UI/carOnFireTut";
    public const string CompleteTerm = "UI/X COMPLETE";
    public const string DevPanelPreference = "showDevPanel";

    /// <summary>Time-attack markers of the level row.</summary>
    public static readonly ColorF TimeAttackColor = new(1f, 0.2f, 0.2f, 1f);

    /// <summary>Where the flying icons start, relative to the coin icon.</summary>
    public static readonly Vector3 FlyInOffset = new(-20f, -70f, 0f);

    public int NUMBER_OF_FRAMES_TO_REFRESH = 5;
    public PopupSettingController? settingPanel;
    public DailyRewardController? dailyRewardController;
    public SceneObject? garagePanel;
    public CanvasGroup? inGamePanel;
    public Text? txtProgress;
    public Text? txtSpeed;
    public Text? txtCurrentLevel;
    public Text? txtNextLevel;
    public Slider? sliderProgress;
    public Image? key1;
    public Image? key2;
    public Image? key3;
    public Image? shield1;
    public Image? shield2;
    public Image? shield3;
    public Image? shieldIcon;
    public CanvasGroup? beforeStartPanel;
    public Text? txtLevel;
    public Text? txtReward;
    public Text? txtComplete;
    public Button? btnSetting;
    public Button? btnGarage;
    public SceneObject? darkPanel;
    public List<Image> levels = new();
    public List<Text> txtlevelsTexts = new();
    public float sizeLevelSmall = 70f;
    public float sizeLevelLarge = 100f;
    public int sizeLevelTextSmall = 36;
    public int sizeLevelTextLarge = 52;
    public SceneObject? timeAttackTutorail;
    public Text? txtTimeAttackTutorial;
    public Image? upgradeNotice;
    public SceneObject? coinContainer;
    public Text? txtMoney;
    public Transform? coinIcon;
    public SceneObject? tapToMove;
    public Template? coinTemplate;
    public Template? keyTemplate;
    public Template? shieldTemplate;
    public Image? rewardPlaceTutorialPanel;
    public Text? textRewardPlaceTutorialPanel;
    public Image? preventTouchPanel;
    public SceneObject? devPanel;
    public CarDrive? carDrive;

    public bool isGameStarted;
    public List<Vector3> waypoints = new();
    public float distance;
    public int oldMoney = -1;
    public int oldSpeed = -1;

    private Vector2 settingHome;
    private Vector2 garageHome;
    private Vector2 levelHome;
    private float tapToMoveHomeY;
    private Routine? refreshLoop;
    private Tween? progressTween;
    private string? moneyText;
    private int moneyTextValue;

    /// <summary>The clock service's local time; the daily-reward offer compares calendar days of it.</summary>
    public static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    private static DataManager Data => DataManager.Instance;

    private Localization Texts => Localization.Of(Runtime);

    /// <summary>True if any owned car of any rarity can be upgraded now: the garage badge.</summary>
    public static bool ShouldEnableUpgradeNotice() =>
        GaragePanel.CheckCanUpgradeCommon() || GaragePanel.CheckCanUpgradeRare()
        || GaragePanel.CheckCanUpgradeEpic() || GaragePanel.CheckCanUpgradeLegendary();

    /// <summary>The garage's upgrade check of one rarity.</summary>
    public static bool CanUpgrade(CarType type) => CarUpgrade.CanUpgrade(type);

    /// <summary>The level template for level <paramref name="level"/>: index level - 1, mapped back by the fallback past the list's end.</summary>
    public static int TemplateIndexFor(int level, int templateCount, int fallback)
    {
        var index = level - 1;
        if (templateCount <= 0 || fallback < 1)
        {
            return Math.Clamp(index, 0, Math.Max(templateCount - 1, 0));
        }

        while (index >= templateCount)
        {
            index -= fallback;
        }

        return Math.Max(index, 0);
    }

    /// <summary>The number of the first marker of the level row: two before the current level, never below 1.</summary>
    public static int FirstLevelOfRow(int playerLevel) => Math.Max(playerLevel - 2, 1);

    /// <summary>How many coins fly for an amount: one per 20, at least 10 and at most 20.</summary>
    public static int FlyingCoinCount(int amount) => Math.Clamp(amount / 20, 10, 20);

    /// <summary>The centre of an interface element in the screen's canvas units (from the canvas centre, y up).</summary>
    public Vector3 CanvasPointOf(Transform element)
    {
        var canvas = Owner.GetComponent<Canvas>() ?? Owner.GetComponentInParent<Canvas>();
        if (canvas == null || element.Owner.GetComponent<RectTransform>() is not { } rect)
        {
            return element.Position;
        }

        var bounds = rect.ScreenBounds;
        var screen = canvas.ScreenSize;
        var scale = canvas.ScaleFactor;
        if (scale <= 0f)
        {
            return Vector3.Zero;
        }

        var centre = bounds.Center;
        return new Vector3((centre.X - screen.X * 0.5f) / scale, (screen.Y * 0.5f - centre.Y) / scale, 0f);
    }

    public void OnClickSetting()
    {
        if (settingPanel != null)
        {
            settingPanel.Show();
            settingPanel.onClosed = RefreshCommonTexts;
            return;
        }

        ShowComingSoon();
    }

    /// <summary>The garage button: opens the garage screen, or says it is on its way while there is none.</summary>
    public void OnClickGarage()
    {
        if (garagePanel.Exists() && garagePanel.GetComponent<GaragePanel>() is { } garage)
        {
            // Back home the badge may have changed: gold spent, a car upgraded.
            garage.actionOnClose = () => upgradeNotice?.Owner.SetActive(ShouldEnableUpgradeNotice());
            garage.OnShow();
            return;
        }

        ShowComingSoon();
    }

    public void OnNextLevelClicked()
    {
        Data.PlayerLevel += 1;
        Runtime.Scenes.ReloadActiveScene();
    }

    /// <summary>Never below level 1: there is no level 0 to build or pay for.</summary>
    public void OnPreviousLevelClicked()
    {
        Data.PlayerLevel = Math.Max(1, Data.PlayerLevel - 1);
        Runtime.Scenes.ReloadActiveScene();
    }

    public void OnRestartClick() => Runtime.Scenes.ReloadActiveScene();

    public void OnShowDevPanelClicked()
    {
        var preferences = Runtime.Preferences;
        preferences.SetInt(DevPanelPreference, preferences.GetInt(DevPanelPreference, 0) == 0 ? 1 : 0);
        devPanel?.SetActive(false);
    }

    public void HideBtns()
    {
        Log.Info("HideBtns");
        darkPanel?.SetActive(false);
        if (tapToMove != null && tapToMove.ActiveSelf)
        {
            if (btnSetting != null)
            {
                var rect = RectTransform.Of(btnSetting.Owner);
                rect.TweenAnchorPosX(rect.AnchoredPosition.X + 1000f, 0.4f);
            }

            if (btnGarage != null)
            {
                var rect = RectTransform.Of(btnGarage.Owner);
                rect.TweenAnchorPosX(rect.AnchoredPosition.X - 1000f, 0.4f);
            }

            if (txtLevel != null)
            {
                var title = txtLevel;
                var rect = RectTransform.Of(title.Owner);
                rect.TweenAnchorPosX(rect.AnchoredPosition.X - 10000f, 0.4f).OnComplete(() => title.Owner.SetActive(false));
            }

            var hint = tapToMove;
            RectTransform.Of(hint).TweenAnchorPosY(tapToMoveHomeY - 1000f, 0.4f).OnComplete(() => hint.SetActive(false));
            if (beforeStartPanel != null)
            {
                var panel = beforeStartPanel;
                panel.TweenFade(0f, 0.4f).OnComplete(() => panel.Owner.SetActive(false));
            }
        }

        timeAttackTutorail?.SetActive(false);
    }

    /// <summary>
    /// Brings the home state back. The in-level HUD leaves with it, so the home state stands alone until the
    /// next first tap shows the HUD again.
    /// </summary>
    public void ShowBtns()
    {
        inGamePanel?.Owner.SetActive(false);
        if (btnSetting != null)
        {
            RectTransform.Of(btnSetting.Owner).TweenAnchorPos(settingHome, 0.4f);
        }

        if (btnGarage != null)
        {
            RectTransform.Of(btnGarage.Owner).TweenAnchorPos(garageHome, 0.4f);
        }

        if (txtLevel != null)
        {
            txtLevel.Owner.SetActive(true);
            RectTransform.Of(txtLevel.Owner).TweenAnchorPos(levelHome, 0.4f);
        }

        if (tapToMove != null)
        {
            tapToMove.SetActive(true);
            RectTransform.Of(tapToMove).TweenAnchorPosY(tapToMoveHomeY, 0.4f);
        }

        if (beforeStartPanel != null)
        {
            var panel = beforeStartPanel;
            panel.TweenFade(1f, 0.4f).OnComplete(() => panel.Owner.SetActive(true));
        }

        darkPanel?.SetActive(true);
    }

    public void ShowPercentage()
    {
        if (txtComplete != null)
        {
            var percent = (int)((sliderProgress?.Value ?? 0f) * 100f);
            txtComplete.Value = Texts.Format(CompleteTerm, percent);
        }
    }

    public void RefreshMoneyUI()
    {
        if (txtMoney != null)
        {
            // A coin picked up refreshes the read-out without changing the money: its text is made once.
            if (moneyText == null || moneyTextValue != Data.money)
            {
                moneyTextValue = Data.money;
                moneyText = Data.money.ToString(CultureInfo.InvariantCulture);
            }

            txtMoney.Value = moneyText;
        }

        oldMoney = Data.money;
    }

    public void RefreshKeysUI() => ShowIcons(Data.key, key1, key2, key3);

    public void RefreshShieldUI() => ShowIcons(Data.shieldCount, shield1, shield2, shield3);

    public void RefreshSpeedUI()
    {
        if (carDrive == null || txtSpeed == null)
        {
            return;
        }

        var speed = carDrive.currentspeed;
        if (speed != oldSpeed)
        {
            txtSpeed.Value = WholeNumber(speed);
            oldSpeed = (int)speed;
        }
    }

    /// <summary>
    /// Coins fly from just below the coin icon into it; when the last lands the counter scrambles its digits
    /// for 0.4 s, then <paramref name="amount"/> is credited. <paramref name="onFinish"/> runs once per coin.
    /// </summary>
    public void EarnCoinEffect(int amount, Action? onFinish)
    {
        var target = CoinIconPoint();
        FlyCoins(amount, target + FlyInOffset, target, () =>
        {
            Log.Info("EarnCoinEffect");
            ScrambleMoney(() =>
            {
                Data.AddMoney(amount);
                RefreshMoneyUI();
            });
        }, onFinish);
    }

    /// <summary>Coins fly from a canvas point (see <see cref="CanvasPointOf"/>) into the coin icon; credits nothing.</summary>
    public void EarnCoinEffect(int amount, Vector3 position) =>
        FlyCoins(amount, position, CoinIconPoint(), () => ScrambleMoney(RefreshMoneyUI), null);

    /// <summary>A half-size shield flies to the first shield icon, credits one shield and shakes the icon of the new count.</summary>
    public void EarnShieldEffect()
    {
        if (shieldTemplate == null || coinIcon == null || shield1 == null)
        {
            CreditShield();
            return;
        }

        var flying = Fly(shieldTemplate, CanvasPointOf(coinIcon) + FlyInOffset);
        flying.Transform.LocalScale *= 0.5f;
        TweenTo(flying, CanvasPointOf(shield1.Transform), 0.5f).OnComplete(() =>
        {
            CreditShield();
            Destroy(flying);
        });
    }

    /// <summary>
    /// A key flies to the icon of the next key and is credited there; with three keys nothing happens. Several
    /// keys may be in the air at once, so the cap of three is applied again when each one lands.
    /// </summary>
    public void EarnKeyEffect()
    {
        var icon = Data.key switch
        {
            0 => key1,
            1 => key2,
            2 => key3,
            _ => null,
        };
        if (Data.key >= 3)
        {
            return;
        }

        if (keyTemplate == null || coinIcon == null || icon == null)
        {
            CreditKey();
            return;
        }

        var flying = Fly(keyTemplate, CanvasPointOf(coinIcon) + FlyInOffset);
        TweenTo(flying, CanvasPointOf(icon.Transform), 0.5f).OnComplete(() =>
        {
            CreditKey();
            icon.Transform.TweenShakeScale(0.5f, 2f, 10, 90f, true);
            Destroy(flying);
        });
    }

    private void CreditKey()
    {
        Data.key = Math.Min(Data.key + 1, 3);
        RefreshKeysUI();
    }

    /// <summary>Shows the reward-place tutorial with the game all but frozen until the finger is lifted.</summary>
    public void ShowRewardTutorial()
    {
        rewardPlaceTutorialPanel?.Owner.SetActive(true);
        textRewardPlaceTutorialPanel?.Owner.SetActive(true);
        Time.TimeScale = 0.001f;
        preventTouchPanel?.Owner.SetActive(true);
        StartRoutine(WaitForFingerUp());
    }

    public void HidePreventTouchPanel()
    {
        preventTouchPanel?.Owner.SetActive(false);
        if (tapToMove != null)
        {
            tapToMove.SetActive(false);
            var rect = RectTransform.Of(tapToMove);
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, tapToMoveHomeY);
        }
    }

    /// <summary>Offers the daily reward popup when the last claim was on another calendar day than today.</summary>
    public void CheckAndShowDailyReward()
    {
        if (IsDailyRewardDue(Data.lastReceiveDailyRewardDate, LocalNow()))
        {
            dailyRewardController?.Show();
        }
    }

    /// <summary>The stored value is the platform's packed date; a value that does not decode counts as long past.</summary>
    public static bool IsDailyRewardDue(long lastClaim, DateTime now)
    {
        DateTime last;
        try
        {
            last = DateTime.FromBinary(lastClaim);
        }
        catch (ArgumentException)
        {
            return true;
        }

        return last.Date != now.Date;
    }

    public IEnumerator MyStartRoutine()
    {
        while (GameController.Instance == null)
        {
            yield return Wait.NextFrame;
        }

        ReCalculateDistance();
        FillLevelRow();
        RefreshCommonTexts();
        devPanel?.SetActive(false);
        refreshLoop ??= StartRoutine(RefreshLoop());
        RefreshKeysUI();
        RefreshShieldUI();
        RefreshMoneyUI();
    }

    public void ReCalculateDistance()
    {
        waypoints.Clear();
        distance = 0f;
        if (GameController.Instance is not { } controller)
        {
            return;
        }

        foreach (var point in controller.pathPoints)
        {
            waypoints.Add(point.Transform.Position);
        }

        for (var i = 1; i < waypoints.Count; i++)
        {
            distance += Vector3.Distance(waypoints[i - 1], waypoints[i]);
        }

        Log.Info("Distance after calculate: " + distance.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnCreate()
    {
        upgradeNotice?.Owner.SetActive(ShouldEnableUpgradeNotice());
        settingHome = btnSetting != null ? RectTransform.Of(btnSetting.Owner).AnchoredPosition : default;
        garageHome = btnGarage != null ? RectTransform.Of(btnGarage.Owner).AnchoredPosition : default;
        levelHome = txtLevel != null ? RectTransform.Of(txtLevel.Owner).AnchoredPosition : default;
        tapToMoveHomeY = tapToMove != null ? RectTransform.Of(tapToMove).AnchoredPosition.Y : 0f;
        btnSetting?.OnClick.AddListener(OnClickSetting);
        btnGarage?.OnClick.AddListener(OnClickGarage);
    }

    protected override void Start()
    {
        inGamePanel?.Owner.SetActive(false);
        StartRoutine(MyStartRoutine());
        StartRoutine(DailyRewardWhenConfigured());
    }

    protected override void OnUpdate()
    {
        var tapped = (Input.PointerDown && !UiSystem.Of(Runtime).IsPointerOverUi) || Input.SecondaryDown;
        if (!isGameStarted && tapped && !(dailyRewardController != null && dailyRewardController.Owner.ActiveInHierarchy) && !IsWheelOpen())
        {
            StartAttempt();
        }

        if (isGameStarted && tapped)
        {
            tapToMove?.SetActive(false);
        }
    }

    /// <summary>The car-container wheel covers the screen; a key press must not start the level under it.</summary>
    private static bool IsWheelOpen() => GameController.Instance?.openCarPanel is { } wheel && wheel.Owner.ActiveInHierarchy;

    private void StartAttempt()
    {
        if (tapToMove != null && tapToMove.ActiveSelf)
        {
            ApplicationController.LogEvent("game_start", new EventParams().Add("level", Data.PlayerLevel).Add("mode", "normal"), false);
        }

        HideBtns();
        if (GameController.Instance is { } controller)
        {
            controller.startGameTime = Time.Time;
        }

        if (inGamePanel != null)
        {
            inGamePanel.Owner.SetActive(true);
            inGamePanel.Alpha = 0f;
            inGamePanel.TweenFade(1f, 0.4f).SetDelay(0.3f);
        }

        isGameStarted = true;
        AudioManager.Of(Runtime).Stop("fire-truck-siren", 0.5f);
    }

    private void FillLevelRow()
    {
        var catalogue = GameInformation.Instance;
        var level = Data.PlayerLevel;
        var first = FirstLevelOfRow(level);
        for (var i = 0; i < levels.Count; i++)
        {
            var number = first + i;
            var current = number == level;
            var marker = levels[i];
            RectTransform.Of(marker.Owner).SizeDelta = new Vector2(current ? sizeLevelLarge : sizeLevelSmall);
            if (i < txtlevelsTexts.Count)
            {
                var label = txtlevelsTexts[i];
                label.FontSize = current ? sizeLevelTextLarge : sizeLevelTextSmall;
                label.MaxFontSize = label.FontSize;
                label.Value = number.ToString(CultureInfo.InvariantCulture);
            }

            if (catalogue != null && catalogue.levelTemplates.Count > 0)
            {
                var index = TemplateIndexFor(number, catalogue.levelTemplates.Count, catalogue.levelFallBackAtMaxLevel);
                marker.Color = MarkerColor(catalogue, catalogue.levelTemplates.LookOf(index));
            }
        }
    }

    private static ColorF MarkerColor(GameInformation catalogue, LevelLook look)
    {
        if (look.GamePlayMode == GamePlayMode.TimeAttack)
        {
            return TimeAttackColor;
        }

        foreach (var texture in catalogue.textureInfos)
        {
            if (texture.type == look.MaterialType)
            {
                return texture.colorForLevelImage;
            }
        }

        return ColorF.White;
    }

    private static PathPointHolder? TemplateOf(GameInformation? catalogue, int level)
    {
        if (catalogue == null || catalogue.levelTemplates.Count == 0)
        {
            return null;
        }

        var index = TemplateIndexFor(level, catalogue.levelTemplates.Count, catalogue.levelFallBackAtMaxLevel);
        return catalogue.levelTemplates[index].GetComponent<PathPointHolder>();
    }

    private void RefreshCommonTexts()
    {
        var level = Data.PlayerLevel;
        if (txtCurrentLevel != null)
        {
            txtCurrentLevel.Value = level.ToString(CultureInfo.InvariantCulture);
        }

        if (txtNextLevel != null)
        {
            txtNextLevel.Value = (level + 1).ToString(CultureInfo.InvariantCulture);
        }

        if (txtLevel != null)
        {
            txtLevel.Value = Texts.Format(LevelTerm, level);
        }

        if (txtReward != null && GameController.Instance is { } controller)
        {
            txtReward.Value = controller.GetReward().ToString(CultureInfo.InvariantCulture);
        }

        var holder = TemplateOf(GameInformation.Instance, level);
        if (holder != null && holder.gamePlayMode == GamePlayMode.TimeAttack)
        {
            timeAttackTutorail?.SetActive(true);
            if (txtTimeAttackTutorial != null)
            {
                txtTimeAttackTutorial.Value = Texts.Format(
                    TimeAttackTerm,
                    "<color=white><size=60>" + holder.timeAttackTime.ToString(CultureInfo.CurrentCulture) + "</size></color>");
            }
        }
        else
        {
            timeAttackTutorail?.SetActive(false);
        }
    }

    private IEnumerator RefreshLoop()
    {
        RefreshProgress();
        RefreshSpeedUI();
        var frames = 0;
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (++frames >= NUMBER_OF_FRAMES_TO_REFRESH)
            {
                frames = 0;
                RefreshProgress();
                RefreshSpeedUI();
            }
        }
    }

    private void RefreshProgress()
    {
        if (GameController.Instance is not { } controller)
        {
            return;
        }

        if (controller.isFinishGame)
        {
            if (sliderProgress != null)
            {
                sliderProgress.Value = 1f;
            }

            SetProgressText(distance);
            return;
        }

        var points = controller.pathPoints;
        if (points.Count == 0)
        {
            return;
        }

        var index = Math.Clamp(controller.currentPathPointIndex, 0, points.Count - 1);
        var remaining = 0f;
        for (var i = index; i + 1 < points.Count; i++)
        {
            remaining += Vector3.Distance(points[i].Transform.Position, points[i + 1].Transform.Position);
        }

        if (carDrive != null)
        {
            remaining += Vector3.Distance(carDrive.Transform.Position, points[index].Transform.Position);
        }

        // A wreck thrown back past the point it was heading for would otherwise read as negative progress.
        var driven = Math.Max(0f, distance - remaining);
        SetProgressText(driven);
        if (sliderProgress != null && distance > 0f)
        {
            // The bar's tween is made again on every refresh; the last one, once over, plays again instead.
            var end = driven / distance;
            var duration = NUMBER_OF_FRAMES_TO_REFRESH * Time.DeltaTime;
            if (!ReferenceEquals(progressTween?.Target, sliderProgress) || !Tweens.Replay(progressTween, end, duration))
            {
                progressTween = sliderProgress.TweenValue(end, duration);
            }
        }
    }

    private void SetProgressText(float driven)
    {
        if (txtProgress != null)
        {
            txtProgress.Value = WholeNumber(driven + Data.oldProGress);
        }
    }

    /// <summary>A value with no decimals; a value that rounds to zero reads "0", never "-0".</summary>
    public static string WholeNumber(float value)
    {
        // The speed and distance read-outs refresh every few frames: each number's text is made once.
        var number = (int)MathF.Round(value);
        if ((uint)number >= (uint)WholeNumbers.Length)
        {
            return number.ToString(CultureInfo.InvariantCulture);
        }

        return WholeNumbers[number] ??= number.ToString(CultureInfo.InvariantCulture);
    }

    private static readonly string?[] WholeNumbers = new string?[10000];

    private void FlyCoins(int amount, Vector3 from, Vector3 to, Action onLastLanded, Action? onEachLanded)
    {
        var count = FlyingCoinCount(amount);
        for (var i = 0; i < count; i++)
        {
            var isLast = i == count - 1;
            var coin = coinTemplate != null ? Fly(coinTemplate, from) : null;
            var duration = Random.Range(0.5f, 1.5f);
            Action landed = () =>
            {
                if (isLast)
                {
                    onLastLanded();
                }

                if (coin != null)
                {
                    Destroy(coin);
                }

                onEachLanded?.Invoke();
            };
            if (coin != null)
            {
                TweenTo(coin, to, duration).SetEase(Ease.Linear).OnComplete(landed);
            }
            else
            {
                DelayedCalls.Invoke(this, landed, duration);
            }
        }
    }

    /// <summary>The counter shows random digits for 0.4 s while it settles on the current amount.</summary>
    private void ScrambleMoney(Action onDone)
    {
        if (txtMoney == null)
        {
            onDone();
            return;
        }

        txtMoney.TweenText(Data.money.ToString(CultureInfo.InvariantCulture), 0.4f, ScrambleMode.Numerals)
            .OnComplete(onDone);
    }

    private void CreditShield()
    {
        ShieldController.AddCharge(Data);
        RefreshShieldUI();
        var icon = Data.shieldCount switch
        {
            1 => shield1,
            2 => shield2,
            _ => shield3,
        };
        icon?.Transform.TweenShakeScale(0.5f, 1f, 10, 0.5f, true);
    }

    private Vector3 CoinIconPoint() => coinIcon != null ? CanvasPointOf(coinIcon) : Vector3.Zero;

    private SceneObject Fly(Template template, Vector3 from)
    {
        var flying = Instantiate(template, Transform);
        RectTransform.Of(flying).AnchoredPosition = new Vector2(from.X, from.Y);
        flying.Transform.LocalRotation = Quaternion.Identity;
        return flying;
    }

    private static Tween TweenTo(SceneObject flying, Vector3 to, float duration) =>
        RectTransform.Of(flying).TweenAnchorPos(new Vector2(to.X, to.Y), duration).SetEase(Ease.Linear);

    private IEnumerator WaitForFingerUp()
    {
        while (Input.PointerHeld || Input.SecondaryHeld)
        {
            yield return Wait.NextFrame;
        }

        rewardPlaceTutorialPanel?.Owner.SetActive(false);
        var text = textRewardPlaceTutorialPanel;
        if (text != null)
        {
            DelayedCalls.Invoke(this, () => text.Owner.SetActive(false), 1.5f);
        }

        Time.TimeScale = 1f;
        preventTouchPanel?.Owner.SetActive(false);
    }

    private IEnumerator DailyRewardWhenConfigured()
    {
        while (!FirebaseInit.isRemoteConfigFetched)
        {
            yield return Wait.NextFrame;
        }

        yield return Wait.NextFrame;
        CheckAndShowDailyReward();
    }

    private void ShowComingSoon()
    {
        var notice = PopupNoticeController.Find(Runtime);
        if (notice == null)
        {
            return;
        }

        notice.Show(string.Empty, Texts.Translate("UI/Coming soon"), Texts.Translate("UI/OK"), null);
    }

    private static void ShowIcons(int count, Image? first, Image? second, Image? third)
    {
        SetVisible(first, count >= 1);
        SetVisible(second, count >= 2);
        SetVisible(third, count >= 3);
    }

    private static void SetVisible(Image? icon, bool visible)
    {
        if (icon != null && icon.Owner.ActiveSelf != visible)
        {
            icon.Owner.SetActive(visible);
        }
    }
}
