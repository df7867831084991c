using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Game.Actors;
using Throttle.Game.Data;

namespace Throttle.Game.Scenes;

/// <summary>
/// The capture scene, in a runtime of its own beside the game's: a fixed camera looking down at the origin, the
/// game's sun and ambient light, the catalogue, and a <see cref="CaptureCar"/> with its capturer. Frames run on a
/// virtual clock as fast as they can; only frames with a capture asked for are drawn.
/// </summary>
public sealed class ModelCaptureScene : IDisposable
{
    public const string SceneName = "Capture";

    private const double FrameSeconds = 1.0 / 60.0;

    // The camera is fixed for every model, so it stands far enough back with a narrow lens for the longest (the
    // bus) to fit with room to spare; each picture is cut to its model afterwards.
    internal const float CameraPitch = 24f;
    private const float CameraDistance = 26f;
    internal const float CameraFieldOfView = 20f;
    private static readonly Vector3 CameraTarget = new(0f, 1f, 0f);

    private readonly Runtime runtime;
    private readonly Dictionary<Template, string> fingerprints = new();
    private readonly Logger log;
    private CaptureCar captureCar = null!;
    private TransparentPictureCapture capturer = null!;
    private int written;
    private string directory = "";

    /// <summary>Builds the scene and reads the catalogue through <paramref name="content"/>; throws <see cref="CatalogueException"/> when it does not load.</summary>
    public ModelCaptureScene(GameContent content, ITransparentCapture backend, Logger log)
    {
        this.log = log;
        runtime = new Runtime(new RuntimeOptions { Log = log });
        runtime.Scenes.Register(SceneName, scene => Build(scene, backend));
        runtime.Scenes.LoadSceneNow(0);
        runtime.Draw = () =>
        {
            if (capturer.HasPending)
            {
                capturer.SavePending();
            }
        };

        var catalogueObject = runtime.CreateObject(nameof(GameInformation));
        Catalogue = catalogueObject.AddComponent<GameInformation>();
        // Levels are not needed for pictures; without a level loader their names stay unread.
        CatalogueLoader.LoadFile(Catalogue, Path.Combine(content.ContentDirectory, CatalogueLoader.FileName), new CatalogueContent
        {
            FindTemplate = content.FindTemplate,
            FindPicture = content.FindPicture,
        });
    }

    public GameInformation Catalogue { get; private set; }

    /// <summary>The models the garage and the wheel show, each with the picture name the catalogue gives it: the cars, then the smokes.</summary>
    public List<(Template Template, string PictureName)> GarageModels()
    {
        var models = new List<(Template, string)>();
        var files = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var car in Catalogue.carInofs)
        {
            Add(car.carTemplate, car.carSpriteName);
        }

        foreach (var smoke in Catalogue.smokeInfos)
        {
            Add(smoke.smokeTemplate, smoke.smokeSpriteName);
        }

        return models;

        void Add(Template? template, string pictureName)
        {
            if (template == null || models.Exists(m => m.Item1 == template))
            {
                return;
            }

            if (!files.Add(ModelPictureCache.FileNameFor(template.Name)))
            {
                log.Error($"The model '{template.Name}' gets no picture: another model's picture has the same file name.");
                return;
            }

            models.Add((template, pictureName));
        }
    }

    /// <summary>The template's fingerprint, worked out once per run.</summary>
    public string FingerprintOf(Template template)
    {
        if (!fingerprints.TryGetValue(template, out var fingerprint))
        {
            fingerprint = ModelPictureCache.Fingerprint(template);
            fingerprints[template] = fingerprint;
        }

        return fingerprint;
    }

    /// <summary>Captures the catalogue's traffic models (<see cref="CaptureCar.Capture"/>); returns how many pictures were written.</summary>
    public int CaptureTraffic(string into) => Run(into, Catalogue.otherCarTemplates, captureCar.Capture);

    /// <summary>Captures the given models (<see cref="CaptureCar.Recapture"/>); returns how many pictures were written.</summary>
    public int Capture(string into, List<Template> models)
    {
        captureCar.carsRecapture = models;
        return Run(into, models, captureCar.Recapture);
    }

    public void Dispose()
    {
        // The catalogue registered itself as the run's; destroying it hands that back.
        foreach (var root in runtime.Scenes.Active.RootObjects.ToList())
        {
            Runtime.DestroyImmediate(root);
        }

        if (Catalogue.IsAlive)
        {
            Runtime.DestroyImmediate(Catalogue.Owner);
        }
    }

    private int Run(string into, List<Template> models, Action start)
    {
        try
        {
            Directory.CreateDirectory(into);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"The car pictures cannot be written to '{into}': {e.Message}");
            return 0;
        }

        directory = into;
        capturer.directory = into;
        written = 0;
        start();
        // Each model takes two frames, its warm-up and the wait after it; anything far beyond that is stuck.
        var perModel = 2 + (captureCar.effectWarmUpSeconds + CaptureCar.SecondsBetweenModels) / FrameSeconds;
        var limit = (int)((models.Count + 1) * perModel * 2) + 60;
        for (var frame = 0; captureCar.IsCapturing && frame < limit; frame++)
        {
            runtime.Tick(FrameSeconds);
        }

        // The last capture asked for is drawn by the frame after it.
        runtime.Tick(FrameSeconds);
        if (captureCar.IsCapturing)
        {
            log.Error("The car capture did not finish in time and was stopped.");
            captureCar.StopAllRoutines();
        }

        return written;
    }

    private void Build(Engine.Scenes.Scene scene, ITransparentCapture backend)
    {
        var settings = RenderSettings.Of(scene.Runtime);
        settings.FogEnabled = false;
        settings.SkyColor = null;
        settings.AmbientColor = GameScenes.AmbientColor;

        var sun = scene.CreateObject("Directional Light");
        sun.Transform.Rotation = GameScenes.SunRotation;
        sun.AddComponent<Light>().Intensity = GameScenes.SunIntensity;

        var lens = scene.CreateObject("Capture Camera");
        var pose = Rotations.FromEuler(CameraPitch, 0f, 0f);
        lens.Transform.Rotation = pose;
        lens.Transform.Position = CameraTarget - Vector3.Transform(Vector3.UnitZ, pose) * CameraDistance;
        var camera = lens.AddComponent<Camera>();
        camera.FieldOfView = CameraFieldOfView;
        camera.Near = 1f;
        camera.Far = 100f;
        camera.BackgroundColor = new ColorF(0f, 0f, 0f, 0f);

        var stage = scene.CreateObject(nameof(CaptureCar));
        capturer = stage.AddComponent<TransparentPictureCapture>();
        capturer.backend = backend;
        capturer.onCaptured = OnCaptured;
        captureCar = stage.AddComponent<CaptureCar>();
        captureCar.capture = capturer;
    }

    private void OnCaptured(string name, string? path)
    {
        if (path == null)
        {
            return;
        }

        var template = FindCaptured(name);
        if (template == null || ModelPictureCache.WriteStamp(directory, name, FingerprintOf(template), log))
        {
            written++;
        }
    }

    private Template? FindCaptured(string name)
    {
        var shown = captureCar.carsRecapture.Find(t => t.Name == name) ?? Catalogue.otherCarTemplates.Find(t => t.Name == name);
        return shown;
    }
}
