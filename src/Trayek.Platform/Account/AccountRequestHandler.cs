/*
 * Turns an operation name, session token and JSON text into an HTTP status and JSON text by
 * calling the account store. Handle parses the body, sends a login straight to Login, and for
 * other operations resolves the token to an account id that it passes to Authorized. The methods
 * below it refuse a request by throwing AccountException, which Handle catches and turns into an
 * error answer through StatusOf and Error. No state is kept here between requests except the store
 * and the log limiter, so a login reaches later requests only through the session token the store
 * issued.
 */
using System;
using System.Collections.Generic;
using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trayek.Platform.Multiplayer;

namespace Trayek.Platform.Account;

/// <summary>
/// The server's side of the account service, apart from its transport: takes one request (operation name,
/// session token, JSON body) and answers it from the store. Every operation except the login needs a session
/// token, and acts only on the account that token belongs to. Its log lines carry operation names and error
/// codes only: never a token, a device identifier or a request body; a flood of refusals is cut down to a
/// few lines and a count.
/// </summary>
public sealed class AccountRequestHandler
{
    readonly IAccountStore store;
    /// <summary>
    /// Null when the caller gave no log; the writes then do nothing.
    /// </summary>
    readonly LogLimiter? log;

    /// <summary>A handler over a store; <paramref name="log"/> receives one line per refused or failed request.</summary>
    public AccountRequestHandler(IAccountStore store, Action<string>? log = null)
    {
        this.store = store;
        // TickCount64 counts milliseconds since system start, so setting the wall clock does not
        // disturb the limiter.
        this.log = log == null ? null : new LogLimiter(log, static () => Environment.TickCount64);
    }

    /// <summary>One answer: an HTTP status and its JSON text.</summary>
    public readonly record struct Answer(int Status, string Json);

    /// <summary>Answers one request; never throws.</summary>
    public Answer Handle(string operation, string? sessionToken, string bodyText)
    {
        // Only the names of real operations reach the log, never the text a client sent as one.
        string logged = operation == AccountWire.Login || AccountWire.IsOperation(operation) ? operation : "(unknown operation)";
        try
        {
            // A blank body counts as an empty object, so operations without arguments need none.
            // Valid JSON that is not an object, such as [1] or null, is refused here, while
            // malformed text raises JsonException.
            var body = string.IsNullOrWhiteSpace(bodyText) ? new JsonObject()
                : JsonNode.Parse(bodyText) as JsonObject ?? throw new AccountException("InvalidArguments", "The request body must be a JSON object.");
            // Login has to be tested first: IsOperation does not include it, so the next check
            // would refuse it as unknown.
            if (operation == AccountWire.Login) return Ok(Login(body));
            if (!AccountWire.IsOperation(operation)) throw new AccountException("UnknownOperation", "There is no such account operation.");
            // A missing or empty token is refused without asking the store, and an unknown one
            // gets the same answer. The account id comes from the session, never from the body.
            string playerId = (sessionToken is { Length: > 0 } ? store.ResolveSession(sessionToken) : null)
                ?? throw new AccountException("NotLoggedIn", "The session is missing or no longer valid; log in again.");
            return Ok(Authorized(operation, playerId, body));
        }
        catch (AccountException e)
        {
            // The two display-name refusals are answered like the others but leave no log line.
            if (e.Code is not ("NameNotAvailable" or "InvalidDisplayName")) log?.Write(e.Code, $"account {logged}: refused, {e.Code}");
            return Error(StatusOf(e.Code), e.Code, e.Message);
        }
        catch (JsonException)
        {
            log?.Write("json", $"account {logged}: refused, body is not JSON");
            return Error(400, "InvalidArguments", "The request body is not JSON.");
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException or OverflowException)
        {
            // The exception's own message goes to the log only; the client gets a fixed text.
            log?.Write("store", $"account {logged}: store failed, {e.GetType().Name}: {LogLimiter.Clean(e.Message, 200)}");
            return Error(503, "ServiceUnavailable", "The account store is not available; try again.");
        }
    }

    JsonObject Login(JsonObject body)
    {
        string deviceId = Text(body, AccountWire.DeviceId);
        // Only a literal JSON true asks for creation. A missing member, null, 1 or "true" means
        // false and is not an error.
        bool create = body.TryGetPropertyValue(AccountWire.CreateAccount, out var c) && c is JsonValue v
            && v.GetValueKind() == JsonValueKind.True;
        var result = store.LoginWithDevice(deviceId, create);
        return new JsonObject
        {
            [AccountWire.PlayerId] = result.PlayerId,
            [AccountWire.NewlyCreated] = result.NewlyCreated,
            [AccountWire.SessionToken] = store.CreateSession(result.PlayerId),
        };
    }

    /// <summary>
    /// Each case here must also be listed in AccountWire.IsOperation, or Handle refuses the
    /// operation before it arrives.
    /// </summary>
    JsonObject Authorized(string operation, string playerId, JsonObject body)
    {
        switch (operation)
        {
            case AccountWire.Info:
                var info = store.GetAccountInfo(playerId);
                return new JsonObject { [AccountWire.PlayerId] = info.PlayerId, [AccountWire.DisplayName] = info.DisplayName };
            case AccountWire.Name:
                // Answers the name as stored, which can differ from the one sent: the store trims
                // it, so " Ann " comes back as "Ann".
                return new JsonObject { [AccountWire.DisplayName] = store.UpdateDisplayName(playerId, Text(body, AccountWire.DisplayName)) };
            case AccountWire.Inventory:
                return new JsonObject { [AccountWire.VirtualCurrency] = IntMap(store.GetVirtualCurrency(playerId)) };
            case AccountWire.Function:
                // Parameters that are absent or not an object are passed on as null instead of
                // being refused.
                var parameters = body.TryGetPropertyValue(AccountWire.Parameters, out var p) ? p as JsonObject : null;
                // The deep copy has no parent node, so the store can attach it to another JSON
                // tree; a node still inside the body could not be.
                var result = store.ExecuteFunction(playerId, Text(body, AccountWire.FunctionName), parameters?.DeepClone().AsObject());
                return new JsonObject { [AccountWire.FunctionName] = result.FunctionName, [AccountWire.Result] = result.ResultText };
            case AccountWire.Unlink:
                // The store's true or false is dropped, so unlinking a device that has no link
                // also succeeds.
                store.UnlinkDevice(playerId, Text(body, AccountWire.DeviceId));
                return new JsonObject();
            case AccountWire.Statistics:
                store.UpdateStatistics(playerId, Statistics(body));
                return new JsonObject();
            case AccountWire.ReadStatistics:
                return new JsonObject { [AccountWire.Statistics] = IntMap(store.GetStatistics(playerId)) };
            case AccountWire.Delete:
                if (!store.DeleteAccount(playerId)) throw new AccountException("AccountNotFound", "The account does not exist.");
                return new JsonObject();
            default:
                throw new AccountException("UnknownOperation", "There is no such account operation.");
        }
    }

    /// <summary>
    /// Reads the whole list before the store is called, so one bad item refuses the update with
    /// nothing written.
    /// </summary>
    static List<StatisticUpdate> Statistics(JsonObject body)
    {
        if (!body.TryGetPropertyValue(AccountWire.Statistics, out var node) || node is not JsonArray list)
            throw new AccountException("InvalidArguments", "The statistics must be a list.");
        var result = new List<StatisticUpdate>(list.Count);
        foreach (var item in list)
        {
            // The value must fit an int: 12 passes, while 1.5, "12" and 3000000000 are refused.
            if (item is not JsonObject o || !o.TryGetPropertyValue(AccountWire.StatisticValue, out var vn) || vn is not JsonValue vv
                || vv.GetValueKind() != JsonValueKind.Number || !vv.TryGetValue(out int value))
                throw new AccountException("InvalidArguments", "Each statistic has a name and a whole-number value.");
            result.Add(new StatisticUpdate(Text(o, AccountWire.StatisticName), value));
        }
        return result;
    }

    static JsonObject IntMap(Dictionary<string, int> map)
    {
        var o = new JsonObject();
        foreach (var (k, v) in map) o[k] = v;
        return o;
    }

    /// <summary>
    /// Missing, null and non-string members are refused with the member's name; an empty string
    /// passes and is left to the store to judge.
    /// </summary>
    static string Text(JsonObject body, string name) =>
        body.TryGetPropertyValue(name, out var node) && node is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? v.GetValue<string>()
            : throw new AccountException("InvalidArguments", $"'{name}' must be text.");

    /// <summary>
    /// A code not listed here answers 400, as InvalidDisplayName does, so a new code that needs
    /// another status must be added.
    /// </summary>
    static int StatusOf(string code) => code switch
    {
        "NotLoggedIn" => 401,
        "AccountNotFound" or "UnknownOperation" or "FunctionNotFound" => 404,
        "NameNotAvailable" => 409,
        "ServiceUnavailable" => 503,
        _ => 400,
    };

    static Answer Ok(JsonObject o) => new(200, o.ToJsonString());

    /// <summary>
    /// Building the answer from JsonObject escapes quotes and control characters in the message.
    /// </summary>
    static Answer Error(int status, string code, string message) =>
        new(status, new JsonObject { [AccountWire.Error] = new JsonObject { [AccountWire.Code] = code, [AccountWire.Message] = message } }.ToJsonString());
}
