using Throttle.Engine.Core;

namespace Throttle.Game.Ads.Billboards;

/// <summary>Starts the in-level billboard SDK once per run, after consent.</summary>
public sealed class AdvertyInit : Component
{
    internal static AdvertyInit? _instance;

    /// <summary>The SDK has been initialised; the consent step waits on it before it passes consent to the SDK.</summary>
    public bool isInitialized;

    /// <summary>The start-up ended without initialising the SDK (no key): nothing should wait on it.</summary>
    public bool gaveUp;

    /// <summary>The registered instance, or none.</summary>
    public static AdvertyInit? Instance => _instance.Exists() ? _instance : null;

    /// <summary>The billboard start-up is over: initialised, or given up.</summary>
    public static bool IsDone => Instance is { } init && (init.isInitialized || init.gaveUp);

    internal static void ResetStatics() => _instance = null;
}
