namespace Trayek.Content.Generated;

/// <summary>One synthesised sound: its resource path, the length it claims, and how to draw it.</summary>
public sealed class GeneratedSound
{
    /// <summary>Resource path, e.g. "V3/V3_00".</summary>
    public string Path = "";
    /// <summary>Length in seconds.</summary>
    public float Seconds;
    /// <summary>Made to loop seamlessly.</summary>
    public bool Loop;
    /// <summary>Draws the mono samples at <see cref="Synth.Rate"/>.</summary>
    public Func<float[]> Make = () => Array.Empty<float>();

    float[]? samples;
    readonly object gate = new();

    /// <summary>The samples, drawn once per run.</summary>
    public float[] Samples
    {
        get { lock (gate) return samples ??= Make(); }
    }

    /// <summary>How many samples <see cref="Make"/> draws: the length at <see cref="Synth.Rate"/>, known without drawing.</summary>
    public int SampleCount => (int)MathF.Round(Seconds * Synth.Rate);

    /// <summary>The name after the last slash.</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
}
