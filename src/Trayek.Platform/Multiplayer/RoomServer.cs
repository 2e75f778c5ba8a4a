/*
 * Runs multiplayer rooms on the server: it accepts connections, checks each record against the
 * sender's room and role, changes the room state, and relays the result to the other members. A
 * call to Service drives the work: the transport's poll raises the Events callbacks, Receive finds
 * the session, Handle picks the handler, and the handler sends its reply or broadcast before
 * Service flushes due stream bundles and lobby changes. Outgoing records are built in the single
 * writer _w, so Begin, the writes and the send must finish before another Begin. Start must come
 * before Service, which does nothing until then and nothing after Dispose.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Trayek.Platform.Multiplayer;

/// <summary>
/// The authoritative room server: lobby, rooms, players, networked objects, remote calls, the room
/// buffer and streams, over any <see cref="IServerTransport"/>.
/// </summary>
/// <remarks>
/// Threading: all state is guarded by one lock. <see cref="Service"/> polls the transport and handles
/// what arrived inside that lock, so the transport's events and sends all happen on the thread that
/// calls it (a <see cref="RoomServerHost"/> thread, or a test). <see cref="Stats"/> may be read from
/// any thread. The server trusts nothing in a record: the sender is the connection it came from.
/// </remarks>
public sealed class RoomServer : IDisposable
{
    private readonly IServerTransport _transport;
    private readonly RoomServerOptions _options;
    private readonly object _gate = new();
    private readonly Events _events;
    /// <summary>
    /// Shared by every outgoing record. Begin clears it, so whatever must outlive the current
    /// record, such as a buffer entry, has to be copied with ToArray first.
    /// </summary>
    private readonly WireWriter _w = new(1024);
    /// <summary>
    /// Keyed by connection number and filled on connect, so it also holds connections that have not
    /// sent their hello; _welcomed counts only those that have.
    /// </summary>
    private readonly Dictionary<int, ServerSession> _sessions = new();
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of rooms whose lobby entry changed since the last FlushLobby. Names are kept instead
    /// of rooms because a room may be gone from _rooms by then, and its removal must still be
    /// announced.
    /// </summary>
    private readonly HashSet<string> _dirtyRooms = new(StringComparer.Ordinal);
    private readonly List<int> _scratchViews = new();
    /// <summary>Connections with a stream bundle open, in the order the bundles were opened (entries
    /// whose bundle has gone since are skipped).</summary>
    private readonly Queue<(ServerSession Session, long Opened)> _bundled = new();
    private readonly long _streamHoldTicks;
    private readonly Dictionary<string, int> _connectionsByAddress = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by address and room name, so all players behind one address share one count per room.
    /// An entry goes on a correct password, when the room closes, or when ForgetOldGuesses needs
    /// space.
    /// </summary>
    private readonly Dictionary<(string Address, string Room), PasswordGuesses> _guesses = new();
    private readonly LogLimiter _log;
    private bool _statsDirty;
    private bool _started;
    private bool _disposed;
    private int _welcomed;
    private int _playersInRooms;
    /// <summary>
    /// _sent counts records and _messages counts transport messages: ten stream records leaving in
    /// one bundle add 10 to _sent and 1 to _messages. _dropped also counts refused requests and
    /// connections turned away.
    /// </summary>
    private long _received, _sent, _dropped, _messages;

    /// <summary>Creates a server over <paramref name="transport"/>; call <see cref="Start"/> next.</summary>
    public RoomServer(IServerTransport transport, RoomServerOptions? options = null)
    {
        _transport = transport;
        _options = options ?? new RoomServerOptions();
        _events = new Events(this);
        _log = new LogLimiter(_options.Log, _options.Clock, _options.LogLinesPerWindow, (long)_options.LogWindow.TotalMilliseconds);
        // Turns the relay interval into stopwatch ticks, the unit of the bundle timestamps: 0.05 s
        // at 10,000,000 ticks per second gives 500,000. A negative interval becomes 0, and a
        // bundle opened during a poll then leaves in the same Service call.
        _streamHoldTicks = (long)(Math.Max(0, _options.StreamRelayInterval.TotalSeconds) * Stopwatch.Frequency);
    }

    /// <summary>Current counters.</summary>
    public RoomServerStats Stats
    {
        get
        {
            lock (_gate)
            {
                return new RoomServerStats(_rooms.Count, _playersInRooms, _welcomed, _received, _sent, _dropped, _messages);
            }
        }
    }

    /// <summary>Starts the transport; throws when it cannot listen.</summary>
    public void Start()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_started)
            {
                _transport.Start(_events);
                _started = true;
            }
        }
    }

    /// <summary>Handles everything the transport received, then sends lobby updates. Call it often.</summary>
    public void Service()
    {
        lock (_gate)
        {
            if (!_started || _disposed)
            {
                return;
            }
            // The order matters: polling runs the handlers, which fill bundles and mark rooms
            // dirty; the due bundles and the lobby update then go out, and Flush comes last so
            // that it covers everything sent in this pass.
            _transport.Poll();
            SendDueBundles();
            try
            {
                FlushLobby();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or MalformedRecordException)
            {
                // A lobby update that cannot be written is dropped; the next change sends a fresh one.
                _dirtyRooms.Clear();
                _statsDirty = false;
                _log.Write("fault", $"lobby update dropped: {e.GetType().Name}: {LogLimiter.Clean(e.Message, 200)}");
            }
            _transport.Flush();
            _log.Tick();
        }
    }

    /// <summary>
    /// Blocks until the transport has something for the next <see cref="Service"/> or
    /// <paramref name="timeoutMs"/> has passed. Called by the servicing thread only, between services.
    /// </summary>
    public void WaitForIncoming(int timeoutMs)
    {
        if (_started && !_disposed)
        {
            // The lock covers only the look at the bundle queue and is released before the wait,
            // so Stats can still be read while this thread is blocked.
            lock (_gate)
            {
                if (NextBundleDue() is long due)
                {
                    long left = due - Stopwatch.GetTimestamp();
                    // Rounds the remaining time up to whole milliseconds so that the wait does not
                    // end just before the bundle is due. With 10,000,000 ticks per second, 25,000
                    // ticks left are 2.5 ms and give 3. An overdue bundle gives 0, and a shorter
                    // timeout from the caller is kept.
                    timeoutMs = Math.Min(timeoutMs, (int)Math.Max(0, (left * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency));
                }
            }
            _transport.WaitForIncoming(timeoutMs);
        }
    }

    /// <summary>Closes every connection with <see cref="DisconnectCause.ServerShutdown"/> and stops the transport.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            if (_started)
            {
                // Walks a copy of the keys, because a disconnect callback raised during the loop
                // would remove its session from _sessions.
                foreach (int connection in _sessions.Keys.ToArray())
                {
                    _transport.Disconnect(connection, DisconnectCause.ServerShutdown);
                }
                _transport.Flush();
            }
            _sessions.Clear();
            _rooms.Clear();
            _transport.Dispose();
        }
    }

    /// <summary>
    /// Forwards the transport's callbacks to the server's private methods, which keeps them off the
    /// public type. The callbacks expect _gate to be held already, as it is when Service polls.
    /// </summary>
    private sealed class Events(RoomServer server) : IServerTransportEvents
    {
        public void OnConnected(int connection) => server.Accept(connection);

        public void OnReceived(int connection, ReadOnlySpan<byte> record) => server.Receive(connection, record);

        public void OnDisconnected(int connection)
        {
            // Drop may broadcast to a whole room, so it can fail for reasons unrelated to this
            // connection. Catching here keeps such a failure from breaking off the transport's
            // poll for the other connections.
            try
            {
                server.Drop(connection);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                server._log.Write("fault", $"clean-up of connection {connection} failed: {e.GetType().Name}: {LogLimiter.Clean(e.Message, 200)}");
            }
        }
    }

    /// <summary>Wrong passwords from one address for one room, and until when it is locked out.</summary>
    private sealed class PasswordGuesses
    {
        /// <summary>
        /// Wrong is not reset when a lockout ends, so the next wrong password leads to a longer
        /// one. Both times are readings of the options' clock, to which lockouts are added in
        /// milliseconds.
        /// </summary>
        public int Wrong;
        public long LockedUntil;
        public long LastWrong;
    }

    /// <summary>Most (address, room) pairs whose wrong passwords are remembered.</summary>
    private const int MaxPasswordTrackers = 4096;

    private void Accept(int connection)
    {
        string address = _transport.AddressOf(connection) ?? "";
        _connectionsByAddress.TryGetValue(address, out int fromAddress);
        // A connection over either limit gets no session and does not raise the count for its
        // address. Drop relies on this: when that connection's end is reported it finds no session
        // and leaves the count alone.
        if (_sessions.Count >= _options.MaxConnections || fromAddress >= _options.MaxConnectionsPerAddress)
        {
            _dropped++;
            _log.Write("full", $"connection {connection} from {LogLimiter.Clean(address)} closed: "
                + (_sessions.Count >= _options.MaxConnections ? $"the server holds {_sessions.Count} connections" : $"{fromAddress} connections from that address"));
            _transport.Disconnect(connection, DisconnectCause.ServerFull);
            return;
        }
        _connectionsByAddress[address] = fromAddress + 1;
        _sessions[connection] = new ServerSession(connection, address);
    }

    // ---- receiving -------------------------------------------------------------------------

    private void Receive(int connection, ReadOnlySpan<byte> record)
    {
        // Records can still arrive for a connection that was closed earlier in the same poll, for
        // instance by a kick. They are ignored and not counted as received.
        if (!_sessions.TryGetValue(connection, out ServerSession? session))
        {
            return;
        }
        _received++;
        if (record.Length == 0 || record.Length > MultiplayerLimits.MessageMaxBytes)
        {
            Malformed(session, $"record of {record.Length} bytes");
            return;
        }
        // The first byte is the kind and the reader starts after it. Handlers that slice the raw
        // record therefore add 1 to the reader's position.
        var kind = (MessageKind)record[0];
        var r = new WireReader(record[1..]);
        try
        {
            Handle(session, kind, ref r, record);
        }
        catch (MalformedRecordException e)
        {
            Malformed(session, $"{kind}: {e.Message}");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault while handling one record costs that connection, never the server.
            _dropped++;
            _log.Write("fault", $"fault handling {LogLimiter.Clean(kind.ToString())} from connection {session.Connection}: "
                + $"{e.GetType().Name}: {LogLimiter.Clean(e.Message, 200)}; closing it");
            try
            {
                Close(session, DisconnectCause.ProtocolError, "fault handling its record");
            }
            catch (Exception again) when (again is not OutOfMemoryException)
            {
                // Last resort when closing fails as well: without its session entry, later records
                // from this connection are ignored by the lookup at the top.
                _sessions.Remove(session.Connection);
                _log.Write("fault", $"closing connection {session.Connection} failed: {again.GetType().Name}");
            }
        }
    }

    private void Handle(ServerSession session, MessageKind kind, ref WireReader r, ReadOnlySpan<byte> record)
    {
        // Until the hello is accepted, any other kind closes the connection. The handlers below
        // can therefore count on a session with a checked version and a nickname.
        if (!session.Welcomed)
        {
            if (kind != MessageKind.Hello)
            {
                Close(session, DisconnectCause.ProtocolError, $"{kind} before hello");
                return;
            }
            OnHello(session, ref r);
            return;
        }
        switch (kind)
        {
            case MessageKind.Hello: Close(session, DisconnectCause.ProtocolError, "second hello"); break;
            // Kinds without a body are checked for trailing bytes here, before their handler runs;
            // the other handlers read to the end of the record themselves.
            case MessageKind.JoinLobby: r.ExpectEnd(); OnJoinLobby(session); break;
            case MessageKind.LeaveLobby: r.ExpectEnd(); OnLeaveLobby(session); break;
            case MessageKind.CreateRoom: OnCreateRoom(session, ref r); break;
            case MessageKind.JoinRoom: OnJoinRoom(session, ref r); break;
            case MessageKind.LeaveRoom: r.ExpectEnd(); OnLeaveRoom(session); break;
            case MessageKind.SetPlayerProperties: OnSetPlayerProperties(session, ref r); break;
            case MessageKind.SetRoomProperties: OnSetRoomProperties(session, ref r); break;
            case MessageKind.SetRoomFlags: OnSetRoomFlags(session, ref r); break;
            case MessageKind.Instantiate: OnInstantiate(session, ref r, record); break;
            case MessageKind.Call: OnCall(session, ref r, record); break;
            case MessageKind.Stream: OnStream(session, ref r); break;
            case MessageKind.Kick: OnKick(session, ref r); break;
            case MessageKind.Destroy: OnDestroy(session, ref r); break;
            default: Malformed(session, $"unknown record kind {(byte)kind}"); break;
        }
    }

    private void Malformed(ServerSession session, string what)
    {
        _dropped++;
        _log.Write("malformed", $"dropped malformed record from connection {session.Connection}: {LogLimiter.Clean(what, 200)}");
    }

    /// <summary>
    /// Answers a request that was well formed but not allowed, and keeps the connection open. It
    /// overwrites _w, so it must be called before a handler begins its own record or once that
    /// record is no longer needed.
    /// </summary>
    private void Refuse(ServerSession session, ClientOperation operation, RefusalReason reason, string detail)
    {
        _dropped++;
        _log.Write("refused", $"refused {operation} from {Describe(session)}: {reason} ({LogLimiter.Clean(detail)})");
        Begin(MessageKind.Refused);
        _w.WriteByte((byte)operation);
        _w.WriteByte((byte)reason);
        SendTo(session);
    }

    /// <summary>
    /// Relies on Room and Player being set together in Enter and cleared together in
    /// RemoveFromRoom; a player without a room would fail here.
    /// </summary>
    private static string Describe(ServerSession session) =>
        session.Player is { } p
            ? $"actor {p.Actor} \"{LogLimiter.Clean(session.NickName)}\" in \"{LogLimiter.Clean(session.Room!.Name)}\""
            : $"\"{LogLimiter.Clean(session.NickName)}\" (connection {session.Connection})";

    private void OnHello(ServerSession session, ref WireReader r)
    {
        byte protocol = r.ReadByte();
        // Checked before anything else is read, because the rest of the record may be laid out
        // differently in another protocol version.
        if (protocol != MultiplayerLimits.ProtocolVersion)
        {
            Close(session, DisconnectCause.VersionMismatch, $"record version {protocol}");
            return;
        }
        string version = r.ReadString(MultiplayerLimits.NameMaxChars);
        string? nick = r.ReadNullableString(MultiplayerLimits.NameMaxChars);
        r.ExpectEnd();
        // A null GameVersion in the options accepts clients of any game version; otherwise the
        // text must match exactly, including case.
        if (_options.GameVersion is not null && !string.Equals(version, _options.GameVersion, StringComparison.Ordinal))
        {
            Close(session, DisconnectCause.VersionMismatch, $"game version \"{LogLimiter.Clean(version)}\", server runs \"{_options.GameVersion}\"");
            return;
        }
        if (string.IsNullOrWhiteSpace(nick))
        {
            Close(session, DisconnectCause.InvalidNickname, "empty nickname");
            return;
        }
        session.Welcomed = true;
        session.NickName = nick;
        _welcomed++;
        _statsDirty = true;
        Begin(MessageKind.Welcome);
        _w.WriteInt32(_welcomed);
        _w.WriteInt32(_rooms.Count);
        SendTo(session);
    }

    private void Close(ServerSession session, DisconnectCause cause, string why)
    {
        _log.Write("closing", $"closing connection {session.Connection} ({LogLimiter.Clean(session.NickName)}): {cause}, {why}");
        // Drop comes first so that the room is told and the counts are corrected while the session
        // is still known. When the transport then reports the disconnect, Drop finds no session
        // and does nothing, so the clean-up runs once.
        Drop(session.Connection);
        _transport.Disconnect(session.Connection, cause);
    }

    /// <summary>
    /// Takes a connection out of every table. Close calls it when the server ends the connection,
    /// and the transport's callback when it ended elsewhere; a second call for the same connection
    /// returns at once.
    /// </summary>
    private void Drop(int connection)
    {
        if (!_sessions.Remove(connection, out ServerSession? session))
        {
            return;
        }
        // Discards the pending stream bundle. Its entry in _bundled stays behind, and
        // NextBundleDue skips it because the record count is 0.
        session.BundledRecords = 0;
        // The last connection from an address removes the entry instead of storing 0, so the table
        // holds only addresses that are connected now.
        if (_connectionsByAddress.TryGetValue(session.Address, out int fromAddress) && fromAddress > 1)
        {
            _connectionsByAddress[session.Address] = fromAddress - 1;
        }
        else
        {
            _connectionsByAddress.Remove(session.Address);
        }
        if (session.Room is not null)
        {
            RemoveFromRoom(session);
        }
        if (session.Welcomed)
        {
            _welcomed--;
            _statsDirty = true;
        }
    }

    // ---- lobby -----------------------------------------------------------------------------

    private void OnJoinLobby(ServerSession session)
    {
        if (session.Room is not null)
        {
            Refuse(session, ClientOperation.Lobby, RefusalReason.NotAllowed, "in a room");
            return;
        }
        session.InLobby = true;
        Begin(MessageKind.LobbyJoined);
        SendTo(session);
        Begin(MessageKind.RoomList);
        // True marks a complete list; FlushLobby writes false here for a list of changes only.
        _w.WriteBool(true);
        // The count goes before the entries on the wire, so the visible rooms are counted in a
        // first pass. Both passes stop at the same 16-bit cap, which keeps the count equal to the
        // entries that follow.
        int count = 0;
        foreach (ServerRoom room in _rooms.Values)
        {
            if (room.IsVisible)
            {
                count++;
            }
        }
        _w.WriteUInt16((ushort)Math.Min(count, ushort.MaxValue));
        int written = 0;
        foreach (ServerRoom room in _rooms.Values)
        {
            if (room.IsVisible && written++ < ushort.MaxValue)
            {
                WriteRoomInfo(room, removed: false);
            }
        }
        SendTo(session);
        SendStats(session);
    }

    private void OnLeaveLobby(ServerSession session)
    {
        if (session.InLobby)
        {
            session.InLobby = false;
            Begin(MessageKind.LobbyLeft);
            SendTo(session);
        }
    }

    /// <summary>
    /// Writes one lobby entry. FlushLobby writes the same fields by hand for a room that is no
    /// longer listed, so any change to the fields or their order must be made in both places. Of
    /// the password, only its existence is written.
    /// </summary>
    private void WriteRoomInfo(ServerRoom room, bool removed)
    {
        _w.WriteString(room.Name);
        _w.WriteByte((byte)Math.Min(room.Players.Count, 255));
        _w.WriteByte((byte)room.MaxPlayers);
        _w.WriteBool(room.IsOpen);
        _w.WriteBool(removed);
        _w.WriteBool(room.Password is not null);
        // A listed key may have no property at the moment, because it was not set at creation or
        // was removed since. Only keys with a value are counted and written, and the two loops
        // must use the same test.
        int listed = 0;
        foreach (string key in room.ListedKeys)
        {
            if (room.Properties.ContainsKey(key))
            {
                listed++;
            }
        }
        _w.WriteUInt16((ushort)listed);
        foreach (string key in room.ListedKeys)
        {
            if (room.Properties.TryGetValue(key, out object? value))
            {
                _w.WriteString(key);
                _w.WriteValue(value);
            }
        }
    }

    private void SendStats(ServerSession session)
    {
        Begin(MessageKind.LobbyStats);
        _w.WriteInt32(_welcomed);
        _w.WriteInt32(_rooms.Count);
        SendTo(session);
    }

    private void FlushLobby()
    {
        if (_dirtyRooms.Count == 0 && !_statsDirty)
        {
            return;
        }
        if (_dirtyRooms.Count > 0)
        {
            Begin(MessageKind.RoomList);
            _w.WriteBool(false);
            _w.WriteUInt16((ushort)Math.Min(_dirtyRooms.Count, ushort.MaxValue));
            int written = 0;
            foreach (string name in _dirtyRooms)
            {
                if (written++ == ushort.MaxValue)
                {
                    break;
                }
                // A room that is gone, hidden or empty goes out as removed, with its name and the
                // fields of WriteRoomInfo in the same order: no players, the maximum if it is
                // still known, not open, removed, no password and no listed properties.
                if (_rooms.TryGetValue(name, out ServerRoom? room) && room.IsVisible && room.Players.Count > 0)
                {
                    WriteRoomInfo(room, removed: false);
                }
                else
                {
                    _w.WriteString(name);
                    _w.WriteByte(0);
                    _w.WriteByte(room is null ? (byte)0 : (byte)room.MaxPlayers);
                    _w.WriteBool(false);
                    _w.WriteBool(true);
                    _w.WriteBool(false);
                    _w.WriteUInt16(0);
                }
            }
            _dirtyRooms.Clear();
            // The list is written once and the same bytes go to each session in the lobby. This
            // works because SendTo leaves _w untouched; SendStats does not, so the statistics have
            // to wait until this loop has ended.
            foreach (ServerSession session in _sessions.Values)
            {
                if (session.InLobby)
                {
                    SendTo(session);
                }
            }
        }
        if (_statsDirty)
        {
            _statsDirty = false;
            foreach (ServerSession session in _sessions.Values)
            {
                if (session.InLobby)
                {
                    SendStats(session);
                }
            }
        }
    }

    // ---- rooms -----------------------------------------------------------------------------

    private void OnCreateRoom(ServerSession session, ref WireReader r)
    {
        // The whole record is read before the first refusal, so a badly formed request counts as
        // malformed even when the player could not have created a room anyway.
        string name = r.ReadString(MultiplayerLimits.NameMaxChars);
        int maxPlayers = r.ReadByte();
        bool visible = r.ReadBool();
        bool open = r.ReadBool();
        string? password = r.ReadNullableString(MultiplayerLimits.NameMaxChars);
        Dictionary<string, object?> props = MessageCodec.ReadProperties(ref r);
        int listedCount = r.ReadUInt16();
        if (listedCount > MultiplayerLimits.MaxProperties)
        {
            throw new MalformedRecordException($"{listedCount} listed keys over the cap");
        }
        var listed = new List<string>(listedCount);
        for (int i = 0; i < listedCount; i++)
        {
            listed.Add(MessageCodec.ReadKey(ref r));
        }
        r.ExpectEnd();

        if (session.Room is not null)
        {
            JoinFailed(session, JoinFailure.AlreadyInRoom);
            return;
        }
        if (string.IsNullOrWhiteSpace(name) || _rooms.Count >= _options.MaxRooms)
        {
            JoinFailed(session, JoinFailure.InvalidRequest);
            return;
        }
        if (_rooms.ContainsKey(name))
        {
            JoinFailed(session, JoinFailure.NameTaken);
            return;
        }
        // The password may come as the option or as the game's password property; either way it
        // is kept apart from the properties and never listed or sent.
        string? key = _options.PasswordPropertyKey;
        // Remove runs before the null test, so the password key leaves the properties even when
        // its value is null. A value that is not a string refuses the creation, and a password
        // given as the option wins over the property.
        if (key is not null && props.Remove(key, out object? passwordValue) && passwordValue is not null)
        {
            if (passwordValue is not string text)
            {
                JoinFailed(session, JoinFailure.InvalidRequest);
                return;
            }
            password ??= text;
        }
        if (string.IsNullOrEmpty(password))
        {
            password = null;
        }
        // Measured after the password was taken out, so the password does not count toward the
        // property limit.
        if (MessageCodec.SizeOf(props) > _options.MaxRoomPropertyBytes)
        {
            JoinFailed(session, JoinFailure.InvalidRequest);
            return;
        }
        if (maxPlayers == 0)
        {
            maxPlayers = _options.DefaultPlayersPerRoom;
        }
        // Player counts are sent as one byte, hence the ceiling of 255. With a limit of 16, a
        // request for 40 gives 16, and a request for 0 gives the default, cut to 16 if it is
        // larger. MaxPlayersPerRoom must be at least 1, as Math.Clamp throws when its upper bound
        // is below its lower one.
        maxPlayers = Math.Clamp(maxPlayers, 1, Math.Min(_options.MaxPlayersPerRoom, 255));
        var room = new ServerRoom(name, maxPlayers, password,
            new RoomBuffer(_options.MaxBufferedEntries, _options.MaxBufferedBytes, _options.MaxBufferedBytesPerPlayer))
        {
            IsOpen = open,
            IsVisible = visible,
        };
        foreach (KeyValuePair<string, object?> pair in props)
        {
            if (pair.Value is not null)
            {
                room.Properties[pair.Key] = pair.Value;
            }
        }
        foreach (string listedKey in listed)
        {
            // A client may name the password key among the listed keys; it is left out so that the
            // lobby does not carry that key.
            if (!string.Equals(listedKey, key, StringComparison.Ordinal))
            {
                room.ListedKeys.Add(listedKey);
            }
        }
        // The room is registered while still empty and Enter adds its creator right after.
        // RemoveFromRoom deletes a room when its last player leaves, so a registered room has at
        // least one player between records.
        _rooms[name] = room;
        _statsDirty = true;
        _log.Write("room", $"room \"{LogLimiter.Clean(name)}\" created by \"{LogLimiter.Clean(session.NickName)}\" (max {maxPlayers}{(password is null ? "" : ", password")})");
        Enter(session, room);
    }

    private void OnJoinRoom(ServerSession session, ref WireReader r)
    {
        string name = r.ReadString(MultiplayerLimits.NameMaxChars);
        string? password = r.ReadNullableString(MultiplayerLimits.NameMaxChars);
        r.ExpectEnd();
        if (session.Room is not null)
        {
            JoinFailed(session, JoinFailure.AlreadyInRoom);
            return;
        }
        if (!_rooms.TryGetValue(name, out ServerRoom? room))
        {
            JoinFailed(session, JoinFailure.NotFound);
            return;
        }
        if (room.Password is not null)
        {
            long now = _options.Clock();
            var guessKey = (session.Address, room.Name);
            _guesses.TryGetValue(guessKey, out PasswordGuesses? guesses);
            // Tested before the password is looked at, so during a lockout even the right password
            // is refused, and the attempt neither counts nor lengthens the wait.
            if (guesses is not null && now < guesses.LockedUntil)
            {
                JoinFailed(session, JoinFailure.TooManyAttempts);
                return;
            }
            if (string.IsNullOrEmpty(password))
            {
                JoinFailed(session, JoinFailure.PasswordRequired);
                return;
            }
            if (!PasswordsMatch(password, room.Password))
            {
                if (guesses is null)
                {
                    // A new entry is made only while there is space or old ones can be forgotten.
                    // If neither holds, the join is refused as too many attempts, which keeps the
                    // table within its cap.
                    if (_guesses.Count >= MaxPasswordTrackers && !ForgetOldGuesses(now))
                    {
                        JoinFailed(session, JoinFailure.TooManyAttempts);
                        return;
                    }
                    guesses = new PasswordGuesses();
                    _guesses[guessKey] = guesses;
                }
                guesses.Wrong++;
                guesses.LastWrong = now;
                if (guesses.Wrong >= _options.MaxPasswordAttempts)
                {
                    // Each wrong password past the limit doubles the wait.
                    int doublings = Math.Min(guesses.Wrong - _options.MaxPasswordAttempts, 20);
                    double wait = Math.Min(_options.PasswordLockout.TotalMilliseconds * Math.Pow(2, doublings), _options.MaxPasswordLockout.TotalMilliseconds);
                    guesses.LockedUntil = now + (long)wait;
                }
                _log.Write("password", $"wrong password for room \"{LogLimiter.Clean(name)}\" from \"{LogLimiter.Clean(session.NickName)}\" at {LogLimiter.Clean(session.Address)} ({guesses.Wrong} so far)");
                JoinFailed(session, JoinFailure.WrongPassword);
                return;
            }
            // A correct password clears the count even if the room then turns out to be closed or
            // full.
            _guesses.Remove(guessKey);
        }
        if (!room.IsOpen)
        {
            JoinFailed(session, JoinFailure.Closed);
            return;
        }
        if (room.Players.Count >= room.MaxPlayers)
        {
            JoinFailed(session, JoinFailure.Full);
            return;
        }
        Enter(session, room);
    }

    /// <summary>Forgets the guess counts whose lockout and memory have both run out; true when room was made.</summary>
    private bool ForgetOldGuesses(long now)
    {
        // An entry is kept for the longest possible lockout after its last wrong password.
        // Dropping it sooner would let a client start again from a count of zero by waiting only
        // for its own lockout to end.
        long memory = (long)_options.MaxPasswordLockout.TotalMilliseconds;
        List<(string, string)>? old = null;
        foreach (KeyValuePair<(string Address, string Room), PasswordGuesses> pair in _guesses)
        {
            if (now >= pair.Value.LockedUntil && now - pair.Value.LastWrong >= memory)
            {
                (old ??= new()).Add(pair.Key);
            }
        }
        if (old is not null)
        {
            foreach ((string, string) key in old)
            {
                _guesses.Remove(key);
            }
        }
        return _guesses.Count < MaxPasswordTrackers;
    }

    /// <summary>
    /// Called when a room closes, because a later room may take the same name with another password
    /// and must not inherit the counts.
    /// </summary>
    private void ForgetGuessesFor(string roomName)
    {
        List<(string, string)>? gone = null;
        foreach ((string Address, string Room) key in _guesses.Keys)
        {
            if (string.Equals(key.Room, roomName, StringComparison.Ordinal))
            {
                (gone ??= new()).Add(key);
            }
        }
        if (gone is not null)
        {
            foreach ((string, string) key in gone)
            {
                _guesses.Remove(key);
            }
        }
    }

    private static bool PasswordsMatch(string given, string expected)
    {
        // Hashing gives both sides 32 bytes whatever the length of the passwords. FixedTimeEquals
        // returns at once on unequal lengths, so comparing the raw bytes would show in its timing
        // whether the length was right.
        byte[] a = SHA256.HashData(Encoding.UTF8.GetBytes(given));
        byte[] b = SHA256.HashData(Encoding.UTF8.GetBytes(expected));
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    private void JoinFailed(ServerSession session, JoinFailure failure)
    {
        Begin(MessageKind.JoinFailed);
        _w.WriteByte((byte)failure);
        SendTo(session);
    }

    /// <summary>
    /// Puts the session in the room and brings it up to date. The callers have checked that it is
    /// in no room and that there is space. The newcomer gets the room's state first and then the
    /// buffered records; the others get only its arrival.
    /// </summary>
    private void Enter(ServerSession session, ServerRoom room)
    {
        session.InLobby = false;
        // Numbers only count up within a room, so a player who leaves and comes back gets a new
        // actor number and new view ids.
        var player = new ServerPlayer(room.NextActor++, session);
        // Properties set before joining were kept on the session; they move to the player here,
        // before the records below are written, so that everyone sees them from the start.
        foreach (KeyValuePair<string, object?> pair in session.PendingProperties)
        {
            player.Properties[pair.Key] = pair.Value;
        }
        session.PendingProperties.Clear();
        session.Room = room;
        session.Player = player;
        room.AddPlayer(player);
        // 0 stands for no master yet, which is the case only for the room's first player; later
        // changes of master happen in RemoveFromRoom.
        if (room.MasterActor == 0)
        {
            room.MasterActor = player.Actor;
        }
        _playersInRooms++;
        _dirtyRooms.Add(room.Name);

        Begin(MessageKind.RoomJoined);
        _w.WriteString(room.Name);
        _w.WriteByte((byte)room.MaxPlayers);
        _w.WriteBool(room.IsOpen);
        _w.WriteBool(room.IsVisible);
        MessageCodec.WriteProperties(_w, room.Properties);
        _w.WriteInt32(player.Actor);
        _w.WriteInt32(room.MasterActor);
        _w.WriteUInt16((ushort)room.Players.Count);
        // The newcomer was added above, so it is part of its own player list and of the count
        // before it.
        foreach (ServerPlayer p in room.InActorOrder)
        {
            _w.WriteInt32(p.Actor);
            _w.WriteString(p.Session.NickName);
            MessageCodec.WriteProperties(_w, p.Properties);
        }
        SendTo(session);

        Begin(MessageKind.PlayerEntered);
        _w.WriteInt32(player.Actor);
        _w.WriteString(session.NickName);
        MessageCodec.WriteProperties(_w, player.Properties);
        SendToRoom(room, except: player.Actor);

        // Replays the kept instantiations and calls in buffer order after RoomJoined, so the
        // client knows the room and its players before their objects arrive. Transmit can be used
        // directly because the SendTo of RoomJoined has already sent any pending stream bundle.
        foreach (BufferEntry entry in room.Buffer.Entries)
        {
            Transmit(session.Connection, entry.Record, Delivery.Reliable);
            _sent++;
        }
    }

    private void OnLeaveRoom(ServerSession session)
    {
        if (session.Room is null)
        {
            return;
        }
        RemoveFromRoom(session);
        Begin(MessageKind.RoomLeft);
        SendTo(session);
    }

    /// <summary>
    /// Shared by leaving, kicking and disconnecting. It tells the remaining members but not the
    /// leaver, whose reply, if there is one, comes from the caller.
    /// </summary>
    private void RemoveFromRoom(ServerSession session)
    {
        ServerRoom room = session.Room!;
        ServerPlayer player = session.Player!;
        session.Room = null;
        session.Player = null;
        room.RemovePlayer(player.Actor);
        _playersInRooms--;
        _dirtyRooms.Add(room.Name);

        // The leaver's objects and every buffered entry it sent or that names its objects go.
        int actor = player.Actor;
        // The view ids are collected first so that the loop does not change the dictionary it is
        // walking. An object with several views has one entry per view, and all of them are found
        // this way.
        _scratchViews.Clear();
        foreach (KeyValuePair<int, ServerObject> pair in room.ObjectsByView)
        {
            if (pair.Value.Owner == actor)
            {
                _scratchViews.Add(pair.Key);
            }
        }
        foreach (int viewId in _scratchViews)
        {
            room.ObjectsByView.Remove(viewId);
        }
        // Two tests are needed: calls the leaver made on views outside its own range are found by
        // sender, and entries on its own objects by the view id.
        room.Buffer.RemoveWhere(e => e.Sender == actor || OwnerOfView(e.ViewId) == actor);

        if (room.Players.Count == 0)
        {
            _rooms.Remove(room.Name);
            _statsDirty = true;
            _log.Write("room", $"room \"{LogLimiter.Clean(room.Name)}\" closed (empty)");
            ForgetGuessesFor(room.Name);
            return;
        }
        // Players is sorted by actor number, so the first entry is the member who joined earliest.
        // If actors 2, 5 and 7 are present and master 2 leaves, 5 takes over. The room is not
        // empty here, so MoveNext finds one. PlayerLeft carries the result.
        if (room.MasterActor == actor)
        {
            using SortedDictionary<int, ServerPlayer>.Enumerator first = room.Players.GetEnumerator();
            first.MoveNext();
            room.MasterActor = first.Current.Key;
        }
        Begin(MessageKind.PlayerLeft);
        _w.WriteInt32(actor);
        _w.WriteInt32(room.MasterActor);
        SendToRoom(room, except: 0);
    }

    /// <summary>
    /// View ids are handed out in blocks, one per actor. If ViewIdsPerActor were 1,000, view 2005
    /// would belong to actor 2, and ids below 1,000 would give 0 and so belong to no player.
    /// </summary>
    private static int OwnerOfView(int viewId) => viewId / MultiplayerLimits.ViewIdsPerActor;

    private void OnSetPlayerProperties(ServerSession session, ref WireReader r)
    {
        Dictionary<string, object?> props = MessageCodec.ReadProperties(ref r);
        r.ExpectEnd();
        // Outside a room the values wait on the session until Enter moves them to the player. The
        // size limit applies in both cases, but only a change made inside a room is broadcast.
        Dictionary<string, object?> target = session.Player?.Properties ?? session.PendingProperties;
        if (!Merge(target, props, _options.MaxPlayerPropertyBytes))
        {
            Refuse(session, ClientOperation.SetPlayerProperties, RefusalReason.LimitReached, "too many properties or bytes");
            return;
        }
        if (session.Player is { } player)
        {
            Begin(MessageKind.PlayerPropertiesChanged);
            _w.WriteInt32(player.Actor);
            // Sends the changes and not the merged result, so a null value reaches the clients as
            // the removal of that key. The sender gets the record too.
            MessageCodec.WriteProperties(_w, props);
            SendToRoom(session.Room!, except: 0);
        }
    }

    private void OnSetRoomProperties(ServerSession session, ref WireReader r)
    {
        Dictionary<string, object?> props = MessageCodec.ReadProperties(ref r);
        r.ExpectEnd();
        if (session.Room is not { } room)
        {
            Refuse(session, ClientOperation.SetRoomProperties, RefusalReason.NotInRoom, "");
            return;
        }
        if (room.MasterActor != session.Player!.Actor)
        {
            Refuse(session, ClientOperation.SetRoomProperties, RefusalReason.NotMasterClient, "");
            return;
        }
        // Refused as a whole: the property set is not applied in part, and the password key would
        // otherwise end up among the properties sent to every member.
        if (_options.PasswordPropertyKey is { } key && props.ContainsKey(key))
        {
            Refuse(session, ClientOperation.SetRoomProperties, RefusalReason.NotAllowed, "the password is set once at creation");
            return;
        }
        if (!Merge(room.Properties, props, _options.MaxRoomPropertyBytes))
        {
            Refuse(session, ClientOperation.SetRoomProperties, RefusalReason.LimitReached, "too many properties or bytes");
            return;
        }
        BroadcastRoomProperties(room, props);
    }

    private void OnSetRoomFlags(ServerSession session, ref WireReader r)
    {
        byte mask = r.ReadByte();
        bool open = r.ReadBool();
        bool visible = r.ReadBool();
        r.ExpectEnd();
        if (session.Room is not { } room)
        {
            Refuse(session, ClientOperation.SetRoomFlags, RefusalReason.NotInRoom, "");
            return;
        }
        // Every member may open or close the room: the game runs that rule on each client.
        if ((mask & 1) != 0)
        {
            room.IsOpen = open;
        }
        if ((mask & 2) != 0)
        {
            room.IsVisible = visible;
        }
        BroadcastRoomProperties(room, null);
    }

    /// <summary>
    /// Changed holds only the altered properties and is null when just the flags were set. Both
    /// flags go along each time, and the room is marked dirty so that the lobby hears of it too.
    /// </summary>
    private void BroadcastRoomProperties(ServerRoom room, Dictionary<string, object?>? changed)
    {
        _dirtyRooms.Add(room.Name);
        Begin(MessageKind.RoomPropertiesChanged);
        MessageCodec.WriteProperties(_w, changed);
        _w.WriteBool(room.IsOpen);
        _w.WriteBool(room.IsVisible);
        SendToRoom(room, except: 0);
    }

    /// <summary>
    /// Works out the result first and writes only if all of it fits, so a refused change leaves the
    /// target as it was. Replacing a 20-byte entry by a 30-byte one in a set of 100 bytes gives
    /// 110. A null value removes its key and frees its bytes, but the key count allows only for
    /// additions, so a removal makes no space for a new key in the same change.
    /// </summary>
    private static bool Merge(Dictionary<string, object?> target, Dictionary<string, object?> changes, int maxBytes)
    {
        int added = 0;
        long bytes = MessageCodec.SizeOf(target);
        foreach (KeyValuePair<string, object?> pair in changes)
        {
            bool had = target.TryGetValue(pair.Key, out object? old);
            if (had)
            {
                bytes -= MessageCodec.SizeOf(pair.Key, old);
            }
            if (pair.Value is not null)
            {
                bytes += MessageCodec.SizeOf(pair.Key, pair.Value);
                if (!had)
                {
                    added++;
                }
            }
        }
        if (target.Count + added > MultiplayerLimits.MaxProperties || bytes > maxBytes)
        {
            return false;
        }
        foreach (KeyValuePair<string, object?> pair in changes)
        {
            if (pair.Value is null)
            {
                target.Remove(pair.Key);
            }
            else
            {
                target[pair.Key] = pair.Value;
            }
        }
        return true;
    }

    // ---- objects, calls, streams -----------------------------------------------------------

    private void OnInstantiate(ServerSession session, ref WireReader r, ReadOnlySpan<byte> record)
    {
        int viewId = r.ReadInt32();
        int viewCount = r.ReadByte();
        // Start of the template name in the raw record. From here on the values are read only to
        // check them, and the same bytes are relayed unchanged further down.
        int bodyStart = 1 + r.Position;
        r.ReadString(MultiplayerLimits.TemplateNameMaxChars);
        r.ReadVector3();
        r.ReadQuaternion();
        int dataCount = r.ReadUInt16();
        if (dataCount > MultiplayerLimits.MaxCallArguments)
        {
            throw new MalformedRecordException($"{dataCount} data values over the cap");
        }
        for (int i = 0; i < dataCount; i++)
        {
            r.SkipValue();
        }
        r.ExpectEnd();
        if (session.Room is not { } room)
        {
            Refuse(session, ClientOperation.Instantiate, RefusalReason.NotInRoom, "");
            return;
        }
        ServerPlayer player = session.Player!;
        // Position of the first view id in the player's own block; position 0 is not allowed and
        // the last view must still fall inside the block. With 1,000 ids per actor, actor 2 may
        // take 2998 with two views (998 + 2 = 1,000), but not 2999 with two.
        int index = viewId - player.Actor * MultiplayerLimits.ViewIdsPerActor;
        if (viewCount < 1 || viewCount > MultiplayerLimits.MaxViewsPerObject
            || OwnerOfView(viewId) != player.Actor || index < 1 || index + viewCount > MultiplayerLimits.ViewIdsPerActor)
        {
            Refuse(session, ClientOperation.Instantiate, RefusalReason.NotOwner, $"view ids {viewId}+{viewCount}");
            return;
        }
        // The whole range is checked before anything is registered, so an overlap in a later view
        // does not leave half an object behind.
        for (int i = 0; i < viewCount; i++)
        {
            if (room.ObjectsByView.ContainsKey(viewId + i))
            {
                Refuse(session, ClientOperation.Instantiate, RefusalReason.NotAllowed, $"view id {viewId + i} in use");
                return;
            }
        }
        if (player.ObjectCount >= _options.MaxObjectsPerPlayer)
        {
            Refuse(session, ClientOperation.Instantiate, RefusalReason.LimitReached, "too many objects");
            return;
        }
        Begin(MessageKind.Instantiated);
        _w.WriteInt32(player.Actor);
        _w.WriteInt32(viewId);
        _w.WriteByte((byte)viewCount);
        _w.WriteRaw(record[bodyStart..]);
        byte[] relay = _w.ToArray();
        // Buffered before the object is registered or relayed. If the buffer refuses it, nothing
        // else has changed, and no member sees an object that later joiners would miss. The entry
        // owns the copy made above, since _w is cleared for the next record.
        if (!room.Buffer.AddInstantiation(new BufferEntry(player.Actor, viewId, null, relay)))
        {
            Refuse(session, ClientOperation.Instantiate, RefusalReason.LimitReached, "room buffer full");
            return;
        }
        var obj = new ServerObject(player.Actor, viewId, viewCount);
        for (int i = 0; i < viewCount; i++)
        {
            room.ObjectsByView[viewId + i] = obj;
        }
        player.ObjectCount++;
        SendToRoom(room, except: player.Actor);
    }

    private void OnDestroy(ServerSession session, ref WireReader r)
    {
        int viewId = r.ReadInt32();
        r.ExpectEnd();
        if (session.Room is not { } room)
        {
            Refuse(session, ClientOperation.Destroy, RefusalReason.NotInRoom, "");
            return;
        }
        // An object is destroyed as a whole through its first view id; the id of one of its other
        // views counts as an unknown target.
        if (!room.ObjectsByView.TryGetValue(viewId, out ServerObject? obj) || obj.FirstViewId != viewId)
        {
            Refuse(session, ClientOperation.Destroy, RefusalReason.UnknownTarget, $"view {viewId}");
            return;
        }
        if (obj.Owner != session.Player!.Actor)
        {
            Refuse(session, ClientOperation.Destroy, RefusalReason.NotOwner, $"view {viewId}");
            return;
        }
        for (int i = 0; i < obj.ViewCount; i++)
        {
            room.ObjectsByView.Remove(viewId + i);
        }
        session.Player.ObjectCount--;
        int last = viewId + obj.ViewCount;
        // Drops the instantiation and the calls kept for all views of the object, so that later
        // joiners do not receive them. For view 2005 with three views, that is 2005 to 2007.
        room.Buffer.RemoveWhere(e => e.ViewId >= viewId && e.ViewId < last);
        Begin(MessageKind.Destroyed);
        _w.WriteInt32(viewId);
        SendToRoom(room, except: session.Player.Actor);
    }

    private void OnCall(ServerSession session, ref WireReader r, ReadOnlySpan<byte> record)
    {
        int viewId = r.ReadInt32();
        // The three offsets mark the parts of the record that are passed on as they came: the
        // method name with its length prefix, and the arguments from their count byte on. The
        // target, the target actor and the buffered flag between them are left out.
        int methodStart = 1 + r.Position;
        string method = r.ReadString(MultiplayerLimits.NameMaxChars);
        int methodEnd = 1 + r.Position;
        var target = (RpcTarget)r.ReadByte();
        int targetActor = r.ReadInt32();
        bool buffered = r.ReadBool();
        int argsStart = 1 + r.Position;
        int argCount = r.ReadByte();
        if (argCount > MultiplayerLimits.MaxCallArguments)
        {
            throw new MalformedRecordException($"{argCount} arguments over the cap");
        }
        for (int i = 0; i < argCount; i++)
        {
            r.SkipValue();
        }
        r.ExpectEnd();
        // Player has to stay the last value of the enum: this test rejects what lies beyond it,
        // and the default case of the send switch takes for granted that the target is Player and
        // single was found.
        if (target > RpcTarget.Player)
        {
            throw new MalformedRecordException($"unknown target {(byte)target}");
        }
        if (session.Room is not { } room)
        {
            Refuse(session, ClientOperation.Call, RefusalReason.NotInRoom, method);
            return;
        }
        int sender = session.Player!.Actor;
        CallRule rule = _options.CallPolicy[method];
        if (rule.MasterOnly && sender != room.MasterActor)
        {
            Refuse(session, ClientOperation.Call, RefusalReason.NotMasterClient, method);
            return;
        }
        // Ids from 1 up to the first player block need no registered object: any member may call
        // on them unless the rule is limited to the master. Ids inside a player's block must exist
        // and belong to the caller.
        if (viewId <= 0)
        {
            Refuse(session, ClientOperation.Call, RefusalReason.UnknownTarget, $"{method} on view {viewId}");
            return;
        }
        if (viewId >= MultiplayerLimits.ViewIdsPerActor)
        {
            // A player's object: only its owner may call on it.
            if (!room.ObjectsByView.TryGetValue(viewId, out ServerObject? obj))
            {
                Refuse(session, ClientOperation.Call, RefusalReason.UnknownTarget, $"{method} on view {viewId}");
                return;
            }
            if (obj.Owner != sender)
            {
                Refuse(session, ClientOperation.Call, RefusalReason.NotOwner, $"{method} on view {viewId} of actor {obj.Owner}");
                return;
            }
        }
        ServerPlayer? single = null;
        if (target == RpcTarget.Player && !room.Players.TryGetValue(targetActor, out single))
        {
            Refuse(session, ClientOperation.Call, RefusalReason.UnknownTarget, $"{method} to actor {targetActor}");
            return;
        }

        Begin(MessageKind.CallReceived);
        _w.WriteInt32(sender);
        _w.WriteInt32(viewId);
        _w.WriteRaw(record[methodStart..methodEnd]);
        _w.WriteRaw(record[argsStart..]);
        switch (target)
        {
            case RpcTarget.All:
            // All and Others are relayed alike: the sender does not get its own call back in
            // either case.
            case RpcTarget.Others:
                SendToRoom(room, except: sender);
                break;
            case RpcTarget.MasterClient:
                // The master is a member of its room as long as the room has players, because
                // RemoveFromRoom picks a new one as soon as it leaves, so this lookup finds it.
                SendTo(room.Players[room.MasterActor].Session);
                break;
            default:
                SendTo(single!.Session);
                break;
        }
        // The word or joins the two target patterns, so the buffered flag and the rule apply to
        // both. Calls to the master or to a single player are not kept, since a later joiner was
        // not their target.
        if (buffered && target is RpcTarget.All or RpcTarget.Others && rule.Buffer != BufferKind.Never)
        {
            BufferCall(room, sender, viewId, method, rule, record[argsStart..]);
        }
    }

    /// <summary>
    /// Keeps a call for later joiners. It must run while _w still holds the CallReceived record
    /// that OnCall built, because that record is copied into the entry. A call that does not fit is
    /// logged and not kept, but it has already been relayed.
    /// </summary>
    private void BufferCall(ServerRoom room, int sender, int viewId, string method, CallRule rule, ReadOnlySpan<byte> args)
    {
        // Null and -1 mean that no key or frame id was found: the rule needs none, the call has no
        // arguments, or the first one has another type or is too short.
        string? key = null;
        int frameId = -1;
        if (rule.Buffer is BufferKind.LatestPerObjectAndKey or BufferKind.FrameChunks)
        {
            var a = new WireReader(args);
            if (a.ReadByte() > 0)
            {
                object? first = a.ReadValue();
                key = first as string;
                if (first is byte[] bytes && rule.FrameIdOffset >= 0 && bytes.Length >= rule.FrameIdOffset + 2)
                {
                    // Reads two bytes, low byte first: 0x34 followed by 0x12 gives 0x1234, which
                    // is 4660. The length test above makes sure that both are there.
                    frameId = bytes[rule.FrameIdOffset] | (bytes[rule.FrameIdOffset + 1] << 8);
                }
            }
        }
        var entry = new BufferEntry(sender, viewId, method, _w.ToArray());
        if (!room.Buffer.AddCall(entry, rule, key, frameId) && rule.Buffer != BufferKind.Never)
        {
            _log.Write("buffer", $"call \"{LogLimiter.Clean(method)}\" on view {viewId} not kept in the buffer of \"{LogLimiter.Clean(room.Name)}\" "
                + $"({room.Buffer.Count} entries, {room.Buffer.Bytes} bytes, {room.Buffer.BytesOf(sender)} of actor {sender})");
        }
    }

    private void OnStream(ServerSession session, ref WireReader r)
    {
        int viewId = r.ReadInt32();
        ReadOnlySpan<byte> payload = r.ReadRest();
        // Unlike other requests, a stream without a room or on another player's view gets no
        // refusal, only a log line in the second case. Such records can still be on their way when
        // a player leaves or destroys an object.
        if (session.Room is not { } room)
        {
            return;
        }
        int sender = session.Player!.Actor;
        if (!room.ObjectsByView.TryGetValue(viewId, out ServerObject? obj) || obj.Owner != sender)
        {
            _dropped++;
            _log.Write("stream", $"dropped stream on view {viewId} from actor {sender}: not its object");
            return;
        }
        Begin(MessageKind.StreamReceived);
        _w.WriteInt32(sender);
        _w.WriteInt32(viewId);
        _w.WriteRaw(payload);
        // Measured on the finished relay record, including its header. One that is too long for
        // the sequenced channel goes out reliably on its own, which also sends the receiver's
        // pending bundle first.
        bool sequenced = _w.Length <= MultiplayerLimits.SequencedMaxBytes;
        foreach (ServerPlayer p in room.InActorOrder)
        {
            if (p.Actor == sender)
            {
                continue;
            }
            if (sequenced)
            {
                Bundle(p.Session);
            }
            else
            {
                SendTo(p.Session);
            }
        }
    }

    private void OnKick(ServerSession session, ref WireReader r)
    {
        int actor = r.ReadInt32();
        r.ExpectEnd();
        if (session.Room is not { } room)
        {
            Refuse(session, ClientOperation.Kick, RefusalReason.NotInRoom, "");
            return;
        }
        if (room.MasterActor != session.Player!.Actor)
        {
            Refuse(session, ClientOperation.Kick, RefusalReason.NotMasterClient, $"actor {actor}");
            return;
        }
        if (actor == room.MasterActor)
        {
            Refuse(session, ClientOperation.Kick, RefusalReason.NotAllowed, "the master is never kicked");
            return;
        }
        if (!room.Players.TryGetValue(actor, out ServerPlayer? victim))
        {
            Refuse(session, ClientOperation.Kick, RefusalReason.UnknownTarget, $"actor {actor}");
            return;
        }
        // Closes the victim's connection, not just its place in the room. Drop then informs the
        // remaining members, so nothing needs to be sent here.
        Close(victim.Session, DisconnectCause.KickedByMaster, $"kicked by actor {session.Player.Actor}");
    }

    // ---- sending ---------------------------------------------------------------------------

    private void Begin(MessageKind kind)
    {
        _w.Clear();
        _w.WriteByte((byte)kind);
    }

    /// <summary>Sends the record in the writer reliably, after any stream bundle pending for the same connection.</summary>
    private void SendTo(ServerSession session)
    {
        // Stream records bundled earlier must not be overtaken by a later reliable one, such as
        // the removal of the object they belong to. The bundle has its own writer, so the record
        // waiting in _w is unharmed.
        if (session.BundledRecords > 0)
        {
            SendBundle(session);
        }
        Transmit(session.Connection, _w.WrittenSpan, Delivery.Reliable);
        _sent++;
    }

    private void Transmit(int connection, ReadOnlySpan<byte> message, Delivery delivery)
    {
        _transport.Send(connection, message, delivery);
        _messages++;
    }

    /// <summary>
    /// Adds the stream record in the writer (one that fits the sequenced channel) to the connection's
    /// bundle, which leaves <see cref="RoomServerOptions.StreamRelayInterval"/> after it was opened
    /// (or before the next reliable record to the same connection); a full bundle is sent first.
    /// </summary>
    private void Bundle(ServerSession session)
    {
        ReadOnlySpan<byte> record = _w.WrittenSpan;
        // Created on first use and then kept for the connection. The extra header space lets a
        // single record of the full channel size fit; it leaves without the header and so stays
        // within the limit.
        WireWriter bundle = session.Bundle ??= new WireWriter(MultiplayerLimits.SequencedMaxBytes + BundleHeaderBytes);
        // Each further record costs its length plus 2 bytes for the length field. If the channel
        // took 1,000 bytes, a bundle of 900 would take a record of 98 but not one of 99.
        if (session.BundledRecords > 0 && bundle.Length + 2 + record.Length > MultiplayerLimits.SequencedMaxBytes)
        {
            SendBundle(session);
        }
        if (session.BundledRecords == 0)
        {
            bundle.Clear();
            bundle.WriteByte((byte)MessageKind.StreamBundle);
            session.BundleOpened = Stopwatch.GetTimestamp();
            // The timestamp is stored with the session so that this entry can be told apart from a
            // later bundle of the same connection.
            _bundled.Enqueue((session, session.BundleOpened));
        }
        bundle.WriteUInt16((ushort)record.Length);
        bundle.WriteRaw(record);
        session.BundledRecords++;
        // Records are counted when they enter a bundle, so SendBundle does not count them again.
        _sent++;
    }

    /// <summary>Kind byte and the first record's length.</summary>
    private const int BundleHeaderBytes = 3;

    /// <summary>Sends the connection's pending bundle; a lone record goes as itself.</summary>
    private void SendBundle(ServerSession session)
    {
        // A single record is cut out from behind the kind byte and its length field, leaving
        // exactly the StreamReceived record that was put in. The receiver thus sees a bundle only
        // when there are at least two records.
        ReadOnlySpan<byte> message = session.BundledRecords == 1 ? session.Bundle!.WrittenSpan[BundleHeaderBytes..] : session.Bundle!.WrittenSpan;
        session.BundledRecords = 0;
        Transmit(session.Connection, message, Delivery.Sequenced);
    }

    /// <summary>Sends the bundles that have been open for the stream relay interval.</summary>
    private void SendDueBundles()
    {
        long now = Stopwatch.GetTimestamp();
        while (NextBundleDue() is long due && due <= now)
        {
            // NextBundleDue has just removed the outdated entries in front, so the head of the
            // queue is the bundle whose time was tested.
            SendBundle(_bundled.Dequeue().Session);
        }
    }

    /// <summary>When the oldest open bundle is due (a stopwatch timestamp); null when none is open.</summary>
    private long? NextBundleDue()
    {
        while (_bundled.TryPeek(out (ServerSession Session, long Opened) next))
        {
            // An entry counts only while its own bundle is still open. If that was sent early, the
            // record count is 0, or a newer bundle has another opening time and its own entry
            // further back. All bundles wait equally long, so the first valid entry is the first
            // one due.
            if (next.Session.BundledRecords > 0 && next.Session.BundleOpened == next.Opened)
            {
                return next.Opened + _streamHoldTicks;
            }
            _bundled.Dequeue(); // sent or dropped since
        }
        return null;
    }

    /// <summary>
    /// Sends the record in _w to the members in actor order, leaving out one actor. Callers pass 0
    /// to reach everyone, since 0 is not used as a player's number.
    /// </summary>
    private void SendToRoom(ServerRoom room, int except)
    {
        foreach (ServerPlayer p in room.InActorOrder)
        {
            if (p.Actor != except)
            {
                SendTo(p.Session);
            }
        }
    }
}
