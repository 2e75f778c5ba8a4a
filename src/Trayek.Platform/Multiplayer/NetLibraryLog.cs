using System.Globalization;
using LiteNetLib;
using Trayek.Engine.Core;

namespace Trayek.Platform.Multiplayer;

/// <summary>
/// Where the UDP library's own messages go. Left alone it prints every one to the console, one per bad
/// packet ("DataReceived: bad!"), which a hostile sender can repeat without end. Installed by both UDP
/// transports, it sends them to the engine log as warnings, limited per message and cleaned of control bytes.
/// </summary>
public static class NetLibraryLog
{
    private static readonly object Gate = new();
    private static LogLimiter? limiter;
    private static Action<string> sink = static line => Debug.LogWarning(line);

    /// <summary>Lines per message kind in each 10 s window.</summary>
    public const int LinesPerWindow = 5;

    /// <summary>Sends the library's messages to <paramref name="target"/> (default: engine warnings) from now on.</summary>
    public static void Install(Action<string>? target = null)
    {
        lock (Gate)
        {
            if (target is not null)
            {
                sink = target;
            }
            limiter = new LogLimiter(static line => sink(line), static () => Environment.TickCount64, LinesPerWindow);
            NetDebug.Logger = new Logger();
        }
    }

    /// <summary>Installs the default target once, unless something was installed already.</summary>
    internal static void EnsureInstalled()
    {
        lock (Gate)
        {
            if (limiter is null)
            {
                Install();
            }
        }
    }

    private sealed class Logger : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            string text;
            try
            {
                text = args.Length == 0 ? str : string.Format(CultureInfo.InvariantCulture, str, args);
            }
            catch (FormatException)
            {
                text = str;
            }
            // The format text names the kind: the library has a fixed set of them.
            limiter?.Write(str.Length > 48 ? str[..48] : str, "network library: " + LogLimiter.Clean(text, 200));
        }
    }
}
