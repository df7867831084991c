/*
 * Drives a level attempt through its life and holds the state that attempt shares with panels,
 * cars and scenery through the static instance. Start and the methods that change level build
 * through LoadLevel, which picks a template from the saved player level, places the car on the
 * first path point and sets the mode. While the car drives, touched path points advance an index
 * until the finish point starts FinishSequence, which reports, schedules the payout and opens the
 * finish panels; GameOver instead leads to Replay or a reload. Values of the running attempt must
 * be read before ResetValues, because it zeroes them, and LoadLevel has to follow it, because it
 * destroys the level object.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Device;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Engine.Routines;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;
using Throttle.Game.Actors;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Ads;
using Throttle.Game.Data;
using Throttle.Game.Garage;
using Throttle.Game.Scenes;
using Throttle.Game.Services;
using Throttle.Game.UI;
using Throttle.Game.Utilities;

namespace Throttle.Game.Level;

/// <summary>
/// Runs one level attempt at a time: builds the level for the saved player level, follows the car along
/// the path, ends the attempt at the finish or on a game over, pays rewards, continues, reloads and moves on.
/// </summary>
public sealed class GameController : Component
{
    /// <summary>
    /// Set by the first live controller in OnCreate and cleared when that one is destroyed, so
    /// readers must allow for null, as CrossingSignal does when it looks for trains.
    /// </summary>
    public static GameController? Instance;

    public bool isTesting;
    public bool hidePathPoints;
    /// <summary>
    /// Mirrors the next build. ChooseTemplateIndex clears it once a level falls back to the last
    /// templates, and nothing in this class sets it again.
    /// </summary>
    public bool isReverseLevel;
    public CarDrive? carDrive;
    public List<PathPoint> pathPoints = new();
    public EndGamePanel? endGamePanel;
    public Template? moneyFlyEffect;
    public OpenCarPanel? openCarPanel;
    public SceneObject? failedPanel;
    public CameraFollow? cameraFollow;
    /// <summary>
    /// Index into pathPoints of the point whose touch counts next. LoadLevel sets it to 0, and
    /// Start and NextLevel then add 1, so the car stands on point 0 and heads for point 1.
    /// </summary>
    public int currentPathPointIndex;
    public PopupGiveRewardKeyController? popupGiveRewardKeyPanel;
    public FinishGamePanel? finishGamePanel;
    public GameUI? gamePanel;
    public Image? darkPanelWhenChangeLevel;
    /// <summary>
    /// Continues after a crash; the field below counts those after running out of time. ResetValues
    /// leaves both alone, so they add up over the continues of a level and their sum goes into the
    /// end report. Start and NextLevel set them back to 0.
    /// </summary>
    public static int countContinueGameplay;
    public static int countContinueOutOutTime;
    public int countGiveRewardGoldReceived;
    public int countGiveRewardKeyReceived;
    public int countGiveRewardOtherReceived;
    /// <summary>
    /// Subtracted from Time.Time to get the attempt's duration in the reports. ResetValues sets it
    /// to 0, so a report has to be built before that call.
    /// </summary>
    public float startGameTime;
    public PathPointHolder? level;
    public List<ObstacleCar> obstacleCars = new();
    /// <summary>
    /// Trains of the running level, read by CrossingSignal on every update. ResetOtherCars destroys
    /// them and empties the list.
    /// </summary>
    public List<SceneObject> trains = new();
    public AudioClip? coinAudioClip;
    public AudioSource? coinAudioSource;
    public float coinAudioPitch = 1f;
    public TimeAttackCounter? timeAttackCounter;
    public SceneObject? redMask;
    public GamePlayMode gamePlayMode = GamePlayMode.Normal;
    /// <summary>
    /// Root of the level built by LoadLevel. It stays null in testing mode until a build runs,
    /// because Start then uses a level already in the scene.
    /// </summary>
    private SceneObject? levelObject;
    public bool isGameOver;
    public bool isFinishGame;

    /// <summary>The double reward of the finished level has been paid; cleared with the level's values.</summary>
    private bool doubleRewardPaid;
    public int coinEarned;
    public Material? backgroundMaterial;
    public SceneObject? preventTouch;
    public int totalKeyAfterThisGame = -1;
    public int keyEarnedThisGame;
    public int keyUsedThisGame;
    public GameOverReason gameOverReason = GameOverReason.Crash;

    /// <summary>
    /// The pending return of the coin pitch to 1, kept so that the next coin can cancel it.
    /// </summary>
    private Routine? coinPitchReset;

    /// <summary>The point the car is heading for, or null once the index is past the end of the path.</summary>
    public PathPoint? currentPathPoint =>
        currentPathPointIndex >= 0 && currentPathPointIndex < pathPoints.Count ? pathPoints[currentPathPointIndex] : null;

    /// <summary>The point before the current one; never path point 0.</summary>
    public PathPoint? previousPathPoint =>
        currentPathPointIndex - 1 >= 1 && currentPathPointIndex - 1 < pathPoints.Count ? pathPoints[currentPathPointIndex - 1] : null;

    public bool isGameStarted => gamePanel != null && gamePanel.isGameStarted;

    private static DataManager Data => DataManager.Instance;

    private static GameInformation Catalogue => GameInformation.Instance
        ?? throw new InvalidOperationException("The catalogue is not loaded.");

    /// <summary>
    /// Claims the static instance if none is alive, otherwise destroys its own object, so the first
    /// controller stays in charge.
    /// </summary>
    protected override void OnCreate()
    {
        if (Instance == null || !Instance.Exists())
        {
            Instance = this;
        }
        else if (Instance != this)
        {
            Destroy(Owner);
        }

        if (timeAttackCounter != null)
        {
            // Hooked up here and not in Start, because LoadLevel, called from Start, may already
            // set the counter going.
            timeAttackCounter.actionOutOfTime = TimeAttackOutOfTime;
        }
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed by OnCreate also comes through here; the check keeps it from
        // clearing the reference to the controller that is still in use.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Opens the first level of the scene. The order matters: the level is built before the touch
    /// handler is attached and before the camera jumps to the car, and the path index moves on to
    /// point 1 last, because LoadLevel sets it to 0.
    /// </summary>
    protected override void Start()
    {
        StartRoutine(StartProgressionWhenReady());
        Time.TargetFrameRate = 60;
        var audio = AudioManager.Of(Runtime);
        audio.SetCategoryVolume("SFX", Data.volume);
        audio.SetCategoryVolume("Music", Data.volume);

        // Testing plays the level found in the scene and skips LoadLevel, so no template is chosen
        // and no mode, fog or background is set. If no level is found, the pathPoints already
        // assigned are kept.
        if (isTesting)
        {
            level = Runtime.FindObjectOfType<PathPointHolder>();
            if (level != null)
            {
                pathPoints = level.pathPoints;
            }

            currentPathPointIndex = 0;
            if (carDrive != null && pathPoints.Count > 0)
            {
                carDrive.Transform.Position = pathPoints[0].Transform.Position;
            }
        }
        else
        {
            LoadLevel();
        }

        if (carDrive != null)
        {
            // Attached once, since later levels move this same car instead of creating another.
            carDrive.OnTouchPathPointAction += OnTouchPathPointAction;
        }

        // Three keys open the car panel. Two are not enough, which is why the finish panels offer
        // a further key to a player who holds exactly two.
        if (Data.key > 2)
        {
            SpendKeys();
            if (openCarPanel != null)
            {
                openCarPanel.openFromGarage = false;
                openCarPanel.Owner.SetActive(true);
            }

            keyUsedThisGame = 3;
        }

        SendGameScreenHome();
        countContinueGameplay = 0;
        countContinueOutOutTime = 0;
        cameraFollow?.ImediateFollow();
        cameraFollow?.PlayZoomInAnimation();
        currentPathPointIndex += 1;
    }

    /// <summary>Picks, builds and places the level for the saved player level.</summary>
    public void LoadLevel()
    {
        // Callers that replace a level run ResetValues first. The steps below depend on each
        // other: the template must exist before its path points are read, and the car must be
        // placed on point 0 before it is turned towards point 1.
        var data = Data;
        var catalogue = Catalogue;
        // Counts builds, so a continue or a reload adds one as well as a new level.
        data.countGamePlayed += 1;
        DelayedCalls.Invoke(this, () => AudioAdsManager.RequestAudioAdIfNeeded(), 1f);

        // Covers the screen while the level is swapped; AfterBuild takes the cover away again.
        darkPanelWhenChangeLevel?.Owner.SetActive(true);
        if (levelObject.Exists())
        {
            Destroy(levelObject);
        }

        var index = ChooseTemplateIndex(data.PlayerLevel, catalogue.levelTemplates.Count, catalogue.levelFallBackAtMaxLevel, ref isReverseLevel);
        levelObject = Instantiate(catalogue.levelTemplates[index]);
        level = levelObject.GetComponent<PathPointHolder>() ?? throw new InvalidOperationException(
            $"Level template '{catalogue.levelTemplates[index].Name}' has no PathPointHolder on its root.");
        // Mirrors the level across x by a negative scale. It comes before the path points'
        // positions are read below, so that the car is placed and turned by the mirrored path.
        if (isReverseLevel)
        {
            levelObject.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        }

        currentPathPointIndex = 0;
        pathPoints = level.pathPoints;
        // Point 0 is where the car starts and point 1 is what it is turned towards, so a shorter
        // path would fail further down. ReplayIndex relies on the same minimum.
        if (pathPoints.Count < 2)
        {
            throw new InvalidOperationException($"Level template '{level.Name}' needs at least two path points.");
        }

        if (carDrive != null)
        {
            // Starts the car 3 units above the first point; the sync then brings its physics body
            // to the position just written to the transform.
            carDrive.Transform.Position = pathPoints[0].Transform.Position + new Vector3(0f, 3f, 0f);
            carDrive.SyncBodyToTransform();
        }

        FirebaseInit.SetUserProperty("user_level", data.PlayerLevel.ToString(CultureInfo.InvariantCulture));
        FirebaseInit.SetUserProperty("connection",
            Runtime.Device.Reachability != InternetReachability.NotReachable ? "online" : "offline");

        var textureInfo = catalogue.textureInfos.Find(t => t.type == level.materialType)
            ?? throw new InvalidOperationException($"The catalogue has no background for material type {level.materialType}.");
        if (backgroundMaterial != null)
        {
            backgroundMaterial.MainTexture = textureInfo.texture;
        }

        RenderSettings.Of(Runtime).FogColor = textureInfo.colorForFog;

        gamePlayMode = level.gamePlayMode;
        // Both branches set the counter, the red mask and the fire, because these outlive the
        // level object and would otherwise keep the state of the level before.
        if (gamePlayMode == GamePlayMode.TimeAttack)
        {
            if (timeAttackCounter != null)
            {
                timeAttackCounter.Owner.SetActive(true);
                timeAttackCounter.WaitToCount(level.timeAttackTime);
            }

            redMask?.SetActive(true);
            carDrive?.ShowOnFire();
            AudioManager.Of(Runtime).Play("fire-truck-siren");
        }
        else
        {
            timeAttackCounter?.Owner.SetActive(false);
            redMask?.SetActive(false);
            carDrive?.HideOnFire();
        }

        if (carDrive != null)
        {
            carDrive.ImediateBalance();
            carDrive.ImediateLookAt(pathPoints[1].Transform.Position);
        }

        StartRoutine(AfterBuild());
    }

    /// <summary>
    /// Template index for a level: past the end of the list, levels cycle through the last
    /// <paramref name="fallBack"/> templates, and a level that falls back is never mirrored.
    /// </summary>
    public static int ChooseTemplateIndex(int playerLevel, int templateCount, int fallBack, ref bool isReverseLevel)
    {
        // These limits make the loop below end on a valid index: a fallback of at least 1 makes
        // every pass shrink the index, and one no larger than the template count keeps it from
        // going below 0.
        if (templateCount < 1 || fallBack < 1 || fallBack > templateCount || playerLevel < 1)
        {
            throw new InvalidOperationException(
                $"No level template can be chosen for level {playerLevel} from {templateCount} templates with fallback {fallBack}.");
        }

        var i = playerLevel - 1;
        // With 20 templates and a fallback of 5, level 20 gives index 19 without a pass, level 21
        // goes from 20 to 15, and level 26 goes from 25 over 20 to 15 again, so late levels repeat
        // indices 15 to 19.
        while (i >= templateCount)
        {
            isReverseLevel = false;
            i -= fallBack;
        }

        return i;
    }

    /// <summary>Path progress; the finish point starts the finish sequence.</summary>
    public void OnTouchPathPointAction(PathPoint point)
    {
        // Checked before the path order, so the finish ends the level even if earlier points were
        // missed.
        if (point.isFinish)
        {
            FinishSequence(point);
            return;
        }

        // A point touched out of turn changes nothing: with the index at 4, touching point 5 is
        // ignored, while touching point 4 moves the index to 5. Past the end the current point is
        // null and no touch matches.
        if (point == currentPathPoint)
        {
            currentPathPointIndex += 1;
        }
    }

    /// <summary>
    /// Marks the attempt as lost and shows the failed panel. It does not store where to continue
    /// from; Replay reads that from nextPathPointToReplay, which TimeAttackOutOfTime writes before
    /// calling this.
    /// </summary>
    public void GameOver(GameOverReason reason)
    {
        gameOverReason = reason;
        ApplicationController.LogEvent("game_screen", GameEvents.Screen(reason == GameOverReason.OutOfTime ? "plus_time" : "game_end_continue"), false);
        isGameOver = true;
        // A lost attempt adds to the shield's charge in the saved data.
        ShieldController.AddCharge(Data);
        failedPanel?.SetActive(true);
        gamePanel?.ShowPercentage();
    }

    /// <summary>
    /// Called by the time counter. It saves the current target for Replay, ends the attempt, and
    /// then runs the explosion as a routine of the car.
    /// </summary>
    public void TimeAttackOutOfTime()
    {
        Data.nextPathPointToReplay = currentPathPointIndex;
        GameOver(GameOverReason.OutOfTime);
        if (carDrive != null)
        {
            carDrive.StartRoutine(carDrive.Explosive());
        }
    }

    public void CarTouchCooling()
    {
        PlayCoinAudio();
        timeAttackCounter?.PlusTime(5f);
    }

    /// <summary>
    /// The coin sound. Each pick-up within a second of the last one plays 0.076 higher; a second of
    /// quiet brings the pitch back to 1. With the sound off nothing plays and the pitch stays.
    /// </summary>
    public void PlayCoinAudio()
    {
        if (Data.volume == 0f)
        {
            return;
        }

        if (coinAudioSource != null)
        {
            // The pitch is applied before it is raised, so the first coin of a run plays at 1, the
            // second at 1.076 and the fourth at 1.228.
            coinAudioSource.Pitch = coinAudioPitch;
            if (coinAudioClip != null)
            {
                coinAudioSource.PlayOneShot(coinAudioClip);
            }
        }

        coinAudioPitch += 0.076f;
        // Without this stop, the reset started by an earlier coin would drop the pitch in the
        // middle of a run.
        coinPitchReset?.Stop();
        coinPitchReset = DelayedCalls.Invoke(this, () => coinAudioPitch = 1f, 1f);
    }

    /// <summary>
    /// Depends on the saved level, so it must be read before LevelUp to give the finished level's
    /// reward. Levels past the end of the list get the last entry: with 50 entries, level 60 takes
    /// index 49.
    /// </summary>
    public int GetReward()
    {
        var infos = Catalogue.levelInfos;
        var i = Math.Min(Data.PlayerLevel - 1, infos.Count - 1);
        return infos[i].reward;
    }

    /// <summary>
    /// Two gold for each coin picked up. ResetValues zeroes the coins, so the bonus has to be taken
    /// before the next level is built.
    /// </summary>
    public int GetBonus() => 2 * coinEarned;

    /// <summary>
    /// Raises the saved level but builds nothing; NextLevel does that. In testing the level stays
    /// as it is, though the report is still sent with the level read after this step.
    /// </summary>
    public void LevelUp()
    {
        var data = Data;
        if (!isTesting)
        {
            data.RaiseLevel();
        }

        ProductAnalytics.Sdk.LevelUp(data.PlayerLevel, new Dictionary<string, long> { ["gold"] = data.money, ["key"] = data.key });
    }

    /// <summary>
    /// Builds whatever level is saved, so LevelUp has to run first, as in DoubleReward, or the same
    /// level comes again.
    /// </summary>
    public void NextLevel()
    {
        ResetValues();
        LoadLevel();
        if (Data.key > 2)
        {
            SpendKeys();
            if (openCarPanel != null)
            {
                openCarPanel.openFromGarage = false;
                openCarPanel.Owner.SetActive(true);
                openCarPanel.DoRandomSetCells();
                openCarPanel.spinPanel?.SetActive(false);
                openCarPanel.gotCarPanel?.SetActive(false);
                openCarPanel.containerPanel?.SetActive(true);
            }

            // Set after ResetValues, which would wipe it, so that the finish report of the new
            // level lists the three keys as spent.
            keyUsedThisGame = 3;
        }

        DelayedCalls.Invoke(this, SendGameScreenHome, 1.5f);
        countContinueGameplay = 0;
        countContinueOutOutTime = 0;
        cameraFollow?.ImediateFollow();
        cameraFollow?.PlayZoomInAnimation();
        currentPathPointIndex += 1;
        gamePanel?.ShowBtns();
    }

    /// <summary>
    /// The level-complete panel's double reward: a rewarded video that, once paid, credits the finished level's
    /// reward and bonus a second time and closes the panel, whose finishing step raises the level and builds the
    /// next one. Paid at most once per finished level, and not at all once the level has been left.
    /// </summary>
    public void DoubleReward()
    {
        if (!isFinishGame || doubleRewardPaid)
        {
            return;
        }

        RookMobileAdsManager.ShowRewardedVideo(() =>
        {
            // Checked again because the video takes time: the level may have been left, or the
            // reward paid by another call, since the check above.
            if (!isFinishGame || doubleRewardPaid)
            {
                return;
            }

            // Set before the money is added and the panel closed, since going on to the next level
            // runs ResetValues, which clears the flag for the new level.
            doubleRewardPaid = true;
            // Worked out while the finished level is still the saved one. A reward of 100 with 30
            // coins gives 160.
            var amount = GetBonus() + GetReward();
            ProductAnalytics.Sdk.CurrencyAccrual("gold", amount, "normal_x2_gold", AccrualType.Earned);
            ApplicationController.LogEvent("game_resource", GameEvents.Resource("earned", "gold", amount, "normal_x2_gold"), false);
            Data.AddMoney(amount);
            if (finishGamePanel != null)
            {
                finishGamePanel.Close();
            }
            else
            {
                // Without a panel there is no closing step to move the game on, so it is done
                // here, with the level raised before the build.
                LevelUp();
                NextLevel();
            }
        }, "normal_x2_gold");
    }

    /// <summary>Continue after a game over: rebuild the level and put the car back one point before where it stopped.</summary>
    public void Replay()
    {
        if (gameOverReason == GameOverReason.Crash)
        {
            countContinueGameplay += 1;
        }
        else
        {
            countContinueOutOutTime += 1;
        }

        ResetValues();
        LoadLevel();
        // ResetValues has emptied both lists already; this second pass removes what was added to
        // them during the build, so the continue starts without other cars or trains.
        ResetOtherCars();
        // Overwrites the 0 that LoadLevel left, so it must come after the build, which also
        // supplies the new pathPoints.
        currentPathPointIndex = ReplayIndex(Data.nextPathPointToReplay, pathPoints.Count);
        if (carDrive != null)
        {
            carDrive.Transform.Position = pathPoints[currentPathPointIndex].Transform.Position + new Vector3(0f, 0.5f, 0f);

            // The build turned the car towards point 1; from here on it must face along the path, to the
            // point after the one it stands on, or it drives off the road before it can turn. Still loose
            // from the crash, it would leave the road at the next bend.
            carDrive.RestoreHandling();
            carDrive.ImediateBalance();
            // The next index always exists, because ReplayIndex stops at the last point but one.
            carDrive.ImediateLookAt(pathPoints[currentPathPointIndex + 1].Transform.Position);
            carDrive.SyncBodyToTransform();
        }

        gamePanel?.HideBtns();
        cameraFollow?.ImediateFollow();
        carDrive?.shieldController?.ActiveShield();
    }

    /// <summary>The path index a continue restarts from: one before the failed target, and never past the last segment.</summary>
    public static int ReplayIndex(int nextPathPointToReplay, int pathPointCount) =>
        Math.Max(0, Math.Min(nextPathPointToReplay - 1, pathPointCount - 2));

    public void ReloadGame() => ReloadGameImpl(true);

    /// <summary>
    /// Builds the same level again, as the saved level is not raised. With isEndGame the lost
    /// attempt is reported first, because ResetValues wipes the counters and the start time that
    /// the report uses.
    /// </summary>
    public void ReloadGameImpl(bool isEndGame)
    {
        if (isEndGame)
        {
            var data = Data;
            var continues = countContinueGameplay + countContinueOutOutTime;
            var report = new GameEndParams("normal", data.PlayerLevel, false, continues, countGiveRewardGoldReceived, keyEarnedThisGame, Time.Time - startGameTime);
            ApplicationController.LogEvent("game_end", report.ToEventParams(), false);
            ProductAnalytics.Sdk.FinishProgression(
                "level_" + data.PlayerLevel.ToString(CultureInfo.InvariantCulture),
                false,
                (int)(Time.Time - startGameTime),
                Amounts(("key", keyUsedThisGame)),
                Amounts(("gold", countGiveRewardGoldReceived), ("key", keyEarnedThisGame + countGiveRewardKeyReceived)));
        }

        failedPanel?.SetActive(false);
        ResetValues();
        LoadLevel();

        // The car is back on the first point, perhaps far from where the camera followed it to.
        cameraFollow?.ImediateFollow();
        gamePanel?.ShowBtns();
    }

    /// <summary>
    /// Restart without an end-of-game report; just the restart event is logged.
    /// </summary>
    public void ReloadGameInGameplay()
    {
        ApplicationController.LogEvent("restart_level", new EventParams().Add("level", Data.PlayerLevel), false);
        ResetValues();
        LoadLevel();
        cameraFollow?.ImediateFollow();
        gamePanel?.ShowBtns();
    }

    /// <summary>
    /// Reloads the whole scene, unlike the reload methods above, which keep the scene and swap the
    /// level object.
    /// </summary>
    public void RestartLevel() => SceneLoader.Reload(Runtime);

    public void OnClickPlay() => endGamePanel?.Owner.SetActive(false);

    /// <summary>The summary of a running attempt (first tap made, not finished, not over), else null.</summary>
    public GameEndParams? GetGameEndParamsIfNotFinished()
    {
        if (!isGameStarted || isFinishGame || isGameOver)
        {
            return null;
        }

        return new GameEndParams(
            "normal",
            Data.PlayerLevel,
            false,
            countContinueGameplay + countContinueOutOutTime,
            countGiveRewardGoldReceived,
            keyEarnedThisGame,
            Time.Time - startGameTime);
    }

    public void ResetOtherCars()
    {
        foreach (var car in obstacleCars)
        {
            // An entry may already have been destroyed elsewhere, so each is checked before it is
            // destroyed.
            if (car.Exists())
            {
                Destroy(car.Owner);
            }
        }

        foreach (var train in trains)
        {
            if (train.Exists())
            {
                Destroy(train);
            }
        }

        obstacleCars.Clear();
        trains.Clear();
    }

    /// <summary>
    /// Clears what belongs to one attempt and removes its level, cars, trains and trails.
    /// NextLevel, Replay and both reloads call it right before LoadLevel. The continue counters and
    /// gameOverReason are left as they are.
    /// </summary>
    private void ResetValues()
    {
        isGameOver = false;
        isFinishGame = false;
        doubleRewardPaid = false;
        keyEarnedThisGame = 0;
        keyUsedThisGame = 0;
        coinEarned = 0;
        countGiveRewardGoldReceived = 0;
        countGiveRewardKeyReceived = 0;
        countGiveRewardOtherReceived = 0;
        startGameTime = 0f;
        if (cameraFollow != null)
        {
            cameraFollow.controlCustom = false;
        }

        finishGamePanel?.Owner.SetActive(false);
        if (carDrive != null)
        {
            carDrive.canPlay = false;
        }

        if (gamePanel != null)
        {
            gamePanel.isGameStarted = false;
        }

        ResetOtherCars();
        if (carDrive != null)
        {
            foreach (var trail in carDrive.trails)
            {
                if (trail.Exists())
                {
                    Destroy(trail);
                }
            }

            carDrive.trails.Clear();
        }

        if (levelObject.Exists())
        {
            Destroy(levelObject);
        }

        currentPathPointIndex = 1;
        carDrive?.HideHelicopter();
    }

    private void FinishSequence(PathPoint point)
    {
        var data = Data;
        var audio = AudioManager.Of(Runtime);
        // Keeps a second touch of the same point from running the finish, its reports and its
        // payout again.
        point.isFinish = false;
        if (carDrive != null)
        {
            carDrive.isMoving = false;
        }

        audio.Stop("acceleration-3", 0.3f);
        audio.Play("kaching");
        audio.Play("WinSoundEffect");
        GameAudioController.VibrateLevelFinish();
        cameraFollow?.FinishCamera();

        var car = carDrive;
        if (car != null && car.rb != null)
        {
            // Stops and freezes the body so that physics does not work against the two tweens
            // below, which turn the car by 40 degrees and slide it 10 units forward.
            car.rb.Velocity = Vector3.Zero;
            car.rb.Constraints = BodyConstraints.FreezeAll;
        }

        isFinishGame = true;
        if (car != null)
        {
            car.canPlay = false;
            car.Transform.TweenRotate(car.Transform.EulerAngles + new Vector3(0f, 40f, 0f), 1.2f).SetEase(Ease.OutCirc);
            car.Transform.TweenMove(car.Transform.Position + 10f * car.Transform.Forward, 1.3f).SetEase(Ease.OutSine);
        }

        audio.Play("deceleration");

        var continues = countContinueGameplay + countContinueOutOutTime;
        // The reported gold also counts countGiveRewardGoldReceived, which the payout below leaves
        // out. With a reward of 100, 30 coins and 15 gold received, the report says 175 and the
        // payout is 160.
        var goldEarned = GetReward() + GetBonus() + countGiveRewardGoldReceived;
        var report = new GameEndParams("normal", data.PlayerLevel, true, continues, goldEarned, keyEarnedThisGame, Time.Time - startGameTime);
        ApplicationController.LogEvent("game_end", report.ToEventParams(), false);

        // Fixed now, not when the call runs: the next level may already be built by then (the level-complete
        // popup closed early), and the amount paid must be the one just reported.
        var payout = GetBonus() + GetReward();
        DelayedCalls.Invoke(this, () => Data.AddMoney(payout), 4.5f);

        var goldAmount = GetBonus() + GetReward() + countGiveRewardGoldReceived;
        ProductAnalytics.Sdk.CurrencyAccrual("gold", goldAmount, "game_normal_win", AccrualType.Earned);
        ApplicationController.LogEvent("game_resource", GameEvents.Resource("earned", "gold", goldAmount, "game_normal_win"), false);

        var keys = keyEarnedThisGame + countGiveRewardKeyReceived;
        if (keys > 0)
        {
            ProductAnalytics.Sdk.CurrencyAccrual("key", keys, "game_normal_win", AccrualType.Earned);
            ApplicationController.LogEvent("game_resource", GameEvents.Resource("earned", "key", keys, "game_normal_win"), false);
        }

        ProductAnalytics.Sdk.FinishProgression(
            "level_" + data.PlayerLevel.ToString(CultureInfo.InvariantCulture),
            true,
            (int)(Time.Time - startGameTime),
            Amounts(("key", keyUsedThisGame)),
            Amounts(("gold", GetReward() + GetBonus() + countGiveRewardGoldReceived), ("key", keys)));

        if (gamePlayMode == GamePlayMode.TimeAttack)
        {
            if (car != null && car.rb != null)
            {
                car.rb.Constraints = BodyConstraints.FreezeAll;
            }

            audio.Stop("fire-truck-siren");
            timeAttackCounter?.countUI?.SetActive(false);
            redMask?.SetActive(false);
            if (car != null)
            {
                car.StartRoutine(car.ShowFinishAttackTimeMode());
            }

            // Blocks touches for the three seconds until TimeAttackFinishPanel lifts the block.
            preventTouch?.SetActive(true);
            StartRoutine(TimeAttackFinishPanel(3f));
        }
        else
        {
            DelayedCalls.Invoke(this, NormalFinishPanel, 3f);
        }
    }

    private void NormalFinishPanel()
    {
        // Offers the missing key when the level still had keys to give and the player holds
        // exactly two, since one more makes the three that open the car panel. The finish panel
        // then follows from the popup's onClosed.
        if (level != null && countGiveRewardKeyReceived < level.numberOfKey && Data.key == 2 && popupGiveRewardKeyPanel != null)
        {
            popupGiveRewardKeyPanel.onClosed = ShowFinishGamePanel;
            popupGiveRewardKeyPanel.Show();
        }
        else
        {
            StartRoutine(ShowFinishPanelNextFrame());
        }
    }

    private IEnumerator ShowFinishPanelNextFrame()
    {
        yield return Wait.Seconds(0f);
        ShowFinishGamePanel();
    }

    private IEnumerator TimeAttackFinishPanel(float seconds)
    {
        yield return Wait.Seconds(seconds);
        preventTouch?.SetActive(false);
        // The same offer as in NormalFinishPanel with its condition turned round, and one more
        // reason to skip it: the popup's didCloseWithoutReward flag.
        if (level == null || countGiveRewardKeyReceived >= level.numberOfKey || Data.key != 2 ||
            PopupGiveRewardKeyController.didCloseWithoutReward || popupGiveRewardKeyPanel == null)
        {
            ShowFinishGamePanel();
        }
        else
        {
            popupGiveRewardKeyPanel.onClosed = ShowFinishGamePanel;
            popupGiveRewardKeyPanel.Show();
        }
    }

    private void ShowFinishGamePanel() => finishGamePanel?.Show(totalKeyAfterThisGame);

    private IEnumerator AfterBuild()
    {
        // Lets the caller of LoadLevel finish its own steps first, such as moving the path index
        // on and placing the camera, before the game panel's routine starts.
        yield return Wait.EndOfFrame;
        if (gamePanel != null)
        {
            gamePanel.StartRoutine(gamePanel.MyStartRoutine());
        }

        yield return Wait.Seconds(0.5f);
        darkPanelWhenChangeLevel?.Owner.SetActive(false);
    }

    private IEnumerator StartProgressionWhenReady()
    {
        // The progression event has to wait until analytics is initialised; the level is read
        // after the wait, not when the routine starts.
        yield return Wait.Until(static () => DevToDevManager.isInitialied);
        ProductAnalytics.Sdk.StartProgression("level_" + Data.PlayerLevel.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Reports three keys as spent and empties the key balance. Callers check for more than two
    /// keys first.
    /// </summary>
    private void SpendKeys()
    {
        var data = Data;
        ApplicationController.LogEvent("game_resource", GameEvents.Resource("spent", "key", 3, "get_cosmetic"), false);
        ProductAnalytics.Sdk.VirtualCurrencyPayment("cosmetic", "gacha", 1, 3, "key");
        data.key = 0;
    }

    private void SendGameScreenHome()
    {
        ApplicationController.LogEvent("game_screen", GameEvents.Screen("home"), false);
    }

    /// <summary>
    /// Builds the amounts for a progression report and drops those that are zero or below, so no
    /// keys used gives an empty dictionary, not an entry of 0 or null.
    /// </summary>
    private static Dictionary<string, int> Amounts(params (string Name, int Amount)[] amounts)
    {
        var result = new Dictionary<string, int>();
        foreach (var (name, amount) in amounts)
        {
            if (amount > 0)
            {
                result[name] = amount;
            }
        }

        return result;
    }
}
