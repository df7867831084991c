using System.Collections;
using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.Routines;
using Throttle.Engine.UI;
using Throttle.Game.Platform;
using Throttle.Game.Services;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.UI.Update;

/// <summary>
/// Keeps players on a recent version: once per app start, on a device with more than 3300 MB, it asks the store
/// whether a newer version is out; if this one is old enough and no update was started in the last few days, it
/// downloads the update in the background, shows the progress and then offers a restart, which saves the player's
/// data before the store installs the update. One for the app's life.
/// </summary>
public sealed class InAppUpdateManager : Component
{
    public const string kLastAskInAppUpdateDay = "LastAskInAppUpdateDay";

    /// <summary>Devices with this much memory or less never check.</summary>
    public const int MinimumMemoryMb = 3300;

    public const string DownloadingTerm = "UI/Downloading";

    public const float FadeInSeconds = 0.4f;

    public const float FadeOutSeconds = 0.2f;

    /// <summary>Days the newer version must have been out for this device before it is started; 0: no minimum.</summary>
    public int maxClientVersionStalenessDayToAskForUpdate = 3;

    /// <summary>Calendar days between two update starts; 0: no minimum.</summary>
    public int delayBetweenUpdate = 5;

    /// <summary>A question with update and no-thanks buttons; the flow starts updates without asking, so nothing shows it.</summary>
    public SceneObject? panelAskForUpdate;

    public CanvasGroup? panelDownloadingUpdate;

    public Text? txtDownloadProgress;

    public CanvasGroup? panelDownloadedUpdate;

    public IAppUpdateService? appUpdateManager;

    public AppUpdateInfo? appUpdateInfoResult;

    private static InAppUpdateManager? _instance;

    private Routine? updating;
    private Routine? completing;

    public static InAppUpdateManager? Instance => _instance.Exists() ? _instance : null;

    /// <summary>Today's local date as whole days since 1 January of year 1, so two of them differ by calendar days.</summary>
    public static int TodayDayNumber() => DateOnly.FromDateTime(GameUI.LocalNow()).DayNumber;

    internal static void ResetStatics() => _instance = null;

    /// <summary>Hides the question and starts the flexible update; while one runs, a second start does nothing.</summary>
    public void OnUpdateClicked()
    {
        panelAskForUpdate?.SetActive(false);
        if (updating is { IsRunning: true } || appUpdateInfoResult is not { } info)
        {
            return;
        }

        updating = StartRoutine(FlexibleUpdate(info));
    }

    public void OnNoThanksClicked() => panelAskForUpdate?.SetActive(false);

    /// <summary>The restart button: completes the update; a press while a completion is under way does nothing.</summary>
    public void OnReloadClicked()
    {
        if (completing is { IsRunning: true })
        {
            return;
        }

        completing = StartRoutine(CompleteUpdate());
    }

    protected override void OnCreate()
    {
        if (Instance is { } other && other != this && other.Runtime == Runtime)
        {
            Destroy(Owner);
            return;
        }

        _instance = this;
        Runtime.KeepAcrossScenes(Owner);
        Initialise();
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private void Initialise()
    {
        ServicePlatform.UseDesktop(Runtime);
        appUpdateManager = ServicePlatform.AppUpdate;
        panelAskForUpdate?.SetActive(false);
        panelDownloadingUpdate?.Owner.SetActive(false);
        panelDownloadedUpdate?.Owner.SetActive(false);
        if (Runtime.Device.SystemMemoryMb > MinimumMemoryMb)
        {
            StartRoutine(CheckForUpdate());
        }
    }

    private IEnumerator CheckForUpdate()
    {
        var service = appUpdateManager!;
        var request = service.GetAppUpdateInfo();
        yield return request;
        if (request.Error != AppUpdateErrorCode.NoError || request.Result is not { } info)
        {
            Log.Info("InAppUpdate GetAppUpdateInfo failed: " + request.Error);
            yield break;
        }

        appUpdateInfoResult = info;

        // A staleness the store does not know is taken as too young: an update is never started on a guess.
        if (maxClientVersionStalenessDayToAskForUpdate != 0 &&
            !(info.ClientVersionStalenessDays is { } days && days >= maxClientVersionStalenessDayToAskForUpdate))
        {
            yield break;
        }

        if (!service.IsFlexibleUpdateAllowed(info))
        {
            yield break;
        }

        var today = TodayDayNumber();
        var prefs = Runtime.Preferences;
        if (delayBetweenUpdate == 0 || today - prefs.GetInt(kLastAskInAppUpdateDay) >= delayBetweenUpdate)
        {
            OnUpdateClicked();
            prefs.SetInt(kLastAskInAppUpdateDay, today);
        }
    }

    private IEnumerator FlexibleUpdate(AppUpdateInfo info)
    {
        FadeIn(panelDownloadingUpdate);
        var label = Localization.Of(Runtime).Translate(DownloadingTerm);
        var request = appUpdateManager!.StartFlexibleUpdate(info);
        var shown = -1;
        while (!request.IsDone)
        {
            // The text is made anew only when the figure changes.
            var percent = Percent(request.DownloadProgress);
            if (percent != shown && txtDownloadProgress != null)
            {
                shown = percent;
                txtDownloadProgress.Value = PercentText(label, percent);
            }

            yield return null;
        }

        if (panelDownloadingUpdate is { } downloading)
        {
            downloading.TweenFade(0f, FadeOutSeconds).OnComplete(() => downloading.Owner.SetActive(false));
        }

        if (request.Status == AppUpdateStatus.Downloaded)
        {
            FadeIn(panelDownloadedUpdate);
        }
    }

    /// <summary>"Downloading 42%" for a progress of 0.42: the label, a space, the whole percentage.</summary>
    public static string ProgressText(string label, float progress) => PercentText(label, Percent(progress));

    private static string PercentText(string label, int percent) =>
        label + " " + percent.ToString(CultureInfo.InvariantCulture) + "%";

    private static int Percent(float progress) => (int)MathF.Round(progress * 100f, MidpointRounding.AwayFromZero);

    private IEnumerator CompleteUpdate()
    {
        if (ApplicationController.Instance != null)
        {
            ApplicationController.SaveData();
        }

        var completion = appUpdateManager!.CompleteUpdate();
        yield return completion;

        // Back here only when the completion failed; the restart offer stays up for another try.
        var texts = Localization.Of(Runtime);
        PopupNoticeController.instance?.Show(texts.Translate("UI/Error"), completion.Error.ToString(), texts.Translate("UI/Ok"), null, null);
    }

    private void FadeIn(CanvasGroup? panel)
    {
        if (panel == null)
        {
            return;
        }

        panel.Owner.SetActive(true);
        panel.Alpha = 0f;
        panel.TweenFade(1f, FadeInSeconds);
    }
}
