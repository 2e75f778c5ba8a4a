/*
 * Checks that values written with WireWriter come back equal from WireReader, and that broken
 * bytes end in a MalformedRecordException at the reader, or in a dropped and logged record at the
 * server and the client. Build turns a writer callback into the byte array a test feeds in. The
 * reader tests parse those bytes directly, the server test sends them through a RecordingHubClient
 * into a HubRig, and the client test queues them in a ScriptedTransport, which hands them over
 * when it is polled.
 */
using System.Numerics;
using Trayek.Platform.Multiplayer;
using Xunit;

namespace Trayek.Platform.Tests.Multiplayer;

public class MalformedRecordTests
{
    [Fact]
    public void Values_survive_a_round_trip()
    {
        var w = new WireWriter(16);
        object?[] values = [null, true, false, -7, 2.5f, "Bus Kota ✓", new byte[] { 1, 2, 3 }];
        foreach (object? v in values)
        {
            w.WriteValue(v);
        }
        w.WriteVector3(new Vector3(1, -2, 3));
        // Has length 2 on purpose: it must come back as Identity (0, 0, 0, 1), so a round trip
        // scales a rotation to unit length instead of keeping its components.
        w.WriteQuaternion(new Quaternion(0, 0, 0, 2));

        var r = new WireReader(w.WrittenSpan);
        foreach (object? v in values)
        {
            Assert.Equal(v, r.ReadValue());
        }
        Assert.Equal(new Vector3(1, -2, 3), r.ReadVector3());
        Assert.Equal(Quaternion.Identity, r.ReadQuaternion());
        r.ExpectEnd();
    }

    /// <summary>
    /// Each record is a tag byte followed by a payload that breaks one rule. The truncated int has
    /// one byte where an Int32 needs four, the count past the end claims 10 bytes but carries one,
    /// and in the invalid text 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[]> BadRecords() => new()
    {
        { "NaN float", Build(w => { w.WriteByte(4); w.WriteSingle(float.NaN); }) },
        { "infinite float", Build(w => { w.WriteByte(4); w.WriteSingle(float.PositiveInfinity); }) },
        { "unknown tag", Build(w => w.WriteByte(99)) },
        { "truncated int", Build(w => { w.WriteByte(3); w.WriteByte(1); }) },
        { "negative byte count", Build(w => { w.WriteByte(6); w.WriteInt32(-5); }) },
        { "byte count past the end", Build(w => { w.WriteByte(6); w.WriteInt32(10); w.WriteByte(1); }) },
        { "byte array over the message cap", Build(w => { w.WriteByte(6); w.WriteInt32(MultiplayerLimits.MessageMaxBytes + 1); }) },
        { "invalid UTF-8", Build(w => { w.WriteByte(5); w.WriteInt32(2); w.WriteByte(0xC3); w.WriteByte(0x28); }) },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void Bad_values_are_rejected(string what, byte[] record)
    {
        Assert.Throws<MalformedRecordException>(() =>
        {
            var r = new WireReader(record);
            r.ReadValue();
        });
        // Skipping must reject the same bytes as reading, or a bad value could pass wherever a
        // caller only steps over it. The new reader starts again at the first byte.
        Assert.Throws<MalformedRecordException>(() =>
        {
            var r = new WireReader(record);
            r.SkipValue();
        });
        Assert.NotEmpty(what);
    }

    [Theory]
    [InlineData(32, false)]
    [InlineData(33, true)]
    public void Names_are_capped_at_32_characters(int length, bool rejected)
    {
        // The writer accepts 33 characters; the cap is the limit passed to ReadString, so it is
        // enforced on the receiving side.
        byte[] record = Build(w => w.WriteString(new string('n', length)));
        // Record.Exception returns null when nothing is thrown, which makes the type test below
        // false for the 32-character name.
        Exception? error = Record.Exception(() =>
        {
            var r = new WireReader(record);
            r.ReadString(MultiplayerLimits.NameMaxChars);
        });
        Assert.Equal(rejected, error is MalformedRecordException);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f, 1f)]
    public void Zero_or_non_finite_rotations_are_rejected(float x, float y, float z, float wComponent)
    {
        // Written as four plain floats in x, y, z, w order, so the reader meets exactly these
        // numbers. A rotation of length 0 has no unit form to scale to.
        byte[] record = Build(w => { w.WriteSingle(x); w.WriteSingle(y); w.WriteSingle(z); w.WriteSingle(wComponent); });
        Assert.Throws<MalformedRecordException>(() =>
        {
            var r = new WireReader(record);
            r.ReadQuaternion();
        });
    }

    [Fact]
    public void The_server_drops_a_call_with_a_non_finite_argument_and_logs_it()
    {
        using var rig = new HubRig();
        rig.CreateRoom("Owner", "Strict");
        TestClient watcher = rig.Join("Watcher", "Strict");
        var transport = new RecordingHubClient(rig.Hub.CreateClient());
        TestClient forger = rig.Join("Forger", "Strict", transport: transport);
        int forgersBus = rig.Spawn(forger);

        // The call names the forger's own bus and a method name the record carries in full; the
        // NaN at the end is what makes it malformed.
        transport.SendRaw(Build(w =>
        {
            w.WriteByte(11);
            w.WriteInt32(forgersBus);
            w.WriteString("SetSuspension");
            w.WriteByte((byte)RpcTarget.Others);
            w.WriteInt32(0);
            w.WriteBool(true);
            w.WriteByte(1);
            w.WriteValue(float.NaN);
        }));
        transport.SendRaw(255, 1, 2);
        rig.Settle();

        Assert.DoesNotContain(watcher.Calls, c => c.Method == "SetSuspension");
        // Two bad records went out, the NaN call and the raw bytes 255, 1, 2, so the log lines and
        // the drop counter must both show 2.
        Assert.Equal(2, rig.ServerLog.Count(line => line.Contains("malformed")));
        Assert.Equal(2, rig.Server.Stats.RecordsDropped);
    }

    [Fact]
    public void The_client_drops_a_malformed_record_from_the_server_and_logs_it()
    {
        var transport = new ScriptedTransport();
        var client = new RoomClient(transport);
        var log = new List<string>();
        client.Log = log.Add;
        int instantiated = 0;
        client.ObjectInstantiated += _ => instantiated++;
        client.Connect("Driver", "1.0");
        transport.Deliver(Build(w => { w.WriteByte(64); w.WriteInt32(1); w.WriteInt32(0); }));
        transport.Deliver(Build(w =>
        {
            w.WriteByte(77);
            w.WriteInt32(2);
            w.WriteInt32(20001);
            w.WriteByte(1);
            w.WriteString("Bus");
            w.WriteSingle(float.NaN);
            w.WriteSingle(0);
            w.WriteSingle(0);
            w.WriteQuaternion(Quaternion.Identity);
            w.WriteUInt16(0);
        }));
        client.Pump();
        // Reaching this state shows that the good record queued first was handled and that the bad
        // one after it did not end the connection.
        Assert.Equal(ClientState.ConnectedToMasterServer, client.State);
        Assert.Equal(0, instantiated);
        Assert.Contains(log, line => line.Contains("malformed"));
    }

    private static byte[] Build(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.ToArray();
    }

    private sealed class ScriptedTransport : IClientTransport
    {
        private readonly Queue<byte[]> _pending = new();
        private IClientTransportEvents? _events;
        private bool _connected;

        public void Deliver(byte[] record) => _pending.Enqueue(record);

        public void Connect(IClientTransportEvents events) => _events = events;

        public void Poll()
        {
            // The first poll reports the connection before it hands over any record, and the flag
            // keeps later polls from reporting it again. Connect must have run by then, because it
            // sets _events.
            if (!_connected)
            {
                _connected = true;
                _events!.OnConnected();
            }
            while (_pending.TryDequeue(out byte[]? record))
            {
                _events!.OnReceived(record);
            }
        }

        public void Send(ReadOnlySpan<byte> record, Delivery delivery)
        {
        }

        public void Disconnect()
        {
        }

        public void Dispose()
        {
        }
    }
}
