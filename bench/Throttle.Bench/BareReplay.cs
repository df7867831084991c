/*
 * Replays a DrawRecording camera by camera with raylib and rlgl calls. Draw sets up each camera,
 * sends its light and fog values to both shader programs, then issues the draws in recorded order.
 * Geometry and billboards go through rlgl's vertex batch, while meshes are drawn at once through
 * the nested Program, so the batch has to be flushed wherever the two meet or a render state
 * changes. The nested Program remembers the uniform values it last sent. Construction, Draw and
 * Dispose all need the window's OpenGL context to be open.
 */
using System.Numerics;
using Raylib_cs;
using Throttle.Engine.Raylib;

namespace Throttle.Bench;

/// <summary>
/// The reference for the window's draw path: a plain raylib loop that draws a recorded frame again, the same
/// GPU meshes with the same matrices, textures, colours and uniform values, in the same number of calls and
/// with the same shader sources, but with none of the engine: no scene walk, culling, sorting or shadow
/// search, only raylib calls over arrays made beforehand. A uniform is sent only when its value changes, as a
/// careful hand-written loop would.
/// </summary>
internal sealed unsafe class BareReplay : IDisposable
{
    private readonly Program plain;
    private readonly Program instanced;

    public BareReplay()
    {
        plain = new Program(LitShader.Vertex, false);
        instanced = new Program(LitShader.InstancedVertex, true);
    }

    /// <summary>Draw calls made by the last <see cref="Draw"/>.</summary>
    public int Calls { get; private set; }

    /// <summary>Draws the recording into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(DrawRecording recording)
    {
        // Restarts per Draw but not per camera, so the count sums over the recording's cameras.
        Calls = 0;
        foreach (var camera in recording.Cameras)
        {
            if (camera.Clear is { } clear)
            {
                Raylib_cs.Raylib.ClearBackground(clear);
            }
            else
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ClearScreenBuffers();
                Raylib_cs.Raylib.ClearBackground(Color.Blank);
            }

            // Must come before BeginMode3D, which builds the projection from these planes.
            Rlgl.SetClipPlanes(camera.Near, camera.Far);
            Raylib_cs.Raylib.BeginMode3D(camera.View);
            // Uniforms belong to one shader program, so both need the camera's values.
            plain.Scene(camera);
            instanced.Scene(camera);
            var blending = false;
            var pending = false;
            foreach (var draw in camera.Draws)
            {
                // Switched on by the first blended draw and kept until the camera ends, so later
                // draws of this camera are also made without depth writes.
                if (draw.Blended && !blending)
                {
                    Raylib_cs.Raylib.BeginBlendMode(BlendMode.Alpha);
                    Rlgl.DisableDepthMask();
                    blending = true;
                }

                switch (draw.Kind)
                {
                    case RecordedKind.Geometry:
                        pending = Geometry(draw, pending);
                        break;
                    case RecordedKind.Billboards:
                        Billboards(draw, camera.View);
                        pending = false;
                        break;
                    default:
                        // Geometry still waiting in the batch must reach the GPU before this mesh,
                        // which is drawn immediately, and while culling is still off. Only then is
                        // culling restored for the mesh.
                        if (pending)
                        {
                            Rlgl.DrawRenderBatchActive();
                            Rlgl.EnableBackfaceCulling();
                            pending = false;
                        }

                        Mesh(draw);
                        break;
                }
            }

            // The flush comes first, or vertices left in the batch would be drawn with the
            // restored state. Depth writes must be back on before the next camera, since OpenGL
            // clears depth only while the mask allows it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Raylib_cs.Raylib.EndBlendMode();
            Raylib_cs.Raylib.EndMode3D();
        }
    }

    /// <summary>
    /// Takes and returns whether batched geometry is pending with culling off. In a run of three
    /// ordinary geometry draws only the first flushes and disables culling; the other two just add
    /// vertices.
    /// </summary>
    private bool Geometry(RecordedDraw draw, bool pending)
    {
        if (draw.NoDepth)
        {
            // Draws what is already batched while the depth test still applies to it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
        }

        if (!pending)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
        }

        Rlgl.Begin(draw.Mode);
        Rlgl.SetTexture(draw.Texture);
        var vertices = draw.Vertices;
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            // rlgl stores the current colour and texture coordinate with each vertex, so both are
            // set before the position.
            Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        // Counts recorded draws, not GPU submissions: three batched in a row still add three.
        Calls++;
        if (draw.NoDepth)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Rlgl.EnableDepthTest();
            // The batch is empty and culling is on again, so the next geometry draw has to set up
            // afresh.
            return false;
        }

        return true;
    }

    private void Billboards(RecordedDraw draw, Camera3D view)
    {
        var texture = draw.BillboardTexture;
        var source = new Rectangle(0f, 0f, texture.Width, texture.Height);
        // Earlier vertices are flushed before culling and blending change, and the billboards
        // below before blending changes back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(draw.Additive ? BlendMode.Additive : BlendMode.Alpha);
        foreach (var b in draw.Billboards)
        {
            // The origin is half the size, so a billboard of size 2 turns about (1, 1), its
            // middle.
            Raylib_cs.Raylib.DrawBillboardPro(view, texture, source, b.Position, new Vector3(0f, 1f, 0f),
                new Vector2(b.Size, b.Size), new Vector2(b.Size * 0.5f, b.Size * 0.5f), b.Rotation, b.Color);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Calls++;
    }

    private void Mesh(RecordedDraw draw)
    {
        var program = draw.Kind == RecordedKind.Instanced ? instanced : plain;
        program.Set(draw);
        if (draw.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }

        // Mirroring reverses the triangles' winding, so front faces are culled (0) instead of back
        // faces (1), and the usual side is restored after the draw.
        if (draw.Mirrored)
        {
            Rlgl.SetCullFace(0);
        }

        if (draw.Kind == RecordedKind.Instanced)
        {
            Raylib_cs.Raylib.DrawMeshInstanced(draw.Mesh, program.Material, draw.Transforms, draw.Transforms.Length);
        }
        else
        {
            // Reads the first transform, so a recorded mesh that is not instanced needs at least
            // one.
            Raylib_cs.Raylib.DrawMesh(draw.Mesh, program.Material, draw.Transforms[0]);
        }

        // An instanced draw of 50 transforms counts as one call.
        Calls++;
        if (draw.Mirrored)
        {
            Rlgl.SetCullFace(1);
        }

        if (draw.DoubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Must run before the window closes, as unloading a shader needs its context.
    /// </summary>
    public void Dispose()
    {
        Raylib_cs.Raylib.UnloadShader(plain.Shader);
        Raylib_cs.Raylib.UnloadShader(instanced.Shader);
    }

    private sealed class Program
    {
        private readonly int lightDirection, lightColor, ambient, viewPosition, fogColor, fogParameters, fogMode, uvTransform,
            region, unlit, mirrored;

        /// <summary>
        /// NaN differs from every value, itself included, so the first comparison always sends; -1
        /// does the same for the integers as long as no recorded value is -1.
        /// </summary>
        private Vector4 lastUv = new(float.NaN), lastRegion = new(float.NaN);
        private int lastUnlit = -1, lastFog = -1, lastMirrored = -1;

        public Program(string vertex, bool instancedVariant)
        {
            Shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, LitShader.Fragment);
            if (instancedVariant)
            {
                // DrawMeshInstanced feeds its matrices to the attribute stored in this slot. Locs
                // is a pointer, so the write reaches the table shared by copies of the Shader
                // struct.
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            }

            Material = Raylib_cs.Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
            // A name the shader lacks gives -1, which SetShaderValue skips.
            lightDirection = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightDirection");
            lightColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightColor");
            ambient = Raylib_cs.Raylib.GetShaderLocation(Shader, "ambientColor");
            viewPosition = Raylib_cs.Raylib.GetShaderLocation(Shader, "viewPosition");
            fogColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "fogColor");
            fogParameters = Raylib_cs.Raylib.GetShaderLocation(Shader, "fogParameters");
            fogMode = Raylib_cs.Raylib.GetShaderLocation(Shader, "fogMode");
            uvTransform = Raylib_cs.Raylib.GetShaderLocation(Shader, "uvTransform");
            region = Raylib_cs.Raylib.GetShaderLocation(Shader, "textureRegion");
            unlit = Raylib_cs.Raylib.GetShaderLocation(Shader, "unlit");
            mirrored = Raylib_cs.Raylib.GetShaderLocation(Shader, "mirrored");
        }

        public Shader Shader { get; }

        /// <summary>
        /// A field, because Material is a struct and its members are assigned in place.
        /// </summary>
        public Material Material;

        public void Scene(RecordedCamera camera)
        {
            Raylib_cs.Raylib.SetShaderValue(Shader, lightDirection, camera.LightDirection, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(Shader, lightColor, camera.LightColor, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(Shader, ambient, camera.Ambient, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(Shader, viewPosition, camera.View.Position, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(Shader, fogColor, camera.FogColor, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(Shader, fogParameters, camera.FogParameters, ShaderUniformDataType.Vec3);
            // Forgets the sent values, so the first draw of each camera through this program sends
            // all five again.
            lastUv = lastRegion = new Vector4(float.NaN);
            lastUnlit = lastFog = lastMirrored = -1;
        }

        public void Set(RecordedDraw draw)
        {
            // DrawMesh binds a texture by its id alone, so size and format stay unset.
            Material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = draw.Texture };
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = draw.Color;
            // Three draws in a row with equal transforms send the uniform once.
            if (draw.UvTransform != lastUv)
            {
                lastUv = draw.UvTransform;
                Raylib_cs.Raylib.SetShaderValue(Shader, uvTransform, lastUv, ShaderUniformDataType.Vec4);
            }

            if (draw.Region != lastRegion)
            {
                lastRegion = draw.Region;
                Raylib_cs.Raylib.SetShaderValue(Shader, region, lastRegion, ShaderUniformDataType.Vec4);
            }

            if (draw.Unlit != lastUnlit)
            {
                lastUnlit = draw.Unlit;
                Raylib_cs.Raylib.SetShaderValue(Shader, unlit, lastUnlit, ShaderUniformDataType.Int);
            }

            if (draw.Fog != lastFog)
            {
                lastFog = draw.Fog;
                Raylib_cs.Raylib.SetShaderValue(Shader, fogMode, lastFog, ShaderUniformDataType.Int);
            }

            var mirror = draw.Mirrored ? 1 : 0;
            if (mirror != lastMirrored)
            {
                lastMirrored = mirror;
                Raylib_cs.Raylib.SetShaderValue(Shader, mirrored, mirror, ShaderUniformDataType.Int);
            }
        }
    }
}
