using System.Collections;
using System.Globalization;
using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.Routines;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;
using Throttle.Game.Actors;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Services;

namespace Throttle.Game.UI;

/// <summary>
/// The game screen: the home state before a level starts and the in-level HUD after the first tap.
/// The first tap away from every interface element starts the attempt by setting <see cref="isGameStarted"/>.
/// </summary>
public sealed class GameUI : Component
{
    public int NUMBER_OF_FRAMES_TO_REFRESH = 5;
    public DailyRewardController? dailyRewardController;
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
    public CanvasGroup? beforeStartPanel;
    public Text? txtLevel;
    public Text? txtReward;
    public Text? txtComplete;
    public SceneObject? darkPanel;
    public SceneObject? timeAttackTutorail;
    public Text? txtTimeAttackTutorial;
    public Text? txtMoney;
    public SceneObject? tapToMove;
    public CarDrive? carDrive;

    public bool isGameStarted;
    public List<Vector3> waypoints = new();
    public float distance;
    public int oldMoney = -1;
    public int oldSpeed = -1;
    private Routine? refreshLoop;

    private static DataManager Data => DataManager.Instance;

    public void HideBtns()
    {
        Log.Info("HideBtns");
        darkPanel?.SetActive(false);
        if (tapToMove != null && tapToMove.ActiveSelf && beforeStartPanel != null)
        {
            var panel = beforeStartPanel;
            panel.TweenFade(0f, 0.4f).OnComplete(() => panel.Owner.SetActive(false));
        }

        timeAttackTutorail?.SetActive(false);
    }

    public void ShowBtns()
    {
        tapToMove?.SetActive(true);
        if (beforeStartPanel != null)
        {
            beforeStartPanel.Owner.SetActive(true);
            beforeStartPanel.TweenFade(1f, 0.4f);
        }

        darkPanel?.SetActive(true);
    }

    public void ShowPercentage()
    {
        if (txtComplete != null)
        {
            var percent = (int)((sliderProgress?.Value ?? 0f) * 100f);
            txtComplete.Value = Localization.Of(Runtime).Format("UI/X COMPLETE", percent);
        }
    }

    public void RefreshMoneyUI()
    {
        if (txtMoney != null)
        {
            txtMoney.Value = Data.money.ToString(CultureInfo.InvariantCulture);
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
        if ((int)speed != oldSpeed)
        {
            txtSpeed.Value = speed.ToString("0", CultureInfo.InvariantCulture);
            oldSpeed = (int)speed;
        }
    }

    /// <summary>Coins flying to the counter from a point; credits nothing (the level controller pays the reward).</summary>
    public void EarnCoinEffect(int amount, Vector3 position) => RefreshMoneyUI();

    /// <summary>Credits coins and redraws the counter, then runs <paramref name="onFinish"/>.</summary>
    public void EarnCoinEffect(int amount, Action? onFinish)
    {
        Data.money += amount;
        RefreshMoneyUI();
        onFinish?.Invoke();
    }

    public void EarnShieldEffect()
    {
        Data.shieldCount += 1;
        RefreshShieldUI();
    }

    /// <summary>Credits one key, up to the three the screen can show.</summary>
    public void EarnKeyEffect()
    {
        if (Data.key >= 3)
        {
            return;
        }

        Data.key += 1;
        RefreshKeysUI();
    }

    public IEnumerator MyStartRoutine()
    {
        while (GameController.Instance == null)
        {
            yield return Wait.NextFrame;
        }

        ReCalculateDistance();
        RefreshCommonTexts();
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

    protected override void Start()
    {
        inGamePanel?.Owner.SetActive(false);
        StartRoutine(MyStartRoutine());
    }

    protected override void OnUpdate()
    {
        var tapped = (Input.PointerDown && !UiSystem.Of(Runtime).IsPointerOverUi) || Input.SecondaryDown;
        if (!isGameStarted && tapped && !(dailyRewardController != null && dailyRewardController.Owner.ActiveInHierarchy))
        {
            StartAttempt();
        }

        if (isGameStarted && tapped)
        {
            tapToMove?.SetActive(false);
        }
    }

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
            txtLevel.Value = Localization.Of(Runtime).Format("UI/Level X", level);
        }

        if (txtReward != null && GameController.Instance is { } controller)
        {
            txtReward.Value = controller.GetReward().ToString(CultureInfo.InvariantCulture);
        }

        var holder = GameController.Instance?.level;
        if (holder != null && holder.gamePlayMode == GamePlayMode.TimeAttack)
        {
            timeAttackTutorail?.SetActive(true);
            if (txtTimeAttackTutorial != null)
            {
                txtTimeAttackTutorial.Value = Localization.Of(Runtime).Format(
                    "UI/carOnFireTut",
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
        var index = Math.Clamp(controller.currentPathPointIndex, 0, Math.Max(points.Count - 1, 0));
        var remaining = 0f;
        for (var i = index; i + 1 < points.Count; i++)
        {
            remaining += Vector3.Distance(points[i].Transform.Position, points[i + 1].Transform.Position);
        }

        if (carDrive != null && index < points.Count)
        {
            remaining += Vector3.Distance(carDrive.Transform.Position, points[index].Transform.Position);
        }

        var driven = distance - remaining;
        SetProgressText(driven);
        if (sliderProgress != null && distance > 0f)
        {
            sliderProgress.TweenValue(driven / distance, NUMBER_OF_FRAMES_TO_REFRESH * Time.DeltaTime);
        }
    }

    private void SetProgressText(float driven)
    {
        if (txtProgress != null)
        {
            txtProgress.Value = (driven + Data.oldProGress).ToString("0", CultureInfo.InvariantCulture);
        }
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
