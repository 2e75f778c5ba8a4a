namespace Trayek.Content.Generated;

/// <summary>Small building blocks for synthesised sounds: oscillators, envelopes, noise and filters.</summary>
public static class Synth
{
    /// <summary>Sample rate of every generated sound.</summary>
    public const int Rate = 22050;

    /// <summary>A buffer of a duration in seconds.</summary>
    public static float[] Buffer(float seconds) => new float[(int)MathF.Round(seconds * Rate)];

    /// <summary>Band-limited-ish waveforms by phase (cycles).</summary>
    public static float Wave(string shape, float phase)
    {
        float f = phase - MathF.Floor(phase);
        return shape switch
        {
            "saw" => 2f * f - 1f,
            "square" => f < 0.5f ? 1f : -1f,
            "tri" => 1f - 4f * MathF.Abs(f - 0.5f),
            _ => MathF.Sin(f * MathF.Tau),
        };
    }

    /// <summary>Adds a tone whose frequency follows <paramref name="freq"/>(t) between two times, with attack and release.</summary>
    public static void Tone(float[] buf, float start, float end, Func<float, float> freq, string shape, float gain, float attack = 0.01f, float release = 0.03f)
    {
        int s0 = Math.Max(0, (int)(start * Rate)), s1 = Math.Min(buf.Length, (int)(end * Rate));
        double phase = 0;
        for (int i = s0; i < s1; i++)
        {
            float t = i / (float)Rate;
            phase += freq(t) / Rate;
            float env = MathF.Min(1f, MathF.Min((t - start) / attack, (end - t) / release));
            buf[i] += Wave(shape, (float)phase) * gain * MathF.Max(0f, env);
        }
    }

    /// <summary>Adds a horn voice: a rich saw-square mix with a little vibrato.</summary>
    public static void Horn(float[] buf, float start, float end, float freq, float gain)
    {
        Tone(buf, start, end, t => freq * (1f + 0.004f * MathF.Sin(t * 33f)), "saw", gain * 0.6f, 0.02f, 0.05f);
        Tone(buf, start, end, t => freq * 2.003f, "square", gain * 0.2f, 0.02f, 0.05f);
        Tone(buf, start, end, t => freq * 0.5f, "sine", gain * 0.25f, 0.02f, 0.05f);
    }

    /// <summary>Deterministic white noise in -1..1.</summary>
    public static float NoiseAt(int i, int seed) => Noise.Hash(i, seed, 7) * 2f - 1f;

    /// <summary>Adds filtered noise with an envelope function of time.</summary>
    public static void NoiseBurst(float[] buf, float start, float end, Func<float, float> env, float lowpass, int seed, float gain)
    {
        int s0 = Math.Max(0, (int)(start * Rate)), s1 = Math.Min(buf.Length, (int)(end * Rate));
        float a = Math.Clamp(lowpass * MathF.Tau / Rate, 0.001f, 1f), y = 0;
        for (int i = s0; i < s1; i++)
        {
            y += a * (NoiseAt(i, seed) - y);
            buf[i] += y * gain * env(i / (float)Rate - start);
        }
    }

    /// <summary>A one-pole low-pass over the whole buffer.</summary>
    public static void LowPass(float[] buf, float cutoff)
    {
        float a = Math.Clamp(cutoff * MathF.Tau / Rate, 0.001f, 1f), y = 0;
        for (int i = 0; i < buf.Length; i++) { y += a * (buf[i] - y); buf[i] = y; }
    }

    /// <summary>Soft clipping, then scaling so the peak is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buf, float peak = 0.8f)
    {
        float max = 0;
        for (int i = 0; i < buf.Length; i++) { buf[i] = MathF.Tanh(buf[i] * 1.2f); max = MathF.Max(max, MathF.Abs(buf[i])); }
        if (max > 1e-6f) for (int i = 0; i < buf.Length; i++) buf[i] *= peak / max;
        return buf;
    }

    /// <summary>
    /// A seamless loop of exactly <paramref name="seconds"/>: the sound is drawn a little longer and its tail is
    /// crossfaded into its head.
    /// </summary>
    public static float[] Loop(float seconds, Action<float[]> draw, float fadeSeconds = 0.08f)
    {
        int len = (int)MathF.Round(seconds * Rate), n = (int)(fadeSeconds * Rate);
        var buf = new float[len + n];
        draw(buf);
        var res = new float[len];
        Array.Copy(buf, res, len);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            res[i] = buf[i] * t + buf[len + i] * (1 - t);
        }
        return res;
    }
}
