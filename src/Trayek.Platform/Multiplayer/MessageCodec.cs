namespace Trayek.Platform.Multiplayer;

/*
 Room service records. One record per transport message (a stream bundle carries several); the
 first byte is its MessageKind.
 Value layouts (int32, float32, string, byte array, tagged value) are described on WireReader.
 props = uint16 count, then count x (string key, tagged value); a null value removes the key.
 pose  = 3 floats position, 4 floats rotation (x y z w, not zero length).

 Client to server
   Hello               byte protocol, string gameVersion, string nickname
   JoinLobby, LeaveLobby, LeaveRoom   (no fields)
   CreateRoom          string name, byte maxPlayers (0 = server limit), bool visible, bool open,
                       string? password, props custom, uint16 n, n x string listedKey
   JoinRoom            string name, string? password
   SetPlayerProperties props
   SetRoomProperties   props               (master only)
   SetRoomFlags        byte mask (1 open, 2 visible), bool open, bool visible
   Instantiate         int32 viewId, byte viewCount, string template, pose, uint16 n, n x value data
   Call                int32 viewId, string method, byte target, int32 targetActor, bool buffered,
                       byte n, n x value args
   Stream              int32 viewId, rest = payload (opaque to the server)
   Kick                int32 actor
   Destroy             int32 viewId

 Server to client (the sender actor is always written by the server)
   Welcome             int32 playersOnline, int32 roomCount
   LobbyJoined, LobbyLeft, RoomLeft   (no fields)
   RoomList            bool full, uint16 n, n x (string name, byte players, byte max, bool open,
                       bool removed, bool hasPassword, props listed)
   LobbyStats          int32 playersOnline, int32 roomCount
   RoomJoined          string name, byte max, bool open, bool visible, props custom, int32 localActor,
                       int32 masterActor, uint16 n, n x (int32 actor, string nickname, props)
   JoinFailed          byte JoinFailure
   PlayerEntered       int32 actor, string nickname, props
   PlayerLeft          int32 actor, int32 masterActor
   PlayerPropertiesChanged  int32 actor, props
   RoomPropertiesChanged    props, bool open, bool visible
   Instantiated        int32 owner, int32 viewId, byte viewCount, string template, pose, uint16 n, n x value
   Destroyed           int32 viewId
   CallReceived        int32 sender, int32 viewId, string method, byte n, n x value args
   StreamReceived      int32 sender, int32 viewId, rest = payload
   Refused             byte ClientOperation, byte RefusalReason
   StreamBundle        n x (uint16 length, length x byte record), n >= 2; every record is a
                       StreamReceived that went sequenced. The server packs the stream records it relays
                       to one connection during one service pass into bundles of at most
                       SequencedMaxBytes, and sends a pending bundle before any reliable record to that
                       connection, so nothing is reordered. The client unpacks each record and handles it
                       as if it had come alone.
*/
internal static class MessageCodec
{
    public static void WriteProperties(WireWriter w, IReadOnlyDictionary<string, object?>? props)
    {
        if (props is null)
        {
            w.WriteUInt16(0);
            return;
        }
        if (props.Count > MultiplayerLimits.MaxProperties)
        {
            throw new ArgumentException($"more than {MultiplayerLimits.MaxProperties} properties");
        }
        w.WriteUInt16((ushort)props.Count);
        foreach (KeyValuePair<string, object?> pair in props)
        {
            CheckName(pair.Key, MultiplayerLimits.NameMaxChars, "property key");
            w.WriteString(pair.Key);
            w.WriteValue(pair.Value);
        }
    }

    public static Dictionary<string, object?> ReadProperties(ref WireReader r)
    {
        int count = r.ReadUInt16();
        if (count > MultiplayerLimits.MaxProperties)
        {
            throw new MalformedRecordException($"{count} properties over the cap");
        }
        var props = new Dictionary<string, object?>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = ReadKey(ref r);
            props[key] = r.ReadValue();
        }
        return props;
    }

    /// <summary>Reads a property key: 1 to <see cref="MultiplayerLimits.NameMaxChars"/> characters. An empty key
    /// could never be written back out, so it is refused here, where the record comes in.</summary>
    public static string ReadKey(ref WireReader r)
    {
        string key = r.ReadString(MultiplayerLimits.NameMaxChars);
        if (key.Length == 0)
        {
            throw new MalformedRecordException("empty property key");
        }
        return key;
    }

    /// <summary>Bytes that properties take on the wire, roughly what they cost to hold.</summary>
    public static long SizeOf(IReadOnlyDictionary<string, object?> props)
    {
        long bytes = 0;
        foreach (KeyValuePair<string, object?> pair in props)
        {
            bytes += SizeOf(pair.Key, pair.Value);
        }
        return bytes;
    }

    /// <summary>Bytes one property takes on the wire.</summary>
    public static long SizeOf(string key, object? value) => 4 + System.Text.Encoding.UTF8.GetByteCount(key) + 1 + value switch
    {
        string s => 4 + System.Text.Encoding.UTF8.GetByteCount(s),
        byte[] b => 4 + b.Length,
        int or float => 4,
        _ => 0,
    };

    public static void CheckName(string? name, int maxChars, string what)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException($"{what} is empty");
        }
        if (name.Length > maxChars)
        {
            throw new ArgumentException($"{what} \"{name}\" is longer than {maxChars} characters");
        }
    }
}
