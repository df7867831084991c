using Throttle.Engine.Core;
using Throttle.Engine.Device;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Game.Ads;
using Throttle.Game.Services;

namespace Throttle.Game.Tests.Services;

/// <summary>
/// A headless host with one empty scene, a quiet logger whose lines are kept, an optional data directory, and
/// the static service state cleared before and after.
/// </summary>
internal sealed class ServiceWorld : IDisposable
{
    public ServiceWorld(bool withDataDirectory = false, DeviceInfo? device = null)
    {
        ResetStatics();
        if (withDataDirectory)
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "throttle-services-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(DataDirectory);
        }

        Log = new Logger { WriteToStandardError = false };
        Log.Written += entry => Lines.Add(entry);
        Host = new HeadlessHost(new RuntimeOptions { Log = Log, DataDirectory = DataDirectory, Device = device });
        Runtime.Scenes.Register("Test", _ => { });
        Runtime.Scenes.LoadSceneNow(0);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Logger Log { get; }

    public List<LogEntry> Lines { get; } = new();

    public string? DataDirectory { get; }

    public string AnalyticsPath => Path.Combine(DataDirectory!, AnalyticsLogFile.FileName);

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    public string[] EventNames() => ApplicationController.Events.Select(e => e.Name).ToArray();

    public static void ResetStatics()
    {
        ApplicationController.ResetStatics();
        RookMobileAdsManager.ResetStatics();
        AudioAdsManager.ResetStatics();
    }

    public void Dispose()
    {
        ResetStatics();
        if (DataDirectory != null)
        {
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder does not fail a test.
            }
        }
    }
}
