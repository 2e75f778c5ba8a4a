namespace Trayek.Platform.Account;

/// <summary>An error answer of the account service: a short code and a readable report.</summary>
public sealed record AccountError(string Code, string Message)
{
    /// <summary>The error report text: code and message.</summary>
    public string GenerateErrorReport() => Code + ": " + Message;

    /// <inheritdoc/>
    public override string ToString() => GenerateErrorReport();
}
