using Trayek.Content.Generated;
using Trayek.Content.Templates;
using Trayek.Engine.Audio;
using Trayek.Testing;
using Xunit;

namespace Trayek.Content.Tests.Templates;

public class GeneratedSoundTests
{
    public static IEnumerable<object[]> Paths() => SoundBank.All.Select(s => new object[] { s.Path });

    [Theory]
    [MemberData(nameof(Paths))]
    public void SoundIsFiniteAudibleAndAsLongAsItClaims(string path)
    {
        var s = SoundBank.Find(path)!;
        var data = s.Samples;
        Assert.Equal((int)MathF.Round(s.Seconds * Synth.Rate), data.Length);
        double sum = 0;
        foreach (var v in data) { Assert.True(float.IsFinite(v)); Assert.InRange(v, -1f, 1f); sum += v * v; }
        Assert.True(Math.Sqrt(sum / data.Length) > 0.01, "silent");
    }

    [Fact]
    public void ClipsInTheFoldersCarryTheSamples()
    {
        using var e = new TestEngine();
        ContentTemplates.Register();
        foreach (var folder in new[] { "Sirene", "V3", "V4", "Viral" })
        {
            var clips = Resources.LoadAll<AudioClip>(folder);
            Assert.NotEmpty(clips);
            foreach (var c in clips) Assert.True(c.length > 0.5f, $"{folder}/{c.name} too short for a horn");
        }
        var engine = Resources.Load<AudioClip>("Sounds/EngineExteriorIdle")!;
        Assert.Equal(SoundBank.Find("Sounds/EngineExteriorIdle")!.Seconds, engine.length, 3);
    }

    [Fact]
    public void LoopsJoinWithoutAJump()
    {
        foreach (var s in SoundBank.All.Where(x => x.Loop))
        {
            var d = s.Samples;
            float step = MathF.Abs(d[0] - d[^1]);
            float typical = 0;
            for (int i = 1; i < d.Length; i++) typical = MathF.Max(typical, MathF.Abs(d[i] - d[i - 1]));
            Assert.True(step <= typical + 1e-4f, $"{s.Path} jumps {step} at the loop point (largest step inside {typical})");
        }
    }
}
