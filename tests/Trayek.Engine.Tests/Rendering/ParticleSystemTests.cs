/*
 * Emits particles by hand, with and without explicit values, and steps the engine to see which
 * ones outlive their lifetime.
 */
using Trayek.Engine.Rendering;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    [Fact]
    public void ManualEmitUsesTheGivenValuesAndParticlesDieAtTheirLifetime()
    {
        using var e = new TestEngine();
        var ps = new GameObject("Smoke").AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.startLifetime = 10f;
        var p = new ParticleEmitParams { position = new Vector3(1f, 2f, 3f), velocity = new Vector3(0f, 1f, 0f), startLifetime = 0.5f };
        ps.Emit(p, 3);
        ps.Emit(1);
        Assert.Equal(4, ps.particleCount);
        ps.GetDrawn(0, out var pos, out _, out _);
        Assert.Equal(new Vector3(1f, 2f, 3f), pos);

        // 36 frames of 1/60 s make 0.6 s: past the 0.5 s of the three, well short of the 10 s
        // startLifetime the fourth takes from the system.
        e.Frames(36, 1f / 60f);
        Assert.Equal(1, ps.particleCount);
        Assert.False(ps.isPlaying);
    }
}
