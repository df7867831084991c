namespace Throttle.Game.UI.Settings;

/// <summary>The consent manager's calls the settings make: whether the answer can be edited, the form, the vendors' update.</summary>
public interface IConsentSettings
{
    bool IsEditAvailable();

    void LoadConsentForm(bool forceShow);

    void UpdateConsentForVendors();
}
