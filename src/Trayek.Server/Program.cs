/*
 * Reads the options, starts the room server and then the account service, and logs statistics
 * until a stop signal or a server fault ends the loop. The account service takes its port from the
 * room transport, so the transport must exist first. Both services share one log function and are
 * disposed after the loop. The exit code is 0 for help or a normal stop, 1 for a caught start
 * failure or a server fault, and 2 for a bad option.
 */
using System.Globalization;
using Trayek.Platform.Multiplayer;
using Trayek.Game.Common;

// Standalone room server for play between machines:
//   dotnet run -c Release --project src/Trayek.Server -- [--port 5077] [--bind 127.0.0.1] [--version V] [--stats-every 10]
//     [--data-dir DIR] [--accounts-db POSTGRESQL-CONNECTION-STRING]
// --bind 0.0.0.0 serves other machines; the default serves this machine only. The account service answers on
// the same port number over TCP, from SQLite in the data folder or from PostgreSQL with --accounts-db.

int port = 5077;
string bind = "127.0.0.1";
string? version = null;
double statsEvery = 10;
// The environment supplies the default; --accounts-db replaces it because the options are parsed
// afterwards.
string? accountsDb = Environment.GetEnvironmentVariable("TRAYEK_ACCOUNTS_DB");
string dataDir = Trayek.Server.AccountHost.DefaultDataFolder();
for (int i = 0; i < args.Length; i++)
{
    string arg = args[i];
    // Moves the loop's own index, so the value is consumed here and not parsed as an option on the
    // next pass.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{arg} needs a value");
    try
    {
        switch (arg)
        {
            case "--port": port = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--bind": bind = Next(); break;
            case "--version": version = Next(); break;
            case "--stats-every": statsEvery = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--accounts-db": accountsDb = Next(); break;
            case "--data-dir": dataDir = Next(); break;
            case "-h" or "--help":
                Console.WriteLine("Trayek.Server [--port N (5077)] [--bind ADDRESS (127.0.0.1)] [--version GAMEVERSION] [--stats-every SECONDS (10)] [--data-dir DIR] [--accounts-db POSTGRESQL-CONNECTION-STRING]");
                return 0;
            default: throw new ArgumentException($"unknown option {arg}");
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
}

static void Log(string line) => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {line}");

NetLibraryLog.Install(Log);
var options = new RoomServerOptions
{
    GameVersion = version,
    CallPolicy = GameCallRules.Create(),
    StreamRelayInterval = RoomServerOptions.PlayStreamRelayInterval,
    Log = Log,
};
var transport = new UdpServerTransport(bind, port);
RoomServerHost host;
try
{
    host = new RoomServerHost(new RoomServer(transport, options));
}
catch (Exception e) when (e is IOException or ArgumentException)
{
    Console.Error.WriteLine($"cannot start: {e.Message}");
    return 1;
}

Trayek.Server.AccountHost accounts;
try
{
    accounts = Trayek.Server.AccountHost.Start(accountsDb, dataDir, bind, transport.Port, Log);
}
catch (IOException e)
{
    Console.Error.WriteLine($"cannot start: {e.Message}");
    // The room host already exists at this point, so it is released before leaving.
    host.Dispose();
    return 1;
}
Log($"account service on {bind}:{accounts.Port} (TCP), store {accounts.Description}");

using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Cancelling the default Ctrl+C action keeps the process alive, so the loop can end and the
    // disposal below can run.
    e.Cancel = true;
    stop.Set();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();

Log($"room server listening on {bind}:{transport.Port}{(version is null ? "" : $", game version {version}")}; Ctrl+C stops");
RoomServerStats last = default;
int exitCode = 0;
// Wait returns false on timeout, which runs one report, and true once stop is set. An interval of
// 0 is raised to 0.1 s.
while (!stop.Wait(TimeSpan.FromSeconds(Math.Max(0.1, statsEvery))))
{
    if (host.Fault is { } fault)
    {
        Log($"server thread failed: {fault}");
        exitCode = 1;
        break;
    }
    RoomServerStats now = host.Server.Stats;
    Log($"rooms {now.Rooms}, players in rooms {now.PlayersInRooms}, connected {now.Connections}, "
        + $"records in {now.RecordsReceived - last.RecordsReceived}, out {now.RecordsSent - last.RecordsSent} in {now.MessagesSent - last.MessagesSent} sends, dropped {now.RecordsDropped - last.RecordsDropped}");
    // Keeps this snapshot so the next line shows differences: 500 then 620 records received prints
    // "in 120".
    last = now;
}
Log("stopping");
accounts.Dispose();
host.Dispose();
Log("stopped");
return exitCode;
