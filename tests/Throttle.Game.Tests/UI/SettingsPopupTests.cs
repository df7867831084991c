/*
 * Opens the settings popup inside a complete game screen and checks what each tap changes in the
 * saved data, the audio volumes, the language and the consent service. Every test begins with
 * Opened, which sets the saved state and a CountingConsent first and taps btnSetting last, because
 * the popup takes its pictures and switches from that state as it opens. The test then taps
 * controls by name and compares the popup's fields with world.Data, the engine services and the
 * counts kept by the fakes. Opening and closing are each followed by 0.4 seconds of steps before
 * the result is read.
 */
using Throttle.Engine.Audio;
using Throttle.Engine.Input;
using Throttle.Engine.Localisation;
using Throttle.Engine.UI;
using Throttle.Game.Scenes;
using Throttle.Game.UI.Settings;
using Throttle.Game.Utilities;

namespace Throttle.Game.Tests.UI;

/// <summary>The settings popup on the real game screen, opened and worked by taps.</summary>
public sealed class SettingsPopupTests
{
    [Fact]
    public void SoundOffThenOnSetsBothCategoriesAndTheButtonIsHeardOnlyOnTheWayOn()
    {
        using var world = Opened(out var popup, out _);
        var audio = AudioManager.Of(world.Runtime);

        world.Tap("btnSound");
        Assert.Equal(0f, world.Data.volume);
        Assert.Equal((0f, 0f), (audio.GetCategoryVolume("SFX"), audio.GetCategoryVolume("Music")));
        Assert.Equal((true, false), (popup.muteImg!.Owner.ActiveSelf, popup.unMuteImg!.Owner.ActiveSelf));
        // A Button voice may exist here as long as its HeardVolume is zero; only an audible click
        // fails the check.
        Assert.DoesNotContain(audio.Voices, v => v.Name == "Button" && v.HeardVolume > 0f);

        world.Tap("btnSound");
        Assert.Equal(1f, world.Data.volume);
        Assert.Equal((1f, 1f), (audio.GetCategoryVolume("SFX"), audio.GetCategoryVolume("Music")));
        Assert.Equal((false, true), (popup.muteImg.Owner.ActiveSelf, popup.unMuteImg.Owner.ActiveSelf));
        Assert.Contains(audio.Voices, v => v.Name == "Button" && v.HeardVolume > 0f);
        // The logged number runs opposite to the volume: the first tap leaves volume 0 and logs 1,
        // the second leaves volume 1 and logs 0. Comparing the whole list also rejects a further
        // "sound=" line.
        Assert.Equal(["sound= 1", "sound= 0"], world.Game.Lines.Select(l => l.Message).Where(m => m.StartsWith("sound=", StringComparison.Ordinal)));
    }

    [Fact]
    public void ALaunchAfterSoundOffOpensSilentAndTheSwitchTurnsItOn()
    {
        // With saved at 0, Opened applies the volume before the popup opens, so both categories
        // are silent here without any tap.
        using var world = Opened(out var popup, out _, saved: 0f);
        var audio = AudioManager.Of(world.Runtime);
        Assert.Equal((0f, 0f), (audio.GetCategoryVolume("SFX"), audio.GetCategoryVolume("Music")));
        Assert.True(popup.muteImg!.Owner.ActiveSelf);

        // Picture and switch agree: the first tap turns the sound on, not off a second time.
        world.Tap("btnSound");
        Assert.Equal((1f, 1f), (world.Data.volume, audio.GetCategoryVolume("SFX")));
    }

    [Fact]
    public void TheVibrationSwitchFlipsTheSavedSettingAndTheVibrationFollowsIt()
    {
        using var world = Opened(out var popup, out _);
        var vibration = new CountingVibration();
        // VibrateLevelFinish reaches the device through this static member, so the fake must be in
        // place before the first call below.
        GameAudioController.Vibration = vibration;
        Assert.False(world.Data.isVibrationEnabled);
        Assert.True(popup.disableVibrationImg!.Owner.ActiveSelf);

        world.Tap("btnVibration");
        Assert.True(world.Data.isVibrationEnabled);
        Assert.Equal((false, true), (popup.disableVibrationImg.Owner.ActiveSelf, popup.enableVibrationImg!.Owner.ActiveSelf));
        GameAudioController.VibrateLevelFinish();
        Assert.Equal(1, vibration.Count);

        world.Tap("btnVibration");
        Assert.False(world.Data.isVibrationEnabled);
        GameAudioController.VibrateLevelFinish();
        // The count stays at 1: the second VibrateLevelFinish was called, but the setting kept it
        // from the device.
        Assert.Equal(1, vibration.Count);
    }

    /// <summary>
    /// The first two rows cross the ends of the cycle: next from tr wraps to vi, and previous from
    /// vi wraps to tr. The code fr is not in the cycle, so next enters it at vi and previous at tr.
    /// </summary>
    [Theory]
    [InlineData("tr", "btnLanguageNext", "vi", "Tiếng Việt")]
    [InlineData("vi", "btnLanguagePrevious", "tr", "Türkçe")]
    [InlineData("en", "btnLanguageNext", "ko", "한국어")]
    [InlineData("ja", "btnLanguagePrevious", "zh", "中文")]
    [InlineData("fr", "btnLanguageNext", "vi", "Tiếng Việt")]
    [InlineData("fr", "btnLanguagePrevious", "tr", "Türkçe")]
    public void TheArrowsStepTheLanguageRoundTheCycleAndTheScreenFollowsAtOnce(string from, string arrow, string to, string name)
    {
        using var world = Opened(out var popup, out _, language: from);
        world.Tap(arrow);
        var texts = Localization.Of(world.Runtime);
        Assert.Equal(to, texts.CurrentLanguage);
        Assert.Equal(name, popup.txtcurrentLanguge!.Value);
        // Despite its name, initialLanguageCode moves on with the tap and does not keep the code
        // the popup opened with.
        Assert.Equal((to, true), (popup.initialLanguageCode, popup.userChangedLanguge));
        // The expected words are looked up after the tap, so they are in the new language. One
        // caption lies in the popup and the other on the screen behind it, and both must have
        // changed without a reopening.
        Assert.Equal(texts.Translate(SettingsScreenBuilder.SoundTerm), Caption(popup, "btnSound"));
        Assert.Equal(texts.Translate("UI/Hold to drive"), world.Ui.tapToMove!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void ACodeOutsideTheCycleIsShownAsItself()
    {
        using var world = Opened(out var popup, out _, language: "fr");
        Assert.Equal("fr", popup.txtcurrentLanguge!.Value);
        Assert.Empty(world.Game.Errors);
    }

    [Fact]
    public void OpeningReportsTheScreenAndLeavesThePrivacyChoiceAndTheConsentManagerAlone()
    {
        using var world = Opened(out var popup, out var consent, doNotSell: true);
        Assert.True(popup.toggleSellUserPersonalInfo!.IsOn);
        Assert.True(world.Data.doNotSellUserInformation);
        // Opening turns the toggle on to match the saved choice. That must not count as a change
        // by the player, so no vendor update may have gone out.
        Assert.Equal((0, 0), (consent.Updates, consent.FormLoads));
        Assert.False(popup.btnEditConsent!.Owner.ActiveSelf);

        // Other game_screen events may exist, but exactly one may name the settings screen. The
        // next line pins the order of its parameters as well as their names.
        var shown = Assert.Single(world.Events("game_screen"), e => e.Parameters!.Any(p => p.Key == "screen" && (string?)p.Value == "settings"));
        Assert.Equal(["level", "mode_game", "screen"], shown.Parameters!.Select(p => p.Key));
        Assert.Equal(3, shown.Parameters![0].Value);

        // Only a change is stored and passed on to the vendors.
        world.Tap("toggleSellUserPersonalInfo");
        Assert.False(world.Data.doNotSellUserInformation);
        Assert.Equal(1, consent.Updates);
        // The handler is called directly with the value that is already saved, so it must notice
        // that nothing changed and leave the count at 1.
        popup.OnToggleSellUserPersonalInfoValueChanged(false);
        Assert.Equal(1, consent.Updates);
    }

    [Fact]
    public void TheConsentButtonShowsOnlyWhenEditingIsAvailableAndOpensTheForm()
    {
        using var world = Opened(out var popup, out var consent, editable: true);
        Assert.True(popup.btnEditConsent!.Owner.ActiveSelf);
        world.Tap("btnEditConsent");
        Assert.Equal([true], consent.FormRequests);

        // Availability is read when the popup opens, so the change shows only after closing and
        // opening it again.
        consent.Editable = false;
        world.Tap("btnBack");
        world.StepSeconds(0.4);
        world.Tap("btnSetting");
        world.StepSeconds(0.4);
        Assert.False(popup.btnEditConsent.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("back")]
    public void ClosingTheSettingsRedrawsTheHomeTitleInTheChosenLanguage(string how)
    {
        using var world = Opened(out var popup, out _);
        world.Tap("btnLanguagePrevious");
        Assert.Equal("vi", Localization.Of(world.Runtime).CurrentLanguage);
        // The language is already vi, yet the title behind the popup keeps its old text until the
        // popup closes.
        Assert.Equal("Level 3", world.Ui.txtLevel!.Value);
        if (how == "close")
        {
            world.Tap("btnBack");
        }
        else
        {
            // The key goes in through the host's input, so a frame has to pass before the game can
            // react to it.
            world.Game.Host.TapKey(Key.Escape);
            world.Step();
        }

        world.StepSeconds(0.4);
        Assert.False(popup.Owner.ActiveSelf);
        Assert.Equal("Màn 3", world.Ui.txtLevel.Value);
        // The callback is cleared once the popup has closed, so it can't run again on a later
        // close.
        Assert.Null(popup.onClosed);
    }

    /// <summary>The game screen of a level-3 player with the settings open and their consent calls counted.</summary>
    private static GameScreenWorld Opened(out PopupSettingController popup, out CountingConsent consent,
        float saved = 1f, string? language = null, bool doNotSell = false, bool editable = false)
    {
        var world = new GameScreenWorld(playerLevel: 3);
        world.Data.doNotSellUserInformation = doNotSell;
        // A volume of 1 needs no preparation. The exact comparison works because callers pass
        // literal values or leave the default.
        if (saved != 1f)
        {
            // As a launch with the sound saved off: the start applies the saved volume.
            world.Data.volume = saved;
            GameAudioController.ApplySavedVolume(AudioManager.Of(world.Runtime));
        }

        if (language != null)
        {
            Localization.Of(world.Runtime).CurrentLanguage = language;
        }

        popup = world.Ui.settingPanel!;
        consent = new CountingConsent { Editable = editable };
        // Replaced before the tap on btnSetting, so calls made during the opening are counted too.
        popup.Consent = consent;
        world.StepSeconds(0.2);
        world.Tap("btnSetting");
        world.StepSeconds(0.4);
        // Checked here so that a popup that failed to open is reported as such, not as a wrong
        // value further on in a test.
        Assert.True(popup.Owner.ActiveSelf);
        return world;
    }

    /// <summary>
    /// The title object carries its button's name, so "btnSound" leads to
    /// panelContent/btnSound/btnSoundTitle.
    /// </summary>
    private static string Caption(PopupSettingController popup, string button) =>
        popup.Owner.Find("panelContent/" + button + "/" + button + "Title")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Stands in for the consent service and shows no form. It keeps the forceShow value of each
    /// request, so one list proves both how often the form was asked for and whether it was forced.
    /// </summary>
    private sealed class CountingConsent : IConsentSettings
    {
        public bool Editable { get; set; }

        public int Updates { get; private set; }

        public List<bool> FormRequests { get; } = new();

        public int FormLoads => FormRequests.Count;

        public bool IsEditAvailable() => Editable;

        public void LoadConsentForm(bool forceShow) => FormRequests.Add(forceShow);

        public void UpdateConsentForVendors() => Updates++;
    }

    private sealed class CountingVibration : Platform.IVibration
    {
        public int Count { get; private set; }

        public void Vibrate(long milliseconds) => Count++;
    }
}
