/*
 * Checks the sounds of SoundBank from two sides: the raw samples of each entry, and the audio
 * clips made from them. The sample tests read the bank directly, while the folder test starts a
 * TestEngine and registers the content before it loads. The deferred-clip tests look at what a
 * clip holds, and how often it was drawn, after its first read or write.
 */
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
        // The length must match to the sample: the claimed seconds times the rate, rounded to a
        // whole number.
        Assert.Equal((int)MathF.Round(s.Seconds * Synth.Rate), data.Length);
        double sum = 0;
        foreach (var v in data) { Assert.True(float.IsFinite(v)); Assert.InRange(v, -1f, 1f); sum += v * v; }
        // This is the root mean square over the whole sound, so one short click in a long silence
        // does not pass as audible.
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
    public void DeferredClipsHoldWhatAnEagerClipHolds()
    {
        // A clip from the bank draws its sound only when first read; what it then holds is what a clip
        // filled at once holds, and its length is right before anything is drawn.
        foreach (var s in SoundBank.All)
        {
            // This new GeneratedSound stands apart from the bank's entry, and counted wraps it, so
            // draws goes up only when the clip itself asks for samples.
            var fresh = new GeneratedSound { Path = s.Path, Seconds = s.Seconds, Loop = s.Loop, Make = s.Make };
            int draws = 0;
            var counted = new GeneratedSound { Path = s.Path, Seconds = s.Seconds, Make = () => { draws++; return fresh.Samples; } };
            var lazy = ContentTemplates.Clip(counted);
            Assert.Equal(0, draws);
            Assert.Equal(s.Seconds, lazy.length, 3);
            Assert.Equal(s.Name, lazy.name);

            var eager = AudioClip.Create(s.Name, s.Samples.Length, 1, Synth.Rate);
            eager.SetData(s.Samples, 0);
            Assert.Equal(eager.samples, lazy.samples);
            var a = new float[eager.samples];
            var b = new float[lazy.samples];
            eager.GetData(a, 0);
            Assert.True(lazy.GetData(b, 0));
            Assert.Equal(1, draws);
            Assert.Equal(a, b);
            // A second read must reuse the first drawing, so the count stays at one.
            lazy.GetData(b, 0);
            Assert.Equal(1, draws);
        }
    }

    [Fact]
    public void ChangingADeferredClipFirstDrawsItsSound()
    {
        var clip = AudioClip.CreateDeferred("c", 4, 1, 100, () => new[] { 0.1f, 0.2f, 0.3f, 0.4f });
        // One value is written at offset 2. The drawing must come first, or it would be missing
        // around the new value or overwrite it; the 2 is clamped to 1.
        Assert.True(clip.SetData(new[] { 2f }, 2));
        var got = new float[4];
        clip.GetData(got, 0);
        Assert.Equal(new[] { 0.1f, 0.2f, 1f, 0.4f }, got);
        // A drawing shorter than the clip leaves silence after it; values out of range are clamped as SetData does.
        var shortClip = AudioClip.CreateDeferred("s", 3, 1, 100, () => new[] { -3f, float.NaN });
        // The clip has 3 samples and the array 4, so only the first three are compared: -3 becomes
        // -1, NaN becomes 0 and the missing third is 0.
        shortClip.GetData(got, 0);
        Assert.Equal(new[] { -1f, 0f, 0f }, got[..3]);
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
            // The step from the last sample back to the first may be as large as the largest step
            // inside the sound, plus a little for rounding.
            Assert.True(step <= typical + 1e-4f, $"{s.Path} jumps {step} at the loop point (largest step inside {typical})");
        }
    }
}
