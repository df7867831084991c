using System.Text.Json;
using Throttle.Engine.Diagnostics;

namespace Throttle.Game.Platform;

/// <summary>
/// How the desktop stand-ins of the outside services answer, read from <c>services.json</c> in the data
/// directory or set by a test. With no file every service is healthy and answers at once. The account keys
/// are settings too; they are passed to the stand-ins and never written anywhere.
/// </summary>
public sealed class ServiceSwitches
{
    public const string FileName = "services.json";

    /// <summary>"Available", another <see cref="Platform.DependencyStatus"/> name, or "Throws" for a check that cannot be asked.</summary>
    public string dependencyStatus = nameof(DependencyStatus.Available);

    /// <summary>Real seconds before the dependency check answers; negative: it never answers.</summary>
    public double analyticsReadySeconds;

    /// <summary>"Success", "Failure", "Pending", or "Never" for a fetch that never completes.</summary>
    public string fetchStatus = nameof(FetchStatus.Success);

    public double fetchDelaySeconds;

    /// <summary>
    /// What the product-analytics SDK reports about its configuration: "Received" (nothing to apply), "Changed"
    /// (the experiments apply), "ChangedWithError", or "Never".
    /// </summary>
    public string secondLayer = "Changed";

    public double secondLayerDelaySeconds;

    public double attributionStartDelaySeconds;

    /// <summary>The app-tracking authorisation status before any prompt: 0 not determined, 1 restricted, 2 denied, 3 authorised.</summary>
    public int trackingStatus;

    /// <summary>"Android" or "iPhone".</summary>
    public string platform = "Android";

    /// <summary>The Java method of the native helper class that throws when called; none when empty.</summary>
    public string throwingBridgeCall = "";

    /// <summary>Application key of the product-analytics SDK (account setting).</summary>
    public string productAnalyticsAppKey = "";

    /// <summary>App token of the attribution SDK (account setting).</summary>
    public string attributionAppToken = "";

    /// <summary>Application key of the ad mediation SDK (account setting).</summary>
    public string adMediationAppKey = "";

    /// <summary>API key of the header-bidding SDK (account setting).</summary>
    public string headerBiddingApiKey = "";

    /// <summary>Application key of the ad-quality SDK (account setting).</summary>
    public string adQualityAppKey = "";

    /// <summary>Real seconds the ad mediation SDK takes to initialise; negative: it never does.</summary>
    public double mediationInitSeconds;

    /// <summary>Offers (placements) for which the mediation SDK never has a rewarded video.</summary>
    public List<string> noFill = new();

    /// <summary>Each request's video is there at the first readiness check and gone at the second.</summary>
    public bool videoVanishes;

    /// <summary>When not empty, every show fails with this description.</summary>
    public string showFailure = "";

    /// <summary>Real seconds the simulated video runs before it can be closed.</summary>
    public double videoSeconds = 6;

    /// <summary>
    /// When the SDK confirms the reward: "end" (on closing a video watched to the end, before the close), "afterClose"
    /// (just after that close), "seconds" (<see cref="rewardSeconds"/> after the show, whatever the player does) or "never".
    /// </summary>
    public string rewardAt = "end";

    public double rewardSeconds;

    /// <summary>Every reward confirmation comes twice.</summary>
    public bool rewardTwice;

    /// <summary>Real seconds after the show when the SDK reports a click on the video; negative: never (a click on the overlay's advert still counts).</summary>
    public double clickSeconds = -1;

    /// <summary>The impression each shown video reports; null: none.</summary>
    public AdImpressionData? impression = DefaultImpression;

    /// <summary>Real seconds after the attribution start before the attribution id is there; negative: never.</summary>
    public double attributionIdSeconds;

    /// <summary>Real seconds the audio-logo ad SDK takes to initialise; negative: never.</summary>
    public double odeoInitSeconds;

    /// <summary>Real seconds after its creation when an audio-logo ad unit reports an ad available; negative: never.</summary>
    public double odeoAvailabilitySeconds = 2;

    /// <summary>API keys of the audio-logo ad SDK per platform (account settings).</summary>
    public string odeoApiKeyAndroid = "";
    public string odeoApiKeyIos = "";

    /// <summary>API key of the audio-ad SDK (account setting).</summary>
    public string audioMobApiKey = "";

    /// <summary>The app's store id, passed to the audio-logo ad SDK on an iPhone.</summary>
    public string appStoreId = "";

    /// <summary>The consent status the consent information update reports (0 to 3); null: Obtained once an answer is stored, else Required.</summary>
    public int? consentStatus;

    /// <summary>The consent information update offers a form.</summary>
    public bool consentFormAvailable = true;

    /// <summary>When not empty, the consent information update fails with this error.</summary>
    public string consentUpdateError = "";

    /// <summary>When not empty, loading the consent form fails with this error.</summary>
    public string consentLoadError = "";

    /// <summary>When not empty, showing the consent form fails with this error: the form never appears.</summary>
    public string consentDismissError = "";

    /// <summary>Real seconds before the consent information update answers; negative: it never does.</summary>
    public double consentDelaySeconds;

    /// <summary>
    /// How a run without a player at the window answers the consent form: "accept" or "decline" at once, or "click"
    /// to wait for a click on one of its buttons. A plain window run always waits for the player.
    /// </summary>
    public string consentFormAnswer = "accept";

    /// <summary>Whether GDPR applies to the answer the consent form stores.</summary>
    public bool gdprApplies = true;

    /// <summary>
    /// API key of the billboard SDK (account setting). The desktop SDK takes any key; its default names the stand-in's
    /// own account and is no secret. Empty: the billboard start-up gives up and no board is filled.
    /// </summary>
    public string billboardApiKey = DesktopBillboardKey;

    public const string DesktopBillboardKey = "desktop-stand-in";

    /// <summary>Real seconds from a billboard unit going live to its ad; negative: no ad ever comes.</summary>
    public double billboardFillSeconds = 1.5;

    /// <summary>Ids of billboard units for which the SDK never has an ad.</summary>
    public List<string> billboardNoFill = new();


    public static readonly AdImpressionData DefaultImpression = new("desktop_network", "desktop_rewarded", "rewarded_video", "US", "DefaultRewardedVideo", 0.012);

    // The store prompts: the Android build, the app's store identity, the review and the update stand-ins.

    /// <summary>The app's package identifier in the store, which its store link names.</summary>
    public const string DefaultPackageName = "com.throttle.driving";

    /// <summary>The Android API level the device reports (the in-app review needs 21 or more).</summary>
    public int androidSdkLevel = 34;

    /// <summary>The app's package identifier: dot-separated names of letters, digits and underscores.</summary>
    public string packageName = DefaultPackageName;

    /// <summary>"Success", "RequestError" (no review flow can start) or "LaunchError" (the review flow fails once shown).</summary>
    public string reviewResult = "Success";

    /// <summary>The store has a newer version of the app.</summary>
    public bool updateAvailable;

    /// <summary>Days since the newer version became available to this device; null: the store does not say.</summary>
    public int? updateStalenessDays;

    /// <summary>The newer version may be installed as a flexible (background) update.</summary>
    public bool updateFlexibleAllowed = true;

    /// <summary>Empty, or the <see cref="AppUpdateErrorCode"/> name with which the update-information request fails.</summary>
    public string updateInfoError = "";

    /// <summary>Real seconds the download of the update takes.</summary>
    public double updateDownloadSeconds = 4;

    /// <summary>How the download ends: "Downloaded", "Failed" or "Canceled".</summary>
    public string updateDownloadStatus = nameof(AppUpdateStatus.Downloaded);

    /// <summary>Empty: completing the update restarts (here: ends) the app; else the <see cref="AppUpdateErrorCode"/> name it fails with.</summary>
    public string updateCompleteError = "";

    /// <summary>The device memory in megabytes the game sees instead of this machine's; null: this machine's.</summary>
    public int? systemMemoryMb;

    public bool IsIPhone => string.Equals(platform, "iPhone", StringComparison.Ordinal);

    /// <summary>
    /// The switches of <paramref name="directory"/>'s <c>services.json</c>; without a directory or a file, the
    /// healthy defaults. A file that cannot be read or holds a bad value is reported in one line, and the
    /// defaults are used.
    /// </summary>
    public static ServiceSwitches Load(string? directory, Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (directory == null)
        {
            return new ServiceSwitches();
        }

        var path = Path.Combine(directory, FileName);
        if (!File.Exists(path))
        {
            return new ServiceSwitches();
        }

        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            log.Error($"Bad service switches in {path}: {e.Message}; every service stays healthy");
            return new ServiceSwitches();
        }
    }

    /// <summary>Reads the switches from JSON text; throws <see cref="FormatException"/> or <see cref="JsonException"/> on a bad one.</summary>
    public static ServiceSwitches Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file must hold one JSON object");
        }

        var switches = new ServiceSwitches();
        foreach (var member in document.RootElement.EnumerateObject())
        {
            var value = member.Value;
            switch (member.Name)
            {
                case nameof(dependencyStatus):
                    switches.dependencyStatus = OneOf(member, [.. Enum.GetNames<DependencyStatus>(), "Throws"]);
                    break;
                case nameof(analyticsReadySeconds):
                    switches.analyticsReadySeconds = SecondsOrNever(member);
                    break;
                case nameof(fetchStatus):
                    switches.fetchStatus = OneOf(member, ["Success", "Failure", "Pending", "Never"]);
                    break;
                case nameof(fetchDelaySeconds):
                    switches.fetchDelaySeconds = Seconds(member);
                    break;
                case nameof(secondLayer):
                    switches.secondLayer = OneOf(member, ["Received", "Changed", "ChangedWithError", "Never"]);
                    break;
                case nameof(secondLayerDelaySeconds):
                    switches.secondLayerDelaySeconds = Seconds(member);
                    break;
                case nameof(attributionStartDelaySeconds):
                    switches.attributionStartDelaySeconds = Seconds(member);
                    break;
                case nameof(trackingStatus):
                    switches.trackingStatus = StatusCode(member);
                    break;
                case nameof(platform):
                    switches.platform = OneOf(member, ["Android", "iPhone"]);
                    break;
                case nameof(throwingBridgeCall):
                    switches.throwingBridgeCall = Text(member);
                    break;
                case nameof(productAnalyticsAppKey):
                    switches.productAnalyticsAppKey = Text(member);
                    break;
                case nameof(attributionAppToken):
                    switches.attributionAppToken = Text(member);
                    break;
                case nameof(adMediationAppKey):
                    switches.adMediationAppKey = Text(member);
                    break;
                case nameof(headerBiddingApiKey):
                    switches.headerBiddingApiKey = Text(member);
                    break;
                case nameof(adQualityAppKey):
                    switches.adQualityAppKey = Text(member);
                    break;
                case nameof(mediationInitSeconds):
                    switches.mediationInitSeconds = SecondsOrNever(member);
                    break;
                case nameof(noFill):
                    switches.noFill = Texts(member);
                    break;
                case nameof(videoVanishes):
                    switches.videoVanishes = Flag(member);
                    break;
                case nameof(showFailure):
                    switches.showFailure = Text(member);
                    break;
                case nameof(videoSeconds):
                    switches.videoSeconds = Seconds(member);
                    break;
                case nameof(rewardAt):
                    if (value.ValueKind == JsonValueKind.Number)
                    {
                        switches.rewardAt = "seconds";
                        switches.rewardSeconds = Seconds(member);
                    }
                    else
                    {
                        switches.rewardAt = OneOf(member, ["end", "afterClose", "never"]);
                    }

                    break;
                case nameof(rewardTwice):
                    switches.rewardTwice = Flag(member);
                    break;
                case nameof(clickSeconds):
                    switches.clickSeconds = SecondsOrNever(member);
                    break;
                case nameof(impression):
                    switches.impression = Impression(member);
                    break;
                case nameof(attributionIdSeconds):
                    switches.attributionIdSeconds = SecondsOrNever(member);
                    break;
                case nameof(odeoInitSeconds):
                    switches.odeoInitSeconds = SecondsOrNever(member);
                    break;
                case nameof(odeoAvailabilitySeconds):
                    switches.odeoAvailabilitySeconds = SecondsOrNever(member);
                    break;
                case nameof(odeoApiKeyAndroid):
                    switches.odeoApiKeyAndroid = Text(member);
                    break;
                case nameof(odeoApiKeyIos):
                    switches.odeoApiKeyIos = Text(member);
                    break;
                case nameof(audioMobApiKey):
                    switches.audioMobApiKey = Text(member);
                    break;
                case nameof(appStoreId):
                    switches.appStoreId = Text(member);
                    break;
                case nameof(consentStatus):
                    switches.consentStatus = StatusCode(member);
                    break;
                case nameof(consentFormAvailable):
                    switches.consentFormAvailable = Flag(member);
                    break;
                case nameof(consentUpdateError):
                    switches.consentUpdateError = Text(member);
                    break;
                case nameof(consentLoadError):
                    switches.consentLoadError = Text(member);
                    break;
                case nameof(consentDismissError):
                    switches.consentDismissError = Text(member);
                    break;
                case nameof(consentDelaySeconds):
                    switches.consentDelaySeconds = SecondsOrNever(member);
                    break;
                case nameof(consentFormAnswer):
                    switches.consentFormAnswer = OneOf(member, ["accept", "decline", "click"]);
                    break;
                case nameof(gdprApplies):
                    switches.gdprApplies = Flag(member);
                    break;
                case nameof(androidSdkLevel):
                    switches.androidSdkLevel = Whole(member, 1, 1000);
                    break;
                case nameof(packageName):
                    switches.packageName = PackageName(member);
                    break;
                case nameof(reviewResult):
                    switches.reviewResult = OneOf(member, ["Success", "RequestError", "LaunchError"]);
                    break;
                case nameof(updateAvailable):
                    switches.updateAvailable = Flag(member);
                    break;
                case nameof(updateStalenessDays):
                    switches.updateStalenessDays = value.ValueKind == JsonValueKind.Null ? null : Whole(member, 0, 100_000);
                    break;
                case nameof(updateFlexibleAllowed):
                    switches.updateFlexibleAllowed = Flag(member);
                    break;
                case nameof(updateInfoError):
                    switches.updateInfoError = UpdateError(member);
                    break;
                case nameof(updateDownloadSeconds):
                    switches.updateDownloadSeconds = Seconds(member);
                    break;
                case nameof(updateDownloadStatus):
                    switches.updateDownloadStatus = OneOf(member, [nameof(AppUpdateStatus.Downloaded), nameof(AppUpdateStatus.Failed), nameof(AppUpdateStatus.Canceled)]);
                    break;
                case nameof(updateCompleteError):
                    switches.updateCompleteError = UpdateError(member);
                    break;
                case nameof(systemMemoryMb):
                    switches.systemMemoryMb = value.ValueKind == JsonValueKind.Null ? null : Whole(member, 1, int.MaxValue);
                    break;
                case nameof(billboardApiKey):
                    switches.billboardApiKey = Text(member);
                    break;
                case nameof(billboardFillSeconds):
                    switches.billboardFillSeconds = SecondsOrNever(member);
                    break;
                case nameof(billboardNoFill):
                    switches.billboardNoFill = Texts(member);
                    break;
                default:
                    throw new FormatException($"unknown switch \"{member.Name}\"");
            }
        }

        return switches;
    }

    private static bool Flag(JsonProperty member) => member.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"\"{member.Name}\" must be true or false"),
    };

    private static List<string> Texts(JsonProperty member) =>
        member.Value.ValueKind == JsonValueKind.Array && member.Value.EnumerateArray().All(static e => e.ValueKind == JsonValueKind.String)
            ? member.Value.EnumerateArray().Select(static e => e.GetString()!).ToList()
            : throw new FormatException($"\"{member.Name}\" must be a list of texts");

    /// <summary>"none", or an object whose members replace those of the default impression; a text member may be null (missing).</summary>
    private static AdImpressionData? Impression(JsonProperty member)
    {
        var value = member.Value;
        if (value.ValueKind == JsonValueKind.String && value.GetString() == "none")
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"\"{member.Name}\" must be \"none\" or an object");
        }

        var impression = DefaultImpression;
        foreach (var field in value.EnumerateObject())
        {
            string? NullableText() => field.Value.ValueKind switch
            {
                JsonValueKind.Null => null,
                JsonValueKind.String => field.Value.GetString(),
                _ => throw new FormatException($"\"{member.Name}.{field.Name}\" must be a text or null"),
            };

            impression = field.Name switch
            {
                "adNetwork" => impression with { AdNetwork = NullableText() },
                "instanceName" => impression with { InstanceName = NullableText() },
                "adUnit" => impression with { AdUnit = NullableText() },
                "country" => impression with { Country = NullableText() },
                "placement" => impression with { Placement = NullableText() },
                "revenue" => impression with { Revenue = Revenue(member.Name, field.Value) },
                _ => throw new FormatException($"unknown member \"{field.Name}\" of \"{member.Name}\""),
            };
        }

        return impression;
    }

    /// <summary>A number, null for none, or "NaN", "Infinity", "-Infinity" for a broken SDK's revenue.</summary>
    private static double? Revenue(string name, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.Number => value.GetDouble(),
        JsonValueKind.String when value.GetString() is "NaN" or "Infinity" or "-Infinity" =>
            double.Parse(value.GetString()!, System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new FormatException($"\"{name}.revenue\" must be a number, null, \"NaN\", \"Infinity\" or \"-Infinity\""),
    };

    private static int Whole(JsonProperty member, int min, int max) =>
        member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var number) && number >= min && number <= max
            ? number
            : throw new FormatException($"\"{member.Name}\" must be a whole number from {min} to {max}");

    /// <summary>Only a well-formed identifier goes into the store link, so nothing else can ride along in the URL.</summary>
    private static string PackageName(JsonProperty member)
    {
        var text = Text(member);
        var parts = text.Split('.');
        var wellFormed = text.Length <= 255 && parts.Length >= 2 && parts.All(static part =>
            part.Length > 0 && char.IsAsciiLetter(part[0]) && part.All(static c => char.IsAsciiLetterOrDigit(c) || c == '_'));
        return wellFormed ? text : throw new FormatException($"\"{member.Name}\" must be a package identifier such as {DefaultPackageName}, not \"{text}\"");
    }

    /// <summary>Empty for no error, else an error name other than "NoError".</summary>
    private static string UpdateError(JsonProperty member)
    {
        var text = Text(member);
        return text.Length == 0 ? text : OneOf(member, [.. Enum.GetNames<AppUpdateErrorCode>().Where(static n => n != nameof(AppUpdateErrorCode.NoError))]);
    }

    /// <summary>A status as the platform numbers it: a whole number from 0 to 3.</summary>
    private static int StatusCode(JsonProperty member) =>
        member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var status) && status is >= 0 and <= 3
            ? status
            : throw new FormatException($"\"{member.Name}\" must be 0, 1, 2 or 3");

    private static string Text(JsonProperty member) =>
        member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : throw new FormatException($"\"{member.Name}\" must be a text");

    private static string OneOf(JsonProperty member, string[] allowed)
    {
        var text = Text(member);
        return Array.IndexOf(allowed, text) >= 0 ? text : throw new FormatException($"\"{member.Name}\" must be one of {string.Join(", ", allowed)}, not \"{text}\"");
    }

    private static double Seconds(JsonProperty member) =>
        member.Value.ValueKind == JsonValueKind.Number && member.Value.GetDouble() is >= 0 and var seconds && double.IsFinite(seconds)
            ? seconds
            : throw new FormatException($"\"{member.Name}\" must be a number of seconds, 0 or more");

    private static double SecondsOrNever(JsonProperty member) =>
        member.Value.ValueKind == JsonValueKind.String && member.Value.GetString() == "never" ? -1 : Seconds(member);
}
