namespace Trayek.Platform.Multiplayer;

/// <summary>How a transport carries one record.</summary>
public enum Delivery : byte
{
    /// <summary>Reliable and ordered (channel 0).</summary>
    Reliable = 0,

    /// <summary>Unreliable, newest wins (channel 1); only for stream records that fit one packet.</summary>
    Sequenced = 1,
}
