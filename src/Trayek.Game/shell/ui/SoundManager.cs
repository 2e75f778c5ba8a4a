using Trayek.Engine.Audio;

namespace Trayek.Game.Shell.UI;

/// <summary>
/// Plays the interface sounds (click, coins earned, coins short) for every screen through static calls, and
/// loops the menu music in the menu scene. The sound manager that woke last serves the static calls.
/// </summary>
public sealed class SoundManager : Behaviour
{
    static SoundManager? last;

    /// <summary>The sound manager that woke last, or null when it was destroyed with its scene.</summary>
    public static SoundManager? current => last.IsAlive() ? last : null;

    /// <summary>The source on the same object, taken on wake.</summary>
    [NonSerialized] public AudioSource? audioSource;
    /// <summary>Menu music, looped in the menu scene.</summary>
    public AudioClip? musicClip;
    /// <summary>Button click.</summary>
    public AudioClip? clickClip;
    /// <summary>Coins earned.</summary>
    public AudioClip? earnMoneyClip;
    /// <summary>Not enough coins.</summary>
    public AudioClip? lowMoneyClip;

    /// <inheritdoc/>
    protected override void Awake()
    {
        last = this;
        audioSource = GetComponent<AudioSource>();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (Trayek.Game.Common.SceneNames.ActiveIsMenu) PlayMusic();
    }

    /// <summary>Plays the click once on the current manager, overlapping whatever plays.</summary>
    public static void playClick() => current?.PlaySFX(current.clickClip);

    /// <summary>Plays the coins-earned sound once on the current manager.</summary>
    public static void playEarnMoney() => current?.PlaySFX(current.earnMoneyClip);

    /// <summary>Plays the coins-short sound once on the current manager.</summary>
    public static void playLowMoney() => current?.PlaySFX(current.lowMoneyClip);

    /// <summary>Loops the music clip on the current manager's source.</summary>
    public static void PlayMusic()
    {
        var m = current;
        if (m == null || m.audioSource == null || m.musicClip == null) return;
        m.audioSource.clip = m.musicClip;
        m.audioSource.loop = true;
        m.audioSource.Play();
    }

    /// <summary>Plays a clip once on this manager's source; nothing without a clip or source.</summary>
    public void PlaySFX(AudioClip? clip)
    {
        if (clip == null || audioSource == null) return;
        audioSource.PlayOneShot(clip);
    }
}
