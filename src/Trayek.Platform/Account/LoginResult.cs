namespace Trayek.Platform.Account;

/// <summary>A successful login: the account id and whether the account was created by it.</summary>
public sealed record LoginResult(string PlayerId, bool NewlyCreated);
