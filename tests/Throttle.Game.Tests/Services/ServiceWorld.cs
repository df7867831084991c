using Throttle.Engine.Core;
using Throttle.Engine.Device;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Game.Ads;
using Throttle.Game.Data;
using Throttle.Game.Platform;
using Throttle.Game.Services;

namespace Throttle.Game.Tests.Services;

/// <summary>
/// A headless host with one empty scene, a quiet logger whose lines are kept, an optional data directory, every
/// call the service stand-ins receive (<see cref="Calls"/>), and the static service state cleared before and after.
/// Given switches, the stand-ins answer as they say; given files, the data directory holds them before start.
/// </summary>
internal sealed class ServiceWorld : IDisposable
{
    public ServiceWorld(bool withDataDirectory = false, DeviceInfo? device = null, ServiceSwitches? switches = null,
        IReadOnlyDictionary<string, string>? files = null)
    {
        ResetStatics();
        ServicePlatform.Switches = switches;
        if (withDataDirectory || files != null)
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "throttle-services-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(DataDirectory);
            foreach (var (name, text) in files ?? new Dictionary<string, string>())
            {
                File.WriteAllText(Path.Combine(DataDirectory, name), text);
            }
        }

        EventTap.Listener = (to, name, parameters) =>
            Calls.Add(new ServiceCall(to, name, parameters?.ToList(), Host?.Runtime.Clock.TimeAsDouble ?? 0, Environment.CurrentManagedThreadId));

        Log = new Logger { WriteToStandardError = false };
        Log.Written += entry => Lines.Add(entry);
        Host = new HeadlessHost(new RuntimeOptions { Log = Log, DataDirectory = DataDirectory, Device = device });
        Runtime.Scenes.Register("Test", _ => { });
        Runtime.Scenes.LoadSceneNow(0);
    }

    public HeadlessHost Host { get; }

    /// <summary>Every call the stand-ins received, in order.</summary>
    public List<ServiceCall> Calls { get; } = new();

    public IEnumerable<ServiceCall> CallsTo(string to) => Calls.Where(c => c.To == to);

    public IEnumerable<string> Errors => Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message);

    /// <summary>The app services as the start-up loader makes them, in its order.</summary>
    public void StartServices()
    {
        ApplicationController.Install(Runtime);
        foreach (var type in new[] { typeof(FirebaseInit), typeof(DevToDevManager), typeof(AdjustHelper) })
        {
            var obj = Runtime.CreateObject(type.Name);
            obj.AddComponent(type);
        }
    }

    public Runtime Runtime => Host.Runtime;

    public Logger Log { get; }

    public List<LogEntry> Lines { get; } = new();

    public string? DataDirectory { get; }

    public string AnalyticsPath => Path.Combine(DataDirectory!, AnalyticsLogFile.FileName);

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>Starts the saved data afresh in this world's preferences store.</summary>
    public void LoadSavedData()
    {
        DataManager.Configure(Runtime);
        DataManager.Load();
    }

    public string[] EventNames() => ApplicationController.Events.Select(e => e.Name).ToArray();

    public static void ResetStatics()
    {
        EventTap.Listener = null;
        // A catalogue or saved data left by an earlier test's runtime would be taken for this one's.
        DataManager.ResetStatics();
        GameInformation.ResetStatics();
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
