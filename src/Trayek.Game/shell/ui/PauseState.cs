using Trayek.Engine.Audio;

namespace Trayek.Game.Shell.UI;

/// <summary>
/// The pause of the driving modes: the engine's time scale and master volume. Offline play (also races and
/// the extreme course) stops time and sound; online play only silences, since the room's time runs on.
/// Both values outlast scene changes, so every resume, exit and restart calls <see cref="Resume"/> first.
/// </summary>
public static class PauseState
{
    /// <summary>Pauses: master volume 0, and time scale 0 unless online.</summary>
    public static void Pause(bool online)
    {
        if (!online) Time.timeScale = 0f;
        AudioListener.volume = 0f;
    }

    /// <summary>Time scale, master volume and the audio pause back to normal.</summary>
    public static void Resume()
    {
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        AudioListener.pause = false;
    }
}
