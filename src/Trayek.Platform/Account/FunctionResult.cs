namespace Trayek.Platform.Account;

/// <summary>The answer of a server function: its result as JSON text, or null when it returned nothing.</summary>
public sealed record FunctionResult(string FunctionName, string? ResultText);
