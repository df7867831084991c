using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.UI;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.UI.Consent;

/// <summary>
/// The desktop consent form: a short text on data use with accept and decline, over everything else. It opens and
/// closes on the real clock (the game may stand frozen behind it) and holds the back key while it is up, so the
/// form is answered before anything behind it can be.
/// </summary>
public sealed class ConsentFormController : PopupBaseController
{
    public const string TitleTerm = "Consent/Title";
    public const string MessageTerm = "Consent/Message";
    public const string AcceptTerm = "Consent/Accept";
    public const string DeclineTerm = "Consent/Decline";

    internal static ConsentFormController? _instance;

    public Text? txtTitle;

    public Text? txtMessage;

    public Button? btnConsentAccept;

    public Text? btnConsentAcceptTitle;

    public Button? btnConsentDecline;

    public Text? btnConsentDeclineTitle;

    private Action<bool>? answered;

    public ConsentFormController()
    {
        backButtonHandle = false;
        animateOnRealTime = true;
    }

    /// <summary>The single instance, if one was created and still exists.</summary>
    public static ConsentFormController? instance => _instance.Exists() ? _instance : null;

    /// <summary>Opens the form in the current language; <paramref name="onAnswer"/> gets true for accept, once.</summary>
    public void Open(Action<bool> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        var localization = Localization.Of(Runtime);
        SetText(txtTitle, localization.Translate(TitleTerm));
        SetText(txtMessage, localization.Translate(MessageTerm));
        SetText(btnConsentAcceptTitle, localization.Translate(AcceptTerm));
        SetText(btnConsentDeclineTitle, localization.Translate(DeclineTerm));
        if (answered == null)
        {
            BackKey()?.RegisterNewCallback(HoldBackKey);
        }

        answered = onAnswer;
        Show();
    }

    public void OnAcceptClicked() => Answer(true);

    public void OnDeclineClicked() => Answer(false);

    /// <summary>Closes the form with the player's answer; a second answer to the same question is ignored.</summary>
    public void Answer(bool accepted)
    {
        if (answered is not { } onAnswer)
        {
            return;
        }

        answered = null;
        BackKey()?.RemoveCurrentCallback(HoldBackKey);
        Hide();
        onAnswer(accepted);
    }

    internal static void ResetStatics() => _instance = null;

    protected override void OnCreate()
    {
        if (instance is { } other && other != this && other.Runtime == Runtime)
        {
            Destroy(Owner);
            return;
        }

        _instance = this;
        Runtime.KeepAcrossScenes(Owner);
        Owner.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    // The form has no close: the back key is taken while it asks, and does nothing.
    private static void HoldBackKey()
    {
    }
}
