using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Controls;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// The vehicle's observed state stream in online rooms. The owner's copy streams its four control values
/// and its pose; every other copy drives its own physics with the received controls and is pulled toward
/// the received pose each physics step (eased, or snapped when 10 m or more away). Shows the owner's
/// nickname on the name label and the number plates.
/// </summary>
public class VehicleNetwork : Behaviour, INetworkObserved
{
    /// <summary>Name label of the vehicle.</summary>
    public Text? nama;
    /// <summary>Front number plate.</summary>
    public Text? FrontPlate;
    /// <summary>Rear number plate.</summary>
    public Text? RearPlate;
    /// <summary>The input component the received controls go into (found when it wakes).</summary>
    [NonSerialized] public VehicleInput? carInput;
    /// <summary>Last received position (the correction target).</summary>
    [NonSerialized] public Vector3 correctPlayerPos;
    /// <summary>Last received rotation.</summary>
    [NonSerialized] public Quaternion correctPlayerRot = Quaternion.identity;

    [NonSerialized] NetworkView? networkView;

    /// <summary>Whether the owner's nickname goes on the labels before the first frame.</summary>
    protected virtual bool ShowsOwnerName => true;

    /// <summary>The network view found when it woke.</summary>
    public NetworkView? View => networkView;

    /// <inheritdoc/>
    protected override void Awake()
    {
        networkView = GetComponent<NetworkView>();
        carInput = GetComponent<VehicleInput>();
        // Until a record arrives the copy stays where it was created.
        correctPlayerPos = transform.position;
        correctPlayerRot = transform.rotation;
        // Another player's vehicle is not this client's "Player": tag lookups must find the local one.
        if (networkView != null && !networkView.IsMine && gameObject.CompareTag(Tags.Player)) gameObject.tag = Tags.Untagged;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (!ShowsOwnerName || networkView == null) return;
        string owner = networkView.OwnerNickName;
        if (nama != null) nama.text = owner;
        if (FrontPlate != null) FrontPlate.text = owner;
        if (RearPlate != null) RearPlate.text = owner;
    }

    /// <inheritdoc/>
    public void OnStreamWrite(WireWriter writer)
    {
        var record = new VehicleStreamRecord { Position = transform.position, Rotation = transform.rotation };
        if (carInput != null)
        {
            record.Steer = carInput.Steer;
            record.Accell = carInput.Accell;
            record.Handbrake = carInput.Handbrake;
            record.Brake = carInput.Brake;
        }
        VehicleStreamCodec.Write(writer, record);
    }

    /// <inheritdoc/>
    public void OnStreamRead(ref WireReader reader)
    {
        // The whole record is read first: a malformed one throws and changes nothing.
        VehicleStreamRecord r = VehicleStreamCodec.Read(ref reader);
        if (carInput != null)
        {
            carInput.Steer = Math.Clamp(r.Steer, -1f, 1f);
            carInput.Accell = Math.Clamp(r.Accell, -1f, 1f);
            carInput.Handbrake = Math.Clamp(r.Handbrake, 0f, 1f);
            carInput.Brake = Math.Clamp(r.Brake, 0f, 1f);
        }
        correctPlayerPos = r.Position;
        correctPlayerRot = r.Rotation;
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (networkView == null || networkView.IsMine) return;
        PoseCorrection.Apply(transform, correctPlayerPos, correctPlayerRot, Time.fixedDeltaTime);
    }
}
