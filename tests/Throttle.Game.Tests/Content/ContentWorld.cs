/*
 * Gives content tests a headless runtime with physics and a fixed seed, and collects its log so
 * that a test can assert that nothing went wrong.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Engine.Physics;

namespace Throttle.Game.Tests.Content;

/// <summary>A headless host with one empty scene whose log lines are kept, for building level pieces in.</summary>
internal sealed class ContentWorld
{
    public ContentWorld()
    {
        Log = new Logger { WriteToStandardError = false };
        // Subscribed before the host is created, so that lines written during start-up are kept as
        // well.
        Log.Written += entry => Lines.Add(entry);
        Host = new HeadlessHost(new RuntimeOptions { Log = Log, Seed = 3 });
        Runtime.Scenes.Register("Content", _ => { });
        Runtime.Scenes.LoadSceneNow(0);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Logger Log { get; }

    public List<LogEntry> Lines { get; } = new();

    public PhysicsWorld Physics => PhysicsWorld.Of(Runtime);

    /// <summary>
    /// Evaluated on each read, so it includes errors logged since the last one.
    /// </summary>
    public IEnumerable<LogEntry> Errors => Lines.Where(l => l.Level >= LogLevel.Error);
}
