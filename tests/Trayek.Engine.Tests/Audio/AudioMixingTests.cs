/*
 * Runs the audio system without listening to it: the tests read the gain, pan and time that
 * sources report after a few frames. Scene builds and loads a small scene with a listener and one
 * looping tone, and each test adjusts that source through its setup callback. The mixer and WAV
 * tests need no engine. Frames must run between a change and the reading of its effect.
 */
using Trayek.Engine.Audio;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Audio;

public class AudioMixingTests
{
    /// <summary>
    /// The clip is mono with seconds * rate samples, 8000 by default, and the sine peaks at 0.5.
    /// </summary>
    static AudioClip Tone(float seconds = 1f, int rate = 8000)
    {
        var clip = AudioClip.Create("tone", (int)(seconds * rate), 1, rate);
        var data = new float[clip.samples];
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.1f) * 0.5f;
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>Builds a scene with a listener at the origin looking along +z and one playing source.</summary>
    static AudioSource Scene(Action<AudioSource> setup)
    {
        AudioSource? src = null;
        SceneManager.Register("AudioT", _ =>
        {
            new GameObject("Ears").AddComponent<AudioListener>();
            var go = new GameObject("Speaker");
            src = go.AddComponent<AudioSource>();
            src.clip = Tone();
            src.loop = true;
            setup(src);
        });
        // Loading runs the builder before it returns, which is why src is set below. Components
        // wake only after the builder, so playOnAwake = false given in setup is in place in time.
        SceneManager.LoadSceneNow("AudioT");
        return src!;
    }

    /// <summary>
    /// Gain is 10^(dB / 20) and groups multiply: -6.0206 dB gives 0.5, -20 dB gives 0.1, and both
    /// together give 0.05.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, 1f)]
    [InlineData(-6.0206f, 0f, false, 0.5f)]
    [InlineData(0f, -20f, false, 0.1f)]
    [InlineData(-6.0206f, -20f, false, 0.05f)]
    [InlineData(-80f, 0f, false, 0f)]
    [InlineData(0f, 0f, true, 0f)]
    public void Mixer_decibels_and_mute_set_the_effective_gain(float mainDb, float fxDb, bool mute, float expected)
    {
        using var e = new TestEngine(new AudioSystem());
        var mixer = AudioMixer.CreateDefault();
        var src = Scene(s => { s.outputAudioMixerGroup = mixer.FindMatchingGroups("FX")[0]; s.mute = mute; });
        Assert.True(mixer.SetFloat("mainVolume", mainDb));
        Assert.True(mixer.SetFloat("fxVolume", fxDb));
        e.Frames(3);
        Assert.Equal(expected, src.effectiveGain, 3);
        // Silence is not a stop: a muted source, or one at -80 dB, keeps playing and its time
        // moves on.
        Assert.True(src.isPlaying);
        Assert.True(src.time > 0f);
    }

    [Fact]
    public void Mixer_rejects_unknown_and_non_finite_parameters_and_music_does_not_touch_fx()
    {
        var mixer = AudioMixer.CreateDefault();
        Assert.False(mixer.SetFloat("nope", 0f));
        Assert.False(mixer.SetFloat("fxVolume", float.NaN));
        Assert.True(mixer.SetFloat("musicVolume", -80f));
        // The refused NaN must leave the old value behind, here the default of 0 dB.
        Assert.True(mixer.GetFloat("fxVolume", out var fx));
        Assert.Equal(0f, fx);
        Assert.Equal(1f, mixer.FindMatchingGroups("FX")[0].effectiveGain);
        // An exact zero: the decibel formula would give 0.0001 for -80 dB, so the mixer has to
        // treat that level as full silence.
        Assert.Equal(0f, mixer.FindMatchingGroups("Music")[0].effectiveGain);
    }

    /// <summary>
    /// With minDistance 1 and maxDistance 50, the source at 0.5 m is still at full gain, the one at
    /// 50 m is already silent and the one at 80 m stays so. The last two differ only in side.
    /// </summary>
    public static TheoryData<Vector3, float, float> Positions => new()
    {
        // position, expected gain (NaN: strictly between 0 and 1), expected pan sign
        { new Vector3(0f, 0f, 0.5f), 1f, 0f },
        { new Vector3(0f, 0f, 50f), 0f, 0f },
        { new Vector3(0f, 0f, 80f), 0f, 0f },
        { new Vector3(10f, 0f, 0f), float.NaN, 1f },
        { new Vector3(-10f, 0f, 0f), float.NaN, -1f },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Distance_gain_falls_to_silence_at_max_distance_and_pan_follows_the_side(Vector3 position, float gain, float panSign)
    {
        using var e = new TestEngine(new AudioSystem());
        var src = Scene(s => { s.spatialBlend = 1f; s.minDistance = 1f; s.maxDistance = 50f; s.transform.position = position; });
        e.Frames(2);
        if (float.IsNaN(gain)) Assert.InRange(src.effectiveGain, 0.001f, 0.999f);
        else Assert.Equal(gain, src.effectiveGain, 4);
        // Rounding first turns a tiny leftover pan into zero, so a source straight ahead counts as
        // centred. Positive pan is to the right.
        Assert.Equal(panSign, MathF.Sign(MathF.Round(src.effectivePan, 3)));
    }

    [Fact]
    public void Global_pause_holds_time_and_silences_and_master_volume_scales()
    {
        using var e = new TestEngine(new AudioSystem());
        var src = Scene(_ => { });
        e.Frames(5);
        AudioListener.volume = 0.5f;
        e.Frames(1);
        Assert.Equal(0.5f, src.effectiveGain, 4);
        AudioListener.pause = true;
        e.Frames(1);
        // Taken after a frame under pause, so the time must then stand exactly still for ten more.
        float t = src.time;
        e.Frames(10);
        Assert.Equal(t, src.time);
        Assert.Equal(0f, src.effectiveGain);
        AudioListener.pause = false;
        e.Frames(2);
        Assert.True(src.time > t);
    }

    [Fact]
    public void One_shots_overlap_and_end_with_their_clip_and_a_clip_without_loop_stops()
    {
        using var e = new TestEngine(new AudioSystem());
        // The source still holds its looping tone. If that started on waking, isPlaying would stay
        // true after the one-shots end.
        var src = Scene(s => { s.playOnAwake = false; });
        var blip = Tone(0.2f);
        src.PlayOneShot(blip);
        e.Frames(3);
        src.PlayOneShot(blip);
        Assert.Equal(2, src.playingOneShots);
        Assert.True(src.isPlaying);
        e.Frames(20);
        Assert.Equal(0, src.playingOneShots);
        Assert.False(src.isPlaying);

        src.clip = blip; src.loop = false;
        src.Play();
        // The frame counts depend on the engine's time step: a clip of 0.2 s must outlast 6 frames
        // and be over by 16, which fits steps of roughly 0.0125 to 0.033 s.
        e.Frames(6);
        Assert.True(src.isPlaying);
        e.Frames(10);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Play_clip_at_point_plays_once_and_removes_its_object()
    {
        using var e = new TestEngine(new AudioSystem());
        Scene(s => s.playOnAwake = false);
        var src = AudioSource.PlayClipAtPoint(Tone(0.1f), new Vector3(3f, 0f, 0f));
        Assert.NotNull(src);
        e.Frames(1);
        Assert.True(src!.isPlaying);
        Assert.True(src.effectivePan > 0f);
        e.Frames(30);
        Assert.False(src.IsAlive());
    }

    /// <summary>
    /// Writes a 16-bit PCM WAV in memory, with the samples of the channels interleaved. The size
    /// field is 36 + bytes because 36 bytes of header follow it: 4 for WAVE, 24 for the format
    /// chunk and 8 for the data chunk's own header.
    /// </summary>
    static byte[] Wav(short[] samples, int rate, int channels)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8.ToArray()); w.Write(36 + bytes); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(bytes);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }

    [Fact]
    public void Wav_bytes_decode_without_a_sound_device_and_garbage_gives_null()
    {
        // Even entries are the left channel and odd ones the right, and 16384 / 32768 gives the
        // 0.5 expected below.
        var pcm = new short[2 * 4410];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(i % 2 == 0 ? 16384 : -16384);
        var clip = AudioClip.FromBytes("beep", Wav(pcm, 44100, 2), "wav");
        Assert.NotNull(clip);
        Assert.Equal(2, clip!.channels);
        Assert.Equal(44100, clip.frequency);
        // Samples are counted per channel: 8820 values over 2 channels are 4410, and 4410 / 44100
        // makes 0.1 s.
        Assert.Equal(4410, clip.samples);
        Assert.Equal(0.1f, clip.length, 4);
        var first = new float[2];
        clip.GetData(first, 0);
        Assert.Equal(0.5f, first[0], 2);
        Assert.Equal(-0.5f, first[1], 2);

        using var log = Debug.Capture();
        // Zero bytes hold no valid header. The extension comes once with a dot and once without,
        // and both failures must return null, not throw.
        Assert.Null(AudioClip.FromBytes("junk", new byte[64], ".ogg"));
        Assert.Null(AudioClip.FromBytes("junk", new byte[64], "flac"));
    }
}
