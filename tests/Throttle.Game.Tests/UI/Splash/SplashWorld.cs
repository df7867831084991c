using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Engine.Storage;
using Throttle.Engine.UI;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Platform;
using Throttle.Game.Scenes;
using Throttle.Game.Tests.Services;
using Throttle.Game.UI;
using Throttle.Game.UI.Splash;
using Throttle.Game.Utilities;

namespace Throttle.Game.Tests.UI.Splash;

/// <summary>
/// The game on a headless host from its first scene, on a device with the given memory and services that answer
/// as the switches say, stepped a frame at a time so the splash can be watched. The switches are cleared again
/// on dispose, since every later test reads them.
/// </summary>
internal sealed class SplashWorld : IDisposable
{
    public SplashWorld(int memoryMb = 8192, ServiceSwitches? switches = null)
    {
        ServiceWorld.ResetStatics();
        GameAudioController.ResetStatics();
        GameRandom.ResetStatics();
        LoadingCanvas.ResetStatics();
        GameController.Instance = null;
        ServicePlatform.Switches = switches;

        Log = new Logger { WriteToStandardError = false };
        Log.Written += entry => Lines.Add(entry);
        var preferences = PreferencesStore.InMemory(Log);
        var document = new DataManager { lastReceiveDailyRewardDate = GameUI.LocalNow().ToBinary(), showRewardPlace = true };
        preferences.SetString("Data", document.ToJson());
        Host = new HeadlessHost(new RuntimeOptions { Log = Log, Preferences = preferences, Seed = 5 });
        Runtime.Device.SystemMemoryMb = memoryMb;
        GameScenes.Register(Runtime, new GameContent(Path.Combine(AppContext.BaseDirectory, "Content")));
        Runtime.Scenes.LoadSceneNow(0);
        Splash = Runtime.FindObjectOfType<SplashScreenController>(includeInactive: true)
            ?? throw new InvalidOperationException("The first scene has no splash.");
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Logger Log { get; }

    public List<LogEntry> Lines { get; } = new();

    public SplashScreenController Splash { get; }

    public bool InGameScene => Runtime.Scenes.Active.Name == GameScenes.GameSceneName;

    /// <summary>One frame after another until the game scene is active; what the splash showed on each frame before it.</summary>
    public List<(double Time, float Bar, bool LoadingShown)> WatchUntilGameScene(double maxSeconds = 5)
    {
        var frames = new List<(double, float, bool)>();
        while (!InGameScene)
        {
            if (Runtime.Clock.RealtimeSinceStartup > maxSeconds)
            {
                throw new InvalidOperationException("The game scene did not open.");
            }

            Host.StepFrame();
            if (!InGameScene)
            {
                frames.Add((Runtime.Clock.RealtimeSinceStartup, Splash.progress!.Value, Splash.txtLoading!.Owner.ActiveSelf));
            }
        }

        return frames;
    }

    public Graphic? Visible(string name) => UiSystem.Of(Runtime).FindVisible(name);

    public void Dispose() => ServicePlatform.Switches = null;
}
