/*
 * Tests the sending side of the livery stream, where TextureEncoder turns pixels into a JPEG,
 * gzips it if asked, and sends it in chunks. EncoderRig runs an encoder outside a room and
 * collects chunks from its event; RoomRig puts a bus with an encoder into a room and listens with
 * bare clients. Frames advance only when a test runs them, so each test hands in its input, runs
 * frames and then looks at what arrived. Reassemble joins the chunks again for comparison. One
 * test also replays recorded chunks to a GameViewDecoder in a second engine.
 */
using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Game.Modes.LiveryStream;
using Trayek.Platform.Multiplayer;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Online;

public class LiverySenderTests
{
    /// <summary>An encoder on a bare object (the owner's copy outside a room) with its chunks collected.</summary>
    sealed class EncoderRig : IDisposable
    {
        public readonly TestEngine Engine = new();
        public readonly TextureEncoder Encoder;
        public readonly List<byte[]> Chunks = new();
        /// <summary>
        /// Ids of the threads on which the chunk event was raised; a single entry means that one
        /// thread delivered everything.
        /// </summary>
        public readonly HashSet<int> Threads = new();

        public EncoderRig(bool fast = false, bool async = false, bool gzip = false)
        {
            SceneManager.Register("LiveryTest", _ => { });
            SceneManager.LoadSceneNow("LiveryTest");
            Encoder = new GameObject("Bus").AddComponent<TextureEncoder>();
            Encoder.FastMode = fast;
            Encoder.AsyncMode = async;
            Encoder.GZipMode = gzip;
            // Attached before the first frame runs, so no chunk can go out unseen.
            Encoder.OnDataByteReadyEvent += c => { Chunks.Add(c); Threads.Add(Environment.CurrentManagedThreadId); };
            Engine.Frames(1);
        }

        /// <summary>Runs frames until no encode is running and its chunks are delivered.</summary>
        public void Settle(int atLeastFrames = 6)
        {
            // These frames come first because the busy flags may not be set yet right after a
            // picture is handed in, and the wait below would then end at once.
            Engine.Frames(atLeastFrames);
            Assert.True(Engine.RunUntil(() =>
            {
                bool busy = Encoder.EncodingTexture || Encoder.NeedUpdateTexture || Encoder.QueuedChunks > 0;
                // Frames run faster than real time, so the pause gives an encoding worker thread
                // time to finish.
                if (busy) Thread.Sleep(1);
                return !busy;
            }, 5000));
        }

        /// <summary>
        /// Counts the distinct frame ids, held in bytes 2 and 3 of each chunk. Two frames sent
        /// under the same id would count as one.
        /// </summary>
        public int Frames => Chunks.Select(c => BitConverter.ToUInt16(c, 2)).Distinct().Count();

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Takes the frame's size from the first chunk's header and copies each chunk to its own
    /// offset, so the order of arrival does not matter. The list must hold at least one chunk, and
    /// a missing one would leave zeros that fail the comparison.
    /// </summary>
    static byte[] Reassemble(IEnumerable<byte[]> chunks, bool gunzip)
    {
        var list = chunks.ToList();
        Assert.Null(LiveryChunk.TryRead(list[0], out var first));
        var frame = new byte[first.TotalLength];
        foreach (var c in list)
        {
            Assert.Null(LiveryChunk.TryRead(c, out var h));
            Buffer.BlockCopy(c, LiveryChunk.HeaderSize, frame, h.Offset, h.DataLength);
        }
        return gunzip ? LiveryPictureCodec.Gunzip(frame)! : frame;
    }

    /// <summary>
    /// Each row switches on one more mode, so async runs only together with fast, and gzip only
    /// together with both.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, true, true)]
    public void Every_coding_path_sends_the_JPEG_once_in_chunks_delivered_on_the_main_thread(bool fast, bool async, bool gzip)
    {
        using var rig = new EncoderRig(fast, async, gzip);
        byte[] px = LiveryStreamTests.Picture(128, 128, 4);
        rig.Encoder.Action_StreamTexture(px, 128, 128);
        rig.Settle();
        rig.Engine.Frames(60); // a second of ticks: the picture is not handed in again

        // The test thread runs the engine's frames, so it is the main thread here. An event raised
        // from an encoding worker would add a second id.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, rig.Threads);
        Assert.Equal(1, rig.Frames);
        Assert.All(rig.Chunks, c => Assert.True(c.Length <= LiveryChunk.HeaderSize + LiveryChunk.ChunkSize));
        // Byte 12 of the header is the gzip flag.
        Assert.Equal(gzip ? 1 : 0, rig.Chunks[0][12]);
        // The encoder is left at its own quality, so this comparison holds only while that setting
        // matches the 40 given here.
        Assert.Equal(LiveryPictureCodec.EncodeJpeg(px, 128, 128, 4, 40), Reassemble(rig.Chunks, gzip));
    }

    [Fact]
    public void An_unchanged_stream_texture_goes_out_once_per_enable_with_the_next_frame_id()
    {
        using var rig = new EncoderRig();
        var tex = new Texture2D(64, 64);
        tex.LoadRawTextureData(LiveryStreamTests.Picture(64, 64, 9));
        rig.Encoder.StreamTexture = tex;
        // Starting at the highest id shows the wrap: the second frame must get 0, because the
        // receiver refuses ids above the maximum.
        rig.Encoder.dataID = LiveryChunk.MaxID;
        rig.Settle();
        rig.Engine.Frames(60);
        Assert.Equal(1, rig.Frames);

        // Off and on again with no frame between them must be enough for the same texture to be
        // sent a second time.
        rig.Encoder.enabled = false;
        rig.Encoder.enabled = true;
        rig.Settle();
        rig.Engine.Frames(60);

        // Distinct yields the ids in the order they first appear, so the array also shows which
        // frame went first.
        var ids = rig.Chunks.Select(c => BitConverter.ToUInt16(c, 2)).Distinct().ToArray();
        Assert.Equal(new ushort[] { LiveryChunk.MaxID, 0 }, ids);
    }

    [Theory]
    [InlineData(0, 2)] // threshold = the length difference: not similar, both frames go
    [InlineData(1, 1)] // threshold one above it: the second frame is dropped
    public void A_frame_whose_JPEG_length_is_within_the_threshold_of_the_last_is_dropped(int aboveDifference, int framesSent)
    {
        byte[] a = LiveryStreamTests.Picture(64, 64, 1), b = LiveryStreamTests.Picture(64, 64, 2);
        // With a difference of 50 bytes, for example, a threshold of 50 lets the second frame go,
        // as 50 is not below 50, while 51 drops it. Quality 40 must match the encoder's, or the
        // difference measured here would be another one.
        int difference = Math.Abs(LiveryPictureCodec.EncodeJpeg(a, 64, 64, 4, 40).Length - LiveryPictureCodec.EncodeJpeg(b, 64, 64, 4, 40).Length);
        using var rig = new EncoderRig();
        rig.Encoder.similarByteSizeThreshold = difference + aboveDifference;

        rig.Encoder.Action_StreamTexture(a, 64, 64);
        rig.Settle();
        rig.Encoder.Action_StreamTexture(b, 64, 64);
        rig.Settle();

        Assert.Equal(framesSent, rig.Frames);
    }

    [Fact]
    public void Pixels_of_a_wrong_stride_are_refused_with_a_message()
    {
        using var rig = new EncoderRig();
        using var log = Debug.Capture();
        // Two bytes a pixel: the stride follows from the array's length, 8192 / (64 x 64) = 2.
        rig.Encoder.Action_StreamTexture(new byte[64 * 64 * 2], 64, 64);
        rig.Settle();
        Assert.Empty(rig.Chunks);
        Assert.True(log.Contains(LogLevel.Error, "unsupported stride count: 2"));
    }

    // ---- in a room: the saved-key gate and the room buffer ----

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    public void Chunks_reach_the_other_players_only_with_a_custom_livery_and_no_preset_over_it(bool custom, bool preset, bool sent)
    {
        using var rig = new RoomRig();
        // The keys are saved after the rig is up and before the bus is created, so its encoder
        // finds them when it starts.
        PlayerPrefs.SetString(SavedKeys.GameType, PlayModes.Online);
        if (custom) PlayerPrefs.SetString(SavedKeys.Livery(0), rig.WriteLiveryPng());
        if (preset) PlayerPrefs.SetInt(SavedKeys.LiveryReady(0), 2);
        var seen = new List<byte[]>();
        // Each SendMessage call carries one chunk as its first argument. The handler is attached
        // before the bus exists, so the first chunk is caught too.
        rig.Peer.CallReceived += c => { if (c.Method == RemoteCalls.SendMessage) seen.Add((byte[])c.Arguments[0]!); };

        Assert.NotNull(RoomNetwork.Instantiate(RoomRig.BusName, Vector3.Zero, Quaternion.identity));
        // A fixed number of frames, because the cases that send nothing have no event to wait for.
        rig.Engine.Frames(90);

        if (!sent)
        {
            Assert.Empty(seen);
            return;
        }
        var encoder = EngineObject.FindObjectOfType<TextureEncoder>()!;
        Assert.Single(seen.Select(c => BitConverter.ToUInt16(c, 2)).Distinct());
        // The joined chunks must equal the bytes the encoder itself holds for its last picture.
        Assert.Equal(encoder.dataByteTemp, Reassemble(seen, false));

        // A player who joins later gets the same chunks from the room's buffer.
        var late = new List<byte[]>();
        var latePeer = rig.AddPeer("Citra");
        // AddPeer only connects the client, so the handler can be attached before JoinRoom makes
        // the room replay its buffer.
        latePeer.CallReceived += c => { if (c.Method == RemoteCalls.SendMessage) late.Add((byte[])c.Arguments[0]!); };
        latePeer.JoinRoom(RoomRig.Room);
        Assert.True(rig.Engine.RunUntil(() => late.Count >= seen.Count));
        Assert.Equal(seen, late);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_custom_livery_streamed_by_its_owner_is_painted_on_that_bus_for_a_player_in_the_room_and_for_a_late_joiner(bool late)
    {
        // The owner's side: the real encoder sends its chunks; a bare peer collects them.
        List<byte[]> sent;
        // The block ends the first engine before the second one is made, since SceneManager,
        // RoomNetwork and PlayerPrefs are static and would be shared by both. Only the recorded
        // chunks live on.
        using (var rig = new RoomRig())
        {
            PlayerPrefs.SetString(SavedKeys.GameType, PlayModes.Online);
            PlayerPrefs.SetString(SavedKeys.Livery(0), rig.WriteLiveryPng());
            sent = new List<byte[]>();
            rig.Peer.CallReceived += c => { if (c.Method == RemoteCalls.SendMessage) sent.Add((byte[])c.Arguments[0]!); };
            Assert.NotNull(RoomNetwork.Instantiate(RoomRig.BusName, Vector3.Zero, Quaternion.identity));
            Assert.True(rig.Engine.RunUntil(() => sent.Count > 0, 120));
            // The wait above ends at the first chunk; these frames let the rest of the picture
            // arrive.
            rig.Engine.Frames(30);
        }

        // The other player's side: the owner (a bare client replaying those chunks, buffered as the owner
        // sends them) creates its bus; this engine's copy of it receives them, now or from the room's buffer.
        var hub = new LocalHub();
        using var server = new RoomServer(hub, new RoomServerOptions { GameVersion = "1.0", CallPolicy = GameCallRules.Create() });
        server.Start();
        using var owner = new RoomClient(hub.CreateClient());
        // The pump is one of the engine's systems, so each frame run below also moves the server
        // and the owner along. The using declarations end in reverse order: engine, owner, server.
        using var engine = new TestEngine(new ServerPump(server, owner), new RoomNetworkSystem(GameCallRules.Create(), RemoteCalls.Check));
        SceneManager.Register("LiveryRoom", _ => { });
        SceneManager.LoadSceneNow("LiveryRoom");
        // The bus is built as a template and registered under the name the owner will instantiate;
        // the engine makes its copy from it when that call arrives.
        using (SceneManager.BuildTemplates())
        {
            var bus = new GameObject("PaintedBus");
            bus.AddComponent<NetworkView>();
            var body = new GameObject("Body");
            body.transform.SetParent(bus.transform, false);
            var r = body.AddComponent<MeshRenderer>();
            r.sharedMaterial = new Material(Material.Default);
            // The receiver paints the renderers in the vehicle's lists, so a body left out of the
            // list would stay unpainted.
            bus.AddComponent<Trayek.Game.Driving.Vehicle.VehicleMod>().MeshBodyList.Add(r);
            bus.AddComponent<GameViewDecoder>();
            bus.AddComponent<SendManager>();
            NetworkTemplates.Register("PaintedBus", bus);
        }
        owner.Connect("Ana", "1.0");
        Assert.True(engine.RunUntil(() => owner.IsConnectedAndReady));
        owner.CreateRoom("Livery", new RoomOptions { MaxPlayers = OnlineRoom.MaxPlayers });
        Assert.True(engine.RunUntil(() => owner.InRoom));
        // The owner is a bare client without game objects; it only needs the view id, to address
        // its calls to the bus. The count of 1 matches the single NetworkView on the template.
        int view = owner.Instantiate("PaintedBus", Vector3.Zero, System.Numerics.Quaternion.Identity, viewCount: 1)!.ViewId;
        void Send() { foreach (var c in sent) owner.Rpc(view, RemoteCalls.SendMessage, RpcTarget.Others, true, c); }
        // Sent before this engine joins, so the chunks can reach it only through the room's
        // buffer.
        if (late) Send();

        Assert.True(RoomNetwork.Connect("Budi", "1.0", hub.CreateClient()));
        Assert.True(engine.RunUntil(() => RoomNetwork.IsConnectedAndReady));
        Assert.True(RoomNetwork.JoinRoom("Livery"));
        Assert.True(engine.RunUntil(() => EngineObject.FindObjectOfType<GameViewDecoder>() != null));
        // Sent once the copy of the bus exists, so the chunks arrive as live calls.
        if (!late) Send();
        var decoder = EngineObject.FindObjectOfType<GameViewDecoder>()!;
        // The pause gives real time to a decode that is still running.
        Assert.True(engine.RunUntil(() => { if (!decoder.ReadyToGetFrame) Thread.Sleep(1); return decoder.DecodedFrames > 0; }, 600));
        // The painted bus must be the copy of another player's bus, not one that this engine owns.
        Assert.False(decoder.GetComponent<NetworkView>()!.IsMine);
        var painted = decoder.GetComponentInChildren<MeshRenderer>()!.sharedMaterial!.GetTexture("_BaseMap");
        Assert.Same(decoder.ReceivedTexture2D, painted);
        // The owner sends its picture scaled to 1024 x 1024.
        Assert.Equal((1024, 1024), (decoder.ReceivedTexture2D!.width, decoder.ReceivedTexture2D.height));
    }

    sealed class ServerPump(RoomServer server, RoomClient owner) : EngineSystem
    {
        public override int Order => -100;
        /// <summary>
        /// The server is serviced before the client is pumped, so the client can pick up in the
        /// same frame what the server has just sent.
        /// </summary>
        public override void BeginFrame()
        {
            server.Service();
            owner.Pump();
        }
    }

    /// <summary>
    /// A server, an engine that has joined as the room's creator, and bare clients as the other
    /// players. When the constructor returns, the engine and Peer are both in the room and the bus
    /// template is registered, but no bus exists yet.
    /// </summary>
    sealed class RoomRig : IDisposable
    {
        public const string BusName = "LiveryBus";
        public const string Room = "Livery";
        const string Version = "1.0";
        readonly LocalHub hub = new();
        readonly RoomServer server;
        readonly List<RoomClient> peers = new();
        public readonly TestEngine Engine;
        public readonly RoomClient Peer;

        public RoomRig()
        {
            server = new RoomServer(hub, new RoomServerOptions { GameVersion = Version, CallPolicy = GameCallRules.Create() });
            server.Start();
            // The pump reads the server and the client list through the rig, so both must be set
            // before the engine runs a frame.
            Engine = new TestEngine(new Pump(this), new RoomNetworkSystem(GameCallRules.Create(), RemoteCalls.Check));
            SceneManager.Register("LiveryRoom", _ => { });
            SceneManager.LoadSceneNow("LiveryRoom");
            GameObject bus;
            using (SceneManager.BuildTemplates())
            {
                bus = new GameObject(BusName);
                bus.AddComponent<NetworkView>();
                bus.AddComponent<TextureEncoder>();
                bus.AddComponent<GameViewDecoder>();
                bus.AddComponent<SendManager>();
            }
            NetworkTemplates.Register(BusName, bus);
            // Connecting and creating the room are only requests; frames must run until each has
            // gone through before the next step can be taken.
            Assert.True(RoomNetwork.Connect("Ana", Version, hub.CreateClient()));
            Assert.True(Engine.RunUntil(() => RoomNetwork.IsConnectedAndReady));
            Assert.True(RoomNetwork.CreateRoom(Room, new RoomOptions { MaxPlayers = OnlineRoom.MaxPlayers }));
            Assert.True(Engine.RunUntil(() => RoomNetwork.InRoom));
            Peer = AddPeer("Budi");
            Peer.JoinRoom(Room);
            Assert.True(Engine.RunUntil(() => Peer.InRoom));
        }

        /// <summary>
        /// Returns a client that is connected but in no room, so that the caller can attach
        /// handlers before it joins.
        /// </summary>
        public RoomClient AddPeer(string nick)
        {
            var p = new RoomClient(hub.CreateClient());
            // Listed before connecting, because the pump serves only listed clients; otherwise the
            // wait below would never succeed.
            peers.Add(p);
            p.Connect(nick, Version);
            Assert.True(Engine.RunUntil(() => p.IsConnectedAndReady));
            return p;
        }

        /// <summary>Writes a small square PNG into the data folder and returns its path.</summary>
        public string WriteLiveryPng()
        {
            string path = Path.Combine(DataFolder.Path, Trayek.Game.Driving.Vehicle.VehicleMod.CustomLiveryFileName(0));
            // The inner using closes the file before its path is returned, so the encoder can open
            // it.
            using (var fs = File.Create(path))
                new StbImageWriteSharp.ImageWriter().WritePng(LiveryStreamTests.Picture(32, 32, 5), 32, 32, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs);
            return path;
        }

        public void Dispose()
        {
            // The engine goes first because its systems still use the server and the clients, and
            // the clients go before the server they are connected to.
            Engine.Dispose();
            foreach (var p in peers) p.Dispose();
            server.Dispose();
        }

        /// <summary>
        /// Being nested in the rig lets the pump read its private server and client list.
        /// </summary>
        sealed class Pump(RoomRig rig) : EngineSystem
        {
            public override int Order => -100;

            public override void BeginFrame()
            {
                rig.server.Service();
                foreach (var p in rig.peers) p.Pump();
            }
        }
    }
}
