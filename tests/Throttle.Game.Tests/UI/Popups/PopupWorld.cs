using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Engine.Input;
using Throttle.Engine.Localisation;
using Throttle.Engine.UI;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Tests.UI.Popups;

/// <summary>
/// A headless host with one scene, a quiet kept log, the button sound registered as a minute-long clip (so every play stays countable),
/// the popup terms loaded, and the popup singletons cleared before and after.
/// </summary>
internal sealed class PopupWorld : IDisposable
{
    public PopupWorld()
    {
        ResetStatics();
        Log = new Logger { WriteToStandardError = false };
        Log.Written += entry => Lines.Add(entry);
        Host = new HeadlessHost(new RuntimeOptions { Log = Log });
        Runtime.Scenes.Register("Game", _ => { });
        Runtime.Scenes.LoadSceneNow(0);
        AudioManager.Of(Runtime).Register(
            new AudioItem(PopupBaseController.ButtonSound, AudioCategory.Sfx, new AudioClip("click", new float[6000], 100)));
        Localization.Of(Runtime).LoadFile(Path.Combine(AppContext.BaseDirectory, "Content", "Localisation", "ui.json"));
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Logger Log { get; }

    public List<LogEntry> Lines { get; } = new();

    public UiSystem Ui => UiSystem.Of(Runtime);

    public int ButtonSoundsPlayed => AudioManager.Of(Runtime).Voices.Count(v => v.Name == PopupBaseController.ButtonSound);

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>Presses and releases the back key; the release is seen in the next frame, which this steps.</summary>
    public void PressBack()
    {
        Host.TapKey(Key.Escape);
        Step();
    }

    /// <summary>Everything the game start-up makes for the back key: controller, notice, blocker, toast, quit question.</summary>
    public void InstallAppLevel(bool withQuit = true)
    {
        PopupBuilder.InstallAppLevel(Runtime);
        if (withQuit)
        {
            QuitConfirmation.Register(Runtime);
        }

        // The controller's watch starts with its first frame.
        Step();
    }

    /// <summary>A plain popup on its own canvas: a dim background and a panel placed off centre.</summary>
    public T CreatePopup<T>(string name = "Popup", bool withBackground = true, bool withPanel = true)
        where T : PopupBaseController, new()
    {
        var root = PopupBuilder.CreateCanvasRoot(name, 10);
        Image? background = withBackground ? PopupBuilder.CreateDimBackground(root) : null;
        RectTransform? panel = null;
        if (withPanel)
        {
            panel = PopupBuilder.CreatePanel(root, "panelContent", new Vector2(800f, 600f));
            panel.AnchoredPosition = new Vector2(30f, -40f);
        }

        var popup = root.AddComponent<T>();
        popup.imgBackground = background;
        popup.panelContent = panel?.Transform;
        root.SetActive(false);
        Runtime.Spawn(root);
        return popup;
    }

    public static void ResetStatics()
    {
        PressBackKeyController.ResetStatics();
        PopupNoticeController.ResetStatics();
        ToastController.ResetStatics();
        BlockInteractionCanvasController.ResetStatics();
    }

    public void Dispose() => ResetStatics();
}

/// <summary>A popup with its own close behaviour, as the reward popups have.</summary>
internal sealed class CountingPopup : PopupBaseController
{
    public int closeClicks;

    public override void OnCloseClicked()
    {
        closeClicks++;
        base.OnCloseClicked();
    }
}

/// <summary>Popups for worlds other than <see cref="PopupWorld"/>.</summary>
internal static class PopupWorldExtensions
{
    /// <summary>A hidden popup on its own canvas with a dim background and a panel, spawned in the runtime's active scene.</summary>
    public static PopupBaseController CreatePlainPopup(Runtime runtime, string name)
    {
        var root = PopupBuilder.CreateCanvasRoot(name, 10);
        var background = PopupBuilder.CreateDimBackground(root);
        var panel = PopupBuilder.CreatePanel(root, "panelContent", new Vector2(800f, 600f));
        var popup = root.AddComponent<PopupBaseController>();
        popup.imgBackground = background;
        popup.panelContent = panel.Transform;
        root.SetActive(false);
        runtime.Spawn(root);
        return popup;
    }
}
