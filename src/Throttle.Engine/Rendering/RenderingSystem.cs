using Throttle.Engine.Core;

namespace Throttle.Engine.Rendering;

/// <summary>
/// Keeps what a drawing backend needs each frame: the enabled renderers, cameras (by depth),
/// lights, trails and particle systems of the loaded scenes, and the scene's look
/// (<see cref="Settings"/>). Components join and leave these lists as they are enabled and
/// disabled, so preparing a frame walks no object tree. Before drawing it lays the trails' new points.
/// </summary>
public sealed class RenderingSystem : RuntimeSystem
{
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<TrailRenderer> trails = new();
    private readonly List<ParticleSystem> particleSystems = new();
    private readonly List<Camera> camerasByDepth = new();
    private int effectSeed;

    public RenderSettings Settings { get; } = new();

    /// <summary>
    /// Set by a drawing backend: makes, ahead of the first frame that needs them, what it would otherwise make
    /// lazily while drawing (its built-in textures). Null without a backend (headless), where warming does nothing.
    /// </summary>
    public Action<RenderingSystem>? WarmUpHandler { get; set; }

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>The enabled cameras from the lowest depth to the highest, as of the last frame prepared.</summary>
    public IReadOnlyList<Camera> Cameras => camerasByDepth;

    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<TrailRenderer> Trails => trails;

    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    /// <summary>The light the scene is lit by: the first enabled one, or null for ambient light only.</summary>
    public Light? MainLight => lights.Count > 0 ? lights[0] : null;

    /// <summary>The runtime's rendering system, added on first use.</summary>
    public static RenderingSystem Of(Runtime runtime) => runtime.GetSystem<RenderingSystem>() ?? runtime.AddSystem(new RenderingSystem());

    public Camera? FindMainCamera()
    {
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].CompareTag(Camera.MainCameraTag))
            {
                return cameras[i];
            }
        }

        return null;
    }

    /// <summary>Lays new trail points and orders the cameras; the backend draws right after.</summary>
    public void PrepareFrame()
    {
        var now = Runtime.Clock.TimeAsDouble;
        for (var i = 0; i < trails.Count; i++)
        {
            trails[i].Record(now);
        }

        camerasByDepth.Clear();
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            var at = camerasByDepth.Count;
            while (at > 0 && camerasByDepth[at - 1].Depth > camera.Depth)
            {
                at--;
            }

            camerasByDepth.Insert(at, camera);
        }
    }

    /// <summary>Prepares what the backend draws with, blocking until done; nothing without a backend.</summary>
    public void WarmUp() => WarmUpHandler?.Invoke(this);

    internal int NextEffectSeed() => unchecked(++effectSeed * 7919 + 17);

    internal void Register(MeshRenderer item) => Add(renderers, item, ref item.RegistryIndex);

    internal void Unregister(MeshRenderer item) => Remove(renderers, item, ref item.RegistryIndex, static (r, i) => r.RegistryIndex = i);

    internal void Register(Camera item) => Add(cameras, item, ref item.RegistryIndex);

    internal void Unregister(Camera item) => Remove(cameras, item, ref item.RegistryIndex, static (c, i) => c.RegistryIndex = i);

    internal void Register(Light item) => Add(lights, item, ref item.RegistryIndex);

    internal void Unregister(Light item) => Remove(lights, item, ref item.RegistryIndex, static (l, i) => l.RegistryIndex = i);

    internal void Register(TrailRenderer item) => Add(trails, item, ref item.RegistryIndex);

    internal void Unregister(TrailRenderer item) => Remove(trails, item, ref item.RegistryIndex, static (t, i) => t.RegistryIndex = i);

    internal void Register(ParticleSystem item) => Add(particleSystems, item, ref item.RegistryIndex);

    internal void Unregister(ParticleSystem item) => Remove(particleSystems, item, ref item.RegistryIndex, static (p, i) => p.RegistryIndex = i);

    protected internal override void OnBeforeDraw() => PrepareFrame();

    private static void Add<T>(List<T> list, T item, ref int index)
        where T : class
    {
        // A clone carries its original's index; only a slot that really holds this item counts.
        if (index >= 0 && index < list.Count && ReferenceEquals(list[index], item))
        {
            return;
        }

        index = list.Count;
        list.Add(item);
    }

    private static void Remove<T>(List<T> list, T item, ref int index, Action<T, int> setIndex)
        where T : class
    {
        if (index < 0 || index >= list.Count || !ReferenceEquals(list[index], item))
        {
            index = -1;
            return;
        }

        // Order matters for lights and for the first main camera, so keep it: shift the tail down.
        list.RemoveAt(index);
        for (var i = index; i < list.Count; i++)
        {
            setIndex(list[i], i);
        }

        index = -1;
    }
}
