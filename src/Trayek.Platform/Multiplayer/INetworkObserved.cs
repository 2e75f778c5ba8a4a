namespace Trayek.Platform.Multiplayer;

/// <summary>
/// A component whose state its <see cref="NetworkView"/> streams from the owner's copy to the
/// others, ten times a second. List it in <see cref="NetworkView.ObservedComponents"/>.
/// </summary>
public interface INetworkObserved
{
    /// <summary>On the owner's copy: writes this component's part of the stream record.</summary>
    void OnStreamWrite(WireWriter writer);

    /// <summary>
    /// On every other copy: reads what <see cref="OnStreamWrite"/> wrote, in the same order. Throw
    /// <see cref="MalformedRecordException"/> (the reader's checked reads do) to drop the record;
    /// the view logs it. Read the whole part before applying any of it.
    /// </summary>
    void OnStreamRead(ref WireReader reader);
}
