using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Modes.LiveryStream;

/// <summary>
/// The livery stream's network end on a vehicle: sends the encoder's chunks to the other players
/// (kept in the room's buffer) while this device's vehicle wears a custom livery, and hands chunks
/// received on the other players' copies to the <see cref="GameViewDecoder"/>.
/// </summary>
public class SendManager : Behaviour
{
    /// <summary>The vehicle's customisation state (found on the same object when unset).</summary>
    public VehicleMod? vehicleMod;
    /// <summary>Body renderers, copied from <see cref="vehicleMod"/>.</summary>
    public List<MeshRenderer> MeshBodyList = new();
    /// <summary>Glass renderers, copied from <see cref="vehicleMod"/>.</summary>
    public List<MeshRenderer> MeshGlassList = new();
    /// <summary>The default livery painted on remote copies until a picture arrives.</summary>
    [NonSerialized] public Texture2D? defaultLivery;
    /// <summary>The receiver of this vehicle's chunks.</summary>
    public GameViewDecoder? gameViewDecoder;
    /// <summary>The encoder whose chunks this sends (found on the same object when unset).</summary>
    public TextureEncoder? textureEncoder;
    /// <summary>The vehicle index, from <see cref="vehicleMod"/>.</summary>
    [NonSerialized] public int VehicleID;

    [NonSerialized] NetworkView? view;
    [NonSerialized] Action<byte[]>? send;

    /// <inheritdoc/>
    protected override void Awake()
    {
        vehicleMod ??= GetComponent<VehicleMod>();
        gameViewDecoder ??= GetComponent<GameViewDecoder>();
        textureEncoder ??= GetComponent<TextureEncoder>();
        view = GetComponent<NetworkView>();
        if (vehicleMod != null)
        {
            MeshBodyList = new List<MeshRenderer>(vehicleMod.MeshBodyList);
            MeshGlassList = new List<MeshRenderer>(vehicleMod.MeshGlassList);
            defaultLivery = vehicleMod.Livery;
            VehicleID = vehicleMod.VehicleID;
        }
        if (textureEncoder != null)
        {
            send = SendToOthers;
            textureEncoder.OnDataByteReadyEvent += send;
        }
        if (view != null && !view.IsMine) ApplyLiveryToMeshes(defaultLivery);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (textureEncoder != null && send != null) textureEncoder.OnDataByteReadyEvent -= send;
    }

    /// <summary>
    /// True when this device streams its custom livery for vehicle <paramref name="vehicleId"/>: "Livery"+id
    /// is saved and no preset livery ("LiveryReady"+id) replaced it.
    /// </summary>
    public static bool MaySend(int vehicleId) =>
        !PlayerPrefs.HasKey(SavedKeys.LiveryReady(vehicleId)) && PlayerPrefs.HasKey(SavedKeys.Livery(vehicleId));

    /// <summary>Sends one chunk to the other players, kept in the room's buffer; nothing without a custom livery.</summary>
    public void SendToOthers(byte[] _byteData)
    {
        if (!MaySend(VehicleID)) return;
        // Outside a room there is nobody to send to (and the view would warn once per chunk).
        if (!RoomNetwork.InRoom) return;
        if (RemoteCalls.Send(view, RemoteCalls.SendMessage, _byteData))
            Debug.Log("📡 Livery Custom dikirim via streaming byte.");
    }

    [RemoteCall]
    void RPC_SendMessage(byte[] _byteData)
    {
        if (gameViewDecoder != null) gameViewDecoder.Action_ProcessImageData(_byteData);
    }

    /// <summary>Puts <paramref name="texture"/> on "_BaseMap" of every body, then glass, renderer's own material.</summary>
    public void ApplyLiveryToMeshes(Texture2D? texture)
    {
        if (texture == null) return;
        Paint(MeshBodyList, texture, false);
        Paint(MeshGlassList, texture, false);
    }

    /// <summary>Puts a texture on "_BaseMap" of each renderer's own material (only active ones when <paramref name="activeOnly"/>).</summary>
    internal static void Paint(List<MeshRenderer> renderers, Texture texture, bool activeOnly)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsAlive()) continue;
            if (activeOnly && !r.gameObject.activeInHierarchy) continue;
            if (r.sharedMaterial == null) continue;
            r.material?.SetTexture(VehicleMod.BaseMap, texture);
        }
    }
}
