using Trayek.Engine.Audio;

namespace Trayek.Content.Shell;

/// <summary>
/// The game's one audio mixer (Master with FX and Music under it, exposed as "mainVolume", "fxVolume" and
/// "musicVolume"). It lives for the run like a mixer asset, so the sound settings hold in every scene.
/// </summary>
public static class GameAudio
{
    /// <summary>The mixer.</summary>
    public static readonly AudioMixer Mixer = AudioMixer.CreateDefault();

    /// <summary>The group of interface sounds and menu music.</summary>
    public static AudioMixerGroup Music => Mixer.FindMatchingGroups("Music")[0];
}
