using System.Numerics;
using BenchmarkDotNet.Attributes;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;

namespace Throttle.Bench;

/// <summary>
/// The cost of one interface frame: a portrait canvas with 300 elements (a HUD of images and texts
/// under a fading group, and a scroll view of 200 rows) animated by 500 endless UI tweens while the
/// pointer presses, drags the scroll view up and down and lets go, and the frame's draw list is
/// collected as a backend would. Results are per frame (600 frames per operation).
/// With <see cref="TextTweens"/> 50 of the tweens count numbers or scramble texts, which must make
/// a new string whenever the shown text changes; without them the steady state should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiTweenBenchmark
{
    private const int Frames = 600;
    private const int HudImages = 50;
    private const int HudTexts = 50;
    private const int Rows = 100;
    private const int DragCycle = 120;
    private static readonly Vector2 DragStart = new(540f, 1300f);

    private readonly List<UiDrawItem> drawList = new();
    private HeadlessHost host = null!;
    private UiSystem ui = null!;
    private int frame;

    [Params(false, true)]
    public bool TextTweens { get; set; }

    public int TweenCount { get; private set; }

    public int ElementCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new RuntimeOptions { Log = Logger.Null });
        host.Runtime.Scenes.Register("Bench", _ => { });
        host.Runtime.Scenes.LoadSceneNow(0);
        var runtime = host.Runtime;
        ui = UiSystem.Of(runtime);
        ui.SetScreenSize(1080, 1920);
        var canvas = runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var tweens = new List<Tween>();

        // The HUD: images and texts under one canvas group.
        var hud = Element(canvas, "Hud", new Vector2(0f, 700f), new Vector2(1000f, 400f));
        var group = hud.Owner.AddComponent<CanvasGroup>();
        tweens.Add(group.TweenFade(0.5f, 2f));
        for (var i = 0; i < HudImages; i++)
        {
            var image = Element(hud.Owner, $"Icon{i}", new Vector2(-450f + i % 10 * 100f, -150f + i / 10 * 60f), new Vector2(80f, 50f))
                .Owner.AddComponent<Image>();
            image.Type = ImageType.Filled;
            image.FillMethod = (FillMethod)(i % 5);
            var duration = 0.5f + i % 7 * 0.2f;
            tweens.Add(image.TweenFillAmount(0f, duration).SetEase(Ease.InOutSine));
            tweens.Add(image.TweenColor(ColorF.Yellow, duration * 1.5f));
            tweens.Add(image.RectTransform.TweenAnchorPosY(image.RectTransform.AnchoredPosition.Y + 20f, duration).SetEase(Ease.OutBack));
        }

        for (var i = 0; i < HudTexts; i++)
        {
            var text = Element(hud.Owner, $"Label{i}", new Vector2(-450f + i % 10 * 100f, 150f - i / 10 * 40f), new Vector2(100f, 40f))
                .Owner.AddComponent<Text>();
            text.Value = "1250";
            var duration = 0.4f + i % 5 * 0.3f;
            tweens.Add(text.TweenColor(ColorF.Red, duration * 2f));
            tweens.Add(
                !TextTweens ? text.TweenFade(0.2f, duration)
                : i % 2 == 0 ? text.TweenCounter(0, 1000 + i * 37, duration)
                : text.TweenText("98765", duration, ScrambleMode.Numerals));
        }

        // The scroll view: rows of an image and a text in a clipped viewport.
        var viewport = Element(canvas, "Viewport", new Vector2(0f, -300f), new Vector2(1000f, 1200f)).Owner.AddComponent<Image>();
        viewport.Owner.AddComponent<RectMask>();
        var scroll = viewport.Owner.AddComponent<ScrollRect>();
        var content = Element(viewport.Owner, "Content", Vector2.Zero, new Vector2(0f, Rows * 120f));
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        scroll.Content = content;
        scroll.Horizontal = false;
        for (var i = 0; i < Rows; i++)
        {
            var row = Element(content.Owner, $"Row{i}", new Vector2(0f, -60f - i * 120f), new Vector2(900f, 100f));
            row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 1f);
            var icon = Element(row.Owner, "Icon", new Vector2(-380f, 0f), new Vector2(100f, 100f)).Owner.AddComponent<Image>();
            var label = Element(row.Owner, "Name", new Vector2(80f, 0f), new Vector2(600f, 80f)).Owner.AddComponent<Text>();
            label.Value = $"<color=#FFD000>Car {i}</color> level <size=30>{i % 9 + 1}</size>";
            var duration = 0.6f + i % 9 * 0.15f;
            tweens.Add(icon.TweenFade(0.3f, duration));
            tweens.Add(icon.RectTransform.TweenAnchorPosX(-340f, duration).SetEase(Ease.InOutQuad));
            tweens.Add(label.RectTransform.TweenSizeDelta(new Vector2(640f, 90f), duration * 1.3f));
        }

        // Tweens on the rows themselves make up the 500.
        var rowIndex = 0;
        while (tweens.Count < 500)
        {
            var row = content.Owner.Transform.GetChild(rowIndex++ % Rows).Owner.GetComponent<RectTransform>()!;
            tweens.Add(row.TweenAnchorPos(new Vector2(20f, 0f), 1.1f).SetRelative().SetEase(Ease.InOutCubic));
        }

        foreach (var tween in tweens)
        {
            tween.SetLoops(-1, LoopType.Yoyo);
        }

        TweenCount = tweens.Count;
        host.StepFrames(120);
        ui.CollectDrawList(drawList);
        ElementCount = HudImages + HudTexts + 1 + Rows * 2;
        if (TweenSystem.Of(runtime).ActiveCount != TweenCount || ElementCount != 301)
        {
            throw new InvalidOperationException($"Set-up ran {TweenSystem.Of(runtime).ActiveCount} tweens over {ElementCount} elements.");
        }

        // The drag must land in the scroll view, or the benchmark would measure no scrolling.
        if (ui.RaycastTopMost(DragStart)?.GetComponentInParent<ScrollRect>() != scroll)
        {
            throw new InvalidOperationException("The drag start point is not over the scroll view.");
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int Frame()
    {
        var input = host.VirtualInput;
        for (var i = 0; i < Frames; i++)
        {
            // Press, drag up and back down for 100 frames, let go and let the view settle.
            var step = frame++ % DragCycle;
            if (step == 0)
            {
                input.PressPointer(DragStart);
            }
            else if (step < 100)
            {
                input.MovePointer(DragStart - new Vector2(0f, 400f * MathF.Sin(step / 100f * MathF.PI)));
            }
            else if (step == 100)
            {
                input.ReleasePointer();
            }

            host.StepFrame();
            ui.CollectDrawList(drawList);
        }

        return drawList.Count;
    }

    private static RectTransform Element(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var rt = parent.CreateChild(name).AddComponent<RectTransform>();
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }
}
