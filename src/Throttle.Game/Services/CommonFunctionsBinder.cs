using System.Globalization;
using Throttle.Game.Platform;

namespace Throttle.Game.Services;

/// <summary>
/// The bridge to the app's Android helper class. Calls block until the Java method returns; a Java exception
/// is not caught here and stops the calling step.
/// </summary>
public static class CommonFunctionsBinder
{
    public const string ClassName = "com.tarvik.CommonFunctions";

    private static INativeBridge Bridge => ServicePlatform.NativeBridge;

    /// <summary>The IAB TCF v2 consent string stored on the device; empty when none is.</summary>
    public static string GetTCFString() =>
        Bridge.CallStatic(ClassName, "getTCFv2String", Bridge.CurrentActivity) as string ?? "";

    /// <summary>True exactly when the Java method returns 1.</summary>
    public static bool GetGDPRApplies() =>
        Bridge.CallStatic(ClassName, "getGdprApplies", Bridge.CurrentActivity) is { } result
        && Convert.ToInt32(result, CultureInfo.InvariantCulture) == 1;

    public static void SetUSPString(string uspString) =>
        Bridge.CallStatic(ClassName, "setUspString", Bridge.CurrentActivity, uspString);

    public static void UpdateConsentFor3rdAdsNetwork(bool isGDPRScope, string iabString, bool isCCPAScope, string uspString) =>
        Bridge.CallStatic(ClassName, "UpdateConsent", isGDPRScope, iabString, isCCPAScope, uspString);

    public static void UpdateConsentBigoAds() =>
        Bridge.CallStatic(ClassName, "UpdateConsentBigoAds", Bridge.CurrentActivity);
}
