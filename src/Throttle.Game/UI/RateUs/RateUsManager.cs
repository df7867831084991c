using System.Collections;
using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.UI;
using Throttle.Game.Data;
using Throttle.Game.Platform;
using Throttle.Game.Services;
using Throttle.Game.UI.Popups;
using Throttle.Game.Utilities;

namespace Throttle.Game.UI.RateUs;

/// <summary>
/// Asks for a rating after enough completed levels: first its own star screen, then, for five stars, the store's
/// in-app review (or the store page on Android older than 5.0 or when no review can start). Fewer stars, the close
/// button or the back key refuse and push the next prompt further away; five stars end the prompts for good.
/// One for the app's life, on the star screen's object.
/// <para>
/// The first answer ends the screen: whatever else is tapped or pressed while it closes counts for nothing, so a
/// quick second tap or a back press during the short close cannot count a second refusal, and a back press during
/// the review cannot undo the five stars.
/// </para>
/// </summary>
public sealed class RateUsManager : Component
{
    public const string kNumberOfLevelPlayed = "NUMOFLEVELPLAYED1";
    public const string kNumberOfTimePlayerRefused = "NUMOFTIMEPLAYERREFUSED";

    /// <summary>The store page; {0} is the app's package identifier.</summary>
    public const string AndroidStoreLink = "market://details?id={0}";

    /// <summary>Android 5.0, the first version with the in-app review.</summary>
    public const int FirstReviewSdkLevel = 21;

    public const string ScreenName = "fake_rating_screen";

    public const float CloseDelaySeconds = 0.2f;

    /// <summary>Run after a five-star answer has started the rating.</summary>
    public static Action? onRateApp;

    /// <summary>The base interval in completed levels.</summary>
    public int NumberOfLevelPlayedToShowRateUs = 15;

    /// <summary>The app's identifier in the other platform's store; the Android flow does not use it.</summary>
    public string iosAppId = "";

    public Button? btnRate;

    public List<RateAppStarController> stars = new();

    public IReviewService? reviewManager;

    public bool isInAppReview;

    public int star;

    private static RateUsManager? _instance;

    private bool answered;

    public static RateUsManager? Instance => _instance.Exists() ? _instance : null;

    internal static void ResetStatics()
    {
        _instance = null;
        onRateApp = null;
    }

    /// <summary>Counts a completed level and opens the star screen once more levels than the threshold are counted.</summary>
    public void CheckIfPromptRateDialogue()
    {
        var prefs = Runtime.Preferences;
        var count = prefs.GetInt(kNumberOfLevelPlayed);
        if (count == -1)
        {
            return;
        }

        count++;
        var refused = prefs.GetInt(kNumberOfTimePlayerRefused);
        var threshold = NumberOfLevelPlayedToShowRateUs + NumberOfLevelPlayedToShowRateUs * 2 * refused;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"count: {count} level to show: {threshold}"));
        if (count > threshold)
        {
            // Not stored: until the player answers, each further level asks again.
            Show();
        }
        else
        {
            prefs.SetInt(kNumberOfLevelPlayed, count);
        }

        prefs.Save();
    }

    /// <summary>Opens the star screen, unless the remote switch is off or it is open already.</summary>
    public void Show()
    {
        if (DevToDevManager.GetValueRemoteConfig(FireBaseRemoteConfigKey.kPrePopupRateApp) != "1" || Owner.ActiveSelf)
        {
            return;
        }

        if (PressBackKeyController.instance is { } backKey)
        {
            backKey.RegisterNewCallback(OnButtonBackClicked);
        }
        else
        {
            Log.Warning("Error on PressBackKeyController");
        }

        var parameters = new EventParams
        {
            { "level", DataManager.Instance.PlayerLevel },
            { "mode_game", "normal" },
            { "screen", ScreenName },
        };
        ApplicationController.LogEvent("game_screen", parameters, false);

        Owner.SetActive(true);
        star = 0;
        isInAppReview = false;
        answered = false;
        Refresh();
    }

    public void Hide()
    {
        Log.Info("Rate US Hide");
        StopAllRoutines();
        PressBackKeyController.instance?.RemoveCurrentCallback(OnButtonBackClicked);
        Owner.SetActive(false);
    }

    /// <summary>Weighs the chosen stars: five rate the app, fewer refuse and close the screen a moment later.</summary>
    public void OnButtonSubmitClicked()
    {
        if (isInAppReview || answered || star <= 0)
        {
            return;
        }

        answered = true;
        if (star < 5)
        {
            RateLater();
            DelayedCalls.Invoke(this, Hide, CloseDelaySeconds);
        }
        else
        {
            RateApp();
            onRateApp?.Invoke();
        }
    }

    /// <summary>The back key and the close button: a refusal.</summary>
    public void OnButtonBackClicked()
    {
        if (isInAppReview || answered)
        {
            return;
        }

        answered = true;
        RateLater();
        Hide();
    }

    public void RateApp()
    {
        isInAppReview = true;
        var sdkLevel = ServicePlatform.AndroidBuild.SdkLevel;
        if (sdkLevel >= FirstReviewSdkLevel)
        {
            StartRoutine(InAppReview());
        }
        else
        {
            OpenStoreLink();
            Hide();
        }

        var prefs = Runtime.Preferences;
        prefs.SetInt(kNumberOfLevelPlayed, -1);
        prefs.Save();
    }

    public void RateLater()
    {
        Log.Info("Rate Later");
        var prefs = Runtime.Preferences;
        prefs.SetInt(kNumberOfTimePlayerRefused, prefs.GetInt(kNumberOfTimePlayerRefused) + 1);
        prefs.SetInt(kNumberOfLevelPlayed, 0);
        prefs.Save();
    }

    public void DontRateAgain()
    {
        var prefs = Runtime.Preferences;
        prefs.SetInt(kNumberOfLevelPlayed, -1);
        prefs.Save();
    }

    /// <summary>A developer aid: opens the star screen whatever the counts, and stores the preferences.</summary>
    public void TestRate()
    {
        Show();
        Runtime.Preferences.Save();
    }

    /// <summary>The store page of this app: the template with the package identifier, which the settings keep well-formed.</summary>
    public static string StoreLink(string packageName) => string.Format(CultureInfo.InvariantCulture, AndroidStoreLink, packageName);

    protected override void OnCreate()
    {
        if (Instance is { } other && other != this && other.Runtime == Runtime)
        {
            Destroy(Owner);
            return;
        }

        _instance = this;
        ServicePlatform.UseDesktop(Runtime);
        reviewManager = ServicePlatform.Review;
        Runtime.KeepAcrossScenes(Owner);
        btnRate?.OnClick.AddListener(OnButtonSubmitClicked);
        Owner.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private void Refresh()
    {
        if (btnRate != null)
        {
            btnRate.Interactable = star > 0;
        }

        for (var i = 0; i < stars.Count; i++)
        {
            stars[i].SetData(i, i < star);
            stars[i].onClick ??= OnStarClicked;
        }
    }

    private void OnStarClicked(int index)
    {
        if (isInAppReview || answered)
        {
            return;
        }

        star = index + 1;
        Refresh();
        OnButtonSubmitClicked();
    }

    private void OpenStoreLink() => ServicePlatform.UrlOpener.OpenURL(StoreLink(ServicePlatform.Current.packageName));

    private IEnumerator InAppReview()
    {
        var review = reviewManager ?? ServicePlatform.Review;
        var request = review.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError || request.Result is not { } info)
        {
            Log.Info("Request Flow Error: " + request.Error);
            OpenStoreLink();
            Hide();
            yield break;
        }

        var launch = review.LaunchReviewFlow(info);
        yield return launch;
        Log.Info(launch.Error == ReviewErrorCode.NoError ? "Launch Review Flow Success" : "Launch Review Flow Error: " + launch.Error);
        Hide();
    }
}
