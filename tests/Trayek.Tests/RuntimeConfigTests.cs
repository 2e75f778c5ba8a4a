using System.Text.Json.Nodes;
using Xunit;

namespace Trayek.Tests;

public class RuntimeConfigTests
{
    const string QuickJitForLoops = "System.Runtime.TieredCompilation.QuickJitForLoops";

    // Mid-loop method replacement miscompiles SceneRenderer.DrawScene on .NET 10: the Bounds local's Vector3
    // store spills into the mesh reference beside it, and windowed Release runs crash. The game must ship
    // with loops compiled optimised up front; the test host gets the same setting from Directory.Build.props.
    [Fact]
    public void Game_and_test_host_compile_loops_without_mid_loop_replacement()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Trayek.runtimeconfig.json");
        var props = JsonNode.Parse(File.ReadAllText(path))!["runtimeOptions"]!["configProperties"]!;
        Assert.False(props[QuickJitForLoops]?.GetValue<bool>() ?? true, $"{path} must set {QuickJitForLoops} to false.");
        Assert.Equal("false", AppContext.GetData(QuickJitForLoops)?.ToString()?.ToLowerInvariant());
    }
}
