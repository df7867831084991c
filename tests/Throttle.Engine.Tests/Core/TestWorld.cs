/*
 * Gives tests a ready runtime: the constructor builds the logger, then the host, then loads a
 * scene, after which tests create objects and advance frames through the helpers.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Engine.Scenes;

namespace Throttle.Engine.Tests.Core;

/// <summary>A headless host with one empty scene loaded and a quiet logger whose lines are kept.</summary>
internal sealed class TestWorld
{
    public TestWorld(int fps = 60)
    {
        Log = new Logger { WriteToStandardError = false };
        // Subscribed before the host is built, so lines logged during its construction are kept
        // too.
        Log.Written += entry =>
        {
            lock (Lines)
            {
                Lines.Add(entry);
            }
        };
        Host = new HeadlessHost(new RuntimeOptions { Log = Log }, fps);
        // Registered first, the scene gets index 0, which the next call loads.
        Runtime.Scenes.Register("Test", _ => { });
        Runtime.Scenes.LoadSceneNow(0);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Scene Scene => Runtime.Scenes.Active;

    public Logger Log { get; }

    public List<LogEntry> Lines { get; } = new();

    public SceneObject Create(string name = "Object") => Runtime.CreateObject(name);

    public void Step(int frames = 1) => Host.StepFrames(frames);
}
