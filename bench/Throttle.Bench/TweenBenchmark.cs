using System.Numerics;
using BenchmarkDotNet.Attributes;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Engine.Tweening;

namespace Throttle.Bench;

/// <summary>
/// The cost of one frame with 1,000 running tweens: moves, Euler rotations, scales and number
/// tweens, all looping for ever. Results are per frame (600 frames per operation); the steady
/// state should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmark
{
    private const int Frames = 600;
    private const int TweenCount = 1000;
    private HeadlessHost host = null!;
    private float sink;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new RuntimeOptions { Log = Logger.Null });
        host.Runtime.Scenes.Register("Bench", _ => { });
        host.Runtime.Scenes.LoadSceneNow(0);
        var runtime = host.Runtime;
        for (var i = 0; i < TweenCount; i++)
        {
            var t = runtime.CreateObject($"Item{i}").Transform;
            var duration = 0.5f + (i % 10) * 0.1f;
            var tween = (i % 4) switch
            {
                0 => t.TweenMove(new Vector3(i, 1f, 0f), duration).SetEase(Ease.InOutSine),
                1 => t.TweenRotate(new Vector3(0f, 360f, 0f), duration, RotateMode.FastBeyond360).SetEase(Ease.Linear),
                2 => t.TweenScale(2f, duration).SetEase(Ease.OutBack),
                _ => Tweens.To(runtime, () => sink, v => sink = v, 100f, duration).SetTarget(t),
            };
            tween.SetLoops(-1, i % 2 == 0 ? LoopType.Yoyo : LoopType.Restart);
        }

        host.StepFrames(120);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame() => host.StepFrames(Frames);
}
