using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Routines;

namespace Throttle.Game.Services;

/// <summary>
/// Starts the product-analytics SDK once the first configuration fetch is done. On the desktop the SDK is
/// <see cref="DesktopProductAnalytics"/>, which is ready as soon as it is started.
/// </summary>
public sealed class DevToDevManager : Component
{
    public static DevToDevManager? instance;

    /// <summary>The product-analytics SDK has finished its initialisation; progression events wait for it.</summary>
    public static bool isInitialied;

    /// <summary>Begin the start-up routine on creation.</summary>
    public bool initOnCreate = true;

    internal static void ResetStatics()
    {
        instance = null;
        isInitialied = false;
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
        if (initOnCreate)
        {
            StartRoutine(StartUp());
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private IEnumerator StartUp()
    {
        yield return Wait.Until(static () => FirebaseInit.isRemoteConfigFetched);
        Log.Info("Init DevToDev");
        Log.Info("Initialized has been finished.");
        isInitialied = true;
    }
}
