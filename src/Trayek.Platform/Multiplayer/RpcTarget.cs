namespace Trayek.Platform.Multiplayer;

/// <summary>Who runs a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every player; the sender runs it at once, the server relays it to the others.</summary>
    All = 0,
    /// <summary>Every player but the sender.</summary>
    Others = 1,
    /// <summary>The current master client (the sender too, when it is the master).</summary>
    MasterClient = 2,
    /// <summary>One player, named by actor number.</summary>
    Player = 3,
}
