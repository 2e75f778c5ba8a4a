using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Trayek.Platform.Multiplayer;

namespace Trayek.Bench;

/// <summary>
/// Room server on loopback UDP with bot clients: 1, 10 and 50 rooms of 16 bots. Each bot owns one
/// vehicle, streams a 10 Hz pose record and sends one call a second that the server relays back to
/// it (its round trip is measured). The server runs as the game's servers do, stream records
/// gathered per recipient for the play relay interval. Prints records handled per second, call round
/// trip p50/p99 and the server's CPU time per incoming record, GC included (the whole process's GC
/// pause time and GC thread time are charged to the server, so the figure is an upper bound), the
/// cores the server's threads use and those the bots' threads use, and the library sends per second.
/// The bots share a few threads (none of them the server's). Once in their rooms, each thread sleeps
/// until one of its bots' sockets has something to read or the next send of one of its bots falls
/// due, and pumps only the bots that have something to read (off Linux x86-64 it pumps them all about
/// once a millisecond); a bot's sends leave at once.
/// Options: --rooms 1,10,50  --seconds 3 (measured time per configuration)  --players 16
/// </summary>
public static class RoomServerBench
{
    private const string Version = "bench";

    /// <summary>Goal: call round trip p99 under this at 50 rooms x 16 bots, with the server inside one core.</summary>
    private const double GoalP99Ms = 5;

    /// <summary>Before the server ran the network library on its own thread and held stream records for
    /// the relay interval, and before the bots waited on their sockets (quiet machine; at load 10-16,
    /// p99 13-26 ms).</summary>
    private const string Before = "p99 6.3-7.2 ms at 50 x 16 (1.4 ms at 1 x 16), server 1.36 cores, of it the library's logic thread 0.92, 155 us per incoming record, 112-118k sends/s";

    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run(string[] args)
    {
        int[] roomCounts = [1, 10, 50];
        double seconds = 3;
        int players = 16;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rooms": roomCounts = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--players": players = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            }
        }
        Console.WriteLine($"room server, loopback UDP, {players} bots per room, 10 Hz pose stream + 1 call/s per bot, {seconds:0.#} s measured");
        Console.WriteLine($"goal: call rtt p99 < {GoalP99Ms:0} ms at 50 x 16 with the server inside one core; before: {Before}");
        Console.WriteLine("rooms  bots  records in/s  records out/s  sends/s  call rtt p50  call rtt p99  server cpu/record in (of it GC)  server cores  bot cores  gen0  calls");
        foreach (int rooms in roomCounts)
        {
            RunOne(rooms, players, seconds);
        }
    }

    private sealed class Bot
    {
        public required UdpClientTransport Transport;
        public required RoomClient Client;
        public required string Room;
        public required bool Creates;
        public int ViewId;
        public long NextStream;
        public long NextCall;
        public int Sequence;
        public readonly Dictionary<int, long> Pending = new();
    }

    private static void RunOne(int roomCount, int playersPerRoom, double seconds)
    {
        var transport = new UdpServerTransport("127.0.0.1", 0);
        using var host = new RoomServerHost(new RoomServer(transport, new RoomServerOptions
        {
            GameVersion = Version,
            StreamRelayInterval = RoomServerOptions.PlayStreamRelayInterval,
            // every bot comes from 127.0.0.1: the per-address and total caps are raised to the bot count
            MaxConnections = roomCount * playersPerRoom + 16,
            MaxConnectionsPerAddress = roomCount * playersPerRoom + 16,
        }));
        int port = transport.Port;
        HashSet<string> serverThreads = ServerThreadCpu.ServerThreads();

        var bots = new List<Bot>();
        for (int r = 0; r < roomCount; r++)
        {
            for (int p = 0; p < playersPerRoom; p++)
            {
                var botTransport = new UdpClientTransport("127.0.0.1", port, manualMode: true);
                bots.Add(new Bot
                {
                    Transport = botTransport,
                    Client = new RoomClient(botTransport),
                    Room = $"bench-{r}",
                    Creates = p == 0,
                });
            }
        }
        var rtts = new List<double>[Math.Max(1, Math.Min(8, Environment.ProcessorCount / 2))];
        for (int i = 0; i < rtts.Length; i++)
        {
            rtts[i] = new List<double>();
        }
        var ready = new CountdownEvent(bots.Count);
        long measureFrom = long.MaxValue;
        long stopAt = long.MaxValue;
        bool stop = false;
        var threads = new List<Thread>();
        for (int t = 0; t < rtts.Length; t++)
        {
            int slot = t;
            List<Bot> mine = bots.Where((_, i) => i % rtts.Length == slot).ToList();
            var thread = new Thread(() => DriveBots(mine, ready, rtts[slot], () => Volatile.Read(ref measureFrom), () => Volatile.Read(ref stop)))
            {
                IsBackground = true,
                Name = $"bench-bots-{t}",
            };
            threads.Add(thread);
            thread.Start();
        }
        if (!ready.Wait(TimeSpan.FromSeconds(60)))
        {
            Console.WriteLine($"{roomCount,5}  only {bots.Count - ready.CurrentCount} of {bots.Count} bots got into their rooms; skipped");
            Volatile.Write(ref stop, true);
            threads.ForEach(t => t.Join());
            return;
        }

        Thread.Sleep(1000); // warm-up at full load
        RoomServerStats before = host.Server.Stats;
        TimeSpan cpuBefore = ServerThreadCpu.Total(serverThreads);
        HashSet<string> botThreads = ServerThreadCpu.BotThreads();
        TimeSpan botsBefore = ServerThreadCpu.Total(botThreads);
        TimeSpan gcCpuBefore = ServerThreadCpu.Total(ServerThreadCpu.GcThreads());
        TimeSpan pauseBefore = GC.GetTotalPauseDuration();
        int gen0Before = GC.CollectionCount(0);
        var clock = Stopwatch.StartNew();
        Volatile.Write(ref measureFrom, Stopwatch.GetTimestamp());
        stopAt = (long)(seconds * 1000);
        Thread.Sleep((int)stopAt);
        double elapsed = clock.Elapsed.TotalSeconds;
        RoomServerStats after = host.Server.Stats;
        TimeSpan cpuAfter = ServerThreadCpu.Total(serverThreads);
        TimeSpan botsAfter = ServerThreadCpu.Total(botThreads);
        TimeSpan gc = ServerThreadCpu.Total(ServerThreadCpu.GcThreads()) - gcCpuBefore + (GC.GetTotalPauseDuration() - pauseBefore);
        int gen0 = GC.CollectionCount(0) - gen0Before;
        Volatile.Write(ref stop, true);
        threads.ForEach(t => t.Join());
        foreach (Bot bot in bots)
        {
            bot.Client.Dispose();
        }

        long recordsIn = after.RecordsReceived - before.RecordsReceived;
        long recordsOut = after.RecordsSent - before.RecordsSent;
        long sends = after.MessagesSent - before.MessagesSent;
        List<double> all = rtts.SelectMany(l => l).Order().ToList();
        double p50 = all.Count > 0 ? all[(int)(all.Count * 0.50)] : double.NaN;
        double p99 = all.Count > 0 ? all[Math.Min(all.Count - 1, (int)(all.Count * 0.99))] : double.NaN;
        string cpu = ServerThreadCpu.Available
            ? $"{(cpuAfter - cpuBefore + gc).TotalMicroseconds / Math.Max(1, recordsIn),8:0.0} us ({gc.TotalMicroseconds / Math.Max(1, recordsIn),5:0.0} us)"
            : "     n/a";
        string cores = ServerThreadCpu.Available
            ? $"{(cpuAfter - cpuBefore + gc).TotalSeconds / elapsed,12:0.00}  {(botsAfter - botsBefore).TotalSeconds / elapsed,9:0.00}"
            : "n/a";
        string verdict = roomCount == 50 && playersPerRoom == 16 ? (p99 < GoalP99Ms ? "  goal met" : "  goal missed") : "";
        Console.WriteLine($"{roomCount,5}  {bots.Count,4}  {recordsIn / elapsed,12:0}  {recordsOut / elapsed,13:0}  {sends / elapsed,7:0}  {p50,9:0.00} ms  {p99,9:0.00} ms  {cpu,30}  {cores,23}  {gen0,4}  {all.Count,5}{verdict}");
    }

    private static void DriveBots(List<Bot> bots, CountdownEvent ready, List<double> rtts, Func<long> measureFrom, Func<bool> stop)
    {
        var pose = new WireWriter(64);
        var counted = new HashSet<Bot>();
        foreach (Bot bot in bots)
        {
            Bot b = bot;
            b.Client.CallReceived += call =>
            {
                if (call.Method == "Ping" && call.Arguments is [int seq] && b.Pending.Remove(seq, out long sent) && sent >= measureFrom())
                {
                    rtts.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                }
            };
            b.Client.Connect($"bot{bots.IndexOf(bot)}", Version);
        }
        long tick = Stopwatch.Frequency / 10;
        var random = new System.Random(bots.Count);
        // Joining: every bot is pumped about once a millisecond until all of this thread's bots have
        // their vehicles.
        while (!stop() && counted.Count < bots.Count)
        {
            long now = Stopwatch.GetTimestamp();
            foreach (Bot bot in bots)
            {
                RoomClient c = bot.Client;
                c.Pump();
                switch (c.State)
                {
                    case ClientState.ConnectedToMasterServer when bot.Creates:
                        c.CreateRoom(bot.Room, new RoomOptions { MaxPlayers = 16 });
                        break;
                    case ClientState.ConnectedToMasterServer:
                        c.JoinRoom(bot.Room); // refused until the creator is in; tried again next loop
                        break;
                    case ClientState.Joined when bot.ViewId == 0:
                        bot.ViewId = c.Instantiate("Bus", Vector3.Zero, System.Numerics.Quaternion.Identity)!.ViewId;
                        bot.NextStream = now + random.NextInt64(tick);
                        bot.NextCall = now + random.NextInt64(Stopwatch.Frequency);
                        if (counted.Add(bot))
                        {
                            ready.Signal();
                        }
                        break;
                }
            }
            Thread.Sleep(1);
        }

        // Running: the thread sleeps until one of its bots' sockets has something to read or the next
        // send falls due; it pumps only the bots with something to read.
        using SocketReadiness? readiness = SocketReadiness.Create(bots.Count);
        for (int i = 0; i < bots.Count && readiness is not null; i++)
        {
            if (bots[i].Transport.ManualSocket is not { } socket || !readiness.Add(socket, i))
            {
                throw new InvalidOperationException("a bot's socket cannot be watched");
            }
        }
        int[] readable = new int[bots.Count];
        while (!stop())
        {
            long now = Stopwatch.GetTimestamp();
            long due = now + Stopwatch.Frequency / 100;
            foreach (Bot bot in bots)
            {
                due = Math.Min(due, Math.Min(bot.NextStream, bot.NextCall));
            }
            // Rounded up: a send may leave up to a millisecond late (its call is timed from when it
            // leaves), but the thread never spins toward it.
            int waitMs = (int)Math.Max(0, ((due - now) * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency);
            if (readiness is null)
            {
                // No readiness wait here: pump every bot about once a millisecond.
                Thread.Sleep(Math.Min(1, waitMs));
                foreach (Bot bot in bots)
                {
                    bot.Client.Pump();
                }
            }
            else
            {
                int n = readiness.Wait(readable, waitMs);
                for (int i = 0; i < n; i++)
                {
                    bots[readable[i]].Client.Pump();
                }
            }
            now = Stopwatch.GetTimestamp();
            foreach (Bot bot in bots)
            {
                RoomClient c = bot.Client;
                if (c.State != ClientState.Joined)
                {
                    continue;
                }
                if (now >= bot.NextStream)
                {
                    bot.NextStream += tick;
                    pose.Clear();
                    for (int i = 0; i < 4; i++)
                    {
                        pose.WriteSingle(0.5f);
                    }
                    pose.WriteVector3(new Vector3(now % 1000, 0, 1));
                    pose.WriteQuaternion(System.Numerics.Quaternion.Identity);
                    c.SendStream(bot.ViewId, pose.WrittenSpan);
                }
                if (now >= bot.NextCall)
                {
                    bot.NextCall += Stopwatch.Frequency;
                    int seq = ++bot.Sequence;
                    bot.Pending[seq] = Stopwatch.GetTimestamp();
                    c.RpcTo(bot.ViewId, "Ping", c.LocalActorNumber, seq);
                }
            }
        }
    }

    /// <summary>
    /// CPU time of the server's threads (its service thread, and the network library's receive and
    /// logic threads where it runs its own; bots run in manual mode and own none), of the bots' threads
    /// and of the runtime's GC threads, read from /proc (Linux only).
    /// </summary>
    private static class ServerThreadCpu
    {
        public static bool Available => Directory.Exists("/proc/self/task");

        public static HashSet<string> GcThreads() => Named(name => name.Contains("GC", StringComparison.Ordinal));

        private static HashSet<string> Named(Func<string, bool> wanted)
        {
            var tasks = new HashSet<string>();
            if (!Available)
            {
                return tasks;
            }
            foreach (string dir in Directory.GetDirectories("/proc/self/task"))
            {
                try
                {
                    if (wanted(File.ReadAllText(Path.Combine(dir, "comm")).Trim()))
                    {
                        tasks.Add(Path.GetFileName(dir));
                    }
                }
                catch (IOException)
                {
                }
            }
            return tasks;
        }

        /// <summary>The threads that drive the bots.</summary>
        public static HashSet<string> BotThreads() => Named(name => name.StartsWith("bench-bots", StringComparison.Ordinal));

        public static HashSet<string> ServerThreads() => Named(name => name.StartsWith("RoomServer", StringComparison.Ordinal)
            || name.StartsWith("LogicThread", StringComparison.Ordinal) || name.StartsWith("ReceiveThread", StringComparison.Ordinal));

        public static TimeSpan Total(HashSet<string> tasks)
        {
            long ticks = 0;
            foreach (string task in tasks)
            {
                try
                {
                    string stat = File.ReadAllText($"/proc/self/task/{task}/stat");
                    string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                }
                catch (IOException)
                {
                }
            }
            return TimeSpan.FromSeconds(ticks / 100.0); // USER_HZ is 100 on Linux
        }
    }
}
