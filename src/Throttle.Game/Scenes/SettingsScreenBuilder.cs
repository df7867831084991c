/*
 * Builds the settings popup as a hidden child of the caller's canvas object and wires its controls
 * to a PopupSettingController. The controller is added early, because the rows and switches built
 * after it bind their click handlers to its methods and store images, texts and the toggle in its
 * fields. The two row methods fill their part of the panel, while Switch and IconButton produce
 * the buttons that callers then attach handlers to. Current values, such as the language name or
 * which switch icon shows, are not set here.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;
using Throttle.Game.UI.Popups;
using Throttle.Game.UI.Settings;

namespace Throttle.Game.Scenes;

/// <summary>
/// Lays out the settings popup on the game screen's reference canvas: a close cross, the sound and vibration
/// switches side by side, the language with its two arrows, the privacy switch and the consent button. The
/// panel is 900 units high, so a landscape window's shorter canvas shows it whole. It starts hidden.
/// </summary>
public static class SettingsScreenBuilder
{
    /// <summary>
    /// These are lookup keys for UiBuild.Translated, not display text, so a changed key needs a
    /// matching translation entry.
    /// </summary>
    public const string TitleTerm = "UI/Settings";
    public const string SoundTerm = "UI/Sound";
    public const string VibrationTerm = "UI/Vibration";
    public const string LanguageTerm = "UI/Language";
    public const string DoNotSellTerm = "UI/Do not sell my personal information";
    public const string EditConsentTerm = "UI/Privacy settings";

    private static readonly ColorF SwitchFace = new(0.16f, 0.42f, 0.80f);
    private static readonly ColorF ArrowFace = new(0.20f, 0.36f, 0.62f);
    /// <summary>
    /// Same blue as the switches, but an alpha of 0.14 leaves only a faint band behind the language
    /// name.
    /// </summary>
    private static readonly ColorF NameBand = new(0.16f, 0.42f, 0.80f, 0.14f);
    private static readonly ColorF BoxFace = new(0.88f, 0.90f, 0.94f);
    private static readonly ColorF OffTint = new(1f, 0.86f, 0.84f);

    /// <summary>
    /// The returned controller sits on the holder, whose activation shows the background and the
    /// panel together.
    /// </summary>
    public static PopupSettingController Build(SceneObject root, Localization texts)
    {
        var obj = PopupBuilder.CreateElement(root, "PopupSetting");
        RectTransform.Of(obj).Stretch();
        // Created before the panel, because later siblings are drawn over earlier ones.
        var background = PopupBuilder.CreateDimBackground(obj);
        var panel = PopupBuilder.CreatePanel(obj, "panelContent", new Vector2(880f, 900f));
        var content = panel.Owner;
        UiBuild.Translated(PopupBuilder.CreateText(content, "txtTitle", new Vector2(0f, 355f), new Vector2(600f, 120f), 84f, PopupBuilder.TitleColor), texts, TitleTerm);
        // Must exist before the controls below, which use its methods as listeners and its fields
        // as out arguments.
        var popup = obj.AddComponent<PopupSettingController>();
        popup.imgBackground = background;
        popup.panelContent = panel.Transform;

        // Centred at (365, 375) and 100 units wide, the cross ends 25 units inside the panel's
        // right and top edges. Its left side at 315 clears the title, which ends at 300.
        var back = IconButton(content, "btnBack", new Vector2(365f, 375f), 100f, PopupBuilder.CancelColor, SettingsPictures.Close, 64f);
        back.OnClick.AddListener(popup.OnCloseClicked);

        // The off picture goes to muteImg and the on picture to unMuteImg; swapping either pair
        // would make the popup show the opposite state. At x -195 and 195, the 320-unit switches
        // leave a gap of 70 between them.
        var sound = Switch(content, "btnSound", new Vector2(-195f, 160f), texts, SoundTerm, SettingsPictures.SoundOff, SettingsPictures.SoundOn, out popup.muteImg, out popup.unMuteImg);
        sound.OnClick.AddListener(popup.OnSoundClick);
        var vibration = Switch(content, "btnVibration", new Vector2(195f, 160f), texts, VibrationTerm, SettingsPictures.VibrationOff, SettingsPictures.VibrationOn, out popup.disableVibrationImg, out popup.enableVibrationImg);
        vibration.OnClick.AddListener(popup.OnVibrationClick);

        BuildLanguageRow(content, texts, popup);
        BuildPrivacyRow(content, texts, popup);

        // Spans y -425 to -325, which leaves 25 units to the panel's lower edge and 5 to the
        // privacy caption above.
        var edit = PopupBuilder.CreateButton(content, "btnEditConsent", new Vector2(0f, -375f), new Vector2(560f, 100f), SwitchFace, out var editCaption);
        editCaption.FontSize = editCaption.MaxFontSize = 46f;
        UiBuild.Translated(editCaption, texts, EditConsentTerm);
        edit.OnClick.AddListener(popup.OnEditConsentClicked);
        // The other buttons only need their listeners; this one is also stored, so that the popup
        // can reach the button itself.
        popup.btnEditConsent = edit;

        // Hidden last, when the handlers and references are in place.
        obj.SetActive(false);
        return popup;
    }

    /// <summary>
    /// The arrows stand beside the band: centred 320 units out and 110 wide, their inner edges lie
    /// at 265, 15 units beyond the band's edge at 250.
    /// </summary>
    private static void BuildLanguageRow(SceneObject content, Localization texts, PopupSettingController popup)
    {
        var label = PopupBuilder.CreateText(content, "txtLanguageTitle", new Vector2(0f, -35f), new Vector2(600f, 70f), 48f, PopupBuilder.BodyColor);
        UiBuild.Translated(label, texts, LanguageTerm);
        UiBuild.Picture(content, "languageBand", UiBuild.RoundedPicture(new Vector2(500f, 110f)), new Vector2(0f, -120f), new Vector2(500f, 110f)).Color = NameBand;
        // Gets no text or translation term here; the popup holds the field through which the
        // language name can be written. Created after the band so that it is drawn over it.
        popup.txtcurrentLanguge = PopupBuilder.CreateText(content, "txtcurrentLanguge", new Vector2(0f, -120f), new Vector2(460f, 100f), 62f, PopupBuilder.TitleColor);

        var previous = IconButton(content, "btnLanguagePrevious", new Vector2(-320f, -120f), 110f, ArrowFace, SettingsPictures.ArrowLeft, 70f);
        previous.OnClick.AddListener(popup.OnPreviousClick);
        var next = IconButton(content, "btnLanguageNext", new Vector2(320f, -120f), 110f, ArrowFace, SettingsPictures.ArrowRight, 70f);
        next.OnClick.AddListener(popup.OnNextClick);
    }

    /// <summary>
    /// The box spans x -378 to -282 and the caption starts at -260, so a longer caption has to fit
    /// its 640 by 120 area rather than grow towards the box.
    /// </summary>
    private static void BuildPrivacyRow(SceneObject content, Localization texts, PopupSettingController popup)
    {
        var obj = PopupBuilder.CreateElement(content, "toggleSellUserPersonalInfo");
        // At returns the rect it has placed, so the size can be set in the same statement.
        UiBuild.At(RectTransform.Of(obj), new Vector2(0.5f, 0.5f), new Vector2(-330f, -260f)).SizeDelta = new Vector2(96f, 96f);
        var box = obj.AddComponent<Image>();
        box.Sprite = UiBuild.RoundedPicture(new Vector2(96f, 96f), 0.25f);
        box.Color = BoxFace;
        // A child of the box, so it moves with it; 84 units in a 96-unit box leave a rim of 6 on
        // each side.
        var check = UiBuild.Picture(obj, "Checkmark", SettingsPictures.Check, Vector2.Zero, 84f);
        check.Color = PopupBuilder.ConfirmColor;
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        // The toggle takes the mark's scene object, not its image.
        toggle.Checkmark = check.Owner;
        toggle.OnValueChanged.AddListener(popup.OnToggleSellUserPersonalInfoValueChanged);
        popup.toggleSellUserPersonalInfo = toggle;

        var caption = PopupBuilder.CreateText(content, "txtSellUserPersonalInfo", new Vector2(60f, -260f), new Vector2(640f, 120f), 44f, PopupBuilder.BodyColor);
        caption.Alignment = TextAlignment.MiddleLeft;
        UiBuild.Translated(caption, texts, DoNotSellTerm);
    }

    /// <summary>A square switch with its caption under the icon; exactly one of the two icons is shown by the popup.</summary>
    private static Button Switch(SceneObject parent, string name, Vector2 position, Localization texts, string term,
        Engine.Assets.Picture offPicture, Engine.Assets.Picture onPicture, out Image? offImage, out Image? onImage)
    {
        // On the 240-unit face, the icon spans y -35 to 95 and the caption -110 to -40, so the two
        // do not overlap.
        var size = new Vector2(320f, 240f);
        var button = PopupBuilder.CreateButton(parent, name, position, size, SwitchFace, out var caption);
        var captionRect = RectTransform.Of(caption.Owner);
        captionRect.AnchoredPosition = new Vector2(0f, -75f);
        captionRect.SizeDelta = new Vector2(290f, 70f);
        caption.FontSize = caption.MaxFontSize = 46f;
        UiBuild.Translated(caption, texts, term);
        var off = UiBuild.Picture(button.Owner, name + "Off", offPicture, new Vector2(0f, 30f), 130f);
        off.Color = OffTint;
        // Both icons share one spot and are left active here, so the popup has to hide one of
        // them; until then the on icon is drawn over the off icon.
        var on = UiBuild.Picture(button.Owner, name + "On", onPicture, new Vector2(0f, 30f), 130f);
        offImage = off;
        onImage = on;
        return button;
    }

    /// <summary>
    /// The icon should be smaller than the face: the close cross, 64 on 100, keeps a margin of 18,
    /// and the language arrows, 70 on 110, keep 20.
    /// </summary>
    private static Button IconButton(SceneObject parent, string name, Vector2 position, float size, ColorF face, Engine.Assets.Picture icon, float iconSize)
    {
        var button = PopupBuilder.CreateButton(parent, name, position, new Vector2(size, size), face, out var caption);
        // CreateButton also supplies a caption; it is switched off because the icon takes its
        // place.
        caption.Owner.SetActive(false);
        UiBuild.Picture(button.Owner, name + "Icon", icon, Vector2.Zero, iconSize);
        return button;
    }
}
