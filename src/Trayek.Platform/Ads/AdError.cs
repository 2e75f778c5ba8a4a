namespace Trayek.Platform.Ads;

/// <summary>An error answer of the advert network.</summary>
public sealed class AdError
{
    /// <summary>The error text.</summary>
    public string Message { get; }

    /// <summary>Creates an error with a text.</summary>
    public AdError(string message) { Message = message ?? ""; }

    /// <summary>The error text.</summary>
    public string GetMessage() => Message;

    /// <inheritdoc/>
    public override string ToString() => Message;
}
