namespace Trayek.Engine.Audio;

/// <summary>A bus of an <see cref="AudioMixer"/>: a volume in decibels, routed into its parent group.</summary>
public sealed class AudioMixerGroup
{
    float volume;

    /// <summary>The group's name ("Master", "FX", "Music").</summary>
    public string name { get; }
    /// <summary>The mixer this group belongs to.</summary>
    public AudioMixer audioMixer { get; }
    /// <summary>The group this one feeds into; null for the master group.</summary>
    public AudioMixerGroup? parent { get; }

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer; this.name = name; this.parent = parent;
    }

    /// <summary>Attenuation in decibels, -80 (silent) to +20.</summary>
    public float volumeDb
    {
        get => volume;
        set { if (float.IsFinite(value)) volume = Math.Clamp(value, AudioMixer.MinDb, AudioMixer.MaxDb); }
    }

    /// <summary>Linear gain of this group and all groups it feeds into.</summary>
    public float effectiveGain
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null; x = x.parent) g *= AudioMixer.DbToLinear(x.volume);
            return g;
        }
    }

    /// <inheritdoc/>
    public override string ToString() => name;
}
