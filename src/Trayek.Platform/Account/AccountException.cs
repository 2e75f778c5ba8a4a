using System;

namespace Trayek.Platform.Account;

/// <summary>A refused account operation, carrying the error code the client reports.</summary>
public sealed class AccountException : Exception
{
    /// <summary>The error code, e.g. "AccountNotFound" or "NameNotAvailable".</summary>
    public string Code { get; }

    /// <summary>Creates the exception.</summary>
    public AccountException(string code, string message) : base(message) => Code = code;
}
