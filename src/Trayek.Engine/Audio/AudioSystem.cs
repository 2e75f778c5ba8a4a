using Raylib_cs;

namespace Trayek.Engine.Audio;

/// <summary>
/// Mixes every playing source once per frame: advances play heads, computes gain (volume, distance
/// between min and max distance, mixer groups, mute, master volume, pause) and stereo pan toward the
/// listener, and pushes them to the sound device when one is open. Without a device it runs silent
/// and the same state stays readable on each <see cref="AudioSource"/>.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    readonly List<AudioSource> sources = new();
    readonly HashSet<AudioClip> deviceClips = new();
    readonly bool wantDevice;
    bool deviceOpened;

    /// <summary>The installed audio system, if any.</summary>
    public static AudioSystem? Instance { get; private set; }

    /// <summary>True when sound reaches a real device.</summary>
    public bool DeviceReady { get; private set; }

    /// <summary>Creates the system; with <paramref name="openDevice"/> false (headless, tests) no device is touched.</summary>
    public AudioSystem(bool openDevice = false)
    {
        wantDevice = openDevice;
        Instance = this;
        AudioListener.ResetAll();
        if (wantDevice) OpenDevice();
    }

    void OpenDevice()
    {
        try
        {
            Raylib.InitAudioDevice();
            deviceOpened = true;
            DeviceReady = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            DeviceReady = false;
        }
        if (!DeviceReady) Debug.Log("[Audio] No sound device; audio runs silent.");
    }

    /// <inheritdoc/>
    public override int Order => 600;

    /// <summary>Sources the system mixes now.</summary>
    public int SourceCount => sources.Count;

    internal void Register(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Unregister(AudioSource s)
    {
        int i = sources.IndexOf(s);
        if (i < 0) return;
        ReleaseVoices(s);
        sources.RemoveAt(i);
    }

    /// <inheritdoc/>
    public override void AfterUpdate()
    {
        float dt = AudioListener.pause ? 0f : Time.unscaledDeltaTime;
        var listener = AudioListener.Current;
        bool hasListener = listener != null;
        Vector3 lp = hasListener ? listener!.transform.position : Vector3.Zero;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var s = sources[i];
            if (!s.IsAlive()) { ReleaseVoices(s); sources.RemoveAt(i); continue; }
            s.main.Advance(dt, s.pitch);
            foreach (var v in s.oneShots) v.Advance(dt, s.pitch);
            ComputeOutput(s, listener, lp, out float gain, out float pan);
            s.SetOutput(gain, pan);
            if (DeviceReady) Push(s, gain, pan);
        }
    }

    static void ComputeOutput(AudioSource s, AudioListener? listener, Vector3 lp, out float gain, out float pan)
    {
        float distanceGain = 1f, spatialPan = 0f;
        if (listener != null && s.spatialBlend > 0f)
        {
            Vector3 local = listener.transform.InverseTransformPoint(s.transform.position);
            float d = (s.transform.position - lp).Length();
            distanceGain = DistanceGain(d, s.minDistance, s.maxDistance);
            float len = local.Length();
            spatialPan = len > 1e-4f ? Math.Clamp(local.X / len, -1f, 1f) : 0f;
        }
        float blend = s.spatialBlend;
        gain = s.volume * (1f + (distanceGain - 1f) * blend);
        if (s.outputAudioMixerGroup != null) gain *= s.outputAudioMixerGroup.effectiveGain;
        gain *= AudioListener.volume;
        if (s.mute || AudioListener.pause || !s.isActiveAndEnabled) gain = 0f;
        pan = Math.Clamp(s.panStereo + spatialPan * blend, -1f, 1f);
    }

    /// <summary>
    /// Distance attenuation: full up to <paramref name="min"/>, then falling as min/d and faded
    /// linearly to silence at <paramref name="max"/>; silent beyond it.
    /// </summary>
    public static float DistanceGain(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (distance >= max || max <= min) return 0f;
        return min / distance * ((max - distance) / (max - min));
    }

    void Push(AudioSource s, float gain, float pan)
    {
        PushVoice(s.main, gain, pan, s.pitch);
        foreach (var v in s.oneShots) PushVoice(v, gain * v.volumeScale, pan, s.pitch);
    }

    void PushVoice(AudioVoice v, float gain, float pan, float pitch)
    {
        if (!v.playing || v.clip == null)
        {
            if (v.started) { Raylib.StopSound(v.alias); v.started = false; }
            return;
        }
        if (v.aliasClip != v.clip || v.aliasVersion != v.clip.version || !v.clip.nativeLoaded)
        {
            v.ReleaseNative();
            if (!v.clip.EnsureNative()) return;
            deviceClips.Add(v.clip);
            v.alias = Raylib.LoadSoundAlias(v.clip.native);
            v.aliasClip = v.clip;
            v.aliasVersion = v.clip.version;
        }
        Raylib.SetSoundVolume(v.alias, Math.Clamp(gain, 0f, 4f));
        Raylib.SetSoundPan(v.alias, 0.5f - pan * 0.5f); // the device's pan runs from 1 (left) to 0 (right)
        Raylib.SetSoundPitch(v.alias, Math.Max(0.01f, MathF.Abs(pitch)));
        bool hold = v.paused || AudioListener.pause;
        if (hold)
        {
            if (v.started && !v.nativePaused) { Raylib.PauseSound(v.alias); v.nativePaused = true; }
            return;
        }
        if (v.nativePaused) { Raylib.ResumeSound(v.alias); v.nativePaused = false; }
        if (!v.started) { Raylib.PlaySound(v.alias); v.started = true; }
        else if (v.loop && !Raylib.IsSoundPlaying(v.alias)) Raylib.PlaySound(v.alias);
    }

    void ReleaseVoices(AudioSource s)
    {
        if (!DeviceReady) return;
        s.main.ReleaseNative();
        foreach (var v in s.oneShots) v.ReleaseNative();
    }

    /// <inheritdoc/>
    public override void Shutdown()
    {
        foreach (var s in sources) ReleaseVoices(s);
        sources.Clear();
        foreach (var c in deviceClips) c.UnloadNative();
        deviceClips.Clear();
        if (deviceOpened)
        {
            Raylib.CloseAudioDevice();
            deviceOpened = false;
            DeviceReady = false;
        }
        AudioListener.ResetAll();
        if (Instance == this) Instance = null;
    }
}
