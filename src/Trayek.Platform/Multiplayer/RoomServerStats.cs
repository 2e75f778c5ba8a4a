namespace Trayek.Platform.Multiplayer;

/// <summary>A snapshot of a room server's counters.</summary>
/// <param name="Rooms">Rooms open now.</param>
/// <param name="PlayersInRooms">Players in rooms now.</param>
/// <param name="Connections">Connections past hello now.</param>
/// <param name="RecordsReceived">Records received since start.</param>
/// <param name="RecordsSent">Records sent since start.</param>
/// <param name="RecordsDropped">Malformed or refused records since start.</param>
/// <param name="MessagesSent">Transport sends since start: a stream bundle carries many records in one.</param>
public readonly record struct RoomServerStats(
    int Rooms, int PlayersInRooms, int Connections, long RecordsReceived, long RecordsSent, long RecordsDropped, long MessagesSent);
