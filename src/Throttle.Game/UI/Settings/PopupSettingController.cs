using System.Globalization;
using Throttle.Engine.Audio;
using Throttle.Engine.Localisation;
using Throttle.Engine.UI;
using Throttle.Game.Data;
using Throttle.Game.Services;
using Throttle.Game.UI.Popups;
using Throttle.Game.Utilities;

namespace Throttle.Game.UI.Settings;

/// <summary>
/// The settings popup of the game screen: sound for both audio categories, vibration, the interface language
/// and the privacy choice not to have personal information sold, with a way back to the consent form when the
/// consent service allows it. Every open refreshes it from the audio manager, the saved data, the consent
/// manager and the localisation; every change takes effect at once.
/// </summary>
public sealed class PopupSettingController : PopupBaseController
{
    public const string SfxCategory = "SFX";
    public const string MusicCategory = "Music";

    public Image? muteImg;
    public Image? unMuteImg;
    public Image? disableVibrationImg;
    public Image? enableVibrationImg;
    public Toggle? toggleSellUserPersonalInfo;
    public Button? btnEditConsent;
    public Text? txtcurrentLanguge;
    public List<string> languageCodes = SettingsLanguages.NewCodeList();
    public Dictionary<string, string> codeAndLanguageName = SettingsLanguages.NewNameTable();
    public string initialLanguageCode = string.Empty;
    public bool userChangedLanguge;

    /// <summary>Where the consent calls go; the registered consent manager unless a test puts a fake here.</summary>
    public IConsentSettings Consent { get; set; } = ConsentManagerSettings.Shared;

    private static DataManager Data => DataManager.Instance;

    private Localization Texts => Localization.Of(Runtime);

    /// <summary>Opens the popup, refreshes it and reports the screen.</summary>
    public void Show()
    {
        base.Show();
        Refresh();
        ApplicationController.LogEvent("game_screen", GameEvents.Screen("settings"), false);
    }

    public override void OnOpenClicked() => Show();

    public void OnSoundClick()
    {
        Log.Info("sound= " + Data.volume.ToString(CultureInfo.InvariantCulture));
        var volume = Data.volume > 0f ? 0f : 1f;
        var audio = AudioManager.Of(Runtime);
        audio.SetCategoryVolume(SfxCategory, volume);
        audio.SetCategoryVolume(MusicCategory, volume);
        Data.volume = volume;

        // Played after the switch, so it is heard only on the way on.
        GameAudioController.PlayButtonAudio();
        Refresh();
    }

    public void OnVibrationClick()
    {
        GameAudioController.PlayButtonAudio();
        GameAudioController.VibrationEnabled = !GameAudioController.VibrationEnabled;
        Refresh();
    }

    public void OnNextClick() => StepLanguage(SettingsLanguages.Next(languageCodes, Texts.CurrentLanguage));

    public void OnPreviousClick() => StepLanguage(SettingsLanguages.Previous(languageCodes, Texts.CurrentLanguage));

    public void OnEditConsentClicked() => Consent.LoadConsentForm(true);

    /// <summary>Stores a changed privacy choice and passes it on to the ad vendors; the refresh setting the same value does nothing.</summary>
    public void OnToggleSellUserPersonalInfoValueChanged(bool value)
    {
        if (value == Data.doNotSellUserInformation)
        {
            return;
        }

        Data.doNotSellUserInformation = value;
        Consent.UpdateConsentForVendors();
    }

    /// <summary>Shows every control as the audio manager, the saved data, the consent manager and the localisation have it now.</summary>
    public void Refresh()
    {
        var soundOn = AudioManager.Of(Runtime).GetCategoryVolume(SfxCategory) >= 0.5f;
        SetVisible(muteImg, !soundOn);
        SetVisible(unMuteImg, soundOn);

        var vibration = Data.isVibrationEnabled;
        SetVisible(disableVibrationImg, !vibration);
        SetVisible(enableVibrationImg, vibration);

        btnEditConsent?.Owner.SetActive(Consent.IsEditAvailable());

        initialLanguageCode = Texts.CurrentLanguage;
        if (txtcurrentLanguge != null)
        {
            txtcurrentLanguge.Value = SettingsLanguages.DisplayName(codeAndLanguageName, initialLanguageCode);
        }

        if (toggleSellUserPersonalInfo != null)
        {
            toggleSellUserPersonalInfo.IsOn = Data.doNotSellUserInformation;
        }
    }

    private void StepLanguage(string code)
    {
        Texts.CurrentLanguage = code;
        userChangedLanguge = true;
        Refresh();
    }

    private static void SetVisible(Image? image, bool visible) => image?.Owner.SetActive(visible);
}
