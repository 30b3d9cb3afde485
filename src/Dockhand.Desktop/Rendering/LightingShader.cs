using System.Numerics;
using Raylib_cs;

namespace Dockhand.Desktop.Rendering;

/// <summary>
/// The scene's shaders: a lit shader (one directional light, Lambert with a soft wrap, sky/ground
/// ambient, shadow-map lookup with percentage-closer filtering, distance fog) for the vertex-coloured
/// batches, a depth-only shader for the shadow pass, and a flat tint for the silhouette of a
/// character where something hides it.
/// </summary>
public sealed unsafe class LightingShader : IDisposable
{
    // The batches hold vertices already in render space, so the vertex stage has no model matrix
    // to apply; it passes on as little as it can (a software rasteriser pays per varying).
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float normalOffset;
        uniform vec3 viewPosition;
        uniform vec2 fogRange;
        uniform float depthPull;

        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLightSpace;
        out float fragFog;

        void main()
        {
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            // Look the shadow up a little off the surface: keeps lit faces free of acne.
            vec4 light = lightVP * vec4(vertexPosition + vertexNormal * normalOffset, 1.0);
            fragLightSpace = light.xyz * 0.5 + 0.5;
            float fog = clamp((distance(vertexPosition, viewPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            fragFog = fog * fog;
            // Sliding a corner along its line of sight moves its depth, not its place on screen.
            vec3 toEye = viewPosition - vertexPosition;
            float eye = length(toEye);
            vec3 drawn = vertexPosition + toEye * (min(depthPull, 0.5 * eye) / max(eye, 1e-4));
            gl_Position = mvp * vec4(drawn, 1.0);
        }
        """;

    private const string LitFragmentHead = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLightSpace;
        in float fragFog;

        uniform vec3 lightDirection;   // where the light travels, normalised
        uniform vec3 lightColor;       // colour × intensity
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform int shadowsEnabled;
        uniform float shadowTexel;
        uniform float shadowBias;      // in depth units of the shadow map
        uniform vec3 fogColor;

        out vec4 finalColor;

        """;

    // Without a shadow sampler: nine nearest-depth compares on a 3 × 3 grid of texels.
    private const string NineTapShadow = """
        uniform sampler2D shadowMap;

        float Shadow(float facing)
        {
            vec3 p = fragLightSpace;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = shadowBias * mix(3.0, 1.0, facing);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
            {
                float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel * 1.25).r;
                lit += (p.z - bias > d) ? 0.0 : 1.0;
            }
            lit /= 9.0;
            // Fade out towards the edge of the map instead of cutting off.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, fade);
        }

        """;

    // With a shadow sampler each fetch is already a bilinear blend of four compares; four of them a
    // texel off each diagonal cover the same 4 × 4 texels as the nine taps, with smoother steps.
    private const string SamplerShadow = """
        uniform sampler2DShadow shadowMap;

        float Shadow(float facing)
        {
            vec3 p = fragLightSpace;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float reference = p.z - shadowBias * mix(3.0, 1.0, facing);
            float o = shadowTexel;
            float lit = texture(shadowMap, vec3(p.xy + vec2(-o, -o), reference))
                      + texture(shadowMap, vec3(p.xy + vec2(o, -o), reference))
                      + texture(shadowMap, vec3(p.xy + vec2(-o, o), reference))
                      + texture(shadowMap, vec3(p.xy + vec2(o, o), reference));
            lit *= 0.25;
            // Fade out towards the edge of the map instead of cutting off.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, fade);
        }

        """;

    private const string LitFragmentMain = """
        void main()
        {
            vec3 albedo = fragColor.rgb;
            float nlen = length(fragNormal);
            vec3 color;
            if (nlen < 0.5)
            {
                color = albedo;   // unlit: lamps, sparkles
            }
            else
            {
                vec3 n = fragNormal / nlen;
                float ndl = dot(n, -lightDirection);
                float diffuse = clamp((ndl + 0.15) / 1.15, 0.0, 1.0);
                float shadow = (shadowsEnabled == 1 && ndl > 0.0) ? Shadow(clamp(ndl, 0.0, 1.0)) : 1.0;
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                color = albedo * (ambient + lightColor * diffuse * mix(0.25, 1.0, shadow));
            }
            finalColor = vec4(mix(color, fogColor, fragFog), fragColor.a);
        }
        """;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // Every other pixel, in a checkerboard: reads as a see-through tint, and parts of the figure that
    // overlap cover the same pixels rather than blending twice.
    // A flat tint on every other pixel, in a checkerboard: reads as a see-through figure, and parts
    // of it that overlap cover the same pixels rather than blending twice.
    private const string SilhouetteFragment = """
        #version 330
        uniform vec4 tint;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            if (((p.x + p.y) & 1) == 0) discard;
            finalColor = tint;
        }
        """;

    private readonly int locTint;
    private readonly int locLightVP, locNormalOffset, locLightDirection, locLightColor, locSkyAmbient, locGroundAmbient,
        locShadowsEnabled, locShadowTexel, locShadowBias, locViewPosition, locFogColor, locFogRange, locDepthPull;

    /// <param name="shadowSampler">The shadow map compares in hardware (see <see cref="DepthCompare"/>).</param>
    public LightingShader(bool shadowSampler)
    {
        Lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragmentHead + (shadowSampler ? SamplerShadow : NineTapShadow) + LitFragmentMain);
        Depth = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        Silhouette = Raylib.LoadShaderFromMemory(DepthVertex, SilhouetteFragment);
        IsValid = Raylib.IsShaderValid(Lit) && Raylib.IsShaderValid(Depth) && Lit.Id != Rlgl.GetShaderIdDefault();
        SilhouetteValid = Raylib.IsShaderValid(Silhouette) && Silhouette.Id != Rlgl.GetShaderIdDefault();
        locTint = Raylib.GetShaderLocation(Silhouette, "tint");

        locLightVP = Raylib.GetShaderLocation(Lit, "lightVP");
        locNormalOffset = Raylib.GetShaderLocation(Lit, "normalOffset");
        locLightDirection = Raylib.GetShaderLocation(Lit, "lightDirection");
        locLightColor = Raylib.GetShaderLocation(Lit, "lightColor");
        locSkyAmbient = Raylib.GetShaderLocation(Lit, "skyAmbient");
        locGroundAmbient = Raylib.GetShaderLocation(Lit, "groundAmbient");
        locShadowsEnabled = Raylib.GetShaderLocation(Lit, "shadowsEnabled");
        locShadowTexel = Raylib.GetShaderLocation(Lit, "shadowTexel");
        locShadowBias = Raylib.GetShaderLocation(Lit, "shadowBias");
        locViewPosition = Raylib.GetShaderLocation(Lit, "viewPosition");
        locFogColor = Raylib.GetShaderLocation(Lit, "fogColor");
        locFogRange = Raylib.GetShaderLocation(Lit, "fogRange");
        locDepthPull = Raylib.GetShaderLocation(Lit, "depthPull");
        // The shadow map travels in the material's second map slot; point that slot at our sampler.
        Lit.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(Lit, "shadowMap");

        LitMaterial = Raylib.LoadMaterialDefault();
        LitMaterial.Shader = Lit;
        DepthMaterial = Raylib.LoadMaterialDefault();
        DepthMaterial.Shader = Depth;
        SilhouetteMaterial = Raylib.LoadMaterialDefault();
        SilhouetteMaterial.Shader = Silhouette;
    }

    public Shader Lit { get; }
    public Shader Depth { get; }
    public Shader Silhouette { get; }
    public bool IsValid { get; }
    public bool SilhouetteValid { get; }
    public Material LitMaterial;
    public Material DepthMaterial;
    public Material SilhouetteMaterial;

    /// <summary>Draws the lit batches as if <paramref name="metres"/> nearer the camera (for the depth test only).</summary>
    public void SetDepthPull(float metres) => Raylib.SetShaderValue(Lit, locDepthPull, metres, ShaderUniformDataType.Float);

    public void SetSilhouetteTint(Vector4 tint) => Raylib.SetShaderValue(Silhouette, locTint, tint, ShaderUniformDataType.Vec4);

    /// <summary>Binds the shadow map (or none) to the lit material.</summary>
    public void SetShadowMap(Texture2D depth, bool enabled, Matrix4x4 lightViewProjection, int size, float depthBias)
    {
        Raylib.SetShaderValue(Lit, locShadowBias, depthBias, ShaderUniformDataType.Float);
        LitMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = depth;
        Raylib.SetShaderValue(Lit, locShadowsEnabled, enabled ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(Lit, locLightVP, lightViewProjection);
        Raylib.SetShaderValue(Lit, locShadowTexel, 1f / Math.Max(1, size), ShaderUniformDataType.Float);
    }

    public void SetLight(Vector3 direction, Vector3 color, Vector3 skyAmbient, Vector3 groundAmbient, float normalOffset)
    {
        Raylib.SetShaderValue(Lit, locLightDirection, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Lit, locLightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Lit, locSkyAmbient, skyAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Lit, locGroundAmbient, groundAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Lit, locNormalOffset, normalOffset, ShaderUniformDataType.Float);
    }

    public void SetView(Vector3 viewPosition, Vector3 fogColor, float fogStart, float fogEnd)
    {
        Raylib.SetShaderValue(Lit, locViewPosition, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Lit, locFogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Lit, locFogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        // The materials share the shaders; unload the shaders once and drop the materials' map arrays.
        Raylib.UnloadShader(Lit);
        Raylib.UnloadShader(Depth);
        Raylib.UnloadShader(Silhouette);
        Raylib.MemFree(LitMaterial.Maps);
        Raylib.MemFree(DepthMaterial.Maps);
        Raylib.MemFree(SilhouetteMaterial.Maps);
    }
}
