using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Engine.Scenes;
using Throttle.Game.Actors;
using Throttle.Game.Ads;
using Throttle.Game.Data;
using Throttle.Game.Garage;
using Throttle.Game.Level;
using Throttle.Game.Services;
using Throttle.Game.UI;
using Throttle.Game.UI.Popups;
using Throttle.Game.Utilities;

namespace Throttle.Game.Scenes;

/// <summary>
/// The game's two scenes, built by code: the first scene (index 0) sets up what lives for the whole
/// run and shows the splash while it loads the game scene (index 1), which holds the level controller,
/// the player's car, the camera, the lights and the game screen.
/// </summary>
public static class GameScenes
{
    public const string FirstSceneName = "First";
    public const string GameSceneName = "Game";
    public const int GameSceneIndex = 1;

    /// <summary>The player's physics layer; traffic is on <see cref="ActorTags.TrafficLayer"/>.</summary>
    public const int PlayerLayer = 8;

    /// <summary>The game's light, which the car pictures are captured under too.</summary>
    public static readonly ColorF AmbientColor = new(0.5f, 0.52f, 0.58f);

    public static readonly Quaternion SunRotation = Rotations.FromEuler(55f, -35f, 0f);

    public const float SunIntensity = 1.05f;

    /// <summary>Registers both scenes on the runtime; load index 0 to start the game.</summary>
    public static void Register(Runtime runtime, GameContent content)
    {
        runtime.Scenes.Register(FirstSceneName, scene => BuildFirstScene(scene, content));
        runtime.Scenes.Register(GameSceneName, BuildGameScene);
    }

    private static void BuildFirstScene(Scene scene, GameContent content)
    {
        var startup = scene.CreateObject("Startup").AddComponent<FirstSceneStartup>();
        startup.content = content;
        startup.splash = SplashScreenBuilder.BuildSplash(scene);
    }

    /// <summary>
    /// Sets up, once per run, what lives for the whole run, then starts the splash's loader. It works at start,
    /// when the first scene is loaded, so that the objects it makes are created and kept at once.
    /// </summary>
    public sealed class FirstSceneStartup : Component
    {
        public GameContent? content;
        public UI.Splash.SplashScreenController? splash;

        protected override void Start()
        {
            var runtime = Runtime;
            var source = content ?? new GameContent(GameContent.DefaultDirectory);
            GameRandom.Use(runtime);
            DataManager.Configure(runtime);
            GameSounds.Register(AudioManager.Of(runtime));
            if (!TryLoadContent(runtime, source))
            {
                return;
            }

            LoadAppLevelObjects(runtime);
            SplashScreenBuilder.BuildLoadingCanvas(runtime.Scenes.Active);
            splash?.Enabled = true;
        }

        /// <summary>
        /// The texts, the catalogue and the level file the player's level is played on. Broken content ends
        /// the run here, before a level is played or any saved data is written: the error is logged, kept on
        /// <see cref="GameContent.LoadError"/> for the program to report, and the runtime is asked to quit.
        /// The other level files are read when first needed and end the run the same way if broken.
        /// </summary>
        private static bool TryLoadContent(Runtime runtime, GameContent source)
        {
            SceneObject? catalogueObject = null;
            try
            {
                Localization.Of(runtime).LoadDirectory(Path.Combine(source.ContentDirectory, "Localisation"));

                // The catalogue first: everything after it may read it.
                if (GameInformation.Instance is not { } known || known.Runtime != runtime)
                {
                    catalogueObject = runtime.CreateObject(nameof(GameInformation));
                    runtime.KeepAcrossScenes(catalogueObject);
                    var catalogue = catalogueObject.AddComponent<GameInformation>();
                    CatalogueLoader.LoadFile(catalogue, Path.Combine(source.ContentDirectory, CatalogueLoader.FileName), source.ForCatalogue);
                    GameInformation.LookIn(runtime);

                    // The level the game scene builds first; the saved data is only read for its number.
                    var reverse = false;
                    _ = catalogue.levelTemplates[GameController.ChooseTemplateIndex(
                        DataManager.Instance.PlayerLevel, catalogue.levelTemplates.Count, catalogue.levelFallBackAtMaxLevel, ref reverse)];
                    catalogue.levelTemplates.LoadFailed = e => StopOnBrokenContent(runtime, source, "The game cannot go on with broken content: ", e.Message);
                }

                return true;
            }
            catch (Exception e) when (e is CatalogueException or LocalizationDataException)
            {
                if (catalogueObject != null)
                {
                    // An empty catalogue must not be found by anything that runs on.
                    Runtime.DestroyImmediate(catalogueObject);
                }

                StopOnBrokenContent(runtime, source, "The game cannot start on broken content: ", e.Message);
                return false;
            }
        }

        private static void StopOnBrokenContent(Runtime runtime, GameContent source, string what, string message)
        {
            if (source.LoadError != null)
            {
                return;
            }

            source.LoadError = message;
            runtime.Log.Error(what + message);
            runtime.Quit();
        }
    }

    /// <summary>
    /// The start-up loader with the app-level objects in the order they depend on each other: the back key and
    /// the popups before the application controller, which puts the quit question on the back key.
    /// </summary>
    private static void LoadAppLevelObjects(Runtime runtime)
    {
        var loaderObject = runtime.CreateObject(nameof(AutoLoadSingleTonObjects));
        loaderObject.SetActive(false);
        var loader = loaderObject.AddComponent<AutoLoadSingleTonObjects>();
        loader.singletonObjects =
        [
            AppLevel<AppLevelPopups>(),
            AppLevel<ApplicationController>(),
            AppLevel<GameAudioController>(),
            AppLevel<FirebaseInit>(),
            AppLevel<DevToDevManager>(),
            AppLevel<AdjustHelper>(),
            AppLevel<GoogleUmpManager>(),
            AppLevel<AdsStartup>(),
            AppLevel<AudioAdsManager>(),
            AppLevel<RateUsBuilder.RateUsLoader>(),
            AppLevel<InAppUpdateBuilder.InAppUpdateLoader>(),
            AppLevel<Ads.Billboards.AdvertyInit>(),
        ];
        loaderObject.SetActive(true);
    }

    private static Template AppLevel<T>()
        where T : Component, new() => Template.Build(typeof(T).Name, root => root.AddComponent<T>());

    /// <summary>The back-key controller, notice popup, input blocker and toast, which are laid out by code (the loader keeps it for the run).</summary>
    public sealed class AppLevelPopups : Component
    {
        protected override void OnCreate()
        {
            PopupBuilder.InstallAppLevel(Runtime);
        }
    }

    /// <summary>The ad manager, told where the player's level is read.</summary>
    public sealed class AdsStartup : Component
    {
        protected override void OnCreate()
        {
            RookMobileAdsManager.Install(Runtime, static () => DataManager.Instance.PlayerLevel);
        }
    }

    private static void BuildGameScene(Scene scene)
    {
        var runtime = scene.Runtime;
        var settings = RenderSettings.Of(runtime);
        settings.FogEnabled = true;
        settings.FogMode = FogMode.Linear;
        settings.FogStart = 70f;
        settings.FogEnd = 260f;
        settings.AmbientColor = AmbientColor;
        settings.SkyColor = new ColorF(0.42f, 0.70f, 0.95f);

        scene.CreateObject("Music").AddComponent<UI.Sound.AutoPlayBGM>();

        var sun = scene.CreateObject("Directional Light");
        sun.Transform.Rotation = SunRotation;
        sun.AddComponent<Light>().Intensity = SunIntensity;

        var background = scene.CreateObject("Background");
        background.Transform.Position = new Vector3(0f, -0.3f, 0f);
        var backgroundMaterial = new Material("Background", ColorF.White) { TextureScale = new Vector2(120f, 120f) };
        var backgroundRenderer = background.AddComponent<MeshRenderer>();
        backgroundRenderer.Mesh = Mesh.Plane(3000f, 3000f, 1, 1f);
        backgroundRenderer.Material = backgroundMaterial;
        backgroundRenderer.CastShadows = ShadowMode.Off;
        backgroundRenderer.IsStatic = true;

        var car = BuildPlayerCar(scene);
        var shield = ShieldBuilder.BuildShield(scene, car);
        car.shieldController = shield;
        var camera = BuildCamera(scene, car);

        var screen = GameScreenBuilder.Build(Localization.Of(runtime));
        ShieldBuilder.BuildHud(screen.GameUI.inGamePanel!.Owner, Localization.Of(runtime), shield);
        runtime.Spawn(screen.Root);
        var wheel = OpenCarScreenBuilder.Build(Localization.Of(runtime));
        runtime.Spawn(wheel.Owner);

        var controllerObject = scene.CreateObject(nameof(GameController));
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<GameController>();
        controller.carDrive = car;
        controller.isReverseLevel = true;
        controller.cameraFollow = camera;
        controller.backgroundMaterial = backgroundMaterial;
        controller.gamePanel = screen.GameUI;
        screen.GameUI.carDrive = car;
        controller.finishGamePanel = screen.FinishGamePanel;
        controller.failedPanel = screen.FailedPanel;
        controller.timeAttackCounter = screen.TimeAttackCounter;
        controller.darkPanelWhenChangeLevel = screen.DarkPanelWhenChangeLevel;
        controller.redMask = screen.RedMask;
        controller.preventTouch = screen.PreventTouch;
        controller.coinAudioSource = controllerObject.AddComponent<AudioSource>();
        controller.coinAudioClip = GameSounds.CoinClip;
        controller.moneyFlyEffect = CoinBurstTemplate();
        controller.endGamePanel = Inactive<EndGamePanel>(scene, "EndGamePanel");
        controller.openCarPanel = wheel;
        controller.popupGiveRewardKeyPanel = screen.Root.GetComponentInChildren<PopupGiveRewardKeyController>(includeInactive: true);
        var garage = GarageScreenBuilder.Build(scene, Localization.Of(runtime), out var garageCanvas);
        runtime.Spawn(garageCanvas);
        garage.openCarPanel = wheel;
        wheel.garagePanel = garage;
        screen.GameUI.garagePanel = garage.Owner;
        controllerObject.SetActive(true);
    }

    private static T Inactive<T>(Scene scene, string name)
        where T : Component, new()
    {
        var obj = scene.CreateObject(name);
        obj.SetActive(false);
        return obj.AddComponent<T>();
    }

    private static CarDrive BuildPlayerCar(Scene scene)
    {
        var player = scene.CreateObject("Player");
        player.Tag = ActorTags.Player;
        player.Layer = PlayerLayer;

        var body = player.AddComponent<PhysicsBody>();
        body.Mass = 5f;
        body.Drag = 0.05f;
        body.AngularDrag = 5f;
        body.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;

        var box = player.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.1f, 4.3f);
        box.Center = new Vector3(0f, 0.75f, 0f);

        PlayerCarMarker.AddTo(player);
        var centerOfMass = player.CreateChild("CenterOfMass", new Vector3(0f, 0.35f, 0f));
        var smoke = player.CreateChild("Smoke", new Vector3(0.45f, 0.35f, -2.25f));

        var drive = player.AddComponent<CarDrive>();
        drive.rb = body;
        drive.centerOfMassHolder = centerOfMass;
        drive.smoke = smoke.Transform;
        drive.carSmokePosition = new Vector3(0.45f, 0.35f, -2.25f);
        drive.bikeSmokePosition = new Vector3(0.15f, 0.45f, -1.15f);
        drive.trailTemplate = SkidMarkTemplate();

        // Time-attack fire: flames over the bonnet for every vehicle; once the first skid mark is down the
        // drive lights the variant for the model, flames from a car's boot or a bike's exhaust. The variants
        // hang under the main fire, so hiding it (every other level) hides them too.
        var fire = FireParticles(player, "OnFire", new Vector3(0f, 1.3f, 1.1f), radius: 0.55f, rate: 80f, size: 2.4f, onTheCar: true);
        drive.onFireParticle = fire;
        drive.onFireParticleCar = FireParticles(fire.Owner, "OnFireCar", new Vector3(0f, 1.0f, -1.75f), radius: 0.55f, rate: 50f, size: 1.7f);
        drive.onFireParticleBike = FireParticles(fire.Owner, "OnFireBike", new Vector3(0.2f, 0.75f, -0.95f), radius: 0.18f, rate: 35f, size: 0.9f);
        foreach (var variant in new[] { drive.onFireParticleCar, drive.onFireParticleBike })
        {
            variant.PlayOnAwake = true;
            variant.Owner.SetActive(false);
        }

        fire.Owner.SetActive(false);
        BuildHelicopters(drive);
        drive.explosionParticle = ExplosionParticles(player);
        drive.explosionParticle.Owner.SetActive(false);
        drive.effect = player.CreateChild("effect");
        return drive;
    }

    /// <summary>
    /// One skid mark: a flat dark trail. The car adds (±0.8, 1, -4) to this position when it lays a mark,
    /// so the template sits one metre lower and two further forward to put the marks under the rear wheels.
    /// </summary>
    private static Template SkidMarkTemplate()
    {
        var root = new SceneObject("SkidMark");
        root.Transform.LocalPosition = new Vector3(0f, -0.97f, 2.35f);
        var trail = root.AddComponent<TrailRenderer>();
        trail.Alignment = TrailAlignment.Flat;
        trail.Width = 0.32f;
        trail.Lifetime = 4f;
        trail.Color = new ColorF(0.06f, 0.06f, 0.07f, 0.75f);
        trail.EndColor = new ColorF(0.06f, 0.06f, 0.07f, 0f);
        return new Template(root);
    }

    /// <summary>The golden sparks a coin bursts into when the car picks it up.</summary>
    private static Template CoinBurstTemplate()
    {
        var root = new SceneObject("CoinBurst");
        var sparks = root.AddComponent<ParticleSystem>();
        sparks.Loop = false;
        sparks.Duration = 0.5f;
        sparks.EmissionRate = 0f;
        sparks.Bursts = [new ParticleBurst(0f, 24)];
        sparks.Shape = ParticleShape.Sphere;
        sparks.ShapeRadius = 0.4f;
        sparks.StartLifetime = new FloatRange(0.35f, 0.7f);
        sparks.StartSpeed = new FloatRange(3f, 7f);
        sparks.StartSize = new FloatRange(0.2f, 0.4f);
        sparks.StartColor = ColorF.FromHtml("#FFD23F");
        sparks.StartColorAlternative = ColorF.FromHtml("#FFF3B0");
        sparks.ColorOverLifetime = ColorGradient.FadeOut;
        sparks.SizeOverLifetime = new ParticleCurve(1f, 0.3f);
        sparks.GravityModifier = 0.6f;
        sparks.SimulationSpace = ParticleSimulationSpace.World;
        sparks.Blend = ParticleBlend.Additive;
        return new Template(root);
    }

    /// <summary>
    /// Flames rising from <paramref name="carPoint"/> (a point in the car's own frame, whatever the parent).
    /// Flames <paramref name="onTheCar"/> ride with it; the others are left in the world, so that a moving
    /// car streams them out behind.
    /// </summary>
    private static ParticleSystem FireParticles(SceneObject parent, string name, Vector3 carPoint, float radius, float rate, float size, bool onTheCar = false)
    {
        var car = parent.Transform;
        while (car.Parent != null)
        {
            car = car.Parent;
        }

        var obj = parent.CreateChild(name);
        obj.Transform.Position = car.TransformPoint(carPoint);
        obj.Transform.Rotation = car.Rotation * Rotations.FromEuler(-90f, 0f, 0f);
        var fire = obj.AddComponent<ParticleSystem>();
        fire.EmissionRate = rate;
        fire.StartLifetime = new FloatRange(0.25f, 0.55f);
        fire.StartSpeed = new FloatRange(1.5f, 3.5f);
        fire.StartSize = new FloatRange(0.4f * size, 0.75f * size);
        fire.StartColor = ColorF.FromHtml("#FFB020");
        fire.StartColorAlternative = ColorF.FromHtml("#F03A10");
        // Yellow at the root, reddening as each flame thins out and fades.
        fire.ColorOverLifetime = new ColorGradient(ColorF.White, new ColorF(1f, 0.45f, 0.3f, 0f));
        fire.SizeOverLifetime = new ParticleCurve(1f, 0.25f);
        fire.ShapeAngle = 15f;
        fire.ShapeRadius = radius;
        fire.SimulationSpace = onTheCar ? ParticleSimulationSpace.Local : ParticleSimulationSpace.World;

        // Blended rather than added: added light washes out to white over the pale roads of snowy levels.
        fire.Blend = ParticleBlend.Alpha;
        fire.PlayOnAwake = false;
        return fire;
    }

    /// <summary>
    /// The two helicopters of a time-attack finish, hidden until then: a red one and a blue one that hover
    /// over the car's flanks and face the finish view, which looks at the car from its front left once it
    /// has glided past the line and turned. The right one hangs further out and back so that, seen from
    /// there, the two stand about as far to either side of the car, in a portrait view as in a landscape one.
    /// The finish slides them in 10 m from each side.
    /// </summary>
    private static void BuildHelicopters(CarDrive drive)
    {
        var left = HelicopterModel.Build("HelicopterLeft", ColorF.FromHtml("#D7263D"), ColorF.FromHtml("#F4F4F4"));
        var right = HelicopterModel.Build("HelicopterRight", ColorF.FromHtml("#1F5FAF"), ColorF.FromHtml("#FFD23F"));
        foreach (var (helicopter, place) in new[] { (left, new Vector3(-3.5f, 1.6f, 2f)), (right, new Vector3(4.5f, 1.6f, -2f)) })
        {
            helicopter.SetActive(false);
            helicopter.Transform.LocalPosition = place;
            helicopter.Transform.LocalRotation = Rotations.FromEuler(0f, -15f, 0f);
            helicopter.Transform.LocalScale = new Vector3(0.8f);
            helicopter.Transform.SetParent(drive.Transform, worldPositionStays: false);
        }

        drive.helicopterLeft = left;
        drive.helicopterRight = right;
    }

    private static ParticleSystem ExplosionParticles(SceneObject parent)
    {
        var obj = parent.CreateChild("Explosion", new Vector3(0f, 1f, 0f));
        var blast = obj.AddComponent<ParticleSystem>();
        blast.Loop = false;
        blast.Duration = 0.6f;
        blast.EmissionRate = 0f;
        blast.Bursts = [new ParticleBurst(0f, 60)];
        blast.Shape = ParticleShape.Sphere;
        blast.ShapeRadius = 0.8f;
        blast.StartLifetime = new FloatRange(0.4f, 0.9f);
        blast.StartSpeed = new FloatRange(4f, 10f);
        blast.StartSize = new FloatRange(0.5f, 1.2f);
        blast.StartColor = ColorF.FromHtml("#FFD040");
        blast.StartColorAlternative = ColorF.FromHtml("#FF3010");
        blast.ColorOverLifetime = ColorGradient.FadeOut;
        blast.Drag = 3f;
        blast.SimulationSpace = ParticleSimulationSpace.World;
        blast.Blend = ParticleBlend.Additive;
        blast.PlayOnAwake = false;
        return blast;
    }

    private static CameraFollow BuildCamera(Scene scene, CarDrive car)
    {
        // The rig follows the car; the lens under it carries the camera and shakes on a game over without
        // the follow step ever seeing the shake.
        var cameraObject = scene.CreateObject("Camera Rig");
        var follow = cameraObject.AddComponent<CameraFollow>();
        follow.player = car.Owner;

        // The follow step closes smoothSpeed x dt of the gap per physics step, so the camera trails a car at
        // speed v by about v / smoothSpeed metres. At 2 the fastest car (23 m/s) is some 12 m behind its place
        // and still well inside the lower half of the view; the default 0.125 would leave it 180 m behind, under
        // the HUD. The offsets and angles keep the defaults, both pairs mirror images. Along z the step
        // closes 2 x 0.02 x 9 = 0.36 of the gap, below the 1 that would overshoot.
        follow.smoothSpeed = 2f;
        var lens = cameraObject.CreateChild("Main Camera");
        lens.Tag = Camera.MainCameraTag;
        var camera = lens.AddComponent<Camera>();
        // From 64 m away (the follow offset) a 56 degree view still shows the car clearly and shows more of the
        // crossing roads beside it, where the traffic comes from, on a narrow portrait phone too. The car
        // rests 71% of the way down the view and drives at 59-66%.
        camera.FieldOfView = 56f;
        camera.CullingMask = ~(1 << GaragePanel.ModelLayer);
        camera.Near = 1f;
        camera.Far = 700f;
        lens.AddComponent<CameraShake>();

        // The finish view rides with the car: ahead of it and up to one side, looking back at the spot ten
        // metres on where the car glides to a stop after the line.
        var finishOffset = new Vector3(6f, 7f, 26f);
        var finishView = car.Owner.CreateChild("FinishCamera", finishOffset);
        finishView.Transform.LocalRotation = Rotations.LookRotation(new Vector3(0f, 0.8f, 10f) - finishOffset);
        follow.finishCameraTransform = finishView.Transform;

        var fireworks = cameraObject.CreateChild("Fireworks", new Vector3(0f, 0f, 30f));
        var particles = fireworks.AddComponent<ParticleSystem>();
        particles.Loop = false;
        particles.PlayOnAwake = false;
        particles.Duration = 2f;
        particles.EmissionRate = 0f;
        particles.Bursts = [new ParticleBurst(0f, 80), new ParticleBurst(0.5f, 80), new ParticleBurst(1f, 80)];
        particles.Shape = ParticleShape.Sphere;
        particles.ShapeRadius = 2f;
        particles.StartLifetime = new FloatRange(0.8f, 1.4f);
        particles.StartSpeed = new FloatRange(5f, 12f);
        particles.StartSize = new FloatRange(0.3f, 0.6f);
        particles.StartColor = ColorF.FromHtml("#FFD23F");
        particles.StartColorAlternative = ColorF.FromHtml("#FF4FA0");
        particles.ColorOverLifetime = ColorGradient.FadeOut;
        particles.GravityModifier = 0.4f;
        particles.Drag = 1f;
        particles.SimulationSpace = ParticleSimulationSpace.World;
        particles.Blend = ParticleBlend.Additive;
        follow.finishParticle = particles;
        return follow;
    }
}
