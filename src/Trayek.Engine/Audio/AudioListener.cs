namespace Trayek.Engine.Audio;

/// <summary>The ears of the scene, usually on the camera; also holds the master volume and the global pause.</summary>
public sealed class AudioListener : Behaviour
{
    static readonly List<AudioListener> active = new();
    static float masterVolume = 1f;

    /// <summary>Master volume 0..1 applied to every source.</summary>
    public static float volume
    {
        get => masterVolume;
        set { if (float.IsFinite(value)) masterVolume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>While true, every source holds its place and is silent.</summary>
    public static bool pause { get; set; }

    /// <summary>The listener that hears the scene: the most recently enabled one.</summary>
    public static AudioListener? Current
    {
        get
        {
            for (int i = active.Count - 1; i >= 0; i--) if (active[i].IsAlive()) return active[i];
            return null;
        }
    }

    internal override void EngineEnable() { active.Remove(this); active.Add(this); }
    internal override void EngineDisable() => active.Remove(this);
    internal override void EngineDestroy() => active.Remove(this);

    internal static void ResetAll() { active.Clear(); masterVolume = 1f; pause = false; }
}
