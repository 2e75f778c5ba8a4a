using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Common;

/// <summary>One argument of a remote call: its type and the range or size a receiver accepts.</summary>
/// <param name="Type">bool, int, float, string or byte[].</param>
/// <param name="Min">Smallest int accepted.</param>
/// <param name="Max">Largest int accepted; for a string its most characters, for bytes its most bytes.</param>
public readonly record struct RemoteArg(Type Type, int Min, int Max)
{
    /// <summary>A bool.</summary>
    public static RemoteArg Bool => new(typeof(bool), 0, 0);

    /// <summary>A finite float.</summary>
    public static RemoteArg Float => new(typeof(float), 0, 0);

    /// <summary>An int in [min, max].</summary>
    public static RemoteArg Int(int min = int.MinValue, int max = int.MaxValue) => new(typeof(int), min, max);

    /// <summary>A non-null string of at most <paramref name="maxChars"/> characters.</summary>
    public static RemoteArg Text(int maxChars = MultiplayerLimits.NameMaxChars) => new(typeof(string), 0, maxChars);

    /// <summary>A non-null byte array of at most <paramref name="maxBytes"/> bytes.</summary>
    public static RemoteArg Bytes(int maxBytes = MultiplayerLimits.MessageMaxBytes) => new(typeof(byte[]), 0, maxBytes);

    /// <summary>Why <paramref name="value"/> does not fit, or null when it does.</summary>
    public string? Check(object? value) => value switch
    {
        null => "a null argument",
        _ when value.GetType() != Type => $"{value.GetType().Name} where {Type.Name} belongs",
        int i when i < Min || i > Max => $"{i} out of range {Min}..{Max}",
        float f when !float.IsFinite(f) => "a non-finite number",
        string s when s.Length > Max => $"a text of {s.Length} characters over the cap of {Max}",
        byte[] b when b.Length > Max => $"{b.Length} bytes over the cap of {Max}",
        _ => null,
    };
}
