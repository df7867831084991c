using Throttle.Engine.Assets;
using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.UI.Popups;

/// <summary>
/// The one shared notice popup: a message with one button, or a dialog with OK and cancel. It answers
/// the back key through its own close handler (pushed on every open), never through the base's entry.
/// It opens and closes on the real clock: the quit question freezes the game while it is up.
/// </summary>
public sealed class PopupNoticeController : PopupBaseController
{
    internal static PopupNoticeController? _instance;

    public Text? _title;

    public Text? _message;

    public Button? _buttonDone;

    public Text? _buttonDoneTitle;

    public Button? _buttonOk;

    public Text? _buttonOkTitle;

    public Button? _buttonCancel;

    public Text? _buttonCancelTitle;

    /// <summary>Run after the popup has closed through the done or OK button.</summary>
    public Action? onSubmit;

    /// <summary>Run after the popup has closed through the cancel button.</summary>
    public Action? onCancel;

    public PopupType popupType;

    /// <summary>Kept for layouts that show a price; no behaviour.</summary>
    public int price;

    public PopupNoticeController()
    {
        backButtonHandle = false;
        animateOnRealTime = true;
    }

    /// <summary>The single instance, if one was created and still exists.</summary>
    public static PopupNoticeController? instance => _instance.Exists() ? _instance : null;

    /// <summary>The single instance, else the first one found in the runtime's loaded scenes (hidden ones too).</summary>
    public static PopupNoticeController? Find(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return instance ?? runtime.FindObjectOfType<PopupNoticeController>(includeInactive: true);
    }

    /// <summary>True if an instance exists and is open (or opening or closing).</summary>
    public static bool isShowing() => instance is { } notice && notice.Owner.ActiveInHierarchy;

    /// <summary>Message form: one button; <paramref name="onSubmit"/> runs after it closes. The icon is not shown.</summary>
    public void Show(string title, string message, string buttonTitle, Action? onSubmit, Picture? icon = null)
    {
        HideAllButtons();
        popupType = PopupType.Message;
        SetText(_title, title);
        SetText(_message, message);
        SetText(_buttonDoneTitle, buttonTitle);
        SetShown(_buttonDone, true);
        this.onSubmit = onSubmit;
        onCancel = null;
        Open();
    }

    /// <summary>Dialog form: OK runs <paramref name="onSubmit"/>, cancel runs <paramref name="onCancel"/>, each after the popup closes.</summary>
    public void Show(string title, string message, string buttonOkTitle, string buttonCancelTitle, Action? onSubmit, Action? onCancel)
    {
        HideAllButtons();
        popupType = PopupType.Dialog;
        SetText(_title, title);
        SetText(_message, message);
        SetText(_buttonOkTitle, buttonOkTitle);
        SetText(_buttonCancelTitle, buttonCancelTitle);
        SetShown(_buttonOk, true);
        SetShown(_buttonCancel, true);
        this.onSubmit = onSubmit;
        this.onCancel = onCancel;
        Open();
    }

    public void onButtonDoneClick()
    {
        BackKey()?.RemoveCurrentCallback(onButtonCloseClick);
        Hide(() => onSubmit?.Invoke());
    }

    public void onButtonCancelClick()
    {
        BackKey()?.RemoveCurrentCallback(onButtonCloseClick);
        Hide(() => onCancel?.Invoke());
    }

    /// <summary>The back key's handler: done in the message form, cancel in the dialog form.</summary>
    public void onButtonCloseClick()
    {
        if (popupType == PopupType.Message)
        {
            onButtonDoneClick();
        }
        else
        {
            onButtonCancelClick();
        }
    }

    internal static void ResetStatics() => _instance = null;

    protected override void OnCreate()
    {
        if (instance is { } other && other != this)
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

    private static void SetShown(Button? button, bool shown) => button?.Owner.SetActive(shown);

    private void HideAllButtons()
    {
        SetShown(_buttonDone, false);
        SetShown(_buttonOk, false);
        SetShown(_buttonCancel, false);
    }

    private void Open()
    {
        BackKey()?.RegisterNewCallback(onButtonCloseClick);
        base.Show();
    }
}
