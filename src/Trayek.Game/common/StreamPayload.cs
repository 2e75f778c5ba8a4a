using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Common;

/// <summary>Reads one record of a stream codec from a whole payload.</summary>
public static class StreamPayload
{
    /// <summary>Reads a record from a reader; throws <see cref="MalformedRecordException"/> when it is malformed.</summary>
    public delegate T RecordReader<T>(ref WireReader reader);

    /// <summary>Reads a payload holding exactly one record; false (with the reason) when it is malformed.</summary>
    public static bool TryRead<T>(ReadOnlySpan<byte> payload, RecordReader<T> read, out T record, out string? error)
    {
        var reader = new WireReader(payload);
        try
        {
            record = read(ref reader);
            reader.ExpectEnd();
            error = null;
            return true;
        }
        catch (MalformedRecordException e)
        {
            record = default!;
            error = e.Message;
            return false;
        }
    }
}
