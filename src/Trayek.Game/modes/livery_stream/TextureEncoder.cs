using Trayek.Engine.Rendering;
using System.Collections;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Modes.LiveryStream;

/// <summary>
/// Encodes the owner's livery picture as JPEG (optionally gzipped) at <see cref="StreamFPS"/> ticks a
/// second, cuts each new frame into livery chunks and raises <see cref="OnDataByteReadyEvent"/> once per
/// chunk. A frame whose JPEG length is within <see cref="similarByteSizeThreshold"/> bytes of the previous
/// one is dropped, so an unchanged picture goes out once per enable.
/// </summary>
public class TextureEncoder : Behaviour
{
    /// <summary>Size of the streamed picture.</summary>
    public const int StreamSize = 1024;

    /// <summary>Source of the default livery.</summary>
    public VehicleMod? vehicleMod;
    /// <summary>The vehicle's default livery.</summary>
    [NonSerialized] public Texture2D? Livery;
    /// <summary>The picture being streamed (owner's copy only).</summary>
    [NonSerialized] public Texture2D? StreamTexture;
    /// <summary>Encode through the fast path (with <see cref="AsyncMode"/>, on a worker).</summary>
    public bool FastMode;
    /// <summary>With <see cref="FastMode"/>, encode on a worker thread when one is free.</summary>
    public bool AsyncMode;
    /// <summary>Gzip the JPEG before chunking.</summary>
    public bool GZipMode;
    /// <summary>JPEG quality.</summary>
    public int Quality = 40;
    /// <summary>JPEG chroma subsampling, handed to the encoder.</summary>
    public ChromaSubsampling ChromaSubsampling = ChromaSubsampling.Subsampling420;
    /// <summary>Encoder ticks per second.</summary>
    public float StreamFPS = 20f;
    /// <summary>Seconds between ticks (1 / <see cref="StreamFPS"/>).</summary>
    public float interval = 0.05f;
    /// <summary>Drop a frame whose JPEG is almost as long as the previous one.</summary>
    public bool ignoreSimilarTexture = true;
    /// <summary>Two JPEG lengths are similar when they differ by less than this many bytes.</summary>
    public int similarByteSizeThreshold = 8;
    /// <summary>JPEG length of the previous encode.</summary>
    [NonSerialized] public int lastRawDataByte;
    /// <summary>Chunk size 1400 when set, else one chunk per frame.</summary>
    public bool OutputAsChunks = true;
    /// <summary>Chunk label.</summary>
    public ushort label = LiveryChunk.Label;
    /// <summary>Id of the next frame.</summary>
    [NonSerialized] public ushort dataID;
    /// <summary>Highest frame id.</summary>
    public ushort maxID = LiveryChunk.MaxID;
    /// <summary>Data bytes per chunk with chunking on.</summary>
    public int chunkSize = LiveryChunk.ChunkSize;
    /// <summary>Data bytes per chunk with chunking off.</summary>
    public int maximumChunkSize = LiveryChunk.MaximumChunkSize;
    /// <summary>Tick state.</summary>
    [NonSerialized] public bool NeedUpdateTexture, EncodingTexture, stop, initialised;
    /// <summary>Raw pixels of the last picture handed in (rows bottom-up).</summary>
    [NonSerialized] public byte[]? RawTextureData;
    /// <summary>Size of <see cref="RawTextureData"/>.</summary>
    [NonSerialized] public int streamWidth = 8, streamHeight = 8;
    /// <summary>The encoded picture, its copy being chunked, and its length.</summary>
    [NonSerialized] public byte[]? dataByte, dataByteTemp;
    /// <summary>Length of <see cref="dataByteTemp"/>.</summary>
    [NonSerialized] public int dataLength;
    /// <summary>The vehicle index of this device's player (saved "VehicleID").</summary>
    [NonSerialized] public int VehicleID;
    /// <summary>Path of the custom picture.</summary>
    [NonSerialized] public string? pathImage;

    /// <summary>Raised on the main thread once per chunk, in order.</summary>
    public event Action<byte[]>? OnDataByteReadyEvent;

    [NonSerialized] NetworkView? view;
    [NonSerialized] readonly List<byte[]> chunkQueue = new();
    [NonSerialized] Texture2D? textureRead;
    [NonSerialized] float next;

    [NonSerialized] int rawStride = 4;

    /// <summary>Chunks waiting for delivery.</summary>
    public int QueuedChunks => chunkQueue.Count;

    /// <inheritdoc/>
    protected override void Awake()
    {
        vehicleMod ??= GetComponent<VehicleMod>();
        Livery = vehicleMod != null ? vehicleMod.Livery : null;
        view = GetComponent<NetworkView>();
        VehicleID = PlayerPrefs.GetInt(SavedKeys.VehicleID, 0);
        if (view != null && !view.IsMine) return;
        // Only online play streams the picture: the garage preview and offline copies skip reading and
        // scaling it (tens of milliseconds at every spawn) for a frame nobody would receive.
        if (SceneNames.ActiveIsMenu || PlayerPrefs.GetString(SavedKeys.GameType, "") != PlayModes.Online) return;

        string customKey = SavedKeys.Livery(VehicleID);
        if (PlayerPrefs.HasKey(customKey))
        {
            pathImage = PlayerPrefs.GetString(customKey, "");
            // Reading checks the file lies in the data folder, its size and its picture, and logs why not.
            var picture = VehicleMod.ReadCustomLivery(pathImage);
            if (picture != null) StreamTexture = TextureHelper.ScaleTexture(picture, StreamSize, StreamSize);
        }
        else if (Livery != null)
        {
            StreamTexture = TextureHelper.ChangeFormat(Livery, TextureFormat.RGBA32);
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable() => StartAll();

    /// <inheritdoc/>
    protected override void Start() => StartAll();

    /// <inheritdoc/>
    protected override void OnDisable() => StopAll();

    /// <inheritdoc/>
    protected override void OnDestroy() => StopAll();

    /// <inheritdoc/>
    protected override void OnApplicationQuit() => StopAll();

    /// <summary>Starts the tick routine unless it runs.</summary>
    public void StartAll()
    {
        if (initialised) return;
        stop = false;
        initialised = true;
        StartCoroutine(TickRoutine());
        NeedUpdateTexture = EncodingTexture = false;
    }

    /// <summary>Stops ticking and forgets the last frame, so the next enable sends the picture again.</summary>
    public void StopAll()
    {
        initialised = false;
        stop = true;
        StopAllCoroutines();
        lastRawDataByte = 0;
        chunkQueue.Clear();
        textureRead = null;
        EncodingTexture = false;
    }

    IEnumerator TickRoutine()
    {
        StartCoroutine(DeliveryRoutine());
        next = 0f;
        while (!stop)
        {
            float now = Time.realtimeSinceStartup;
            if (now > next && StreamFPS > 0f)
            {
                interval = 1f / StreamFPS;
                next = now + interval;
                RequestTextureUpdate();
            }
            yield return null;
        }
    }

    IEnumerator DeliveryRoutine()
    {
        while (!stop)
        {
            for (int i = 0; i < chunkQueue.Count; i++) OnDataByteReadyEvent?.Invoke(chunkQueue[i]);
            chunkQueue.Clear();
            yield return null;
        }
    }

    /// <summary>Hands in <see cref="StreamTexture"/> and starts an encode when a new picture waits.</summary>
    public void RequestTextureUpdate()
    {
        if (StreamTexture != null) Action_StreamTexture(StreamTexture);
        if (NeedUpdateTexture && !EncodingTexture)
        {
            EncodingTexture = true;
            NeedUpdateTexture = false;
            StartCoroutine(EncodingRoutine());
        }
    }

    /// <summary>
    /// Hands a texture to the encoder. The same texture is read once per enable: its picture cannot
    /// change the JPEG, so re-reading it every tick would only cost time; hand in another texture to re-send.
    /// </summary>
    public void Action_StreamTexture(Texture2D texture)
    {
        if (texture == null || ReferenceEquals(texture, textureRead)) return;
        textureRead = texture;
        Action_StreamTexture(texture.GetRawTextureData(), texture.width, texture.height);
    }

    /// <summary>Hands raw RGB24 or RGBA32 pixels (rows bottom-up) to the encoder.</summary>
    public void Action_StreamTexture(byte[] raw, int width, int height)
    {
        if (raw == null) return;
        int stride = width > 0 && height > 0 ? raw.Length / (width * height) : 0;
        if ((stride != 3 && stride != 4) || raw.Length != width * height * stride)
        {
            Debug.LogError("unsupported stride count: " + stride + ", only RGB24(stride: 3) and RGBA32(stride: 4) are supported");
            return;
        }
        // A fresh array each time: a worker may still be reading the previous one.
        RawTextureData = (byte[])raw.Clone();
        streamWidth = width;
        streamHeight = height;
        rawStride = stride;
        NeedUpdateTexture = true;
    }

    IEnumerator EncodingRoutine()
    {
        if (RawTextureData == null) { EncodingTexture = false; yield break; }
        var job = new EncodeJob
        {
            Pixels = RawTextureData, Width = streamWidth, Height = streamHeight, Stride = rawStride, Quality = Quality, Subsampling = ChromaSubsampling,
            GZip = GZipMode, IgnoreSimilar = ignoreSimilarTexture, Threshold = similarByteSizeThreshold, LastLength = lastRawDataByte,
        };
        bool onWorker = FastMode && AsyncMode && !LiveryWorkers.AtLimit && LiveryWorkers.TryRun(job.RunOnWorker);
        if (onWorker)
        {
            // The worker fills the job and clears its flag; this routine looks once per frame.
            while (job.Busy) yield return null;
        }
        else
        {
            job.Run();
            if (job.Error != null) Debug.LogError("[TextureEncoder] Encoding failed: " + job.Error);
            if (FastMode) yield return null;
        }

        // A routine stopped meanwhile (disable) never gets here, so a late worker result is never taken.
        if (job.JpegLength > 0) lastRawDataByte = job.JpegLength;
        dataByte = job.Result;
        if (dataByte != null && !job.Similar) QueueChunks(dataByte);
        EncodingTexture = false;
    }

    /// <summary>One encode, with its inputs and results.</summary>
    sealed class EncodeJob : LiveryJob
    {
        public byte[] Pixels = Array.Empty<byte>();
        public int Width, Height, Stride, Quality, Threshold, LastLength;
        public ChromaSubsampling Subsampling;
        public bool GZip, IgnoreSimilar;
        public byte[]? Result;
        public int JpegLength;
        public bool Similar;

        protected override void Execute()
        {
            // A failed encode leaves Result null: that frame is not sent.
            byte[] jpeg = LiveryPictureCodec.EncodeJpeg(Pixels, Width, Height, Stride, Quality, Subsampling);
            JpegLength = jpeg.Length;
            Similar = IgnoreSimilar && Math.Abs(jpeg.Length - LastLength) < Threshold;
            Result = GZip && !Similar ? LiveryPictureCodec.Gzip(jpeg) : jpeg;
        }
    }

    void QueueChunks(byte[] picture)
    {
        dataByteTemp = (byte[])picture.Clone();
        dataLength = dataByteTemp.Length;
        LiveryChunk.Split(dataByteTemp, label, dataID, GZipMode, OutputAsChunks ? chunkSize : maximumChunkSize, chunkQueue);
        dataID = LiveryChunk.NextId(dataID, maxID);
    }
}
