using Raylib_cs;

namespace Trayek.Engine.Rendering;

/// <summary>
/// The lit forward shader: its GLSL 330 source, built as variants that leave out the fog kinds, lighting, point
/// lights, mud, emission map and cut-out a draw does not use; each variant keeps its uniform locations.
/// </summary>
internal sealed class LitShader
{
    internal const int MaxLights = 8;

    const string Vertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 baseST;
uniform vec4 emissionST;
out vec3 fragPos;
out vec2 uvBase;
out vec2 uvEmission;
out vec3 fragNormal;
out vec4 fragColor;
out vec3 localPos;
void main()
{
    fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    localPos = vertexPosition;
    uvBase = vertexTexCoord * baseST.xy + baseST.zw;
    uvEmission = vertexTexCoord * emissionST.xy + emissionST.zw;
    fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    // One source for every variant: what a material or a camera leaves unused is compiled out rather
    // than skipped by a branch, because a software rasteriser runs both sides of a branch on every pixel.
    const string Fragment = @"
in vec3 fragPos;
in vec2 uvBase;
in vec2 uvEmission;
in vec3 fragNormal;
in vec4 fragColor;
in vec3 localPos;
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform vec4 baseColor;
uniform vec3 emissionColor;
uniform float alphaCutoff;
uniform float mudAmount;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambient;
uniform vec3 skyColor;
uniform float reflection;
uniform vec3 fogColor;
uniform vec3 fogParams;
uniform vec3 viewPos;
uniform int lightCount;
uniform vec4 lightPos[8];
uniform vec4 lightColor[8];
uniform vec4 lightDir[8];
out vec4 finalColor;
void main()
{
    vec4 albedo = texture(texture0, uvBase) * baseColor * fragColor;
#if CUTOUT
    if (albedo.a < alphaCutoff) discard;
#endif
#if MUD
    // Mud climbs from the bottom of the mesh and gathers in blotches; 1 covers most of the lower body.
    vec3 cell = floor(localPos * vec3(3.0, 4.0, 3.0));
    float blot = fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
    float climb = clamp(1.0 - localPos.y / 2.6, 0.0, 1.0);
    float cover = clamp(mudAmount * (0.15 + 1.5 * climb) - blot * 0.4, 0.0, 1.0);
    albedo.rgb = mix(albedo.rgb, vec3(0.33, 0.25, 0.15) * (0.8 + 0.4 * blot), cover * 0.9);
#endif
    vec3 col = albedo.rgb;
#if LIT
    vec3 n = normalize(fragNormal);
    // The world is mirrored onto the screen, so our front faces are the ones GL calls back faces.
    if (gl_FrontFacing) n = -n;
    vec3 light = ambient + sunColor * max(dot(n, -sunDir), 0.0);
#if LIGHTS
    for (int i = 0; i < 8; i++)
    {
        if (i >= lightCount) break;
        vec3 d = lightPos[i].xyz - fragPos;
        float d2 = max(dot(d, d), 0.0001);
        float dist = sqrt(d2);
        vec3 l = d / dist;
        float q = d2 / (lightPos[i].w * lightPos[i].w);
        float w = clamp(1.0 - q * q, 0.0, 1.0);
        float att = w * w / (12.566371 * d2);
        float spot = 1.0;
        if (lightDir[i].w > -1.5) spot = smoothstep(lightDir[i].w, lightColor[i].w, dot(-l, lightDir[i].xyz));
        light += lightColor[i].rgb * (att * spot * max(dot(n, l), 0.0));
    }
#endif
    col = albedo.rgb * light;
    vec3 v = normalize(viewPos - fragPos);
    float fr = 1.0 - max(dot(n, v), 0.0);
    float fr2 = fr * fr;
    float fres = fr2 * fr2 * fr;
    col += skyColor * (reflection * fres * 0.25);
#endif
    vec3 em = emissionColor;
#if EMISSION_MAP
    em *= texture(texture1, uvEmission).rgb;
#endif
    col += em;
#if FOG_MODE > 0
    float fogDist = length(viewPos - fragPos);
#if FOG_MODE == 1
    float f = clamp((fogParams.z - fogDist) / max(fogParams.z - fogParams.y, 0.0001), 0.0, 1.0);
#elif FOG_MODE == 2
    float f = exp(-fogParams.x * fogDist);
#else
    float fx = fogParams.x * fogDist;
    float f = exp(-fx * fx);
#endif
    col = mix(fogColor, col, f);
#endif
    finalColor = vec4(col, albedo.a);
}
";

    /// <summary>A variant key: the fog mode (0-3) in the low two bits, then these features.</summary>
    internal const int KeyLit = 4, KeyLights = 8, KeyMud = 16, KeyEmissionMap = 32, KeyCutout = 64;
    /// <summary>How many keys there are.</summary>
    internal const int KeyCount = 128;

    /// <summary>The fragment source of one variant.</summary>
    internal static string FragmentFor(int key)
    {
        static string On(int key, int bit) => (key & bit) != 0 ? "1" : "0";
        return "#version 330\n#define FOG_MODE " + (key & 3) + "\n#define LIT " + On(key, KeyLit) + "\n#define LIGHTS " + On(key, KeyLights)
            + "\n#define MUD " + On(key, KeyMud) + "\n#define EMISSION_MAP " + On(key, KeyEmissionMap) + "\n#define CUTOUT " + On(key, KeyCutout) + Fragment;
    }

    internal Raylib_cs.Shader Shader;
    internal int BaseColor, BaseST, EmissionST, EmissionColor, AlphaCutoff, MudAmount;
    internal int SunDir, SunColor, Ambient, SkyColor, Reflection, FogColor, FogParams, ViewPos;
    internal int LightCount, LightPos, LightColor, LightDir;

    // What this program holds now, so that a draw with the same material and lights uploads nothing.
    internal int FrameStamp = -1;
    internal Material? ShownMaterial;
    internal PropertySet? ShownOverrides;
    internal int ShownMaterialVersion, ShownOverridesVersion;
    internal float ShownAlpha;
    internal uint ShownBaseTex, ShownEmissionTex;
    internal readonly Light?[] ShownLights = new Light?[MaxLights];
    internal int ShownLightCount = -1;
    internal float ShownReflection = float.NaN;

    /// <summary>Forgets what the program holds (a new camera, or drawing that changed its values).</summary>
    internal void ForgetShown()
    {
        ShownMaterial = null; ShownOverrides = null; ShownLightCount = -1; ShownReflection = float.NaN;
        Array.Clear(ShownLights);
    }

    /// <summary>Compiles one variant; null (with an error logged) when it does not compile.</summary>
    internal static LitShader? Load(int key)
    {
        var sh = Raylib.LoadShaderFromMemory(Vertex, FragmentFor(key));
        if (sh.Id == 0 || !Raylib.IsShaderValid(sh))
        {
            Debug.LogError($"[Renderer] The lit shader (variant {key}) did not compile; what uses it is not drawn.");
            return null;
        }
        var s = new LitShader { Shader = sh };
        s.BaseColor = Raylib.GetShaderLocation(sh, "baseColor");
        s.BaseST = Raylib.GetShaderLocation(sh, "baseST");
        s.EmissionST = Raylib.GetShaderLocation(sh, "emissionST");
        s.EmissionColor = Raylib.GetShaderLocation(sh, "emissionColor");
        s.AlphaCutoff = Raylib.GetShaderLocation(sh, "alphaCutoff");
        s.MudAmount = Raylib.GetShaderLocation(sh, "mudAmount");
        s.SunDir = Raylib.GetShaderLocation(sh, "sunDir");
        s.SunColor = Raylib.GetShaderLocation(sh, "sunColor");
        s.Ambient = Raylib.GetShaderLocation(sh, "ambient");
        s.SkyColor = Raylib.GetShaderLocation(sh, "skyColor");
        s.Reflection = Raylib.GetShaderLocation(sh, "reflection");
        s.FogColor = Raylib.GetShaderLocation(sh, "fogColor");
        s.FogParams = Raylib.GetShaderLocation(sh, "fogParams");
        s.ViewPos = Raylib.GetShaderLocation(sh, "viewPos");
        s.LightCount = Raylib.GetShaderLocation(sh, "lightCount");
        s.LightPos = Raylib.GetShaderLocation(sh, "lightPos");
        s.LightColor = Raylib.GetShaderLocation(sh, "lightColor");
        s.LightDir = Raylib.GetShaderLocation(sh, "lightDir");
        return s;
    }

    internal void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
    internal void Set(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int); }
    internal void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
    internal void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }
    internal void Set(int loc, Vector4[] v, int count) { if (loc >= 0 && count > 0) Raylib.SetShaderValueV(Shader, loc, v, ShaderUniformDataType.Vec4, count); }
}
