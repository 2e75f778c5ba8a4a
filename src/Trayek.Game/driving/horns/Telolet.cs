using Trayek.Engine.Audio;

namespace Trayek.Game.Driving.Horns;

/// <summary>
/// A simple six-button horn player: each button stops the source and plays its clip once at full volume.
/// Ten clip slots are set in the scene; the first six have buttons.
/// </summary>
public sealed class Telolet : Behaviour
{
    /// <summary>The source the clips play on (taken from this object before the first frame).</summary>
    [NonSerialized] public AudioSource? audioSource;
    public AudioClip? Telolet1, Telolet2, Telolet3, Telolet4, Telolet5, Telolet6, Telolet7, Telolet8, Telolet9, Telolet10;

    /// <inheritdoc/>
    protected override void Start() => audioSource = GetComponent<AudioSource>();

    public void HornTelolet1() => Play(Telolet1);
    public void HornTelolet2() => Play(Telolet2);
    public void HornTelolet3() => Play(Telolet3);
    public void HornTelolet4() => Play(Telolet4);
    public void HornTelolet5() => Play(Telolet5);
    public void HornTelolet6() => Play(Telolet6);

    void Play(AudioClip? clip) => TeloletManager.PlayOnce(audioSource, clip);
}
