using Raylib_cs;

namespace Trayek.Engine.Audio;

/// <summary>
/// Sound data held as interleaved float samples: decoded from WAV, OGG or MP3 (file or bytes),
/// or generated with <see cref="Create"/> and <see cref="SetData"/>.
/// </summary>
public sealed class AudioClip
{
    float[] store;
    [NonSerialized] Func<float[]>? fill;
    [NonSerialized] internal int version;
    [NonSerialized] internal Sound native;
    [NonSerialized] internal bool nativeLoaded;
    [NonSerialized] internal int nativeVersion = -1;

    /// <summary>The clip's name.</summary>
    public string name { get; set; }
    /// <summary>Length in sample frames (one frame holds a sample per channel).</summary>
    public int samples { get; }
    /// <summary>Channel count (1 mono, 2 stereo).</summary>
    public int channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }
    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? samples / (float)frequency : 0f;

    AudioClip(string name, int samples, int channels, int frequency, float[] data)
    {
        this.name = name; this.samples = samples; this.channels = channels; this.frequency = frequency; store = data;
    }

    /// <summary>The samples; a clip made with <see cref="CreateDeferred"/> draws them here, the first time they are needed.</summary>
    float[] data
    {
        get
        {
            if (fill != null)
            {
                var f = fill;
                fill = null;
                store = new float[(long)samples * channels];
                SetData(f(), 0);
            }
            return store;
        }
    }

    /// <summary>Creates a silent clip of <paramref name="lengthSamples"/> frames to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        CheckFormat(lengthSamples, channels, frequency);
        return new AudioClip(name, lengthSamples, channels, frequency, new float[(long)lengthSamples * channels]);
    }

    /// <summary>
    /// Creates a clip of <paramref name="lengthSamples"/> frames whose samples <paramref name="fill"/> draws the first
    /// time they are read, played or changed (as <see cref="SetData"/> at frame 0 would take them). Its name, length
    /// and format are known at once.
    /// </summary>
    public static AudioClip CreateDeferred(string name, int lengthSamples, int channels, int frequency, Func<float[]> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        CheckFormat(lengthSamples, channels, frequency);
        return new AudioClip(name, lengthSamples, channels, frequency, Array.Empty<float>()) { fill = fill };
    }

    static void CheckFormat(int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0 || channels < 1 || channels > 8 || frequency < 1 || frequency > 384000)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), "Clip needs a length >= 0, 1..8 channels and a positive frequency.");
    }

    /// <summary>Copies interleaved samples into the clip starting at frame <paramref name="offsetSamples"/>; false when out of range.</summary>
    public bool SetData(float[] samplesIn, int offsetSamples)
    {
        if (samplesIn == null || offsetSamples < 0 || (long)offsetSamples * channels > data.Length) return false;
        int start = offsetSamples * channels;
        int n = Math.Min(samplesIn.Length, data.Length - start);
        for (int i = 0; i < n; i++)
        {
            float v = samplesIn[i];
            data[start + i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        version++;
        return true;
    }

    /// <summary>Copies interleaved samples out of the clip starting at frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(float[] samplesOut, int offsetSamples)
    {
        if (samplesOut == null || offsetSamples < 0 || (long)offsetSamples * channels > data.Length) return false;
        int start = offsetSamples * channels;
        Array.Copy(data, start, samplesOut, 0, Math.Min(samplesOut.Length, data.Length - start));
        return true;
    }

    /// <summary>Decodes a clip from encoded bytes; <paramref name="fileType"/> is "wav", "ogg" or "mp3" (with or without the dot). Null when it cannot be decoded.</summary>
    public static unsafe AudioClip? FromBytes(string name, byte[] bytes, string fileType)
    {
        if (bytes == null || bytes.Length < 12) { Debug.LogWarning($"[Audio] '{name}': no sound data."); return null; }
        string ext = "." + fileType.TrimStart('.').ToLowerInvariant();
        if (ext != ".wav" && ext != ".ogg" && ext != ".mp3") { Debug.LogWarning($"[Audio] '{name}': unsupported type {fileType}."); return null; }
        Wave wave = Raylib.LoadWaveFromMemory(ext, bytes);
        return FromWave(name, wave);
    }

    /// <summary>Loads a clip from a WAV, OGG or MP3 file. Null (with a warning) when it cannot be read.</summary>
    public static AudioClip? Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning($"[Audio] Cannot read {path}: {e.Message}");
            return null;
        }
        return FromBytes(Path.GetFileNameWithoutExtension(path), bytes, Path.GetExtension(path));
    }

    static unsafe AudioClip? FromWave(string name, Wave wave)
    {
        if (!Raylib.IsWaveValid(wave)) { Debug.LogWarning($"[Audio] '{name}': the sound data could not be decoded."); return null; }
        try
        {
            if (wave.Channels < 1 || wave.Channels > 8 || wave.SampleRate < 1) return null;
            if (wave.SampleSize != 32) Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 32, (int)wave.Channels);
            int frames = (int)wave.SampleCount, ch = (int)wave.Channels;
            float* src = Raylib.LoadWaveSamples(wave);
            var clip = new AudioClip(name, frames, ch, (int)wave.SampleRate, new float[(long)frames * ch]);
            new ReadOnlySpan<float>(src, frames * ch).CopyTo(clip.store);
            Raylib.UnloadWaveSamples(src);
            return clip;
        }
        finally { Raylib.UnloadWave(wave); }
    }

    /// <summary>Makes sure a device sound exists for the current data (device must be ready).</summary>
    internal unsafe bool EnsureNative()
    {
        if (nativeLoaded && nativeVersion == version) return true;
        UnloadNative();
        if (samples == 0) return false;
        fixed (float* p = data)
        {
            var w = new Wave { SampleCount = (uint)samples, SampleRate = (uint)frequency, SampleSize = 32, Channels = (uint)channels, Data = p };
            native = Raylib.LoadSoundFromWave(w);
        }
        nativeLoaded = Raylib.IsSoundValid(native);
        nativeVersion = version;
        return nativeLoaded;
    }

    internal void UnloadNative()
    {
        if (nativeLoaded) Raylib.UnloadSound(native);
        nativeLoaded = false;
    }

    /// <inheritdoc/>
    public override string ToString() => $"{name} ({length:F2} s, {channels} ch, {frequency} Hz)";
}
