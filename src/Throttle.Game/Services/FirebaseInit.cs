using Throttle.Engine.Core;

namespace Throttle.Game.Services;

/// <summary>
/// Starts the analytics service and the first remote-configuration layer, and tells the app when they are ready.
/// The desktop has no remote service: start-up finds nothing to wait for, so the analytics service is ready at
/// once and the first fetch attempt ends at once with nothing fetched (the built-in defaults stay in force).
/// User properties go to the analytics log.
/// </summary>
public sealed class FirebaseInit : Component
{
    public static FirebaseInit? instance;

    /// <summary>The analytics service has been started; user properties are ignored until then.</summary>
    public static bool isFirebaseInitialized;

    /// <summary>The first layer has finished its first fetch attempt, successfully or not.</summary>
    public static bool isRemoteConfigFetched;

    private static readonly Dictionary<string, string> userProperties = new(StringComparer.Ordinal);

    /// <summary>The device's unique identifier, the analytics user id.</summary>
    public string uid = "";

    /// <summary>User properties set so far this run.</summary>
    public static IReadOnlyDictionary<string, string> UserProperties => userProperties;

    /// <summary>Sets a user property of the analytics service when it is ready; does nothing before.</summary>
    public static void SetUserProperty(string name, string property)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!isFirebaseInitialized)
        {
            return;
        }

        userProperties[name] = property;
        EventTap.Report(EventTap.Analytics, "set_user_property", [new("name", name), new("value", property)]);
        ApplicationController.AnalyticsFile?.WriteLine(json =>
        {
            json.WriteString("user_property", name);
            json.WriteString("value", property);
        });
    }

    internal static void ResetStatics()
    {
        instance = null;
        isFirebaseInitialized = false;
        isRemoteConfigFetched = false;
        userProperties.Clear();
    }

    protected override void OnCreate()
    {
        if (instance.Exists() && instance != this && instance!.Runtime == Runtime)
        {
            Destroy(Owner);
            return;
        }

        instance = this;
        Runtime.KeepAcrossScenes(Owner);
    }

    protected override void Start()
    {
        uid = Runtime.Device.UniqueIdentifier;
        if (isFirebaseInitialized)
        {
            return;
        }

        isFirebaseInitialized = true;
        isRemoteConfigFetched = true;
        Log.Info("Analytics service started on the desktop; no remote configuration service, defaults in force");
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
