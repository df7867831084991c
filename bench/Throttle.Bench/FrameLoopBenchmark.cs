using BenchmarkDotNet.Attributes;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;

namespace Throttle.Bench;

/// <summary>
/// The cost of one frame of the bare runtime: 1,000 components with an every-frame call.
/// Results are per frame (600 frames per operation); the steady state should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private const int Frames = 600;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new RuntimeOptions { Log = Logger.Null });
        host.Runtime.Scenes.Register("Bench", scene =>
        {
            for (var i = 0; i < 100; i++)
            {
                var group = new SceneObject($"Group{i}");
                for (var j = 0; j < 10; j++)
                {
                    group.CreateChild($"Item{j}").AddComponent<Spinner>();
                }

                scene.Add(group);
            }
        });
        host.Runtime.Scenes.LoadSceneNow(0);
        host.StepFrames(120);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame() => host.StepFrames(Frames);

    private sealed class Spinner : Component
    {
        private float angle;

        protected internal override void OnUpdate()
        {
            angle += 90f * Time.DeltaTime;
            Transform.LocalEulerAngles = new System.Numerics.Vector3(0, angle, 0);
        }
    }
}
