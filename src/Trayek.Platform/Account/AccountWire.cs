namespace Trayek.Platform.Account;

/// <summary>
/// The account service's wire format, shared by the server and the network client: each operation is an
/// HTTP POST to <see cref="PathPrefix"/> + its name with a JSON object body; the session token goes in the
/// "Authorization: Bearer" header; an error answers {"error":{"code":..,"message":..}}.
/// </summary>
public static class AccountWire
{
    /// <summary>The path every operation's name follows.</summary>
    public const string PathPrefix = "/account/v1/";
    /// <summary>Largest request body the server reads.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>Operation names.</summary>
    public const string Login = "login", Info = "info", Name = "name", Inventory = "inventory", Function = "function",
        Unlink = "unlink", Statistics = "statistics", ReadStatistics = "read-statistics", Delete = "delete";

    /// <summary>JSON member names.</summary>
    public const string DeviceId = "deviceId", CreateAccount = "createAccount", PlayerId = "playerId", NewlyCreated = "newlyCreated",
        SessionToken = "sessionToken", DisplayName = "displayName", VirtualCurrency = "virtualCurrency", FunctionName = "functionName",
        Parameters = "parameters", Result = "result", StatisticName = "name", StatisticValue = "value", Error = "error", Code = "code",
        Message = "message";

    /// <summary>True for the name of an operation that needs a session.</summary>
    public static bool IsOperation(string name) => name is Info or Name or Inventory or Function or Unlink or Statistics or ReadStatistics or Delete;
}
