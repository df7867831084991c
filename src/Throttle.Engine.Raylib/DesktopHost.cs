using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Input;

namespace Throttle.Engine.Raylib;

/// <summary>
/// Runs the frame loop in a desktop window: the windowed counterpart of the headless host, with
/// the same <see cref="Runtime"/>. Each frame reads the window's input, ticks the runtime on real
/// time, draws the scene and then the interface (<see cref="UiDrawer"/>). Losing focus or being
/// minimised pauses the runtime; getting it back resumes it. F11 toggles fullscreen, F3 the frame
/// numbers, F4 the physics wireframes, F5 the merging of static scenery and instancing, F12 saves a screenshot; these keys work from the keyboard and
/// from <see cref="ScriptInput"/> alike.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions options;
    private readonly FrameOverlay overlay = new();
    private readonly FocusPause focusPause;
    private TextureCache? textures;
    private FontLibrary? fonts;
    private RaylibUiDrawer? defaultUi;
    private SceneRenderer? renderer;
    private RaylibAudioDevice? audio;
    private bool windowOpen;
    private bool staticBatching = true;
    private RenderTexture2D sceneTarget;
    private bool frustumCulling = true;
    private double runSeconds;
    private readonly Queue<string> requestedScreenshots = new();
    private readonly List<string> screenshotsNotWritten = new();
    private bool screenshotTaken;
    private bool screenshotKeyPressed;
    private int screenshotCount;
    private readonly Stopwatch tickWatch = new();
    private double updateSeconds;

    public DesktopHost(DesktopOptions? options = null, RuntimeOptions? runtimeOptions = null)
    {
        this.options = options ?? new DesktopOptions();
        if (this.options.Width <= 0 || this.options.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"The window needs a positive size, not {this.options.Width}x{this.options.Height}.");
        }

        runtimeOptions ??= new RuntimeOptions();
        Input = new LayeredInput(new RaylibInput(), ScriptInput);
        Runtime = new Runtime(new RuntimeOptions
        {
            Log = runtimeOptions.Log,
            Seed = runtimeOptions.Seed,
            Input = Input,
            Device = runtimeOptions.Device,
            Preferences = runtimeOptions.Preferences,
            DataDirectory = runtimeOptions.DataDirectory,
        });
        Runtime.Clock.TargetFrameRate = this.options.FramesPerSecond;
        focusPause = new FocusPause(Runtime);
        Runtime.Device.ScreenWidth = this.options.Width;
        Runtime.Device.ScreenHeight = this.options.Height;
    }

    public Runtime Runtime { get; }

    /// <summary>Draws the interface after the 3D pass: the screen canvases, unless replaced; null draws none.</summary>
    public IUiDrawer? UiDrawer { get; set; }

    /// <summary>The window's sound device once the window is open, or null when there is no audio output.</summary>
    public IAudioDevice? Audio => audio;

    /// <summary>Draws static scenery merged by look and cell, and repeated meshes instanced (F5 toggles both).</summary>
    public bool StaticBatching
    {
        get => staticBatching;
        set
        {
            staticBatching = value;
            if (renderer != null)
            {
                renderer.StaticBatching = value;
                renderer.Instancing = value;
            }
        }
    }

    /// <summary>Skips meshes out of the camera's view; off only to measure what that saves.</summary>
    public bool FrustumCulling
    {
        get => frustumCulling;
        set
        {
            frustumCulling = value;
            if (renderer != null)
            {
                renderer.FrustumCulling = value;
            }
        }
    }

    /// <summary>
    /// Draws the 3D pass at twice the window's size and halves it, for windows granted no multisampling
    /// (<see cref="FramebufferSamples"/>). Off by default: on software OpenGL, where that happens, it costs
    /// about two and a half times the frame (bench draw-cost).
    /// </summary>
    public bool Supersampling { get; set; }

    /// <summary>Samples per pixel of the window's framebuffer, once open (null when OpenGL could not be asked).</summary>
    public int? FramebufferSamples { get; private set; }

    /// <summary>Seconds the 3D pass took to hand the last frame to OpenGL (the drawing itself may run later).</summary>
    public double SceneDrawSeconds { get; private set; }

    /// <summary>Draw calls of the 3D pass in the last frame drawn.</summary>
    public int DrawCalls => renderer?.DrawCalls ?? 0;

    /// <summary>The 3D pass, once the window is open (the draw-cost bench draws it on its own).</summary>
    internal SceneRenderer? SceneRenderer => renderer;

    /// <summary>The file the last screenshot was written to.</summary>
    public string? LastScreenshot { get; private set; }

    internal IInputSource Input { get; }

    /// <summary>Input injected by a script, laid over the window's own.</summary>
    public VirtualInput ScriptInput { get; } = new();

    /// <summary>Called at the start of every frame, before the window's input is read and the runtime ticks.</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Asks for a PNG of the window as this frame ends: the scene, the interface and the F3 numbers when shown.</summary>
    public void RequestScreenshot(string path) => requestedScreenshots.Enqueue(path);

    /// <summary>Requested screenshots that could not be written (the log says why).</summary>
    public IReadOnlyList<string> ScreenshotsNotWritten => screenshotsNotWritten;

    /// <summary>Opens the window (and the sound device). Called by <see cref="Run"/> when not done before.</summary>
    public void Open()
    {
        if (windowOpen)
        {
            return;
        }

        using var display = DisplayCheck.Run();
        if (display.Problem is { } problem)
        {
            throw new InvalidOperationException(problem);
        }

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.AlwaysRunWindow);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }

        windowOpen = true;
        SetIcon(options.Icon);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(options.FramesPerSecond);
        if (options.Fullscreen)
        {
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
        }

        FramebufferSamples = GlSamples.OfCurrentFramebuffer();
        if (FramebufferSamples is < 2)
        {
            Runtime.Log.Info("The window got no multisampling, so 3D edges are not smoothed.");
        }
        textures = new TextureCache(Runtime.Log);
        renderer = new SceneRenderer(textures) { StaticBatching = staticBatching, Instancing = staticBatching, FrustumCulling = frustumCulling };
        fonts = new FontLibrary(Runtime.Log);
        var sceneRenderer = renderer;
        Throttle.Engine.Rendering.RenderingSystem.Of(Runtime).WarmUpHandler = _ => sceneRenderer.WarmUp();
        defaultUi = new RaylibUiDrawer(fonts, textures) { SceneViews = sceneRenderer.DrawView };
        UiDrawer ??= defaultUi;
        // raylib's own warning about a missing sound device would repeat the one line the device writes.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        audio = RaylibAudioDevice.TryOpen(Runtime.Log);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (audio == null)
        {
            AudioManager.Of(Runtime).MarkSilenceReported();
        }
        else
        {
            // The sound manager feeds the device each frame; without a device it keeps its null one.
            if (Runtime.GetSystem<AudioManager>() == null)
            {
                AudioManager.Install(Runtime, audio);
            }
            else
            {
                Runtime.Log.Warning("The sound manager was made before the window opened; it stays on its own device.");
            }
        }

        Runtime.Draw = DrawScene;
    }

    /// <summary>Gives the window the picture as its icon (the window system copies the pixels).</summary>
    private static unsafe void SetIcon(Throttle.Engine.Assets.Picture? icon)
    {
        if (icon?.Rgba is not { } rgba)
        {
            return;
        }

        fixed (byte* pixels = rgba)
        {
            Raylib_cs.Raylib.SetWindowIcon(new Image
            {
                Data = pixels,
                Width = icon.Width,
                Height = icon.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    /// <summary>Runs frames until the window closes, the runtime quits or the screenshot is taken. Returns the exit code.</summary>
    public int Run()
    {
        Open();
        while (!Raylib_cs.Raylib.WindowShouldClose() && !Runtime.IsQuitRequested)
        {
            if (!RunFrame())
            {
                break;
            }
        }

        // Closing the window is the app going away: the game hears the pause first and keeps its data.
        Runtime.SetPaused(true);
        return 0;
    }

    /// <summary>One frame; false when the run should end.</summary>
    private bool RunFrame()
    {
        BeforeFrame?.Invoke();
        var frameSeconds = options.FixedStep ? 1.0 / options.FramesPerSecond : Raylib_cs.Raylib.GetFrameTime();
        // The screenshot's time runs as the game's clock does: a frame that stalls (loading at start-up)
        // counts for no more than the game itself moves on in it.
        runSeconds += Math.Min(frameSeconds, Runtime.Clock.MaximumDeltaTime);
        focusPause.Update(!Raylib_cs.Raylib.IsWindowFocused() || Raylib_cs.Raylib.IsWindowMinimized());
        HandleWindowKeys();
        Runtime.Device.ScreenWidth = Raylib_cs.Raylib.GetScreenWidth();
        Runtime.Device.ScreenHeight = Raylib_cs.Raylib.GetScreenHeight();

        Raylib_cs.Raylib.BeginDrawing();
        tickWatch.Restart();
        updateSeconds = 0;
        Runtime.Tick(frameSeconds);
        if (Runtime.IsPaused)
        {
            // A paused runtime draws nothing itself; the window still shows the scene as it stands.
            DrawScene();
        }

        DrawInterface();
        overlay.Record(frameSeconds, updateSeconds, DrawCalls, (UiDrawer as RaylibUiDrawer)?.DrawCalls ?? 0);
        overlay.Draw();

        // Screenshots read the frame just drawn, before EndDrawing swaps it to the front.
        var ending = false;
        if (options.ScreenshotFile != null && !screenshotTaken && runSeconds >= options.ScreenshotAfterSeconds)
        {
            SaveScreenshot(options.ScreenshotFile);
            screenshotTaken = true;
            ending = options.ExitAfterScreenshot;
        }

        while (requestedScreenshots.TryDequeue(out var requested))
        {
            if (!SaveScreenshot(requested))
            {
                screenshotsNotWritten.Add(requested);
            }
        }

        if (screenshotKeyPressed)
        {
            SaveScreenshot(NextScreenshotPath());
        }

        Raylib_cs.Raylib.EndDrawing();
        return !ending;
    }

    private void DrawScene()
    {
        updateSeconds = tickWatch.Elapsed.TotalSeconds;
        if (renderer == null)
        {
            return;
        }

        DrawSceneInto(renderer);
        SceneDrawSeconds = tickWatch.Elapsed.TotalSeconds - updateSeconds;
    }

    private void DrawSceneInto(SceneRenderer renderer)
    {
        var width = Raylib_cs.Raylib.GetScreenWidth();
        var height = Raylib_cs.Raylib.GetScreenHeight();
        if (!Supersampling || width <= 0 || height <= 0)
        {
            renderer.Draw(Runtime, width, height);
            return;
        }

        // Without a multisampled window the scene is drawn at twice the size and halved: each screen pixel
        // is the mean of four, which smooths the edges.
        if (sceneTarget.Id == 0 || sceneTarget.Texture.Width != width * 2 || sceneTarget.Texture.Height != height * 2)
        {
            if (sceneTarget.Id != 0)
            {
                Raylib_cs.Raylib.UnloadRenderTexture(sceneTarget);
            }

            sceneTarget = Raylib_cs.Raylib.LoadRenderTexture(width * 2, height * 2);
            Raylib_cs.Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        }

        Raylib_cs.Raylib.BeginTextureMode(sceneTarget);
        renderer.Draw(Runtime, width * 2, height * 2);
        Raylib_cs.Raylib.EndTextureMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render targets are stored bottom row first, hence the negative source height.
        Raylib_cs.Raylib.DrawTexturePro(sceneTarget.Texture, new Rectangle(0f, 0f, width * 2, -height * 2),
            new Rectangle(0f, 0f, width, height), System.Numerics.Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void DrawInterface()
    {
        if (UiDrawer == null)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        UiDrawer.Draw(Runtime, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
    }

    private void HandleWindowKeys()
    {
        if (WindowKeyPressed(KeyboardKey.F11, Key.F11))
        {
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
        }

        if (WindowKeyPressed(KeyboardKey.F3, Key.F3))
        {
            overlay.Visible = !overlay.Visible;
        }

        if (WindowKeyPressed(KeyboardKey.F4, Key.F4) && renderer != null)
        {
            renderer.DrawPhysics = !renderer.DrawPhysics;
        }

        if (WindowKeyPressed(KeyboardKey.F5, Key.F5))
        {
            StaticBatching = !StaticBatching;
            Runtime.Log.Info(StaticBatching ? "Static scenery is drawn merged." : "Static scenery is drawn object by object.");
        }

        screenshotKeyPressed = WindowKeyPressed(KeyboardKey.F12, Key.F12);
    }

    /// <summary>
    /// A press on the keyboard, or one injected for this frame. An injected press stays pending while the
    /// runtime is paused (only a running frame takes it), so it counts only when this frame will run.
    /// </summary>
    private bool WindowKeyPressed(KeyboardKey keyboard, Key key) =>
        Raylib_cs.Raylib.IsKeyPressed(keyboard) || (!Runtime.IsPaused && ScriptInput.IsPressPending(key));

    private string NextScreenshotPath()
    {
        var directory = options.ScreenshotDirectory ?? Runtime.DataDirectory ?? Directory.GetCurrentDirectory();
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        return Path.Combine(directory, $"screenshot-{stamp}-{++screenshotCount}.png");
    }

    /// <summary>Writes what the window shows now as a PNG; false when it could not.</summary>
    private bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Runtime.Log.Error($"A screenshot is written as PNG; '{path}' does not end in .png.");
            return false;
        }

        try
        {
            var directory = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Error($"Could not make the folder of the screenshot '{full}': {e.Message}");
            return false;
        }

        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib_cs.Raylib.ExportImage(image, full))
            {
                Runtime.Log.Error($"Could not write the screenshot '{full}'.");
                return false;
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }

        LastScreenshot = full;
        Runtime.Log.Info($"Screenshot saved to {full}.");
        return true;
    }

    public void Dispose()
    {
        if (!windowOpen)
        {
            return;
        }

        Runtime.Draw = null;
        if (sceneTarget.Id != 0)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(sceneTarget);
        }

        renderer?.Dispose();
        defaultUi?.Dispose();
        fonts?.Dispose();
        textures?.Dispose();
        audio?.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        windowOpen = false;
    }
}
