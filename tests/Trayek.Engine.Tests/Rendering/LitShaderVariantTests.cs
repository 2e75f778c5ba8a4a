using Raylib_cs;
using Trayek.Engine.Rendering;
using Xunit;

namespace Trayek.Engine.Tests.Rendering;

/// <summary>
/// Every variant of the lit shader compiles and keeps the uniforms its features read, and only those.
/// Needs a display (CI runs it under a virtual one); without one there is nothing to compile against.
/// </summary>
public class LitShaderVariantTests
{
    [Fact]
    public void EveryVariantCompilesWithTheUniformsItsFeaturesUse()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(64, 64, "variants");
        Assert.True(Raylib.IsWindowReady());
        var failures = new List<string>();
        try
        {
            for (int key = 0; key < LitShader.KeyCount; key++)
            {
                var s = LitShader.Load(key);
                if (s == null) { failures.Add($"{key}: does not compile"); continue; }
                bool lit = (key & LitShader.KeyLit) != 0, lights = lit && (key & LitShader.KeyLights) != 0;
                void Expect(string what, int loc, bool used)
                {
                    if ((loc >= 0) != used) failures.Add($"{key}: {what} {(used ? "missing" : "left in")}");
                }
                Expect("sunDir", s.SunDir, lit);
                Expect("reflection", s.Reflection, lit);
                Expect("lightCount", s.LightCount, lights);
                Expect("lightPos", s.LightPos, lights);
                Expect("fogColor", s.FogColor, (key & 3) != 0);
                Expect("mudAmount", s.MudAmount, (key & LitShader.KeyMud) != 0);
                Expect("alphaCutoff", s.AlphaCutoff, (key & LitShader.KeyCutout) != 0);
                Expect("baseColor", s.BaseColor, true);
                Raylib.UnloadShader(s.Shader);
            }
        }
        finally { Raylib.CloseWindow(); }
        Assert.Empty(failures);
    }
}
