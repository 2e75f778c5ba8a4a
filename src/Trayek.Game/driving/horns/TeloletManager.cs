using Trayek.Engine.Audio;
using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Driving.Horns;

/// <summary>
/// The vehicle's horn sets: sirens and three multi-tone horn sets loaded from the resource folders when
/// the vehicle wakes. Plays a clip on the vehicle's own audio source (one at a time) and, online, asks the
/// other copies of the vehicle to play the same clip.
/// </summary>
public sealed class TeloletManager : Behaviour
{
    /// <summary>Resource folders of the four sets.</summary>
    public const string SireneFolder = "Sirene/", V3Folder = "V3/", V4Folder = "V4/", ViralFolder = "Viral/";

    /// <summary>The source the horn clips play on.</summary>
    public AudioSource? audioSource;
    [NonSerialized] public AudioClip[] sirene = Array.Empty<AudioClip>();
    [NonSerialized] public AudioClip[] teloletV3 = Array.Empty<AudioClip>();
    [NonSerialized] public AudioClip[] teloletV4 = Array.Empty<AudioClip>();
    [NonSerialized] public AudioClip[] TeloletViral = Array.Empty<AudioClip>();
    [NonSerialized] NetworkView? m_view;

    /// <inheritdoc/>
    protected override void Awake()
    {
        m_view = GetComponent<NetworkView>();
        sirene = Resources.LoadAll<AudioClip>(SireneFolder);
        teloletV3 = Resources.LoadAll<AudioClip>(V3Folder);
        teloletV4 = Resources.LoadAll<AudioClip>(V4Folder);
        TeloletViral = Resources.LoadAll<AudioClip>(ViralFolder);
    }

    /// <summary>Plays siren <paramref name="nomor"/> (from 0).</summary>
    public void TombolSirene(int nomor) => PlayAndSend(sirene, nomor, RemoteCalls.Sirene);
    /// <summary>Plays V3 horn <paramref name="nomor"/> (from 0).</summary>
    public void TombolTeloletV3(int nomor) => PlayAndSend(teloletV3, nomor, RemoteCalls.TeloletV3);
    /// <summary>Plays V4 horn <paramref name="nomor"/> (from 0).</summary>
    public void TombolTeloletV4(int nomor) => PlayAndSend(teloletV4, nomor, RemoteCalls.TeloletV4);
    /// <summary>Plays viral horn <paramref name="nomor"/> (from 0).</summary>
    public void TombolTeloletViral(int nomor) => PlayAndSend(TeloletViral, nomor, RemoteCalls.TeloletViral);

    [RemoteCall] public void RPC_Sirene(int nomor) => PlayClip(At(sirene, nomor));
    [RemoteCall] public void RPC_TeloletV3(int nomor) => PlayClip(At(teloletV3, nomor));
    [RemoteCall] public void RPC_TeloletV4(int nomor) => PlayClip(At(teloletV4, nomor));
    [RemoteCall] public void RPC_TeloletViral(int nomor) => PlayClip(At(TeloletViral, nomor));

    /// <summary>Stops the source and plays the clip once at full volume; nothing for no clip.</summary>
    public void PlayClip(AudioClip? clip) => PlayOnce(audioSource, clip);

    /// <summary>Stops <paramref name="source"/> and plays <paramref name="clip"/> on it once at full volume; nothing without either.</summary>
    public static void PlayOnce(AudioSource? source, AudioClip? clip)
    {
        if (clip == null || source == null) return;
        source.Stop();
        source.clip = clip;
        source.loop = false;
        source.volume = 1f;
        source.Play();
    }

    /// <summary>True when the saved play mode is online and this client is in a room (outside one there is nobody to tell).</summary>
    public static bool IsOnline() => PlayModes.Saved == PlayModes.Online && RoomNetwork.InRoom;

    void PlayAndSend(AudioClip[] set, int nomor, string call)
    {
        var clip = At(set, nomor);
        if (clip == null) return;
        PlayClip(clip);
        if (IsOnline() && m_view != null) RemoteCalls.Send(m_view, call, nomor);
    }

    static AudioClip? At(AudioClip[] set, int i) => i >= 0 && i < set.Length ? set[i] : null;
}
