using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Throttle.Engine.Raylib;

/// <summary>
/// One compiled variant of the lit shader with the raylib material that carries it, its uniform locations and
/// the values last sent, so a uniform is uploaded only when a draw needs another value. The remembered values
/// are forgotten at the start of every frame (<see cref="Forget"/>), so nothing set elsewhere can linger.
/// </summary>
internal sealed class LitProgram : IDisposable
{
    private readonly int lightDirectionLoc, lightColorLoc, ambientLoc, viewPositionLoc, fogColorLoc, fogParametersLoc,
        fogModeLoc, uvTransformLoc, regionLoc, unlitLoc, mirroredLoc;

    private bool known;
    private Vector4 uvTransform, region;
    private int unlit, fogMode, mirrored;

    public LitProgram(string vertex, bool instanced)
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, LitShader.Fragment);
        if (instanced)
        {
            unsafe
            {
                // DrawMeshInstanced feeds the per-instance matrices to the attribute at the model-matrix location.
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            }
        }

        Material = Raylib_cs.Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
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

    public Shader Shader { get; }

    public RlMaterial Material;

    /// <summary>Uniform uploads since the program was made (for the draw-cost report).</summary>
    public long Uploads { get; private set; }

    public void Forget() => known = false;

    /// <summary>The scene-wide values, sent once per camera.</summary>
    public void SetScene(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition,
        Vector3 fogColor, Vector3 fogParameters)
    {
        SetVector(lightDirectionLoc, lightDirection);
        SetVector(lightColorLoc, lightColor);
        SetVector(ambientLoc, ambient);
        SetVector(viewPositionLoc, viewPosition);
        SetVector(fogColorLoc, fogColor);
        SetVector(fogParametersLoc, fogParameters);
    }

    /// <summary>The per-material values; each is uploaded only when it differs from the last one sent.</summary>
    public unsafe void SetMaterial(Texture2D texture, Color color, Vector4 uv, Vector4 textureRegion, int unlitValue, int fog)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        if (!known || uv != uvTransform)
        {
            uvTransform = uv;
            Raylib_cs.Raylib.SetShaderValue(Shader, uvTransformLoc, uv, ShaderUniformDataType.Vec4);
            Uploads++;
        }

        if (!known || textureRegion != region)
        {
            region = textureRegion;
            Raylib_cs.Raylib.SetShaderValue(Shader, regionLoc, textureRegion, ShaderUniformDataType.Vec4);
            Uploads++;
        }

        if (!known || unlitValue != unlit)
        {
            unlit = unlitValue;
            Raylib_cs.Raylib.SetShaderValue(Shader, unlitLoc, unlitValue, ShaderUniformDataType.Int);
            Uploads++;
        }

        if (!known || fog != fogMode)
        {
            fogMode = fog;
            Raylib_cs.Raylib.SetShaderValue(Shader, fogModeLoc, fog, ShaderUniformDataType.Int);
            Uploads++;
        }

        if (!known)
        {
            mirrored = 0;
            Raylib_cs.Raylib.SetShaderValue(Shader, mirroredLoc, 0, ShaderUniformDataType.Int);
            Uploads++;
        }

        known = true;
    }

    /// <summary>Whether the object drawn next is mirrored; call after <see cref="SetMaterial"/>.</summary>
    public void SetMirrored(bool value)
    {
        var wanted = value ? 1 : 0;
        if (wanted != mirrored)
        {
            mirrored = wanted;
            Raylib_cs.Raylib.SetShaderValue(Shader, mirroredLoc, wanted, ShaderUniformDataType.Int);
            Uploads++;
        }
    }

    public void Dispose()
    {
        // The material's shader is this program's; the default material's own maps are raylib's to keep.
        Raylib_cs.Raylib.UnloadShader(Shader);
    }

    private int Location(string name) => Raylib_cs.Raylib.GetShaderLocation(Shader, name);

    private void SetVector(int location, Vector3 value)
    {
        Raylib_cs.Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
        Uploads++;
    }
}
