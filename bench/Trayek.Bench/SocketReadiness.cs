using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Trayek.Bench;

/// <summary>
/// Waits until any of many sockets has something to read, at a cost that grows with the sockets
/// that are ready rather than with all of them (Linux epoll, level-triggered). Where that is not
/// available, <see cref="Create"/> returns null.
/// </summary>
internal sealed class SocketReadiness : IDisposable
{
    private const int EpollCtlAdd = 1;
    private const uint EpollIn = 0x001;

    private readonly int _epoll;
    private readonly EpollEvent[] _events;
    private bool _disposed;

    // x86-64 packs the kernel's epoll_event into 12 bytes.
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct EpollEvent
    {
        public uint Events;
        public ulong Data;
    }

    private SocketReadiness(int epoll, int capacity)
    {
        _epoll = epoll;
        _events = new EpollEvent[Math.Max(1, capacity)];
    }

    /// <summary>A readiness set for up to <paramref name="capacity"/> ready sockets a wait; null off Linux x86-64.</summary>
    public static SocketReadiness? Create(int capacity)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return null;
        }
        int epoll = epoll_create1(0);
        return epoll < 0 ? null : new SocketReadiness(epoll, capacity);
    }

    /// <summary>Watches <paramref name="socket"/>; <see cref="Wait"/> reports it by <paramref name="token"/>.</summary>
    public bool Add(Socket socket, int token)
    {
        var e = new EpollEvent { Events = EpollIn, Data = (ulong)token };
        return epoll_ctl(_epoll, EpollCtlAdd, (int)socket.Handle, ref e) == 0;
    }

    /// <summary>
    /// Waits up to <paramref name="timeoutMs"/> for a watched socket to have something to read and
    /// writes the tokens of those that have into <paramref name="ready"/>; returns how many.
    /// </summary>
    public int Wait(Span<int> ready, int timeoutMs)
    {
        int max = Math.Min(ready.Length, _events.Length);
        int n = epoll_wait(_epoll, _events, max, Math.Max(0, timeoutMs));
        for (int i = 0; i < n; i++)
        {
            ready[i] = (int)_events[i].Data;
        }
        return Math.Max(0, n);
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            close(_epoll);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_create1(int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_ctl(int epfd, int op, int fd, ref EpollEvent ev);

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_wait(int epfd, [Out] EpollEvent[] events, int maxevents, int timeout);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
