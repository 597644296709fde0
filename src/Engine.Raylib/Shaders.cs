/*
 * Holds GLSL 330 source as compile-time strings; nothing here compiles or binds them. The mesh
 * vertex stage hands world position, UV, normal, colour and rim light to `MeshFragment` through
 * `out` and `in` variables matched by name, so renaming one means changing both strings. `viewPos`
 * is a uniform of both stages and must keep one type. The light arrays have four slots, so
 * `lightCount` must stay within 0 to 4. For bloom, `BloomExtract` yields the bright parts, `Blur`
 * spreads them along one axis per run, and `Composite` adds what is bound as `bloomTex` before
 * grading the colour.
 */
namespace Engine.Raylib;

/// <summary>GLSL sources of the backend: the lit mesh shader (plain and instanced) and the post-processing shaders.</summary>
internal static class Shaders
{
    /// <summary>
    /// Shared by both vertex shaders, and without a `#version` line because that has to come before
    /// the `#define` that picks a branch. The meaning of `mvp` depends on the branch: the plain one
    /// multiplies it with the local vertex, so it must include the model matrix, while the
    /// instanced one multiplies it with a world position, so it must hold only view and projection.
    /// `uvST` is offset in xy and scale in zw: (0.25, 0, 0.5, 1) maps u = 1 to 0.75. A near-zero
    /// normal or eye vector gives `facing` 1, hence no rim, instead of normalising zero.
    /// </summary>
    private const string MeshVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvST;
        uniform vec3 viewPos;
        uniform vec3 rim;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragRim;
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPos = world.xyz;
            fragUv = vertexTexCoord * uvST.zw + uvST.xy;
            fragColor = vertexColor;
            // The rim light, per vertex so that a pixel pays one addition: strongest where the surface turns away from the eye.
            vec3 toEye = viewPos - world.xyz;
            float facing = dot(fragNormal, fragNormal) > 1e-8 && dot(toEye, toEye) > 1e-8 ? abs(dot(normalize(fragNormal), normalize(toEye))) : 1.0;
            float edge = 1.0 - facing;
            fragRim = rim * (edge * edge);
        }
        """;

    /// <summary>
    /// Leaves `INSTANCED` undefined, so the preprocessor removes the `instanceTransform` attribute
    /// and the vertex is placed by `matModel`, its normal turned by `matNormal`. The normal enters
    /// with w = 0, so a translation in that matrix has no effect on it. Keep the newline after the
    /// version number: it ends the directive, and the body would otherwise run into it.
    /// </summary>
    public const string MeshVertex = "#version 330\n" + MeshVertexBody;
    /// <summary>
    /// The define must stand between the version line and the body: GLSL allows only white space
    /// and comments before `#version`, and the `#ifdef` tests see only what is defined above them.
    /// Each instance supplies its matrix as a `mat4` attribute, which takes four consecutive
    /// attribute locations, one per column. This variant reads neither `matModel` nor `matNormal`,
    /// so a location query for them can return -1. The normal is turned by the upper 3×3 of the
    /// instance matrix, which leaves out its translation.
    /// </summary>
    public const string MeshVertexInstanced = "#version 330\n#define INSTANCED\n" + MeshVertexBody;

    /// <summary>Texture × colour, hemispheric ambient, directional lights, rim light, emission, linear fog.</summary>
    public const string MeshFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragRim;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float lit;
        uniform float fogged;
        uniform float opaque;
        uniform int lightCount;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec4 fog; // start, end, on
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragUv) * baseColor * fragColor;
            vec3 rgb = albedo.rgb;
            if (lit > 0.5)
            {
                vec3 n = dot(fragNormal, fragNormal) > 1e-8 ? normalize(fragNormal) : vec3(0.0, 0.0, -1.0);
                // Fronts run clockwise on screen, which OpenGL calls back faces.
                if (gl_FrontFacing) n = -n;
                float up = clamp(n.y, -1.0, 1.0);
                vec3 light = up >= 0.0 ? mix(ambientEquator, ambientSky, up) : mix(ambientEquator, ambientGround, -up);
                for (int i = 0; i < lightCount; i++)
                    light += lightColor[i] * max(dot(n, -lightDir[i]), 0.0);
                rgb *= light;
                rgb += fragRim;
            }
            rgb += emission;
            if (fog.z > 0.5 && fogged > 0.5)
            {
                float d = length(fragPos - viewPos);
                float f = clamp((fog.y - d) / max(fog.y - fog.x, 1e-4), 0.0, 1.0);
                rgb = mix(fogColor, rgb, f);
            }
            finalColor = vec4(rgb, opaque > 0.5 ? 1.0 : albedo.a);
        }
        """;

    /// <summary>
    /// Bright pass: what exceeds the threshold, clamped. Bilinear taps at odd texel offsets each average 2×2 source
    /// pixels, so the 4×4 taps cover the 8×8 pixels behind each eighth-size pixel.
    /// </summary>
    public const string BloomExtract = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 threshold; // threshold, clamp
        uniform vec2 texel;     // source texel size
        out vec4 finalColor;
        void main()
        {
            const int n = 4;
            const float o[4] = float[](-3.0, -1.0, 1.0, 3.0);
            vec3 c = vec3(0.0);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                    c += texture(texture0, fragTexCoord + texel * vec2(o[x], o[y])).rgb;
            c = min(c / float(n * n), vec3(threshold.y));
            float b = max(c.r, max(c.g, c.b));
            float k = max(b - threshold.x, 0.0) / max(b, 1e-4);
            finalColor = vec4(c * k, 1.0);
        }
        """;

    /// <summary>Nine-tap Gaussian blur along one axis.</summary>
    public const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 direction; // texel step
        out vec4 finalColor;
        void main()
        {
            float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
            vec3 c = texture(texture0, fragTexCoord).rgb * w[0];
            for (int i = 1; i < 5; i++)
            {
                c += texture(texture0, fragTexCoord + direction * float(i)).rgb * w[i];
                c += texture(texture0, fragTexCoord - direction * float(i)).rgb * w[i];
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Bloom add, white balance, exposure, contrast, colour filter, saturation, then the view's colour scale.</summary>
    public const string Composite = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D bloomTex;
        uniform vec4 bloom;        // tint rgb, intensity
        uniform vec3 balance;      // white balance gains
        uniform vec4 adjust;       // exposure multiplier, contrast, saturation
        uniform vec3 colorFilter;
        uniform vec4 colorScale;
        uniform vec4 colorOffset;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            c += texture(bloomTex, fragTexCoord).rgb * bloom.rgb * bloom.a;
            c *= balance;
            c *= adjust.x;
            c = (c - 0.5) * adjust.y + 0.5;
            c *= colorFilter;
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = max(mix(vec3(l), c, adjust.z), 0.0);
            c = c * colorScale.rgb + colorOffset.rgb;
            finalColor = vec4(c, 1.0);
        }
        """;
}
