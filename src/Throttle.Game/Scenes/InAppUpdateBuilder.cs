using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;
using Throttle.Game.UI.Popups;
using Throttle.Game.UI.Update;

namespace Throttle.Game.Scenes;

/// <summary>
/// Lays out the in-app update's panels on their own canvas, above the star screen and below the notice: the
/// download strip and the restart offer sit near the bottom of the screen and leave the rest of it to the game;
/// the question panel (update or no thanks) sits in the middle. All start hidden.
/// </summary>
public static class InAppUpdateBuilder
{
    public const int SortOrder = 850;
    public const string DownloadedTerm = "UI/updateDownloadedText";
    public const string RestartTerm = "UI/Restart";
    public const string AvailableTerm = "UI/updateAvailableText";
    public const string UpdateTerm = "UI/Update";
    public const string NoThanksTerm = "UI/No thanks";

    /// <summary>Above the garage button and the hint at the bottom of the home screen, below the car.</summary>
    private const float StripHeight = 430f;

    private static readonly ColorF StripColor = new(0.10f, 0.12f, 0.16f, 0.9f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Builds the update manager for <paramref name="runtime"/> and places it, which starts its check; the existing one if there is one.</summary>
    public static InAppUpdateManager Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (InAppUpdateManager.Instance is { } existing && existing.Runtime == runtime)
        {
            return existing;
        }

        var root = Build(Localization.Of(runtime));
        runtime.Spawn(root);
        return root.GetComponent<InAppUpdateManager>()!;
    }

    public static SceneObject Build(Localization texts)
    {
        var root = PopupBuilder.CreateCanvasRoot("InAppUpdate", SortOrder);

        var downloading = Strip(root, "panelDownloadingUpdate", new Vector2(0f, StripHeight), new Vector2(860f, 120f));
        var progress = PopupBuilder.CreateText(downloading.Owner, "txtDownloadProgress", Vector2.Zero, new Vector2(800f, 100f), 52f, ColorF.White);
        progress.Value = InAppUpdateManager.ProgressText(texts.Translate(InAppUpdateManager.DownloadingTerm), 0f);

        var downloaded = Strip(root, "panelDownloadedUpdate", new Vector2(0f, StripHeight), new Vector2(980f, 170f));
        UiBuild.Translated(PopupBuilder.CreateText(downloaded.Owner, "txtDownloaded", new Vector2(-160f, 0f), new Vector2(600f, 150f), 40f, ColorF.White), texts, DownloadedTerm);
        var restart = PopupBuilder.CreateButton(downloaded.Owner, "btnUpdateRestart", new Vector2(320f, 0f), new Vector2(290f, 120f), PopupBuilder.ConfirmColor, out var restartCaption);
        UiBuild.Translated(restartCaption, texts, RestartTerm);

        var ask = PopupBuilder.CreateElement(root, "panelAskForUpdate");
        RectTransform.Of(ask).Stretch();
        PopupBuilder.CreateDimBackground(ask);
        var panel = PopupBuilder.CreatePanel(ask, "panelContent", new Vector2(880f, 560f));
        UiBuild.Translated(PopupBuilder.CreateText(panel.Owner, "txtAskForUpdate", new Vector2(0f, 130f), new Vector2(780f, 180f), 56f, PopupBuilder.BodyColor), texts, AvailableTerm);
        var update = PopupBuilder.CreateButton(panel.Owner, "btnUpdate", new Vector2(-200f, -150f), new Vector2(340f, 130f), PopupBuilder.ConfirmColor, out var updateCaption);
        UiBuild.Translated(updateCaption, texts, UpdateTerm);
        var noThanks = PopupBuilder.CreateButton(panel.Owner, "btnNoThanksUpdate", new Vector2(200f, -150f), new Vector2(340f, 130f), PopupBuilder.CancelColor, out var noCaption);
        UiBuild.Translated(noCaption, texts, NoThanksTerm);

        var manager = root.AddComponent<InAppUpdateManager>();
        manager.panelAskForUpdate = ask;
        manager.panelDownloadingUpdate = downloading;
        manager.txtDownloadProgress = progress;
        manager.panelDownloadedUpdate = downloaded;
        restart.OnClick.AddListener(manager.OnReloadClicked);
        update.OnClick.AddListener(manager.OnUpdateClicked);
        noThanks.OnClick.AddListener(manager.OnNoThanksClicked);
        return root;
    }

    /// <summary>A dark rounded strip on the bottom edge with a canvas group for its fades; only its buttons catch taps.</summary>
    private static CanvasGroup Strip(SceneObject root, string name, Vector2 position, Vector2 size)
    {
        var strip = UiBuild.Picture(root, name, UiBuild.RoundedPicture(size, 0.3f), Bottom, position, size);
        strip.Color = StripColor;
        return strip.Owner.AddComponent<CanvasGroup>();
    }

    /// <summary>The start-up loader's entry: builds the update manager once per run.</summary>
    public sealed class InAppUpdateLoader : Component
    {
        protected override void OnCreate() => Install(Runtime);
    }
}
