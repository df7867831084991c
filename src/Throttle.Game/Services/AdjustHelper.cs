/*
 * Registration and start-up run in one chain: OnCreate settles which component is the registered
 * one, fills in its token and begins the StartUp routine, which ends in StartSdk on each path that
 * starts the SDK. The static fields outlive a component, so a later one sees that the SDK already
 * runs. StartSdk hands the session and attribution callbacks to the SDK, and they do nothing but
 * log.
 */
using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Device;
using Throttle.Engine.Routines;
using Throttle.Game.Platform;

namespace Throttle.Game.Services;

/// <summary>
/// Starts the attribution SDK once per run: at once on Android; on an iPhone after the consent step and, when the
/// player has not answered yet, the tracking question. The callbacks only note what arrived, never the ids.
/// </summary>
public sealed class AdjustHelper : Component
{
    public static AdjustHelper? instance;

    /// <summary>The attribution SDK has been started.</summary>
    public static volatile bool isInited;

    /// <summary>App token of the attribution SDK: an account setting, from the service settings; never logged.</summary>
    public string appToken = "";

    /// <summary>
    /// Covers the gap between calling Start and its callback setting isInited. It is not set back,
    /// so one component calls Start at most once.
    /// </summary>
    private bool starting;

    internal static void ResetStatics()
    {
        instance = null;
        isInited = false;
    }

    protected override void OnCreate()
    {
        // Only a live component of the same runtime counts as a rival; one left by another runtime
        // is replaced.
        if (instance.Exists() && instance != this && instance!.Runtime == Runtime)
        {
            Destroy(Owner);
        }
        else
        {
            instance = this;
            Runtime.KeepAcrossScenes(Owner);
        }

        ServicePlatform.UseDesktop(Runtime);
        if (string.IsNullOrEmpty(appToken))
        {
            appToken = ServicePlatform.Current.attributionAppToken;
        }

        // A duplicate also gets this far, because Destroy does not leave the method; without this
        // check it would begin a second StartUp.
        if (instance == this)
        {
            StartRoutine(StartUp());
        }
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not unregister the component that stays.
        if (instance == this)
        {
            instance = null;
        }
    }

    private IEnumerator StartUp()
    {
        if (isInited)
        {
            yield break;
        }

        // Either check naming an iPhone is enough to take the consent path below.
        if (Runtime.Device.Platform != DevicePlatform.IPhone && !ServicePlatform.Current.IsIPhone)
        {
            StartSdk();
            yield break;
        }

        // There is no timeout: until the flag turns true, the SDK stays unstarted.
        yield return Wait.Until(static () => GoogleUmpManager.didAskForConsent);
        var attribution = ServicePlatform.Attribution;
        var status = attribution.GetAppTrackingAuthorizationStatus();
        Log.Info("[Adjust] getAppTrackingAuthorizationStatus = " + status);
        // A status of 0 asks first, while 1 or more starts directly. The answer itself is ignored,
        // so a refusal starts the SDK too, through the runtime's dispatcher and not inside the
        // callback.
        if (status <= 0)
        {
            attribution.RequestTrackingAuthorization(_ => Runtime.Dispatcher.Enqueue(StartSdk));
        }
        else
        {
            StartSdk();
        }
    }

    private void StartSdk()
    {
        if (isInited || starting)
        {
            return;
        }

        starting = true;
        var config = new AttributionConfig
        {
            appToken = appToken,
            environment = "production",
            allowSuppressLogLevel = true,
            preinstallTrackingEnabled = true,
            logLevel = "info",
            onSessionSuccess = OnSessionSuccess,
            onSessionFailure = OnSessionFailure,
            onAttributionChanged = OnAttributionChanged,
        };
        Log.Info("Start Adjust");
        // isInited turns true only when the SDK calls back, not when Start returns.
        ServicePlatform.Attribution.Start(config, static () => isInited = true);
    }

    private void OnAttributionChanged(AttributionDetails details)
    {
        Log.Info("[Adjust]Attribution changed!");
        Arrived("[Adjust]Tracker name: ", details.TrackerName);
        Arrived("[Adjust]Tracker token: ", details.TrackerToken);
        Arrived("[Adjust]Network: ", details.Network);
        Arrived("[Adjust]Campaign: ", details.Campaign);
        Arrived("[Adjust]Adgroup: ", details.Adgroup);
        Arrived("[Adjust]Creative: ", details.Creative);
        Arrived("[Adjust]Click label: ", details.ClickLabel);
        Arrived("[Adjust]ADID: ", details.Adid);
    }

    private void OnSessionSuccess(AttributionSession session)
    {
        Log.Info("[Adjust] Session tracked successfully!");
        SessionLines(session);
    }

    private void OnSessionFailure(AttributionSession session)
    {
        Log.Info("[Adjust] Session tracking failed!");
        SessionLines(session);
        Log.Info("[Adjust] WillRetry: " + (session.WillRetry ? "True" : "False"));
    }

    private void SessionLines(AttributionSession session)
    {
        Arrived("[Adjust] Message: ", session.Message);
        Arrived("[Adjust] Timestamp: ", session.Timestamp);
        Arrived("[Adjust] Adid: ", session.Adid);
        Arrived("[Adjust] JsonResponse: ", session.JsonResponse);
    }

    /// <summary>Identifiers and responses may name the player: only their arrival is logged.</summary>
    private void Arrived(string line, string? value)
    {
        // Null leaves no line, but an empty string still counts as arrived: a network name gives
        // "[Adjust]Network: received".
        if (value != null)
        {
            Log.Info(line + "received");
        }
    }
}
