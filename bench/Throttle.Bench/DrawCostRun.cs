using System.Diagnostics;
using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Raylib;
using Throttle.Engine.Rendering;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Scenes;

namespace Throttle.Bench;

/// <summary>
/// The window's draw cost on a level being driven with the throttle held: draw calls per frame and frame
/// time, first with every mesh drawn on its own and nothing culled, then with static scenery merged, repeated
/// meshes instanced and meshes out of view skipped. Frames run unthrottled on the fixed 1/60 s step, so every mode drives the
/// same frames. "scene ms" is the time the 3D pass takes to hand its work to OpenGL (CPU side), "frame ms" the
/// whole frame as the window shows it; the last mode also draws the scene at twice the size and halves it (the fallback for a window
/// granted no multisampling).
/// <para>
/// First the reference: each driven frame is recorded as raylib saw it, and the 3D pass is timed against
/// <see cref="BareReplay"/>, a plain raylib loop drawing the recorded geometry in the same calls, in the same
/// window, the two interleaved (alternating which goes first) between the game's own frames; each side is a
/// whole window frame (BeginDrawing to EndDrawing, so the software rasteriser's work is in it) and its CPU part
/// (up to EndDrawing). The ratio is engine over bare, medians. Run under a display (e.g. xvfb-run):
/// <c>dotnet bench/Throttle.Bench/bin/Release/net10.0/Throttle.Bench.dll draw-cost [--level 12] [--size 540x960] [--frames 600] [--only reference|modes]</c>.
/// </para>
/// </summary>
public static class DrawCostRun
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "Content");

    public static int Run(string[] args)
    {
        var level = 12;
        var sizes = new List<(int, int)>();
        var frames = 600;
        string? only = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--level":
                    level = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--size":
                    var parts = args[i + 1].Split('x');
                    sizes.Add((int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture)));
                    break;
                case "--frames":
                    frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--only" when args[i + 1] is "reference" or "modes":
                    only = args[i + 1];
                    break;
                default:
                    Console.Error.WriteLine($"draw-cost: unknown option {args[i]}");
                    return 2;
            }
        }

        if (sizes.Count == 0)
        {
            sizes.Add((540, 960));
            sizes.Add((1280, 720));
        }

        // Held for the whole run: a virtual display closes when its last client leaves, between two windows.
        using var display = DisplayCheck.Run();
        if (display.Problem is { } problem)
        {
            Console.Error.WriteLine($"draw-cost: {problem}");
            return 1;
        }

        Console.WriteLine($"level {level}, {frames} frames driven with the throttle held after 90 frames of warm-up");
        if (only != "modes")
        {
            Console.WriteLine("against a bare raylib loop drawing each recorded frame (medians; frame = BeginDrawing to EndDrawing of the 3D pass alone)");
            Console.WriteLine("window     draw calls (engine / bare)   instanced   uniforms/frame   engine frame ms   bare frame ms   ratio   engine CPU ms   bare CPU ms   CPU ratio   shadows ms (of bare)   not instanced: calls, frame ms, ratio");
            foreach (var (width, height) in sizes)
            {
                MeasureReference(level, width, height, frames);
            }
        }

        if (only == "reference")
        {
            return 0;
        }

        Console.WriteLine("window     mode                 draw calls   scene ms (mean / median)   frame ms (mean / median / 95th)");
        foreach (var (width, height) in sizes)
        {
            foreach (var (name, merged, culled, supersampled, props) in new[]
                     {
                         ("one by one, no cull", false, false, false, false),
                         ("merged + culled", true, true, false, false),
                         ("+ props static", true, true, false, true),
                         ("+ 2x supersampled", true, true, true, true),
                     })
            {
                var (calls, scene, times) = Measure(level, width, height, frames, merged, culled, supersampled, props);
                times.Sort();
                scene.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{$"{width}x{height}",-10} {name,-19}  {calls,10:0.0}   {scene.Average(),8:0.00} / {scene[scene.Count / 2]:0.00}            {times.Average():0.00} / {times[times.Count / 2]:0.00} / {times[times.Count * 95 / 100]:0.00}"));
            }
        }

        return 0;
    }

    /// <summary>
    /// Drives the level as shipped (merged, culled, instanced) and, after each of the game's frames (recorded),
    /// times one window frame of the engine's 3D pass and one of the bare loop drawing the recording, in
    /// alternating order.
    /// </summary>
    private static void MeasureReference(int level, int width, int height, int frames)
    {
        using var host = OpenLevel(width, height);
        var renderer = host.SceneRenderer!;
        using var bare = new BareReplay();
        var recording = new DrawRecording();
        var engineFrame = new List<double>();
        var bareFrame = new List<double>();
        var engineCpu = new List<double>();
        var bareCpu = new List<double>();
        var plainFrame = new List<double>();
        var shadows = new List<double>();
        long engineCalls = 0, bareCalls = 0, instanced = 0, uploads = 0, plainCalls = 0;
        var stage = 0;
        var countdown = 0;
        var watch = new Stopwatch();

        void TimeEngine()
        {
            var before = renderer.UniformUploads;
            watch.Restart();
            Raylib_cs.Raylib.BeginDrawing();
            renderer.Draw(host.Runtime, width, height);
            engineCpu.Add(watch.Elapsed.TotalMilliseconds);
            Raylib_cs.Raylib.EndDrawing();
            engineFrame.Add(watch.Elapsed.TotalMilliseconds);
            engineCalls += renderer.DrawCalls;
            uploads += renderer.UniformUploads - before;
            shadows.Add(renderer.ShadowSeconds * 1000.0);
        }

        // The engine again with every mesh drawn by its own call: what instancing saves.
        void TimePlain()
        {
            renderer.Instancing = false;
            watch.Restart();
            Raylib_cs.Raylib.BeginDrawing();
            renderer.Draw(host.Runtime, width, height);
            Raylib_cs.Raylib.EndDrawing();
            plainFrame.Add(watch.Elapsed.TotalMilliseconds);
            plainCalls += renderer.DrawCalls;
            renderer.Instancing = true;
        }

        void TimeBare()
        {
            watch.Restart();
            Raylib_cs.Raylib.BeginDrawing();
            bare.Draw(recording);
            bareCpu.Add(watch.Elapsed.TotalMilliseconds);
            Raylib_cs.Raylib.EndDrawing();
            bareFrame.Add(watch.Elapsed.TotalMilliseconds);
            bareCalls += bare.Calls;
            foreach (var camera in recording.Cameras)
            {
                instanced += camera.Draws.Count(d => d.Kind == RecordedKind.Instanced);
            }
        }

        host.BeforeFrame = () =>
        {
            switch (stage)
            {
                case 0 or 1:
                    DriveIn(host, level, ref stage, ref countdown);
                    break;
                case 2 when --countdown <= 0:
                    stage = 3;
                    renderer.Recording = recording;
                    break;
                case 3:
                    // The game's frame just drawn was recorded; draw it again both ways, without recording.
                    renderer.Recording = null;
                    // Each of the three goes first, second and third equally often.
                    switch (engineFrame.Count % 3)
                    {
                        case 0:
                            TimeEngine();
                            TimeBare();
                            TimePlain();
                            break;
                        case 1:
                            TimeBare();
                            TimePlain();
                            TimeEngine();
                            break;
                        default:
                            TimePlain();
                            TimeEngine();
                            TimeBare();
                            break;
                    }

                    renderer.Recording = recording;
                    if (engineFrame.Count >= frames)
                    {
                        renderer.Recording = null;
                        host.Runtime.Quit();
                    }

                    break;
            }
        };
        host.Run();
        var n = Math.Max(1, engineFrame.Count);
        var (ef, bf, ec, bc, pf, sh) = (Median(engineFrame), Median(bareFrame), Median(engineCpu), Median(bareCpu), Median(plainFrame), Median(shadows));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{$"{width}x{height}",-10} {engineCalls / (double)n,10:0.0} / {bareCalls / (double)n,-10:0.0}      {instanced / (double)n,9:0.0}   {uploads / (double)n,14:0.0}   {ef,15:0.000}   {bf,13:0.000}   {ef / bf,5:0.00}   {ec,13:0.000}   {bc,11:0.000}   {ec / bc,9:0.00}   {sh,8:0.000} ({sh / bf,6:P1})       {plainCalls / (double)n:0.0}, {pf:0.000}, {pf / bf:0.00}"));
    }

    /// <summary>
    /// A fixed-step window (no frame cap) on a fresh data folder with the game's scenes loaded; the first three
    /// settings are made before it opens, supersampling after.
    /// </summary>
    private static DesktopHost OpenLevel(int width, int height, bool merged = true, bool culled = true, bool supersampled = false)
    {
        GameController.Instance = null;
        var host = new DesktopHost(
            new DesktopOptions { Width = width, Height = height, FixedStep = true, Title = "draw cost" },
            new RuntimeOptions { Log = Logger.Null, Seed = 1, DataDirectory = Directory.CreateTempSubdirectory("throttle-draw-cost").FullName });
        try
        {
            host.StaticBatching = merged;
            host.FrustumCulling = culled;
            host.Open();
            Raylib_cs.Raylib.SetTargetFPS(0);
            host.Supersampling = supersampled;
            GameScenes.Register(host.Runtime, new GameContent(Content));
            host.Runtime.Scenes.LoadSceneNow(0);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The first two stages of driving in, one frame at a time: stage 0 waits for the game scene and sets the
    /// level, stage 1 waits 30 frames and presses to start; it leaves stage 2 with a countdown of 90 frames.
    /// </summary>
    private static void DriveIn(DesktopHost host, int level, ref int stage, ref int countdown)
    {
        switch (stage)
        {
            case 0 when GameController.Instance is { IsAlive: true } controller:
                if (DataManager.Instance.PlayerLevel != level)
                {
                    DataManager.Instance.PlayerLevel = level;
                    controller.LoadLevel();
                }

                stage = 1;
                countdown = 30;
                break;
            case 1 when --countdown <= 0:
                host.ScriptInput.PressSecondary();
                stage = 2;
                countdown = 90;
                break;
        }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? double.NaN : values[values.Count / 2];
    }

    private static Dictionary<MeshRenderer, long> PropVersions()
    {
        var versions = new Dictionary<MeshRenderer, long>();
        foreach (var prop in GameController.Instance!.Runtime.FindObjectsOfType<LevelProp>())
        {
            if (prop.GetComponent<MeshRenderer>() is { } renderer)
            {
                versions[renderer] = renderer.Transform.Version;
            }
        }

        return versions;
    }

    /// <summary>
    /// What instancing could save: the visible renderers that are not static, and how many distinct looks
    /// (mesh data and material values) they come to.
    /// </summary>
    private static void ReportRepeats(DesktopHost host)
    {
        var all = RenderingSystem.Of(host.Runtime).Renderers;
        var moving = all.Where(r => r.IsVisible && !r.IsStatic).ToList();
        Console.WriteLine($"static renderers: {all.Count(StaticBatcher.CanMerge)} of {all.Count}");
        var sharedMesh = moving.GroupBy(r => (r.Mesh, r.Material)).Count();
        var looks = moving.GroupBy(r => (r.Mesh!.VertexCount, r.Mesh.Bounds.Size, r.Material.Color, r.Material.MainTexture)).ToList();
        var camera = Camera.MainOf(host.Runtime)!;
        var view = new ViewFrustum(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.Aspect, camera.Near, camera.Far);
        var inView = moving.Where(r => view.MaySee(r.Bounds)).ToList();
        var inViewLooks = inView.GroupBy(r => (r.Mesh!.VertexCount, r.Mesh.Bounds.Size, r.Material.Color, r.Material.MainTexture)).Count();
        Console.WriteLine($"renderers not static: {moving.Count}, {sharedMesh} distinct (mesh, material) pairs, {looks.Count} distinct looks; " +
            $"the largest repeats: {string.Join(", ", looks.OrderByDescending(g => g.Count()).Take(4).Select(g => $"{g.Count()} x {g.First().Owner.Name}"))}; " +
            $"in view now: {inView.Count} in {inViewLooks} looks");
    }

    private static (double Calls, List<double> SceneMilliseconds, List<double> Milliseconds) Measure(int level, int width, int height, int frames, bool merged, bool culled, bool supersampled, bool propsStatic)
    {
        using var host = OpenLevel(width, height, merged, culled, supersampled);
        var times = new List<double>();
        var scene = new List<double>();
        long calls = 0;
        var stage = 0;
        var countdown = 0;
        var watch = new Stopwatch();
        Dictionary<MeshRenderer, long>? versions = null;
        host.BeforeFrame = () =>
        {
            if (stage == 3)
            {
                times.Add(watch.Elapsed.TotalMilliseconds);
                scene.Add(host.SceneDrawSeconds * 1000.0);
                calls += host.DrawCalls;
                if (times.Count >= frames)
                {
                    host.Runtime.Quit();
                }
            }

            watch.Restart();
            switch (stage)
            {
                case 0 or 1:
                    DriveIn(host, level, ref stage, ref countdown);
                    break;
                case 2 when countdown == 90:
                    versions = PropVersions();
                    countdown--;
                    break;
                case 2 when --countdown <= 0:
                    stage = 3;
                    if (propsStatic)
                    {
                        // What the scenery gets once its content marks it: every prop that did not move while driving.
                        foreach (var (renderer, version) in versions!)
                        {
                            renderer.IsStatic |= renderer.IsAlive && renderer.Transform.Version == version;
                        }
                    }

                    if (propsStatic && !supersampled)
                    {
                        ReportRepeats(host);
                    }

                    break;
            }
        };
        host.Run();
        return (calls / (double)Math.Max(1, times.Count), scene, times);
    }
}
