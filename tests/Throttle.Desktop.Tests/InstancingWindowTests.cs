/*
 * Renders one scene of 40 boxes twice in a single DesktopHost run, first with the host's starting
 * settings and then with StaticBatching off, and compares draw calls and pixels. Build fills the
 * scene; the BeforeFrame callback is a timetable that asks for screenshots, reads counters, flips
 * the switch and quits. The checks come after Run returns, because the counts and PNG files they
 * need are produced inside the loop.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Raylib;
using Throttle.Engine.Rendering;
using Throttle.Engine.Scenes;

namespace Throttle.Desktop.Tests;

/// <summary>
/// Repeats of one mesh in one look are drawn as one instanced call with the instancing variant of the lit
/// shader. A still scene of boxes (turned every way, stretched, some mirrored, in two looks, each box built
/// on its own so only equal data joins them) must look the same drawn instanced and drawn one by one.
/// </summary>
public sealed class InstancingWindowTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-instancing-" + Guid.NewGuid().ToString("N"));

    public InstancingWindowTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [DisplayFact]
    public void Instanced_repeats_look_the_same_as_repeats_drawn_one_by_one()
    {
        Assert.True(DisplayFactAttribute.HasDisplay,
            $"{DisplayFactAttribute.RequireVariable}=1 but there is no DISPLAY: start the tests under xvfb-run.");
        var instanced = Path.Combine(directory, "instanced.png");
        var separate = Path.Combine(directory, "separate.png");
        using var host = new DesktopHost(new DesktopOptions { Width = 320, Height = 240, FixedStep = true, ScreenshotDirectory = directory });
        host.Open();
        host.Runtime.Scenes.Register("Boxes", Build);
        host.Runtime.Scenes.LoadSceneNow(0);
        var frame = 0;
        var (instancedCalls, separateCalls) = (0, 0);
        host.BeforeFrame = () =>
        {
            // Frames count from 1. A counter read before frame 6 is drawn can only describe
            // earlier frames, so the instanced count is taken there, before batching goes off.
            // Frame 7 lies between the switch and the second screenshot.
            switch (++frame)
            {
                case 5:
                    host.RequestScreenshot(instanced);
                    break;
                case 6:
                    instancedCalls = host.DrawCalls;
                    host.StaticBatching = false;
                    break;
                case 8:
                    host.RequestScreenshot(separate);
                    break;
                case 9:
                    separateCalls = host.DrawCalls;
                    host.Runtime.Quit();
                    break;
            }
        };
        Assert.Equal(0, host.Run());

        // 40 boxes: two looks, each plain and mirrored, are four instanced calls; one by one they are 40.
        Assert.True(instancedCalls + 36 <= separateCalls, $"draw calls: {instancedCalls} instanced, {separateCalls} one by one");
        var a = new Shot(instanced);
        var b = new Shot(separate);
        var lit = 0;
        var differing = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                // The background is about 13 per channel (0.05 * 255), so red or blue above 60
                // marks a box.
                lit += p.R > 60 || p.B > 60 ? 1 : 0;
                // A channel may be off by 6 without the pixel counting; a gap of 7 in one channel
                // counts it.
                differing += Math.Abs(p.R - q.R) > 6 || Math.Abs(p.G - q.G) > 6 || Math.Abs(p.B - q.B) > 6 ? 1 : 0;
            }
        }

        Assert.True(lit > a.Width * a.Height / 10, $"the boxes hardly show: {lit} lit pixels");
        // At 320 by 240 the limit is 76800 / 500 = 153, so 152 differing pixels pass and 153 fail.
        Assert.True(differing < a.Width * a.Height / 500, $"{differing} pixels differ between instanced and one-by-one drawing");
    }

    private static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 9f, -16f);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.5f, 0f);
        camera.AddComponent<Camera>().BackgroundColor = new ColorF(0.05f, 0.05f, 0.05f);
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.9f, 0f);
        sun.AddComponent<Light>().ShadowStrength = 0f;

        var red = new Material("Red", new ColorF(0.9f, 0.2f, 0.2f));
        var blue = new Material("Blue", new ColorF(0.2f, 0.3f, 0.9f));
        // The fixed seed repeats the same turns and sizes on each run, as long as the order of the
        // NextDouble calls below is kept.
        var random = new Random(3);
        for (var i = 0; i < 40; i++)
        {
            var box = scene.CreateObject($"Box {i}");
            // Eight columns by five rows: i / 8 is an integer division, so box 39 lands in column
            // 7, row 4, at x = 9.2, z = 6.4.
            box.Transform.Position = new Vector3(i % 8 * 2.6f - 9f, 0f, i / 8 * 2.6f - 4f);
            box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6f, (float)random.NextDouble() * 3f, (float)random.NextDouble());
            // A negative x scale reverses the winding of the box's triangles. It falls on 14 of
            // the 40 boxes, and as i % 2 picks the look, each colour has 7 mirrored and 13 plain
            // ones.
            var mirror = i % 3 == 0 ? -1f : 1f;
            box.Transform.LocalScale = new Vector3(mirror * (0.6f + (float)random.NextDouble()), 0.5f + (float)random.NextDouble(), 1f);
            var renderer = box.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Box(1.2f);
            // Equal copies of a look count as one look.
            renderer.Material = (i % 2 == 0 ? red : blue).Clone();
        }
    }
}
