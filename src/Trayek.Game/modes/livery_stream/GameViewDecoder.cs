using Trayek.Engine.Rendering;
using System.Collections;
using Trayek.Game.Driving.Vehicle;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Modes.LiveryStream;

/// <summary>
/// Reassembles the livery chunks another player's vehicle sends, decodes each complete frame and puts
/// the picture on "_BaseMap" of the vehicle's active body and glass renderers. Malformed chunks are
/// dropped and logged (a few lines at a time); reassembly follows <see cref="LiveryReassembly"/>.
/// </summary>
public class GameViewDecoder : Behaviour
{
    /// <summary>Source of the renderer lists (found on the same object when unset).</summary>
    public VehicleMod? vehicleMod;
    /// <summary>Body renderers, copied from <see cref="vehicleMod"/> on wake.</summary>
    public List<MeshRenderer> MeshBodyList = new();
    /// <summary>Glass renderers, copied from <see cref="vehicleMod"/> on wake.</summary>
    public List<MeshRenderer> MeshGlassList = new();
    /// <summary>Decode through the fast path (with <see cref="AsyncMode"/>, on a worker).</summary>
    public bool FastMode;
    /// <summary>With <see cref="FastMode"/>, decode on a worker thread when one is free.</summary>
    public bool AsyncMode;
    /// <summary>Seconds to wait before decoding a completed frame.</summary>
    public float DecoderDelay;
    /// <summary>The delay in force at the last reset.</summary>
    [NonSerialized] public float DecoderDelay_old;
    /// <summary>No decode is running.</summary>
    [NonSerialized] public bool ReadyToGetFrame = true;
    /// <summary>Accepted chunk label.</summary>
    public ushort label = LiveryChunk.Label;
    /// <summary>Id of the frame being reassembled.</summary>
    [NonSerialized] public ushort dataID;
    /// <summary>Its total length.</summary>
    [NonSerialized] public int dataLength;
    /// <summary>Data bytes received for it (each byte counted once).</summary>
    [NonSerialized] public int receivedLength;
    /// <summary>The bytes of the last complete frame, as handed to the decoder.</summary>
    [NonSerialized] public byte[]? dataByte;
    /// <summary>The frame is gzipped.</summary>
    [NonSerialized] public bool GZipMode;
    /// <summary>Byte 13 of the last chunk (no effect).</summary>
    [NonSerialized] public int ColorReductionLevel;
    /// <summary>The decoded picture, shared by all its renderers.</summary>
    [NonSerialized] public Texture2D? ReceivedTexture2D;
    /// <summary>Filter forced on the decoded texture.</summary>
    public FilterMode DecodedFilterMode = FilterMode.Bilinear;
    /// <summary>Wrap forced on the decoded texture.</summary>
    public TextureWrapMode DecodedWrapMode = TextureWrapMode.Clamp;

    /// <summary>Raised after each applied picture.</summary>
    public event Action<Texture2D>? OnReceivedTextureEvent;

    /// <summary>Frames decoded and applied since wake.</summary>
    [NonSerialized] public int DecodedFrames;

    [NonSerialized] LiveryReassembly? reassembly;
    [NonSerialized] byte[]? pendingFrame;
    [NonSerialized] bool pendingGZip;
    [NonSerialized] LogLimiter? dropLog;
    [NonSerialized] byte[]? decodeBuffer;

    /// <summary>Bytes this receiver holds for reassembly now (its buffer and the early chunks).</summary>
    public int HeldBytes => reassembly?.HeldBytes ?? 0;

    /// <inheritdoc/>
    protected override void Awake()
    {
        vehicleMod ??= GetComponent<VehicleMod>();
        if (vehicleMod == null)
        {
            Debug.LogError("❌ VehicleMod belum di-assign di GameViewDecoder!");
            return;
        }
        MeshBodyList = new List<MeshRenderer>(vehicleMod.MeshBodyList);
        MeshGlassList = new List<MeshRenderer>(vehicleMod.MeshGlassList);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        reassembly?.Release();
        reassembly = null;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        StopAllCoroutines();
        ReadyToGetFrame = true;
        DecoderDelay_old = DecoderDelay;
        pendingFrame = null;
    }

    /// <summary>Takes one received chunk (<paramref name="_byteData"/>: the argument of "RPC_SendMessage").</summary>
    public void Action_ProcessImageData(byte[] _byteData)
    {
        if (!enabled) return;
        reassembly ??= new LiveryReassembly(label, GetComponent<NetworkView>()?.OwnerActorNumber ?? 0);
        byte[]? frame = reassembly.Add(_byteData, out string? dropped);
        dataID = reassembly.FrameId;
        dataLength = reassembly.TotalLength;
        receivedLength = reassembly.ReceivedLength;
        GZipMode = reassembly.GZip;
        ColorReductionLevel = reassembly.ColorReductionLevel;
        if (dropped != null) Dropped(dropped);
        if (frame == null) return;

        dataByte = frame;
        if (!ReadyToGetFrame)
        {
            // Keep the newest complete frame; it is decoded when the running decode ends.
            pendingFrame = frame;
            pendingGZip = GZipMode;
            return;
        }
        StartDecode(frame, GZipMode);
    }

    void Dropped(string why)
    {
        dropLog ??= new LogLimiter(static line => Debug.LogWarning(line), static () => Environment.TickCount64, 10);
        dropLog.Write("dropped", "[GameViewDecoder] Livery chunk dropped: " + why);
    }

    void StartDecode(byte[] frame, bool gzip)
    {
        if (DecoderDelay != DecoderDelay_old)
        {
            StopAllCoroutines();
            ReadyToGetFrame = true;
            DecoderDelay_old = DecoderDelay;
        }
        if (isActiveAndEnabled) StartCoroutine(ProcessImageData(frame, gzip));
    }

    /// <summary>Decodes one complete frame and applies it.</summary>
    public IEnumerator ProcessImageData(byte[] frame, bool gzip)
    {
        ReadyToGetFrame = false;
        if (DecoderDelay > 0f) yield return new WaitForSeconds(DecoderDelay);

        var job = new DecodeJob { Data = frame, GZip = gzip, Reuse = decodeBuffer };
        decodeBuffer = null;
        if (FastMode && AsyncMode && !LiveryWorkers.AtLimit && LiveryWorkers.TryRun(job.RunOnWorker))
        {
            while (job.Busy) yield return null;
        }
        else
        {
            job.Run();
        }

        if (job.Error != null)
        {
            Debug.LogWarning("[GameViewDecoder] Livery picture refused: " + job.Error);
            ReceivedTexture2D = null;
            Finish();
            yield break;
        }
        if (job.Width <= 8)
        {
            Debug.LogWarning("Texture is smaller than 8 x 8, wrong data");
            Finish();
            yield break;
        }

        ReceivedTexture2D ??= new Texture2D(1, 1, TextureFormat.RGB24, false) { name = "ReceivedLivery" };
        if (ReceivedTexture2D.width != job.Width || ReceivedTexture2D.height != job.Height) ReceivedTexture2D.Reinitialize(job.Width, job.Height);
        ReceivedTexture2D.LoadRawTextureData(job.Pixels);
        // The next frame decodes into the same pixels: one decode runs at a time, and they are copied by now.
        decodeBuffer = job.Pixels;
        ReceivedTexture2D.Apply();
        if (ReceivedTexture2D.filterMode != DecodedFilterMode) ReceivedTexture2D.filterMode = DecodedFilterMode;
        if (ReceivedTexture2D.wrapMode != DecodedWrapMode) ReceivedTexture2D.wrapMode = DecodedWrapMode;

        // Renderers switched off right now keep what they had.
        SendManager.Paint(MeshBodyList, ReceivedTexture2D, true);
        SendManager.Paint(MeshGlassList, ReceivedTexture2D, true);
        DecodedFrames++;
        OnReceivedTextureEvent?.Invoke(ReceivedTexture2D);
        ReadyToGetFrame = true;
        yield return null;
        Finish();
    }

    void Finish()
    {
        ReadyToGetFrame = true;
        if (pendingFrame is { } next)
        {
            pendingFrame = null;
            StartDecode(next, pendingGZip);
        }
    }

    /// <summary>One decode, with its inputs and results.</summary>
    sealed class DecodeJob : LiveryJob
    {
        public byte[] Data = Array.Empty<byte>();
        public bool GZip;
        public int Width, Height;
        public byte[] Pixels = Array.Empty<byte>();
        public byte[]? Reuse;

        protected override void Execute() => Error = LiveryPictureCodec.TryDecode(Data, GZip, out Width, out Height, out Pixels, reuse: Reuse);
    }
}
