using Throttle.Game.Services;

namespace Throttle.Game.Platform;

/// <summary>
/// The desktop audio-logo ad SDK: every call goes to the event log as "audio_ads" ("odeo_..."), and so does every
/// notification it delivers, on a worker thread as a real SDK would. <see cref="ServiceSwitches"/> decide how long
/// initialisation takes and when a unit reports an ad available (either may be never). No ad is ever played.
/// The API key is recorded as "set" or "missing", the consent string as "set", "empty" or "none", the player id
/// masked.
/// </summary>
public sealed class DesktopOdeoSdk(ServiceSwitches switches, ServiceQueue queue) : IOdeoSdk
{
    public void SetGdprConsent(bool consent, string? consentString) =>
        Report("odeo_set_gdpr_consent", [new("consent", consent), new("consent_string", Presence(consentString))]);

    public void SetDoNotSell(bool doNotSell, string? usPrivacyString) =>
        Report("odeo_set_do_not_sell", [new("do_not_sell", doNotSell), new("us_privacy", usPrivacyString ?? "none")]);

    public void SetPlayerId(string playerId) => Report("odeo_set_player_id", [new("player_id", AttributionId.Mask(playerId))]);

    public void SetChildDirected(bool childDirected) => Report("odeo_set_child_directed", [new("child_directed", childDirected)]);

    public void SetLogLevel(string level) => Report("odeo_set_log_level", [new("level", level)]);

    public void Initialize(string apiKey, string storeId, Action initialized)
    {
        ArgumentNullException.ThrowIfNull(initialized);
        Report("odeo_init", [new("api_key", EventTap.SetOrMissing(apiKey)), new("store_id", storeId ?? "")]);
        queue.After(switches.odeoInitSeconds, () =>
        {
            Report("odeo_initialized", null);
            initialized();
        });
    }

    public IOdeoAdUnit CreateAdUnit(OdeoAdUnitSettings settings, IOdeoAdUnitListener listener)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(listener);
        Report("odeo_create_ad_unit", [
            new("progress_bar", settings.ProgressBar.ToHtml()), new("close_button_seconds", settings.CloseButtonSeconds),
            new("tint", settings.Tint.ToHtml()), new("secondary_color", settings.SecondaryColor.ToHtml()),
        ]);
        queue.After(switches.odeoAvailabilitySeconds, () =>
        {
            Report("odeo_ad_availability", [new("available", true)]);
            listener.OnAvailabilityChanged(true);
        });
        return new Unit(settings);
    }

    public void OnPause(bool paused) => Report("odeo_on_pause", [new("paused", paused)]);

    private static string Presence(string? text) => text == null ? "none" : text.Length == 0 ? "empty" : "set";

    private static void Report(string name, KeyValuePair<string, object?>[]? parameters) => EventTap.Report(EventTap.AudioAds, name, parameters);

    private sealed record Unit(OdeoAdUnitSettings Settings) : IOdeoAdUnit;
}
