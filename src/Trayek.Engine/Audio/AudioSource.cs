namespace Trayek.Engine.Audio;

/// <summary>
/// Plays clips in the scene: volume, pitch, loop, mute, 3D distance gain and stereo pan toward the
/// <see cref="AudioListener"/>, routing into a mixer group, and overlapping one-shots. The
/// <see cref="AudioSystem"/> computes <see cref="effectiveGain"/> and <see cref="effectivePan"/> each frame,
/// with or without a sound device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>Most one-shots that play at once on one source; the oldest gives way.</summary>
    public const int MaxOneShots = 16;

    float vol = 1f, blend, minDist = 1f, maxDist = 500f, panValue;

    /// <summary>The clip that <see cref="Play"/> plays.</summary>
    public AudioClip? clip;
    /// <summary>Playback speed and pitch factor.</summary>
    public float pitch = 1f;
    /// <summary>Loop the main clip.</summary>
    public bool loop;
    /// <summary>Start playing the clip when the source is enabled.</summary>
    public bool playOnAwake = true;
    /// <summary>Silences the source while it keeps playing.</summary>
    public bool mute;
    /// <summary>The mixer group the source feeds; null plays straight to the output.</summary>
    public AudioMixerGroup? outputAudioMixerGroup;

    [NonSerialized] internal readonly AudioVoice main = new();
    [NonSerialized] internal readonly List<AudioVoice> oneShots = new();
    [NonSerialized] float gainNow, panNow;

    /// <summary>Volume 0..1.</summary>
    public float volume { get => vol; set { if (float.IsFinite(value)) vol = Math.Clamp(value, 0f, 1f); } }
    /// <summary>0 = plain 2D sound, 1 = fully positional.</summary>
    public float spatialBlend { get => blend; set { if (float.IsFinite(value)) blend = Math.Clamp(value, 0f, 1f); } }
    /// <summary>Within this distance the sound is at full volume.</summary>
    public float minDistance { get => minDist; set { if (float.IsFinite(value)) minDist = Math.Max(0.01f, value); } }
    /// <summary>Beyond this distance the sound is silent.</summary>
    public float maxDistance { get => maxDist; set { if (float.IsFinite(value)) maxDist = Math.Max(0.01f, value); } }
    /// <summary>Fixed stereo pan, -1 left to +1 right, added to the positional pan.</summary>
    public float panStereo { get => panValue; set { if (float.IsFinite(value)) panValue = Math.Clamp(value, -1f, 1f); } }

    /// <summary>True while the main clip or any one-shot plays (not while paused).</summary>
    public bool isPlaying
    {
        get
        {
            if (main.playing && !main.paused) return true;
            foreach (var v in oneShots) if (v.playing) return true;
            return false;
        }
    }

    /// <summary>Play position of the main clip in seconds.</summary>
    public float time
    {
        get => main.time;
        set { if (float.IsFinite(value) && main.clip != null) main.time = Math.Clamp(value, 0f, main.clip.length); }
    }

    /// <summary>Gain heard this frame, after volume, distance, mixer, mute, master volume and pause.</summary>
    public float effectiveGain => gainNow;
    /// <summary>Stereo pan heard this frame, -1 left to +1 right.</summary>
    public float effectivePan => panNow;
    /// <summary>One-shots playing now.</summary>
    public int playingOneShots { get { int n = 0; foreach (var v in oneShots) if (v.playing) n++; return n; } }

    /// <summary>Plays <see cref="clip"/> from the start.</summary>
    public void Play()
    {
        if (clip == null) { Debug.LogWarning($"[Audio] {name}: Play without a clip."); return; }
        main.Start(clip, loop, 1f);
        AudioSystem.Instance?.Register(this);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        main.Stop();
        foreach (var v in oneShots) v.Stop();
    }

    /// <summary>Holds the main clip at its position.</summary>
    public void Pause() { if (main.playing) main.paused = true; }

    /// <summary>Continues a paused main clip.</summary>
    public void UnPause() { main.paused = false; }

    /// <summary>Plays a clip once, overlapping whatever plays on this source.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        AudioVoice? voice = null;
        foreach (var v in oneShots) if (!v.playing) { voice = v; break; }
        if (voice == null)
        {
            if (oneShots.Count < MaxOneShots) { voice = new AudioVoice(); oneShots.Add(voice); }
            else
            {
                voice = oneShots[0];
                foreach (var v in oneShots) if (v.time > voice.time) voice = v;
            }
        }
        voice.Start(oneShot, false, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f);
        AudioSystem.Instance?.Register(this);
    }

    /// <summary>Plays a clip once at a point in the world on a temporary object that removes itself.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clipToPlay, Vector3 position, float volume = 1f)
    {
        if (clipToPlay == null) return null;
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = clipToPlay;
        src.spatialBlend = 1f;
        src.volume = volume;
        src.Play();
        Destroy(go, clipToPlay.length + 0.05f);
        return src;
    }

    internal override void EngineEnable()
    {
        AudioSystem.Instance?.Register(this);
        if (playOnAwake && clip != null) Play();
    }

    internal override void EngineDisable() => Stop();

    internal override void EngineDestroy()
    {
        Stop();
        AudioSystem.Instance?.Unregister(this);
    }

    internal void SetOutput(float gain, float pan) { gainNow = gain; panNow = pan; }
}
