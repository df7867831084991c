using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Throttle.Engine.Assets;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using EngineCamera = Throttle.Engine.Rendering.Camera;
using EngineMaterial = Throttle.Engine.Rendering.Material;
using EngineMesh = Throttle.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Throttle.Engine.Raylib;

/// <summary>
/// The 3D pass: for each enabled camera from the lowest depth, the opaque meshes sorted by look and mesh
/// (repeats of one mesh and look drawn as one instanced call), the ground shadows, the transparent meshes
/// back to front, the trails and the particles. Everything is handed to raylib through
/// <see cref="Handedness"/>; the engine data is never mirrored in place.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShadowSegments = 20;
    private const float ShadowLift = 0.03f;
    private const float ShadowCore = 1.05f;
    private const float ShadowRim = 1.5f;
    private const float TrailLift = 0.02f;
    private const float MaxShadowFootprint = 40f;
    private const int ShadowVertices = ShadowSegments * 9;

    // Round the unit circle in the shadow's segments (the last closes it), worked out once.
    private static readonly Vector2[] ShadowCircle = Enumerable.Range(0, ShadowSegments + 1)
        .Select(s => new Vector2(MathF.Cos(s * MathF.Tau / ShadowSegments), MathF.Sin(s * MathF.Tau / ShadowSegments))).ToArray();

    // rlgl's default vertex batch: 8192 quads' worth of vertices.
    private const int BatchVertices = 8192 * 4;

    // rlgl's face-culling modes.
    private const int CullFront = 0;
    private const int CullBack = 1;

    // Elevations (degrees) of the sky dome's rings; closer near the horizon where the colour changes most.
    private static readonly float[] SkyRings = [-90f, -10f, 0f, 2f, 5f, 10f, 16f, 24f, 34f, 48f, 66f, 90f];
    private const int SkySegments = 24;

    // The dome's unit directions, ring by ring and round each ring (the last column closes it), worked out once.
    private static readonly Vector3[,] SkyDirections = SkyDomeDirections();

    /// <summary>The fewest repeats of one mesh and look that are drawn as one instanced call.</summary>
    public const int MinInstances = 2;

    private readonly MeshCache meshes = new();
    private readonly StaticBatcher batcher = new();
    private readonly ShadowReceivers receivers = new();
    private readonly TextureCache textures;
    private readonly List<(MeshRenderer Renderer, float Distance)> transparent = new();
    private readonly List<OpaqueDraw> opaque = new();
    private readonly Dictionary<Look, int> lookIds = new();
    private readonly LitProgram lit;
    private readonly LitProgram instancedLit;
    private Matrix4x4[] instanceTransforms = new Matrix4x4[64];
    private Texture2D particleTexture;
    private int sceneFogMode;
    private uint lastTrailTexture;
    private RlColor? shadowColor;
    private RecordedCamera? recordingCamera;
    private RecordedDraw? recordingGeometry;

    public SceneRenderer(TextureCache textures)
    {
        this.textures = textures;
        lit = new LitProgram(LitShader.Vertex, instanced: false);
        instancedLit = new LitProgram(LitShader.InstancedVertex, instanced: true);
    }

    /// <summary>GPU draws of the last frame: meshes, merges and instanced groups, the sky, the shadow batch, trail and particle batches.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Seconds the last frame spent finding and drawing ground shadows (CPU side).</summary>
    public double ShadowSeconds { get; private set; }

    /// <summary>Draws each mesh with its own call instead of grouping repeats into instanced calls (on by default).</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>When set, the next frames are written into it as raylib sees them (cleared at each frame's start).</summary>
    public DrawRecording? Recording { get; set; }

    /// <summary>Uniform uploads by both lit programs since they were made.</summary>
    public long UniformUploads => lit.Uploads + instancedLit.Uploads;

    /// <summary>Merges static renderers of equal look into one mesh per cell (on by default; F5 in the window).</summary>
    public bool StaticBatching { get; set; } = true;

    /// <summary>Skips meshes and merges whose box lies outside the camera's view (on by default).</summary>
    public bool FrustumCulling { get; set; } = true;

    /// <summary>Draws the physics colliders as wireframes over the scene (F4).</summary>
    public bool DrawPhysics { get; set; }

    private readonly PhysicsWireframes wireframes = new();
    private readonly Dictionary<EngineCamera, RenderTexture2D> viewTargets = new();
    private const int MaxViewTargets = 4;

    private Runtime? drawing;
    private DrawRecording? recorder;

    /// <summary>
    /// Makes the particle texture now, so the first frame with particles does not stall on it. That is all there is
    /// to prepare ahead: the lit shader is compiled with the renderer, and the warm-up runs on the splash's first
    /// frame, before the game scene and its meshes exist, so meshes are uploaded when they are first drawn.
    /// </summary>
    public void WarmUp() => ParticleTexture();

    public void Draw(Runtime runtime, int width, int height)
    {
        DrawCalls = 0;
        ShadowSeconds = 0;
        Recording?.Clear();
        recorder = Recording;
        lit.Forget();
        instancedLit.Forget();
        drawing = runtime;
        var rendering = RenderingSystem.Of(runtime);
        var dropped = StaticBatching ? batcher.Update(rendering.Renderers) : batcher.Clear();
        for (var i = 0; i < dropped.Count; i++)
        {
            meshes.Release(dropped[i].Mesh);
        }

        var cameras = rendering.Cameras;
        var first = true;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.IsActiveAndEnabled || camera.DrawsIntoView)
            {
                continue;
            }

            // The first camera and any that clears to a colour start from the sky; the others draw over it.
            var sky = first || camera.ClearFlags == CameraClearFlags.SolidColor;
            if (sky)
            {
                Raylib_cs.Raylib.ClearBackground(camera.BackgroundColor.ToRaylib());
            }
            else
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ClearScreenBuffers();
                Raylib_cs.Raylib.ClearBackground(RlColor.Blank);
            }

            first = false;
            DrawCamera(rendering, camera, width, height, sky);
        }

        if (first)
        {
            // No camera: a plain fog-coloured view rather than last frame's leftovers.
            Raylib_cs.Raylib.ClearBackground(rendering.Settings.FogColor.ToRaylib());
        }
    }

    /// <summary>
    /// Draws one camera alone into a render target of the given size, cleared to its background colour or,
    /// for a camera that keeps what is behind, to clear, and returns the target's texture for a scene view.
    /// </summary>
    public Texture2D? DrawView(Runtime runtime, EngineCamera camera, int width, int height)
    {
        if (!viewTargets.TryGetValue(camera, out var target) || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0)
            {
                Raylib_cs.Raylib.UnloadRenderTexture(target);
                viewTargets.Remove(camera);
            }

            // Views come and go with their screens; a handful is all a screen ever shows at once.
            if (viewTargets.Count >= MaxViewTargets)
            {
                ReleaseViewTargets();
            }

            target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
            Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            viewTargets[camera] = target;
        }

        drawing = runtime;
        recorder = null;
        lit.Forget();
        instancedLit.Forget();
        var rendering = RenderingSystem.Of(runtime);
        Raylib_cs.Raylib.BeginTextureMode(target);
        var solid = camera.ClearFlags == CameraClearFlags.SolidColor;
        Raylib_cs.Raylib.ClearBackground(solid ? camera.BackgroundColor.ToRaylib() : RlColor.Blank);
        DrawCamera(rendering, camera, width, height, solid);
        Raylib_cs.Raylib.EndTextureMode();
        return target.Texture;
    }

    private void ReleaseViewTargets()
    {
        foreach (var target in viewTargets.Values)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
        }

        viewTargets.Clear();
    }

    public void Dispose()
    {
        ReleaseViewTargets();
        meshes.Dispose();
        if (particleTexture.Id != 0)
        {
            Raylib_cs.Raylib.UnloadTexture(particleTexture);
        }

        lit.Dispose();
        instancedLit.Dispose();
    }

    private void DrawCamera(RenderingSystem rendering, EngineCamera camera, int width, int height, bool sky)
    {
        var eye = camera.Transform.Position;
        var (position, target, up) = Handedness.CameraPose(eye, camera.Transform.Rotation);
        var view = new Camera3D(position, target, up, camera.FieldOfView, CameraProjection.Perspective);
        var near = Math.Max(0.01f, camera.Near);
        var far = Math.Max(camera.Near + 0.1f, camera.Far);
        Rlgl.SetClipPlanes(near, far);
        Raylib_cs.Raylib.BeginMode3D(view);
        SetSceneUniforms(rendering, camera, view, near, far, sky);
        if (sky && rendering.Settings.SkyColor is { } overhead)
        {
            DrawSky(rendering.Settings, camera, overhead, position, (near + far) * 0.5f);
        }

        var frustum = new ViewFrustum(eye, camera.Transform.Rotation, camera.FieldOfView, width / (float)Math.Max(1, height), near, far);

        transparent.Clear();
        opaque.Clear();
        if (lookIds.Count > 4096)
        {
            lookIds.Clear();
        }

        var renderers = rendering.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!renderer.IsVisible || !camera.SeesLayer(renderer.Owner.Layer) || (StaticBatching && StaticBatcher.CanMerge(renderer)))
            {
                continue;
            }

            var bounds = renderer.Bounds;
            if (FrustumCulling && !frustum.MaySee(bounds))
            {
                continue;
            }

            if (renderer.Material.IsBlended)
            {
                transparent.Add((renderer, Vector3.DistanceSquared(bounds.Center, eye)));
                continue;
            }

            AddOpaque(renderer.Mesh!, renderer.Material, renderer.Transform.LocalToWorldMatrix);
        }

        // Empty while merging is off: Draw cleared the merge this frame.
        var batches = batcher.Batches;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (camera.SeesLayer(batch.Layer) && (!FrustumCulling || frustum.MaySee(batch.Bounds)))
            {
                AddOpaque(batch.Mesh, batch.Material, Matrix4x4.Identity);
            }
        }

        DrawOpaque();

        Raylib_cs.Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        DrawGroundShadows(rendering, camera, frustum);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        for (var i = 0; i < transparent.Count; i++)
        {
            var renderer = transparent[i].Renderer;
            var world = renderer.Transform.LocalToWorldMatrix;
            if (meshes.TryGet(renderer.Mesh!, out var gpuMesh))
            {
                DrawOne(gpuMesh, renderer.Material, LookOf(renderer.Material), world, world.GetDeterminant() < 0f, blended: true);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        lastTrailTexture = uint.MaxValue;
        DrawTrails(rendering, camera, eye);
        DrawParticles(rendering, camera, view, eye);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib_cs.Raylib.EndBlendMode();
        if (DrawPhysics && drawing != null)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            wireframes.Draw(drawing);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }

        Raylib_cs.Raylib.EndMode3D();
        recordingCamera = null;
    }

    private void AddOpaque(EngineMesh mesh, EngineMaterial mat, Matrix4x4 localToWorld)
    {
        if (!meshes.TryGet(mesh, out var gpuMesh))
        {
            return;
        }

        var look = LookOf(mat);
        opaque.Add(new OpaqueDraw(localToWorld.GetDeterminant() < 0f, opaque.Count, gpuMesh, mat, look, localToWorld));
    }

    /// <summary>
    /// Opaque draws sorted by look, then mesh, then mirroring, so uniforms change only between looks and each
    /// run of one mesh in one look is a single instanced call; the depth test makes the order invisible.
    /// </summary>
    private void DrawOpaque()
    {
        var draws = CollectionsMarshal.AsSpan(opaque);
        draws.Sort(static (a, b) =>
        {
            var c = a.Look.Id.CompareTo(b.Look.Id);
            if (c == 0)
            {
                c = a.GpuMesh.VaoId.CompareTo(b.GpuMesh.VaoId);
            }

            if (c == 0)
            {
                c = a.Mirrored.CompareTo(b.Mirrored);
            }

            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });

        var i = 0;
        while (i < draws.Length)
        {
            var first = draws[i];
            var end = i + 1;
            while (end < draws.Length && draws[end].Look.Id == first.Look.Id && draws[end].GpuMesh.VaoId == first.GpuMesh.VaoId && draws[end].Mirrored == first.Mirrored)
            {
                end++;
            }

            if (Instancing && end - i >= MinInstances)
            {
                DrawInstanced(draws[i..end]);
            }
            else
            {
                for (var k = i; k < end; k++)
                {
                    var draw = draws[k];
                    DrawOne(draw.GpuMesh, draw.Material, draw.Look, draw.World, draw.Mirrored, blended: false);
                }
            }

            i = end;
        }
    }

    private void DrawOne(RlMesh gpuMesh, EngineMaterial mat, Look look, Matrix4x4 localToWorld, bool mirrored, bool blended)
    {
        var texture = ApplyMaterial(lit, mat, look);
        BeginSides(lit, mat, mirrored);
        var model = Handedness.ModelMatrix(localToWorld);
        Raylib_cs.Raylib.DrawMesh(gpuMesh, lit.Material, model);
        DrawCalls++;
        EndSides(mat, mirrored);
        if (recordingCamera != null)
        {
            recordingCamera.Draws.Add(MeshRecord(RecordedKind.Mesh, gpuMesh, [model], texture, look, mirrored, blended));
        }
    }

    private void DrawInstanced(ReadOnlySpan<OpaqueDraw> group)
    {
        var first = group[0];
        if (instanceTransforms.Length < group.Length)
        {
            instanceTransforms = new Matrix4x4[Math.Max(group.Length, instanceTransforms.Length * 2)];
        }

        for (var i = 0; i < group.Length; i++)
        {
            instanceTransforms[i] = Handedness.ModelMatrix(group[i].World);
        }

        var texture = ApplyMaterial(instancedLit, first.Material, first.Look);
        BeginSides(instancedLit, first.Material, first.Mirrored);
        Raylib_cs.Raylib.DrawMeshInstanced(first.GpuMesh, instancedLit.Material, instanceTransforms, group.Length);
        DrawCalls++;
        EndSides(first.Material, first.Mirrored);
        if (recordingCamera != null)
        {
            recordingCamera.Draws.Add(MeshRecord(RecordedKind.Instanced, first.GpuMesh, instanceTransforms[..group.Length], texture,
                first.Look, first.Mirrored, blended: false));
        }
    }

    private RecordedDraw MeshRecord(RecordedKind kind, RlMesh gpuMesh, Matrix4x4[] transforms, Texture2D texture,
        Look look, bool mirrored, bool blended) => new()
        {
            Kind = kind,
            Blended = blended,
            Mesh = gpuMesh,
            Transforms = transforms,
            Texture = texture.Id,
            Color = look.Color.ToRaylib(),
            UvTransform = look.Uv,
            Region = look.Region,
            Unlit = look.Unlit ? 1 : 0,
            Fog = look.IgnoreFog ? 0 : sceneFogMode,
            Mirrored = mirrored,
            DoubleSided = look.DoubleSided,
        };

    /// <summary>
    /// Double-sided materials draw with culling off; a mirroring scale turns the mesh's fronts round on screen,
    /// so the other side is culled and the shader told which side now faces out.
    /// </summary>
    private static void BeginSides(LitProgram program, EngineMaterial mat, bool mirrored)
    {
        if (mat.DoubleSided)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
        }

        if (mirrored)
        {
            Rlgl.SetCullFace(CullFront);
        }

        program.SetMirrored(mirrored);
    }

    private static void EndSides(EngineMaterial mat, bool mirrored)
    {
        if (mirrored)
        {
            Rlgl.SetCullFace(CullBack);
        }

        if (mat.DoubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void SetSceneUniforms(RenderingSystem rendering, EngineCamera camera, Camera3D view, float near, float far, bool sky)
    {
        var settings = rendering.Settings;
        var light = rendering.MainLight;
        var direction = light != null ? Handedness.ToRaylib(Vectors.Normalized(light.Direction)) : new Vector3(0f, -1f, 0f);
        var lightColor = light != null ? light.Color * light.Intensity : ColorF.Black;
        var lightRgb = new Vector3(lightColor.R, lightColor.G, lightColor.B);
        var ambient = new Vector3(settings.AmbientColor.R, settings.AmbientColor.G, settings.AmbientColor.B);
        var fogColor = new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B);
        var fogParameters = new Vector3(settings.FogStart, settings.FogEnd, settings.FogDensity);
        sceneFogMode = !settings.FogEnabled ? 0 : settings.FogMode == FogMode.Linear ? 1 : 2;
        lit.SetScene(direction, lightRgb, ambient, view.Position, fogColor, fogParameters);
        instancedLit.SetScene(direction, lightRgb, ambient, view.Position, fogColor, fogParameters);
        if (recorder != null)
        {
            recordingCamera = new RecordedCamera
            {
                View = view,
                Near = near,
                Far = far,
                Clear = sky ? camera.BackgroundColor.ToRaylib() : null,
                LightDirection = direction,
                LightColor = lightRgb,
                Ambient = ambient,
                FogColor = fogColor,
                FogParameters = fogParameters,
                FogMode = sceneFogMode,
            };
            recorder.Cameras.Add(recordingCamera);
        }
    }

    /// <summary>
    /// A dome round the eye, drawn first with depth off so it lies behind everything at any distance: the sky
    /// colour overhead, paling to the horizon colour, which also fills everything below the horizon.
    /// </summary>
    private void DrawSky(RenderSettings settings, EngineCamera camera, ColorF overhead, Vector3 raylibEye, float radius)
    {
        var horizon = settings.FogEnabled ? settings.FogColor : camera.BackgroundColor;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        BeginGeometry(DrawMode.Triangles, 0, noDepth: true);
        Rlgl.Begin(DrawMode.Triangles);
        for (var r = 0; r < SkyRings.Length - 1; r++)
        {
            var lower = SkyRings[r];
            var upper = SkyRings[r + 1];
            var lowerColor = SkyColorAt(lower, horizon, overhead).ToRaylib();
            var upperColor = SkyColorAt(upper, horizon, overhead).ToRaylib();
            for (var s = 0; s < SkySegments; s++)
            {
                var p00 = raylibEye + SkyDirections[r, s] * radius;
                var p01 = raylibEye + SkyDirections[r, s + 1] * radius;
                var p10 = raylibEye + SkyDirections[r + 1, s] * radius;
                var p11 = raylibEye + SkyDirections[r + 1, s + 1] * radius;
                SkyVertex(p00, lowerColor);
                SkyVertex(p10, upperColor);
                SkyVertex(p11, upperColor);
                SkyVertex(p00, lowerColor);
                SkyVertex(p11, upperColor);
                SkyVertex(p01, lowerColor);
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        EndGeometry();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    /// <summary>The sky's colour at an elevation in degrees: the horizon colour up to the horizon, then a haze that clears upwards.</summary>
    internal static ColorF SkyColorAt(float elevation, ColorF horizon, ColorF overhead)
    {
        if (elevation <= 0f)
        {
            return horizon.WithAlpha(1f);
        }

        var t = Scalar.Clamp01(elevation / 60f);
        var clear = 1f - (1f - t) * (1f - t);
        return ColorF.Lerp(horizon, overhead, clear).WithAlpha(1f);
    }

    private static Vector3[,] SkyDomeDirections()
    {
        var directions = new Vector3[SkyRings.Length, SkySegments + 1];
        for (var r = 0; r < SkyRings.Length; r++)
        {
            for (var s = 0; s <= SkySegments; s++)
            {
                directions[r, s] = SkyDirection(SkyRings[r], s * MathF.Tau / SkySegments);
            }
        }

        return directions;
    }

    private static Vector3 SkyDirection(float elevation, float azimuth)
    {
        var e = elevation * MathF.PI / 180f;
        return new Vector3(MathF.Cos(e) * MathF.Cos(azimuth), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(azimuth));
    }

    private void SkyVertex(Vector3 p, RlColor color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
        recordingGeometry?.Vertices.Add(new RecordedVertex(p, Vector2.Zero, color));
    }

    /// <summary>Starts recording immediate-mode vertices as one draw, when a frame is being recorded.</summary>
    private void BeginGeometry(DrawMode mode, uint texture, bool noDepth = false)
    {
        if (recordingCamera != null)
        {
            recordingGeometry = new RecordedDraw { Kind = RecordedKind.Geometry, Mode = mode, Texture = texture, NoDepth = noDepth, Blended = !noDepth };
            recordingCamera.Draws.Add(recordingGeometry);
        }
    }

    private void EndGeometry() => recordingGeometry = null;

    private Texture2D ApplyMaterial(LitProgram program, EngineMaterial mat, Look look)
    {
        var texture = textures.Get(mat.MainTexture);
        program.SetMaterial(texture, mat.Color.ToRaylib(), look.Uv, look.Region, mat.Unlit ? 1 : 0, mat.IgnoreFog ? 0 : sceneFogMode);
        return texture;
    }

    /// <summary>
    /// A small id for the values of a material that decide its uniforms and state, so renderers holding
    /// equal copies of one material sort together and share instanced calls.
    /// </summary>
    private Look LookOf(EngineMaterial mat)
    {
        var region = new Vector4(0f, 0f, 1f, 1f);
        if (mat.MainTexture is { } picture)
        {
            var r = picture.Region;
            region = new Vector4(r.X / (float)picture.Width, r.Y / (float)picture.Height, r.Width / (float)picture.Width, r.Height / (float)picture.Height);
        }

        var look = new Look(0, mat.Color, mat.MainTexture, new Vector4(mat.TextureScale.X, mat.TextureScale.Y, mat.TextureOffset.X, mat.TextureOffset.Y),
            region, mat.Unlit, mat.DoubleSided, mat.IgnoreFog);
        if (!lookIds.TryGetValue(look, out var id))
        {
            id = lookIds.Count + 1;
            lookIds[look] = id;
        }

        return look with { Id = id };
    }

    /// <summary>
    /// A soft dark ellipse on the highest shadow-receiving surface below each caster, pushed a little
    /// away from the light. Far cheaper than a shadow map and enough to seat a car on the road.
    /// </summary>
    private void DrawGroundShadows(RenderingSystem rendering, EngineCamera camera, ViewFrustum frustum)
    {
        var light = rendering.MainLight;
        if (light == null || light.ShadowStrength <= 0f || !rendering.Settings.DrawsGroundShadows)
        {
            return;
        }

        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var lightDirection = Vectors.Normalized(light.Direction);
        var renderers = rendering.Renderers;
        var settings = rendering.Settings;
        var eye = camera.Transform.Position;
        receivers.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var ground = renderers[i];
            if (ground.ReceiveShadows && ground.IsActiveAndEnabled && ground.Mesh != null)
            {
                receivers.Add(ground.Bounds, ground.Transform.Root);
            }
        }

        var blobs = 0;
        BeginGeometry(DrawMode.Triangles, 0);
        for (var i = 0; i < renderers.Count; i++)
        {
            var caster = renderers[i];
            if (caster.CastShadows == ShadowMode.Off || !caster.IsActiveAndEnabled || caster.Mesh == null ||
                !camera.SeesLayer(caster.Owner.Layer))
            {
                continue;
            }

            var bounds = caster.Bounds;
            // A blob seats an object; a road or a field would only darken whatever lies under it.
            if (bounds.Size.Y < 0.05f || Math.Max(bounds.Size.X, bounds.Size.Z) > MaxShadowFootprint)
            {
                continue;
            }

            // The blob spreads past the footprint and lies up to the fade height below it.
            var reach = new Bounds(bounds.Center - new Vector3(0f, 3f, 0f),
                bounds.Size * new Vector3(ShadowRim + 0.5f, 1f, ShadowRim + 0.5f) + new Vector3(1.2f, 6f, 1.2f));
            if ((FrustumCulling && !frustum.MaySee(reach)) || !receivers.TryFindGround(caster.Transform.Root, bounds, out var groundY))
            {
                continue;
            }

            var height = bounds.Min.Y - groundY;
            var fade = Scalar.Clamp01(1f - height / 6f);
            var alpha = light.ShadowStrength * fade * (1f - settings.FogAmount(Vector3.Distance(eye, bounds.Center)));
            if (alpha <= 0.01f)
            {
                continue;
            }

            var offset = Vector2.Zero;
            if (lightDirection.Y < -0.1f)
            {
                var lean = (height + bounds.Extents.Y) * 0.25f / -lightDirection.Y;
                offset = new Vector2(lightDirection.X, lightDirection.Z) * Math.Min(lean, 0.6f);
            }

            DrawShadowEllipse(caster, new Vector3(bounds.Center.X + offset.X, groundY + ShadowLift, bounds.Center.Z + offset.Y), alpha);
            blobs++;
        }

        // rlgl gathers the blobs into its vertex batch and draws it when full or flushed: one call per batch.
        DrawCalls += (blobs * ShadowVertices + BatchVertices - 1) / BatchVertices;
        ShadowSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (recordingGeometry is { Vertices.Count: 0 })
        {
            recordingCamera!.Draws.Remove(recordingGeometry);
        }

        EndGeometry();
    }

    private void DrawShadowEllipse(MeshRenderer caster, Vector3 center, float alpha)
    {
        var transform = caster.Transform;
        var extents = caster.Mesh!.Bounds.Extents * transform.LossyScale;
        var right = Flat(transform.Right) * Math.Abs(extents.X);
        var forward = Flat(transform.Forward) * Math.Abs(extents.Z);
        var solid = new RlColor((byte)0, (byte)0, (byte)0, (byte)(Scalar.Clamp01(alpha) * 255f));
        var clear = new RlColor((byte)0, (byte)0, (byte)0, (byte)0);
        Rlgl.Begin(DrawMode.Triangles);
        shadowColor = null;
        for (var s = 0; s < ShadowSegments; s++)
        {
            var d0 = right * ShadowCircle[s].X + forward * ShadowCircle[s].Y;
            var d1 = right * ShadowCircle[s + 1].X + forward * ShadowCircle[s + 1].Y;
            // A dark core the size of the footprint, then a rim that fades out beyond it.
            Vertex(center, solid);
            Vertex(center + d0 * ShadowCore, solid);
            Vertex(center + d1 * ShadowCore, solid);
            Vertex(center + d0 * ShadowCore, solid);
            Vertex(center + d0 * ShadowRim, clear);
            Vertex(center + d1 * ShadowRim, clear);
            Vertex(center + d0 * ShadowCore, solid);
            Vertex(center + d1 * ShadowRim, clear);
            Vertex(center + d1 * ShadowCore, solid);
        }

        Rlgl.End();
    }

    private static Vector3 Flat(Vector3 v)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        return flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitX;
    }

    private void Vertex(Vector3 engine, RlColor color)
    {
        var p = Handedness.ToRaylib(engine);
        // rlgl keeps the colour until it is set again: only the changes cross into native code.
        if (shadowColor is not { } current || current.A != color.A || current.R != color.R || current.G != color.G || current.B != color.B)
        {
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            shadowColor = color;
        }

        Rlgl.Vertex3f(p.X, p.Y, p.Z);
        recordingGeometry?.Vertices.Add(new RecordedVertex(p, Vector2.Zero, color));
    }

    private void DrawTrails(RenderingSystem rendering, EngineCamera camera, Vector3 eye)
    {
        var trails = rendering.Trails;
        var settings = rendering.Settings;
        var now = camera.Time.TimeAsDouble;
        for (var i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            if (trail.PointCount < 2 || !camera.SeesLayer(trail.Owner.Layer))
            {
                continue;
            }

            var texture = textures.Get(trail.Texture);
            // rlgl gives a fresh draw call the default texture when the mode changes, so set it after Begin.
            BeginGeometry(DrawMode.Quads, texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(texture.Id);
            var previous = trail.GetPoint(0);
            for (var p = 1; p < trail.PointCount; p++)
            {
                var point = trail.GetPoint(p);
                if (!point.StartsSegment)
                {
                    DrawTrailSegment(trail, settings, eye, now, previous, point, p, trail.PointCount);
                }

                previous = point;
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            EndGeometry();
            // Trails of one texture in a row share rlgl's draw.
            if (texture.Id != lastTrailTexture)
            {
                DrawCalls++;
                lastTrailTexture = texture.Id;
            }
        }
    }

    private void DrawTrailSegment(TrailRenderer trail, RenderSettings settings, Vector3 eye, double now,
        TrailPoint a, TrailPoint b, int index, int count)
    {
        var along = b.Position - a.Position;
        if (along.LengthSquared() < 1e-8f)
        {
            return;
        }

        Vector3 side;
        var lift = Vector3.Zero;
        if (trail.Alignment == TrailAlignment.Flat)
        {
            side = Vectors.Normalized(new Vector3(along.Z, 0f, -along.X));
            lift = new Vector3(0f, TrailLift, 0f);
        }
        else
        {
            side = Vectors.Normalized(Vector3.Cross(along, eye - a.Position));
        }

        var (widthA, colorA) = trail.StyleAt(now, a);
        var (widthB, colorB) = trail.StyleAt(now, b);
        colorA = Fogged(settings, colorA, Vector3.Distance(eye, a.Position));
        colorB = Fogged(settings, colorB, Vector3.Distance(eye, b.Position));
        var ua = (index - 1) / (float)(count - 1);
        var ub = index / (float)(count - 1);
        TexturedVertex(a.Position + lift - side * (widthA * 0.5f), colorA, ua, 1f);
        TexturedVertex(a.Position + lift + side * (widthA * 0.5f), colorA, ua, 0f);
        TexturedVertex(b.Position + lift + side * (widthB * 0.5f), colorB, ub, 0f);
        TexturedVertex(b.Position + lift - side * (widthB * 0.5f), colorB, ub, 1f);
    }

    private void TexturedVertex(Vector3 engine, ColorF color, float u, float v)
    {
        var p = Handedness.ToRaylib(engine);
        var c = color.ToRaylib();
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
        recordingGeometry?.Vertices.Add(new RecordedVertex(p, new Vector2(u, v), c));
    }

    /// <summary>Trails and particles skip the lit shader, so they take the scene's fog here.</summary>
    private static ColorF Fogged(RenderSettings settings, ColorF color, float distance)
    {
        var fog = settings.FogAmount(distance);
        if (fog <= 0f)
        {
            return color;
        }

        var mixed = ColorF.Lerp(color, settings.FogColor, fog);
        return mixed.WithAlpha(color.A);
    }

    private void DrawParticles(RenderingSystem rendering, EngineCamera camera, Camera3D view, Vector3 eye)
    {
        var systems = rendering.ParticleSystems;
        var settings = rendering.Settings;
        for (var i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            if (system.ParticleCount == 0 || !camera.SeesLayer(system.Owner.Layer))
            {
                continue;
            }

            var texture = system.Texture != null ? textures.Get(system.Texture) : ParticleTexture();
            var source = new Rectangle(0f, 0f, texture.Width, texture.Height);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(system.Blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            RecordedDraw? record = null;
            if (recordingCamera != null)
            {
                record = new RecordedDraw { Kind = RecordedKind.Billboards, Blended = true, BillboardTexture = texture, Additive = system.Blend == ParticleBlend.Additive };
                recordingCamera.Draws.Add(record);
            }

            var particles = system.Particles;
            var stride = settings.ParticleStride;
            for (var p = 0; p < particles.Length; p += stride)
            {
                ref readonly var particle = ref particles[p];
                var position = system.WorldPosition(particle);
                var size = system.CurrentSize(particle);
                if (size <= 0f)
                {
                    continue;
                }

                var color = Fogged(settings, system.CurrentColor(particle), Vector3.Distance(eye, position));
                if (system.Blend == ParticleBlend.Additive)
                {
                    // Added light fades into fog by growing dim, not by turning fog-coloured.
                    color = system.CurrentColor(particle) * (1f - settings.FogAmount(Vector3.Distance(eye, position)));
                }

                Raylib_cs.Raylib.DrawBillboardPro(view, texture, source, Handedness.ToRaylib(position), new Vector3(0f, 1f, 0f),
                    new Vector2(size, size), new Vector2(size * 0.5f, size * 0.5f), particle.Rotation, color.ToRaylib());
                record?.Billboards.Add(new RecordedBillboard(Handedness.ToRaylib(position), size, particle.Rotation, color.ToRaylib()));
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            DrawCalls++;
        }
    }

    /// <summary>The values of a material that decide its uniforms and drawing state, with a small id for sorting.</summary>
    private readonly record struct Look(int Id, ColorF Color, Picture? Texture, Vector4 Uv, Vector4 Region, bool Unlit, bool DoubleSided, bool IgnoreFog);

    private readonly record struct OpaqueDraw(bool Mirrored, int Order, RlMesh GpuMesh, EngineMaterial Material, Look Look, Matrix4x4 World);

    /// <summary>A soft round dot made by code: the look of particles that bring no picture.</summary>
    private Texture2D ParticleTexture()
    {
        if (particleTexture.Id != 0)
        {
            return particleTexture;
        }

        const int size = 32;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var falloff = Scalar.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                var i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(falloff * falloff * (3f - 2f * falloff) * 255f);
            }
        }

        particleTexture = TextureCache.FromPixels(rgba, size, size, mipmaps: false);
        return particleTexture;
    }
}
