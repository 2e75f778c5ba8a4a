using Raylib_cs;

namespace Trayek.Engine.Audio;

/// <summary>One playing instance of a clip on a source: the main voice or a one-shot.</summary>
internal sealed class AudioVoice
{
    public AudioClip? clip;
    public float time;
    public bool playing;
    public bool paused;
    public bool loop;
    public float volumeScale = 1f;
    public float gain;

    // Device side: an alias of the clip's sound, so voices of one clip overlap.
    public Sound alias;
    public AudioClip? aliasClip;
    public int aliasVersion = -1;
    public bool started;
    public bool nativePaused;

    public void Start(AudioClip c, bool looping, float scale)
    {
        clip = c; time = 0f; playing = true; paused = false; loop = looping; volumeScale = scale; started = false;
    }

    public void Stop() { playing = false; paused = false; time = 0f; }

    /// <summary>Advances the play head; a voice that is not looping stops at the end.</summary>
    public void Advance(float dt, float pitch)
    {
        if (!playing || paused || clip == null) return;
        float len = clip.length;
        if (len <= 0f) { Stop(); return; }
        time += dt * MathF.Abs(pitch);
        if (time >= len)
        {
            if (loop) time %= len;
            else Stop();
        }
    }

    public void ReleaseNative()
    {
        if (aliasClip != null)
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
        aliasClip = null; started = false; nativePaused = false;
    }
}
