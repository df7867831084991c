using Throttle.Game.Services;

namespace Throttle.Game.UI.Settings;

/// <summary>The settings' consent calls on the registered consent manager; with none registered, editing is unavailable and the calls do nothing.</summary>
public sealed class ConsentManagerSettings : IConsentSettings
{
    public static readonly ConsentManagerSettings Shared = new();

    public bool IsEditAvailable() => GoogleUmpManager.Instance?.IsEditAvailable() ?? false;

    public void LoadConsentForm(bool forceShow) => GoogleUmpManager.Instance?.LoadConsentForm(forceShow);

    public void UpdateConsentForVendors() => GoogleUmpManager.Instance?.UpdateConsentForVendors();
}
