/*
 * Holds the game's sounds as recipes, each pairing a path and a length with a callback that
 * computes the audio. Build fills All when the class is initialised, passing one-shots through S
 * and loops through L, which wrap a draw callback so that its layers share one buffer and are
 * normalised together at the end. MultiTone supplies callbacks for chord horns, Engine supplies
 * whole loop entries, and MenuMusic is itself a draw callback. The callbacks run after Build has
 * returned, on the thread that first reads a clip's samples.
 */
namespace Trayek.Content.Generated;

/// <summary>
/// Every synthesised sound of the game: horn sets ("Sirene/", "V3/", "V4/", "Viral/") and the effect,
/// engine and music clips in "Sounds/". Each is drawn once per run, on first use.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Draw callbacks divide a buffer's length by this to get seconds; the float cast there keeps
    /// the fraction that integer division would drop.
    /// </summary>
    const int R = Synth.Rate;

    /// <summary>All sounds, sorted by path so folders register in order.</summary>
    public static readonly IReadOnlyList<GeneratedSound> All = Build();

    /// <summary>The sound at a path, or null.</summary>
    public static GeneratedSound? Find(string path)
    {
        // A linear scan with an exact, case-sensitive match, so "v3/v3_00" does not find
        // "V3/V3_00". Looking a sound up does not draw it.
        foreach (var s in All) if (s.Path == path) return s;
        return null;
    }

    /// <summary>
    /// The same seconds value sizes the buffer and is reported as the clip's length, so the two
    /// agree. Since the peak is applied after drawing, the levels inside a callback set the balance
    /// between layers rather than the final loudness.
    /// </summary>
    static GeneratedSound S(string path, float seconds, Action<float[]> draw, float peak = 0.8f)
        => new() { Path = path, Seconds = seconds, Make = () => { var b = Synth.Buffer(seconds); draw(b); return Synth.Normalize(b, peak); } };

    /// <summary>
    /// Synth.Loop, not this method, creates the buffer that the callback receives. That is why most
    /// loop callbacks measure b.Length instead of repeating the seconds given here.
    /// </summary>
    static GeneratedSound L(string path, float seconds, Action<float[]> draw, float peak = 0.7f)
        => new() { Path = path, Seconds = seconds, Loop = true, Make = () => Synth.Normalize(Synth.Loop(seconds, draw), peak) };

    /// <summary>
    /// Equal temperament, where 12 semitones double the frequency: 0 gives 440 Hz, 3 about 523 Hz,
    /// 12 gives 880 Hz and -12 gives 220 Hz.
    /// </summary>
    static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>
    /// Called from the initialiser of All. Static fields initialise in textual order, so a static
    /// table that this method reads would have to be declared above All; the tables here are locals
    /// and avoid that.
    /// </summary>
    static List<GeneratedSound> Build()
    {
        var list = new List<GeneratedSound>();
        // Sirens.
        list.Add(S("Sirene/Sirene00", 4f, b => Synth.Tone(b, 0, 4f, t => 950f + 350f * MathF.Sin(t * MathF.Tau / 4f - MathF.PI / 2), "square", 0.5f, 0.05f, 0.1f)));
        // The remainder climbs from 0 to 1 four times a second, so the pitch sweeps from 700 to
        // almost 1300 Hz and drops back, eight times in the clip.
        list.Add(S("Sirene/Sirene01", 2f, b => Synth.Tone(b, 0, 2f, t => 700f + 600f * ((t * 4f) % 1f), "square", 0.5f)));
        list.Add(S("Sirene/Sirene02", 2f, b =>
        {
            for (int i = 0; i < 4; i++) Synth.Tone(b, i * 0.5f, i * 0.5f + 0.5f, _ => i % 2 == 0 ? 960f : 720f, "tri", 0.7f);
        }));
        // Multi-tone bus horns: the notes sound one after another, then together.
        int[][] v3 = { new[] { 3, 7, 10 }, new[] { 5, 9, 12 }, new[] { 7, 10, 15 } };
        for (int k = 0; k < v3.Length; k++) list.Add(S($"V3/V3_{k:00}", 1.8f, MultiTone(v3[k])));
        int[][] v4 = { new[] { 3, 7, 10, 15 }, new[] { 0, 4, 7, 12 }, new[] { 5, 8, 12, 17 } };
        for (int k = 0; k < v4.Length; k++) list.Add(S($"V4/V4_{k:00}", 2.2f, MultiTone(v4[k])));
        // The free two- and three-tone horns of the HUD's six-button horn row.
        int[][] telolet = { new[] { 0, 4 }, new[] { 0, 7 }, new[] { 4, 7 }, new[] { 0, 4, 7 }, new[] { 2, 5, 9 }, new[] { 0, 5, 9 } };
        // Numbered from 1 without padding, Telolet1 to Telolet6, unlike the two-digit names
        // counted from 00 in the other horn sets.
        for (int k = 0; k < telolet.Length; k++) list.Add(S($"Telolet/Telolet{k + 1}", 1.2f, MultiTone(telolet[k])));
        // Catchy horn tunes.
        int[][] tunes =
        {
            new[] { 3, 3, 7, 10, 7, 3, 10, 15 },
            new[] { 0, 4, 7, 4, 0, 7, 12, 12 },
            new[] { 5, 8, 12, 8, 5, 3, 0, 5 },
        };
        for (int k = 0; k < tunes.Length; k++)
        {
            // A for loop has a single k shared by every closure, and it has already reached
            // tunes.Length when the clip is drawn. This local gives each callback its own tune.
            var tune = tunes[k];
            list.Add(S($"Viral/Viral{k:00}", 3.2f, b =>
            {
                for (int i = 0; i < tune.Length; i++)
                {
                    // Notes start 0.36 s apart and last 0.3 s, leaving a short gap. The eighth
                    // starts at 2.52 s and is held until 3.12 s, just inside the 3.2 s clip; a
                    // longer tune needs a longer clip.
                    float st = i * 0.36f, len = i == tune.Length - 1 ? 0.6f : 0.3f;
                    Synth.Horn(b, st, st + len, Note(tune[i]), 0.5f);
                }
            }));
        }
        // Effects, engine and music.
        list.Add(S("Sounds/AirBrake", 1.2f, b =>
            Synth.NoiseBurst(b, 0, 1.2f, t => t < 0.05f ? t / 0.05f : MathF.Exp(-(t - 0.05f) * 3f), 6000f, 5, 1f)));
        list.Add(S("Sounds/Click", 0.06f, b => { Synth.Tone(b, 0, 0.06f, t => 1800f - t * 8000f, "sine", 1f, 0.001f, 0.04f); }));
        list.Add(S("Sounds/Coin", 0.5f, b =>
        {
            Synth.Tone(b, 0, 0.1f, _ => 988f, "square", 0.4f, 0.002f, 0.02f);
            Synth.Tone(b, 0.08f, 0.5f, _ => 1319f, "square", 0.4f, 0.002f, 0.35f);
        }));
        list.Add(S("Sounds/Countdown", 0.4f, b => Synth.Tone(b, 0, 0.4f, _ => 660f, "sine", 1f, 0.005f, 0.2f)));
        list.Add(S("Sounds/CountdownGo", 0.8f, b => { Synth.Tone(b, 0, 0.8f, _ => 1320f, "sine", 0.8f, 0.005f, 0.4f); Synth.Tone(b, 0, 0.8f, _ => 990f, "tri", 0.4f, 0.005f, 0.4f); }));
        list.Add(Engine("Sounds/EngineExteriorHigh", 1.5f, 95f, 5000f, 0.35f));
        list.Add(Engine("Sounds/EngineExteriorIdle", 2f, 32f, 1800f, 0.2f));
        list.Add(Engine("Sounds/EngineExteriorLow", 2f, 55f, 3000f, 0.28f));
        list.Add(Engine("Sounds/EngineInteriorHigh", 1.5f, 95f, 1400f, 0.15f));
        list.Add(Engine("Sounds/EngineInteriorIdle", 2f, 32f, 600f, 0.08f));
        list.Add(Engine("Sounds/EngineInteriorLow", 2f, 55f, 900f, 0.12f));
        for (int k = 0; k < 4; k++)
        {
            int seed = 40 + k;
            float pitch = 700f + k * 120f;
            list.Add(S($"Sounds/Footstep{k}", 0.18f, b =>
            {
                Synth.NoiseBurst(b, 0, 0.18f, t => MathF.Exp(-t * 40f), 2500f, seed, 1f);
                // A falling thump under the noise: for k = 0 it starts at 140 Hz and drops to 116
                // Hz after 0.08 s.
                Synth.Tone(b, 0, 0.08f, t => pitch * 0.2f - t * 300f, "sine", 0.6f, 0.001f, 0.06f);
            }));
        }
        list.Add(S("Sounds/Horn", 1.0f, b => { Synth.Horn(b, 0, 1f, 311f, 0.6f); Synth.Horn(b, 0, 1f, 392f, 0.5f); }));
        for (int k = 0; k < 3; k++)
        {
            int seed = 60 + k; float thud = 60f + k * 25f, len = 0.5f + k * 0.2f;
            list.Add(S($"Sounds/Impact{k}", len, b =>
            {
                Synth.NoiseBurst(b, 0, len, t => MathF.Exp(-t * (12f - k * 3f)), 1500f + k * 1500f, seed, 1f);
                Synth.Tone(b, 0, len, t => thud * (1f - t), "sine", 1f, 0.002f, len * 0.8f);
            }));
        }
        list.Add(L("Sounds/MenuMusic", 8f, MenuMusic, 0.6f));
        list.Add(L("Sounds/Scrape", 1.5f, b =>
        {
            Synth.NoiseBurst(b, 0, b.Length / (float)R, t => 0.6f + 0.4f * MathF.Sin(t * 37f), 4000f, 71, 1f);
            Synth.Tone(b, 0, b.Length / (float)R, t => 2200f + 300f * MathF.Sin(t * 13f), "saw", 0.15f);
        }));
        list.Add(L("Sounds/Skid", 1.5f, b =>
        {
            Synth.Tone(b, 0, b.Length / (float)R, t => 900f + 60f * MathF.Sin(t * 23f), "saw", 0.35f);
            Synth.NoiseBurst(b, 0, b.Length / (float)R, _ => 1f, 3000f, 81, 0.5f);
            // Filters the whole buffer, so it has to follow both layers to soften the noise as
            // well as the saw.
            Synth.LowPass(b, 2500f);
        }));
        list.Add(L("Sounds/Turbo", 1.5f, b =>
        {
            Synth.Tone(b, 0, b.Length / (float)R, t => 3200f + 200f * MathF.Sin(t * 5f), "sine", 0.4f);
            Synth.NoiseBurst(b, 0, b.Length / (float)R, _ => 1f, 8000f, 91, 0.2f);
        }));
        list.Add(S("Sounds/TurboBlowOff", 0.7f, b => Synth.NoiseBurst(b, 0, 0.7f, t => t < 0.02f ? t / 0.02f : MathF.Exp(-t * 6f), 9000f, 92, 1f)));
        list.Add(S("Sounds/TurnSignal", 0.08f, b =>
        {
            Synth.Tone(b, 0, 0.03f, _ => 2400f, "square", 0.6f, 0.001f, 0.02f);
            Synth.NoiseBurst(b, 0, 0.08f, t => MathF.Exp(-t * 90f), 6000f, 93, 0.6f);
        }));
        list.Add(L("Sounds/Wind", 3f, b =>
        {
            float len = b.Length / (float)R;
            // The product of the two slow sines stays within -1..1, which keeps this gust envelope
            // within 0..1.
            Synth.NoiseBurst(b, 0, len, t => 0.5f + 0.5f * MathF.Sin(t * 1.7f) * MathF.Sin(t * 0.9f + 1f), 700f, 94, 1f);
        }));
        // Ordinal order ignores the machine's culture, so the sequence is the same everywhere and
        // paths with the same folder prefix stay adjacent.
        list.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return list;
    }

    static Action<float[]> MultiTone(int[] notes) => b =>
    {
        // An end time shared by all the notes, not a duration. Three notes start at 0, 0.28 and
        // 0.56 s and all stop at 1.39 s, so the full chord sounds for the last 0.83 s.
        float step = 0.28f, hold = step * notes.Length + 0.55f;
        for (int i = 0; i < notes.Length; i++) Synth.Horn(b, i * step, hold, Note(notes[i]), 0.45f);
    };

    /// <summary>
    /// Firing is the base pitch in Hz. Interior and exterior variants of one speed use the same
    /// firing value and differ in brightness and noise level.
    /// </summary>
    static GeneratedSound Engine(string path, float seconds, float firing, float brightness, float noise) => L(path, seconds, b =>
    {
        float len = b.Length / (float)R;
        // Firing pulses: a saw at the firing rate, its harmonics and a sub rumble, roughened by noise.
        Synth.Tone(b, 0, len, t => firing * (1f + 0.01f * MathF.Sin(t * 7f)), "saw", 0.6f, 0.001f, 0.001f);
        Synth.Tone(b, 0, len, t => firing * 2f, "square", 0.2f, 0.001f, 0.001f);
        Synth.Tone(b, 0, len, t => firing * 0.5f, "sine", 0.5f, 0.001f, 0.001f);
        // The noise level swings between 0.2 and 1 once per firing cycle, so the roughness pulses
        // with the engine. The firing value also seeds the noise, which keeps it repeatable.
        Synth.NoiseBurst(b, 0, len, t => 0.6f + 0.4f * MathF.Sin(t * firing * MathF.Tau), brightness, (int)firing, noise);
        Synth.LowPass(b, brightness);
    });

    static void MenuMusic(float[] b)
    {
        // Four bars of four beats at 0.5 s fill exactly the 8 s given where this loop is
        // registered; change the tempo or bar count and that length together.
        const float beat = 0.5f; // 120 beats a minute, 16 beats
        // Semitones from A4, giving about 220, 294, 262 and 330 Hz. The bass plays an octave below
        // these, and the chord adds 4 and 7 semitones to each.
        int[] roots = { -12, -7, -9, -5 }; // A, D, F#-ish, E
        for (int bar = 0; bar < 4; bar++)
        {
            int root = roots[bar];
            float t0 = bar * 4 * beat;
            for (int k = 0; k < 4; k++)
                Synth.Tone(b, t0 + k * beat, t0 + k * beat + beat * 0.9f, _ => Note(root - 12), "tri", 0.5f, 0.005f, 0.1f);
            foreach (var iv in new[] { 0, 4, 7 })
                Synth.Tone(b, t0, t0 + 4 * beat, _ => Note(root + iv), "sine", 0.12f, 0.2f, 0.3f);
        }
        // One note per beat, so the 16 entries span all four bars; they are offsets from A4 and do
        // not follow the bar's root.
        int[] melody = { 0, 4, 7, 12, 11, 7, 4, 2, 0, 2, 4, 7, 5, 4, 2, 0 };
        for (int i = 0; i < melody.Length; i++)
        {
            int n = melody[i];
            Synth.Tone(b, i * beat, i * beat + beat * 0.7f, _ => Note(n), "square", 0.12f, 0.01f, 0.15f);
        }
        // Hi-hat on the off-beats.
        for (int i = 0; i < 16; i++)
            Synth.NoiseBurst(b, i * beat + beat * 0.5f, i * beat + beat * 0.6f, t => MathF.Exp(-t * 60f), 9000f, 200 + i, 0.25f);
    }
}
