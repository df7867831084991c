using System.Numerics;
using Raylib_cs;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using EngineCamera = Throttle.Engine.Rendering.Camera;
using EngineMaterial = Throttle.Engine.Rendering.Material;
using EngineMesh = Throttle.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Throttle.Engine.Raylib;

/// <summary>
/// The 3D pass: for each enabled camera from the lowest depth, the opaque meshes, the ground
/// shadows, the transparent meshes back to front, the trails and the particles. Everything is
/// handed to raylib through <see cref="Handedness"/>; the engine data is never mirrored in place.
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

    private readonly MeshCache meshes = new();
    private readonly StaticBatcher batcher = new();
    private readonly List<Receiver> receivers = new();
    private readonly TextureCache textures;
    private readonly List<(MeshRenderer Renderer, float Distance)> transparent = new();
    private readonly Shader shader;
    private readonly RlMaterial material;
    private readonly int lightDirectionLoc, lightColorLoc, ambientLoc, viewPositionLoc, fogColorLoc, fogParametersLoc,
        fogModeLoc, uvTransformLoc, regionLoc, unlitLoc, mirroredLoc;
    private Texture2D particleTexture;
    private int sceneFogMode;

    public SceneRenderer(TextureCache textures)
    {
        this.textures = textures;
        shader = Raylib_cs.Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        material = Raylib_cs.Raylib.LoadMaterialDefault();
        material.Shader = shader;
        lightDirectionLoc = Location("lightDirection");
        lightColorLoc = Location("lightColor");
        ambientLoc = Location("ambientColor");
        viewPositionLoc = Location("viewPosition");
        fogColorLoc = Location("fogColor");
        fogParametersLoc = Location("fogParameters");
        fogModeLoc = Location("fogMode");
        uvTransformLoc = Location("uvTransform");
        regionLoc = Location("textureRegion");
        unlitLoc = Location("unlit");
        mirroredLoc = Location("mirrored");
    }

    /// <summary>GPU draws of the last frame: meshes and merges, the sky, the batched shadow blobs, trails and particle batches.</summary>
    public int DrawCalls { get; private set; }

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

    /// <summary>
    /// Makes the particle texture now, so the first frame with particles does not stall on it. That is all there is
    /// to prepare ahead: the lit shader is compiled with the renderer, and the warm-up runs on the splash's first
    /// frame, before the game scene and its meshes exist, so meshes are uploaded when they are first drawn.
    /// </summary>
    public void WarmUp() => ParticleTexture();

    public void Draw(Runtime runtime, int width, int height)
    {
        DrawCalls = 0;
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

        Raylib_cs.Raylib.UnloadShader(shader);
    }

    private int Location(string name) => Raylib_cs.Raylib.GetShaderLocation(shader, name);

    private void DrawCamera(RenderingSystem rendering, EngineCamera camera, int width, int height, bool sky)
    {
        var eye = camera.Transform.Position;
        var (position, target, up) = Handedness.CameraPose(eye, camera.Transform.Rotation);
        var view = new Camera3D(position, target, up, camera.FieldOfView, CameraProjection.Perspective);
        var near = Math.Max(0.01f, camera.Near);
        var far = Math.Max(camera.Near + 0.1f, camera.Far);
        Rlgl.SetClipPlanes(near, far);
        Raylib_cs.Raylib.BeginMode3D(view);
        if (sky && rendering.Settings.SkyColor is { } overhead)
        {
            DrawSky(rendering.Settings, camera, overhead, position, (near + far) * 0.5f);
        }

        SetSceneUniforms(rendering, position);
        var frustum = new ViewFrustum(eye, camera.Transform.Rotation, camera.FieldOfView, width / (float)Math.Max(1, height), near, far);

        transparent.Clear();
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

            DrawRenderer(renderer);
        }

        // Empty while merging is off: Draw cleared the merge this frame.
        var batches = batcher.Batches;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (camera.SeesLayer(batch.Layer) && (!FrustumCulling || frustum.MaySee(batch.Bounds)))
            {
                DrawMesh(batch.Mesh, batch.Material, Matrix4x4.Identity);
            }
        }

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
            DrawRenderer(transparent[i].Renderer);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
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
    }

    private void SetSceneUniforms(RenderingSystem rendering, Vector3 raylibEye)
    {
        var settings = rendering.Settings;
        var light = rendering.MainLight;
        var direction = light != null ? Handedness.ToRaylib(Vectors.Normalized(light.Direction)) : new Vector3(0f, -1f, 0f);
        var lightColor = light != null ? light.Color * light.Intensity : ColorF.Black;
        SetVector(lightDirectionLoc, direction);
        SetVector(lightColorLoc, new Vector3(lightColor.R, lightColor.G, lightColor.B));
        SetVector(ambientLoc, new Vector3(settings.AmbientColor.R, settings.AmbientColor.G, settings.AmbientColor.B));
        SetVector(viewPositionLoc, raylibEye);
        SetVector(fogColorLoc, new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B));
        SetVector(fogParametersLoc, new Vector3(settings.FogStart, settings.FogEnd, settings.FogDensity));
        SetFogMode(settings);
    }

    private void SetFogMode(RenderSettings settings)
    {
        sceneFogMode = !settings.FogEnabled ? 0 : settings.FogMode == FogMode.Linear ? 1 : 2;
        Raylib_cs.Raylib.SetShaderValue(shader, fogModeLoc, sceneFogMode, ShaderUniformDataType.Int);
    }

    private void SetVector(int location, Vector3 value) =>
        Raylib_cs.Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);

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

    private static void SkyVertex(Vector3 p, RlColor color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawRenderer(MeshRenderer renderer)
    {
        if (renderer.Mesh is { } mesh)
        {
            DrawMesh(mesh, renderer.Material, renderer.Transform.LocalToWorldMatrix);
        }
    }

    private void DrawMesh(EngineMesh mesh, EngineMaterial mat, Matrix4x4 localToWorld)
    {
        if (!meshes.TryGet(mesh, out var gpuMesh))
        {
            return;
        }

        ApplyMaterial(mat);
        if (mat.DoubleSided)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
        }

        // A mirroring scale turns the mesh's fronts round on screen: cull the other side, and let the
        // shader know which side now faces out.
        var mirrored = localToWorld.GetDeterminant() < 0f;
        if (mirrored)
        {
            Rlgl.SetCullFace(CullFront);
            Raylib_cs.Raylib.SetShaderValue(shader, mirroredLoc, 1, ShaderUniformDataType.Int);
        }

        Raylib_cs.Raylib.DrawMesh(gpuMesh, material, Handedness.ModelMatrix(localToWorld));
        DrawCalls++;
        if (mirrored)
        {
            Rlgl.SetCullFace(CullBack);
            Raylib_cs.Raylib.SetShaderValue(shader, mirroredLoc, 0, ShaderUniformDataType.Int);
        }

        if (mat.DoubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }

        if (mat.IgnoreFog)
        {
            // Only this draw skipped fog; the next one reads the scene setting again.
            Raylib_cs.Raylib.SetShaderValue(shader, fogModeLoc, sceneFogMode, ShaderUniformDataType.Int);
        }
    }

    private void ApplyMaterial(EngineMaterial mat)
    {
        var texture = textures.Get(mat.MainTexture);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = mat.Color.ToRaylib();
        var uv = new Vector4(mat.TextureScale.X, mat.TextureScale.Y, mat.TextureOffset.X, mat.TextureOffset.Y);
        Raylib_cs.Raylib.SetShaderValue(shader, uvTransformLoc, uv, ShaderUniformDataType.Vec4);
        var region = new Vector4(0f, 0f, 1f, 1f);
        if (mat.MainTexture is { } picture)
        {
            var r = picture.Region;
            region = new Vector4(r.X / (float)picture.Width, r.Y / (float)picture.Height, r.Width / (float)picture.Width, r.Height / (float)picture.Height);
        }

        Raylib_cs.Raylib.SetShaderValue(shader, regionLoc, region, ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(shader, unlitLoc, mat.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        if (mat.IgnoreFog)
        {
            Raylib_cs.Raylib.SetShaderValue(shader, fogModeLoc, 0, ShaderUniformDataType.Int);
        }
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
                receivers.Add(new Receiver(ground.Bounds, ground.Transform.Root));
            }
        }

        var blobs = 0;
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
            if ((FrustumCulling && !frustum.MaySee(reach)) || !TryFindGround(receivers, caster.Transform.Root, bounds, out var groundY))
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

        // rlgl gathers the blobs into its vertex batch and draws it when full or flushed.
        DrawCalls += (blobs * ShadowVertices + BatchVertices - 1) / BatchVertices;
    }

    /// <summary>
    /// The highest receiver top under the caster's centre and below its base, among receivers of other roots
    /// (the caster itself and its own parts never count as its ground).
    /// </summary>
    private static bool TryFindGround(List<Receiver> receivers, Throttle.Engine.Core.Transform casterRoot, Bounds casterBounds, out float groundY)
    {
        groundY = float.NegativeInfinity;
        var center = casterBounds.Center;
        for (var j = 0; j < receivers.Count; j++)
        {
            var (b, root) = receivers[j];
            if (center.X < b.Min.X || center.X > b.Max.X || center.Z < b.Min.Z || center.Z > b.Max.Z)
            {
                continue;
            }

            var top = b.Max.Y;
            if (top <= casterBounds.Min.Y + 0.05f && top > groundY && root != casterRoot)
            {
                groundY = top;
            }
        }

        return !float.IsNegativeInfinity(groundY);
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
        for (var s = 0; s < ShadowSegments; s++)
        {
            var a0 = s * MathF.Tau / ShadowSegments;
            var a1 = (s + 1) * MathF.Tau / ShadowSegments;
            var d0 = right * MathF.Cos(a0) + forward * MathF.Sin(a0);
            var d1 = right * MathF.Cos(a1) + forward * MathF.Sin(a1);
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

    private static void Vertex(Vector3 engine, RlColor color)
    {
        var p = Handedness.ToRaylib(engine);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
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
            DrawCalls++;
        }
    }

    private static void DrawTrailSegment(TrailRenderer trail, RenderSettings settings, Vector3 eye, double now,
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

    private static void TexturedVertex(Vector3 engine, ColorF color, float u, float v)
    {
        var p = Handedness.ToRaylib(engine);
        var c = color.ToRaylib();
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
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
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            DrawCalls++;
        }
    }

    private readonly record struct Receiver(Bounds Bounds, Throttle.Engine.Core.Transform Root);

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
