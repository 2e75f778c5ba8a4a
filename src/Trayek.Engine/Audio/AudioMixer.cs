namespace Trayek.Engine.Audio;

/// <summary>
/// A tree of mixer groups with named parameters in decibels. <see cref="CreateDefault"/> builds the
/// game's layout: Master, with FX and Music under it, exposed as "mainVolume", "fxVolume" and "musicVolume".
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The quietest level; at or below it a group is silent.</summary>
    public const float MinDb = -80f;
    /// <summary>The loudest level.</summary>
    public const float MaxDb = 20f;

    readonly List<AudioMixerGroup> groups = new();
    readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    /// <summary>The mixer's name.</summary>
    public string name { get; set; }
    /// <summary>The root group.</summary>
    public AudioMixerGroup masterGroup { get; }
    /// <summary>All groups, master first.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>Creates a mixer with only a master group.</summary>
    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        masterGroup = new AudioMixerGroup(this, "Master", null);
        groups.Add(masterGroup);
    }

    /// <summary>The game's mixer: Master, FX and Music, with "mainVolume", "fxVolume" and "musicVolume" exposed.</summary>
    public static AudioMixer CreateDefault(string name = "MasterMixer")
    {
        var m = new AudioMixer(name);
        var fx = m.AddGroup("FX", m.masterGroup);
        var music = m.AddGroup("Music", m.masterGroup);
        m.ExposeParameter("mainVolume", m.masterGroup);
        m.ExposeParameter("fxVolume", fx);
        m.ExposeParameter("musicVolume", music);
        return m;
    }

    /// <summary>Adds a group under <paramref name="parent"/> (the master group when null).</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        var g = new AudioMixerGroup(this, groupName, parent ?? masterGroup);
        groups.Add(g);
        return g;
    }

    /// <summary>Exposes a group's volume under a parameter name.</summary>
    public void ExposeParameter(string parameter, AudioMixerGroup group)
    {
        if (group.audioMixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        exposed[parameter] = group;
    }

    /// <summary>The groups whose name or path ("Master/FX") contains <paramref name="subPath"/>, ignoring case.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var list = new List<AudioMixerGroup>();
        foreach (var g in groups)
            if (PathOf(g).Contains(subPath ?? "", StringComparison.OrdinalIgnoreCase)) list.Add(g);
        return list.ToArray();
    }

    static string PathOf(AudioMixerGroup g) => g.parent == null ? g.name : PathOf(g.parent) + "/" + g.name;

    /// <summary>Sets an exposed parameter in decibels; false when unknown or not a finite number.</summary>
    public bool SetFloat(string parameter, float valueDb)
    {
        if (!float.IsFinite(valueDb) || !exposed.TryGetValue(parameter, out var g)) return false;
        g.volumeDb = valueDb;
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels; false when unknown.</summary>
    public bool GetFloat(string parameter, out float valueDb)
    {
        if (exposed.TryGetValue(parameter, out var g)) { valueDb = g.volumeDb; return true; }
        valueDb = 0f;
        return false;
    }

    /// <summary>Returns an exposed parameter to 0 dB.</summary>
    public bool ClearFloat(string parameter) => SetFloat(parameter, 0f);

    /// <summary>Decibels to linear gain; -80 dB and below is exactly 0.</summary>
    public static float DbToLinear(float db) => db <= MinDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>Linear gain to decibels, clamped to -80..+20.</summary>
    public static float LinearToDb(float gain) => gain <= 0.0001f ? MinDb : Math.Clamp(20f * MathF.Log10(gain), MinDb, MaxDb);
}
