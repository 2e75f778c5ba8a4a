using Trayek.Engine.Audio;

namespace Trayek.Game.Modes.Race;

/// <summary>Plays the race's countdown and start sounds.</summary>
public class RaceSoundManager : Behaviour
{
    /// <summary>The scene's race sounds, set when it wakes.</summary>
    public static RaceSoundManager? instance;

    /// <summary>Source of the sounds (taken from this object when it wakes).</summary>
    [NonSerialized] public AudioSource? audioSource;
    /// <summary>Each countdown number.</summary>
    public AudioClip? countdownSound;
    /// <summary>The start.</summary>
    public AudioClip? startRaceSound;

    /// <inheritdoc/>
    protected override void Awake()
    {
        instance = this;
        audioSource = GetComponent<AudioSource>();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Plays a clip once as a 2D sound.</summary>
    public void PlayDefaultSound(AudioClip? clip)
    {
        if (audioSource == null || clip == null) return;
        audioSource.spatialBlend = 0f;
        audioSource.PlayOneShot(clip);
    }
}
