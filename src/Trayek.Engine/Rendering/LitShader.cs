using Raylib_cs;

namespace Trayek.Engine.Rendering;

/// <summary>The one lit forward shader: its GLSL 330 source and its cached uniform locations.</summary>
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

    const string Fragment = @"#version 330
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
uniform float useEmissionMap;
uniform float unlit;
uniform float alphaCutoff;
uniform float mudAmount;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambient;
uniform vec3 skyColor;
uniform float reflection;
uniform int fogMode;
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
    if (albedo.a < alphaCutoff) discard;
    if (mudAmount > 0.0)
    {
        // Mud climbs from the bottom of the mesh and gathers in blotches; 1 covers most of the lower body.
        vec3 cell = floor(localPos * vec3(3.0, 4.0, 3.0));
        float blot = fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
        float climb = clamp(1.0 - localPos.y / 2.6, 0.0, 1.0);
        float cover = clamp(mudAmount * (0.15 + 1.5 * climb) - blot * 0.4, 0.0, 1.0);
        albedo.rgb = mix(albedo.rgb, vec3(0.33, 0.25, 0.15) * (0.8 + 0.4 * blot), cover * 0.9);
    }
    vec3 col = albedo.rgb;
    if (unlit < 0.5)
    {
        vec3 n = normalize(fragNormal);
        // The world is mirrored onto the screen, so our front faces are the ones GL calls back faces.
        if (gl_FrontFacing) n = -n;
        vec3 light = ambient + sunColor * max(dot(n, -sunDir), 0.0);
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
        col = albedo.rgb * light;
        vec3 v = normalize(viewPos - fragPos);
        float fr = 1.0 - max(dot(n, v), 0.0);
        float fr2 = fr * fr;
        float fres = fr2 * fr2 * fr;
        col += skyColor * (reflection * fres * 0.25);
    }
    vec3 em = emissionColor;
    if (useEmissionMap > 0.5) em *= texture(texture1, uvEmission).rgb;
    col += em;
    if (fogMode > 0)
    {
        float dist = length(viewPos - fragPos);
        float f;
        if (fogMode == 1) f = clamp((fogParams.z - dist) / max(fogParams.z - fogParams.y, 0.0001), 0.0, 1.0);
        else if (fogMode == 2) f = exp(-fogParams.x * dist);
        else { float x = fogParams.x * dist; f = exp(-x * x); }
        col = mix(fogColor, col, f);
    }
    finalColor = vec4(col, albedo.a);
}
";

    internal Raylib_cs.Shader Shader;
    internal int BaseColor, BaseST, EmissionST, EmissionColor, UseEmissionMap, Unlit, AlphaCutoff, MudAmount;
    internal int SunDir, SunColor, Ambient, SkyColor, Reflection, FogMode, FogColor, FogParams, ViewPos;
    internal int LightCount, LightPos, LightColor, LightDir;

    /// <summary>Compiles the shader; null (with an error logged) when it does not compile.</summary>
    internal static LitShader? Load()
    {
        var sh = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (sh.Id == 0 || !Raylib.IsShaderValid(sh))
        {
            Debug.LogError("[Renderer] The lit shader did not compile; nothing 3D will be drawn.");
            return null;
        }
        var s = new LitShader { Shader = sh };
        s.BaseColor = Raylib.GetShaderLocation(sh, "baseColor");
        s.BaseST = Raylib.GetShaderLocation(sh, "baseST");
        s.EmissionST = Raylib.GetShaderLocation(sh, "emissionST");
        s.EmissionColor = Raylib.GetShaderLocation(sh, "emissionColor");
        s.UseEmissionMap = Raylib.GetShaderLocation(sh, "useEmissionMap");
        s.Unlit = Raylib.GetShaderLocation(sh, "unlit");
        s.AlphaCutoff = Raylib.GetShaderLocation(sh, "alphaCutoff");
        s.MudAmount = Raylib.GetShaderLocation(sh, "mudAmount");
        s.SunDir = Raylib.GetShaderLocation(sh, "sunDir");
        s.SunColor = Raylib.GetShaderLocation(sh, "sunColor");
        s.Ambient = Raylib.GetShaderLocation(sh, "ambient");
        s.SkyColor = Raylib.GetShaderLocation(sh, "skyColor");
        s.Reflection = Raylib.GetShaderLocation(sh, "reflection");
        s.FogMode = Raylib.GetShaderLocation(sh, "fogMode");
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
