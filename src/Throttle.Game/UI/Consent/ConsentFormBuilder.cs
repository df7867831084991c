using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.UI.Consent;

/// <summary>Lays out the consent form with the popup framework's look, on a canvas above the notice and the toast.</summary>
public static class ConsentFormBuilder
{
    /// <summary>Above the notice popup and the toast, below the input blocker.</summary>
    public const int SortOrder = 980;

    public static readonly ColorF DeclineColor = new(0.45f, 0.50f, 0.58f);

    /// <summary>The consent form on its own canvas, hidden; the existing one if there is one.</summary>
    public static ConsentFormController Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (ConsentFormController.instance is { } existing && existing.Runtime == runtime)
        {
            return existing;
        }

        var root = PopupBuilder.CreateCanvasRoot("ConsentForm", SortOrder);
        var background = PopupBuilder.CreateDimBackground(root);
        var panel = PopupBuilder.CreatePanel(root, "panelContent", new Vector2(940f, 1000f));
        var title = PopupBuilder.CreateText(panel.Owner, "txtTitle", new Vector2(0f, 370f), new Vector2(820f, 110f), 68f, PopupBuilder.TitleColor);
        var message = PopupBuilder.CreateText(panel.Owner, "txtMessage", new Vector2(0f, 60f), new Vector2(820f, 460f), 46f, PopupBuilder.BodyColor);
        var accept = PopupBuilder.CreateButton(panel.Owner, "btnConsentAccept", new Vector2(0f, -250f), new Vector2(640f, 130f),
            PopupBuilder.ConfirmColor, out var acceptTitle);
        var decline = PopupBuilder.CreateButton(panel.Owner, "btnConsentDecline", new Vector2(0f, -405f), new Vector2(640f, 110f),
            DeclineColor, out var declineTitle);

        var form = root.AddComponent<ConsentFormController>();
        form.imgBackground = background;
        form.panelContent = panel.Transform;
        form.txtTitle = title;
        form.txtMessage = message;
        form.btnConsentAccept = accept;
        form.btnConsentAcceptTitle = acceptTitle;
        form.btnConsentDecline = decline;
        form.btnConsentDeclineTitle = declineTitle;
        accept.OnClick.AddListener(form.OnAcceptClicked);
        decline.OnClick.AddListener(form.OnDeclineClicked);
        runtime.Spawn(root);
        return form;
    }
}
