namespace Trayek.Platform.Account;

/// <summary>The account's id and its display name (empty until one was registered).</summary>
public sealed record AccountInfo(string PlayerId, string DisplayName);
