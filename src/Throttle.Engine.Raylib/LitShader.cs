/*
 * Supplies two interchangeable vertex stages and the fragment stage they feed. Both vertex stages
 * write the same four outputs, so either links with Fragment; an output renamed in one stage has
 * to be renamed in all three. They differ in where the model matrix comes from: Vertex reads it
 * and a ready normal matrix from uniforms, while InstancedVertex takes it from an attribute and
 * derives the normal matrix for each vertex. Fragment then works in a fixed order: texture
 * coordinates, base colour, light, fog.
 */
namespace Throttle.Engine.Raylib;

/// <summary>
/// GLSL 330 sources of the one shader meshes are drawn with: lambert light from one directional
/// light plus ambient, the material's texture and colour, and fog by distance from the eye.
/// Attribute and matrix names are raylib's defaults, so DrawMesh fills them in.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// Positions go in with w = 1 so the model matrix moves them, normals with w = 0 so only its
    /// rotation and scale part reaches them. fragPosition stays in world space because the fog
    /// distance is measured there, while mvp takes the raw vertex straight to clip space.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The vertex stage for <c>DrawMeshInstanced</c>: each instance brings its model matrix as an attribute
    /// (raylib binds it at the model-matrix location) and mvp is the view-projection alone.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Tiling comes before the flip, and fract wraps the result inside the region: v 0.75 tiled by
    /// 2 is 1.5, flips to -0.5, wraps to 0.5, and a region at 0.5 of size 0.25 samples 0.625. A
    /// full-size region skips fract and leaves wrapping to the sampler. Normals are renormalised
    /// after interpolation and turned on faces seen from behind, so both sides take light; mirrored
    /// swaps which side that is. Linear fog from 10 to 30 gives 0.25 at distance 15. Fog also
    /// covers unlit surfaces but leaves alpha alone.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;   // the way the light travels
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParameters;    // start, end, density
        uniform int fogMode;           // 0 none, 1 linear, 2 exponential
        uniform vec4 uvTransform;      // tiling xy, offset zw
        uniform vec4 textureRegion;    // offset xy, size zw, as fractions of the texture
        uniform int unlit;
        uniform int mirrored;          // 1 while a mirrored object draws: its outer faces wind the other way
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord * uvTransform.xy + uvTransform.zw;
            uv.y = 1.0 - uv.y;         // engine v runs up, texture rows run down
            if (textureRegion.z < 1.0 || textureRegion.w < 1.0)
            {
                uv = textureRegion.xy + fract(uv) * textureRegion.zw;
            }

            vec4 baseColor = texture(texture0, uv) * colDiffuse * fragColor;
            vec3 color = baseColor.rgb;
            if (unlit == 0)
            {
                vec3 normal = normalize(fragNormal);
                if (gl_FrontFacing == (mirrored != 0)) normal = -normal;
                float diffuse = max(dot(normal, -lightDirection), 0.0);
                color = baseColor.rgb * (ambientColor + lightColor * diffuse);
            }

            float distance = length(viewPosition - fragPosition);
            float fog = 0.0;
            if (fogMode == 1) fog = clamp((distance - fogParameters.x) / max(fogParameters.y - fogParameters.x, 0.0001), 0.0, 1.0);
            else if (fogMode == 2) fog = clamp(1.0 - exp(-fogParameters.z * distance), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), baseColor.a);
        }
        """;
}
