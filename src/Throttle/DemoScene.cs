/*
 * Fills an empty scene from code alone: Build sets fog and ambient light, then creates the sun,
 * camera, ground, road, screen interface and four cars. AddCar assembles each car under one root
 * object whose DemoDrive moves it every frame, so body, cabin, skid trail and exhaust follow as
 * children. AddInterface lays out banner and gauge through Element, which pairs a placed rectangle
 * with the component it returns. The disc and road textures are computed pixel by pixel in memory.
 */
using System.Numerics;
using Throttle.Engine.Assets;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Engine.Scenes;
using Throttle.Engine.UI;

namespace Throttle;

/// <summary>
/// What the window shows until the game's scenes are wired in: a lit road running into the fog,
/// a few box cars driving along it, one laying skid marks and one smoking, the camera behind.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>
    /// Shared by the fog and the camera's background, so fully fogged ground blends into the sky;
    /// giving the two different colours would show a hard horizon.
    /// </summary>
    public static readonly ColorF Fog = new(0.72f, 0.80f, 0.90f);
    public static readonly ColorF Asphalt = new(0.30f, 0.31f, 0.34f);
    public static readonly ColorF GaugeColor = new(1f, 0.55f, 0.1f);

    /// <summary>The gauge's centre and size in canvas units (1080 x 1920 reference, from the centre, y up).</summary>
    public static readonly Vector2 GaugePosition = new(380f, -780f);
    /// <summary>
    /// Both width and height. Around the centre at (380, -780) the gauge ends at x = 490 and y =
    /// -890, inside the reference canvas's edges at 540 and -960.
    /// </summary>
    public const float GaugeSize = 220f;

    /// <summary>The title banner across the top, in canvas units.</summary>
    public static readonly Vector2 BannerPosition = new(0f, 820f);
    public static readonly Vector2 BannerSize = new(1000f, 160f);

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var settings = RenderSettings.Of(runtime);
        settings.FogEnabled = true;
        settings.FogMode = FogMode.Linear;
        settings.FogColor = Fog;
        // The camera stands at z = -9 and cars jump back at DemoDrive.RoadEnd, z = 160. That is
        // 169 m away, beyond FogEnd, so the jump is hidden; a larger FogEnd or shorter road could
        // expose it.
        settings.FogStart = 15f;
        settings.FogEnd = 140f;
        settings.AmbientColor = new ColorF(0.42f, 0.45f, 0.52f);

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Rotations.FromEuler(50f, -30f, 0f);
        sun.AddComponent<Light>();

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        // From 4.5 m up, a downward pitch of 14 degrees meets the road about 18 m ahead (4.5 / tan
        // 14°). Cars re-enter at z = -10, one metre behind this point.
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0f, 4.5f, -9f), Rotations.FromEuler(14f, 0f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.BackgroundColor = Fog;

        var grass = scene.CreateObject("Grass");
        // Two centimetres below the road, because two surfaces at the same height would flicker
        // through each other.
        grass.Transform.Position = new Vector3(0f, -0.02f, 140f);
        grass.AddComponent<MeshRenderer>().Mesh = Mesh.Plane(400f, 400f);
        grass.GetComponent<MeshRenderer>()!.Material = new Material("Grass", ColorF.White, ProceduralPictures.Ground(GroundStyle.Grass))
        {
            TextureScale = new Vector2(40f, 40f),
        };
        grass.GetComponent<MeshRenderer>()!.CastShadows = ShadowMode.Off;

        var road = scene.CreateObject("Road");
        road.Transform.Position = new Vector3(0f, 0f, 140f);
        var roadRenderer = road.AddComponent<MeshRenderer>();
        roadRenderer.Mesh = Mesh.Plane(8f, 300f, 1, 1f);
        // One repeat across keeps a single set of lane lines; 40 along the road turn the picture's
        // one dash into a row.
        roadRenderer.Material = new Material("Road", ColorF.White, RoadPicture()) { TextureScale = new Vector2(1f, 40f) };
        roadRenderer.CastShadows = ShadowMode.Off;

        AddInterface(scene);

        // Lanes lie at x = -2 and 2 on the 8 m road. In each lane the car ahead starts out faster
        // (11 against 9, 8 against 7), so the gaps first widen.
        AddCar(scene, "Red car", new Vector3(-2f, 0f, 2f), new ColorF(0.85f, 0.15f, 0.12f), 9f, skids: true);
        AddCar(scene, "Yellow car", new Vector3(2f, 0f, 14f), new ColorF(0.95f, 0.78f, 0.15f), 7f, smokes: true);
        AddCar(scene, "Blue car", new Vector3(-2f, 0f, 30f), new ColorF(0.18f, 0.35f, 0.85f), 11f);
        AddCar(scene, "White car", new Vector3(2f, 0f, 55f), new ColorF(0.92f, 0.92f, 0.92f), 8f);
    }

    private static void AddCar(Scene scene, string name, Vector3 position, ColorF color, float speed, bool skids = false, bool smokes = false)
    {
        var car = scene.CreateObject(name);
        car.Transform.Position = position;
        var drive = car.AddComponent<DemoDrive>();
        drive.Speed = speed;

        var body = car.CreateChild("Body", new Vector3(0f, 0.55f, 0f));
        var bodyRenderer = body.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = Mesh.Box(new Vector3(1.8f, 0.8f, 4f));
        bodyRenderer.Material = new Material(name, color);

        // The body's top is at 0.55 + 0.4 = 0.95 and the cabin's bottom at 1.25 - 0.3 = 0.95, so
        // they meet exactly; change one height and the other must follow.
        var cabin = car.CreateChild("Cabin", new Vector3(0f, 1.25f, -0.3f));
        var cabinRenderer = cabin.AddComponent<MeshRenderer>();
        cabinRenderer.Mesh = Mesh.Box(new Vector3(1.5f, 0.6f, 2f));
        cabinRenderer.Material = new Material(name + " cabin", ColorF.Lerp(color, ColorF.Black, 0.35f));

        if (skids)
        {
            // Must stay a descendant of the car, since DemoDrive looks for the trail among its
            // children to clear it on the jump back. The 1 cm lift keeps the mark from flickering
            // against the road.
            var mark = car.CreateChild("Skid", new Vector3(0.6f, 0.01f, -1.6f));
            var trail = mark.AddComponent<TrailRenderer>();
            trail.Alignment = TrailAlignment.Flat;
            trail.Width = 0.3f;
            // At the red car's 9 m/s, three seconds leave about 27 m of mark.
            trail.Lifetime = 3f;
            trail.Color = new ColorF(0.08f, 0.08f, 0.08f, 0.8f);
            // Same colour with zero alpha, so the tail fades out without changing hue.
            trail.EndColor = new ColorF(0.08f, 0.08f, 0.08f, 0f);
        }

        if (smokes)
        {
            // The body's rear face is at z = -2, so smoke starts 0.1 m behind it.
            var exhaust = car.CreateChild("Exhaust", new Vector3(0.5f, 0.35f, -2.1f));
            var smoke = exhaust.AddComponent<ParticleSystem>();
            smoke.EmissionRate = 30f;
            smoke.StartLifetime = new FloatRange(0.8f, 1.4f);
            smoke.StartSpeed = new FloatRange(0.5f, 1.5f);
            smoke.StartSize = new FloatRange(0.3f, 0.5f);
            smoke.SizeOverLifetime = new ParticleCurve(1f, 3f);
            smoke.StartColor = new ColorF(0.85f, 0.85f, 0.85f, 0.7f);
            smoke.ColorOverLifetime = ColorGradient.FadeOut;
            // Puffs stay where they were released; in the car's own space they would be carried
            // along with it.
            smoke.SimulationSpace = ParticleSimulationSpace.World;
            exhaust.Transform.LocalRotation = Rotations.FromEuler(0f, 180f, 0f);
        }
    }

    /// <summary>A banner with text in three scripts and a radial gauge, drawn over the road.</summary>
    private static void AddInterface(Scene scene)
    {
        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();

        var banner = Element<Image>(canvasObject, "Banner", BannerPosition, BannerSize);
        banner.Color = new ColorF(0.05f, 0.07f, 0.12f, 0.75f);
        // A child of the banner, so zero means the banner's centre; the reduced size leaves
        // margins of 20 units at the sides and 10 above and below.
        var title = Element<Text>(banner.Owner, "Title", Vector2.Zero, BannerSize - new Vector2(40f, 20f));
        title.FontSize = 56f;
        title.Value = "Throttle · <color=#FFD23F>Газ</color> · Tăng tốc";

        var gauge = Element<Image>(canvasObject, "Gauge", GaugePosition, new Vector2(GaugeSize, GaugeSize));
        gauge.Sprite = Disc();
        gauge.Color = GaugeColor;
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = FillMethod.Radial360;
        // The origin is a plain integer, so the enum cast here has to match the chosen FillMethod.
        gauge.FillOrigin = (int)Origin360.Bottom;
        gauge.FillAmount = 0.7f;
    }

    private static T Element<T>(SceneObject parent, string name, Vector2 position, Vector2 size)
        where T : Component, new()
    {
        var obj = parent.CreateChild(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj.AddComponent<T>();
    }

    /// <summary>A white disc with a smooth rim.</summary>
    private static Picture Disc()
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Samples the pixel's centre and maps it to -1..1: x = 0 gives -0.984 and x = 63
                // gives 0.984, which keeps the disc symmetric.
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                // Distance inside the rim in pixels, clamped to give a one-pixel ramp: radius
                // 0.984375 yields 0.5, stored as 127, while the corners go negative and become 0.
                var alpha = Scalar.Clamp01((1f - MathF.Sqrt(dx * dx + dy * dy)) * size * 0.5f);
                var i = (y * size + x) * 4;
                // White even where alpha is zero, so texture filtering at the rim does not blend
                // in a dark fringe.
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(alpha * 255f);
            }
        }

        return new Picture("Disc", size, size, rgba);
    }

    /// <summary>Asphalt with a dashed centre line and solid edge lines; v runs along the road.</summary>
    private static Picture RoadPicture()
    {
        const int width = 64;
        const int height = 64;
        var rgba = new byte[width * height * 4];
        // The fixed seed gives the same grain on each run.
        var random = new Random(7);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Drawn for line pixels too, though they discard it, so altering the markings
                // leaves the grain elsewhere unchanged.
                var grain = (float)random.NextDouble() * 0.05f;
                var c = Asphalt + new ColorF(grain, grain, grain, 0f);
                // Columns 3-4 and 59-60, mirror images of each other.
                var edge = x is >= 3 and <= 4 or >= width - 5 and <= width - 4;
                // Columns 31-32 in the first half of the rows only; the empty half becomes the gap
                // between dashes when the picture repeats.
                var centre = x is >= width / 2 - 1 and <= width / 2 && y < height / 2;
                if (edge || centre)
                {
                    c = new ColorF(0.92f, 0.92f, 0.88f);
                }

                var (r, g, b, _) = c.ToBytes();
                var i = (y * width + x) * 4;
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = 255;
            }
        }

        return new Picture("Road", width, height, rgba);
    }
}
