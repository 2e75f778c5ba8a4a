using Trayek.Engine.Physics;
using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// The vehicle's tuned stance: camber, travel (ride height) and track offset of the front and the rear axle.
/// It moves the wheel colliders relative to the pose they had when the vehicle woke and lowers the lamp
/// groups with the travel. Colliders 0 and 1 are the front axle, the others the rear.
/// </summary>
public class VehicleSuspension : Behaviour
{
    [NonSerialized] NetworkView? networkView;
    /// <summary>The vehicle physics (its wheels give the colliders).</summary>
    [NonSerialized] public VehicleController? vehicleController;
    /// <summary>Source of the vehicle index.</summary>
    [NonSerialized] public VehicleMod? vehicleMod;
    /// <summary>Front lamp group, lowered by the front travel (optional).</summary>
    [MayBeEmpty("optional front lamp group, lowered with the front travel")]
    public GameObject? LampFront;
    /// <summary>Rear lamp group, lowered by the rear travel (optional).</summary>
    [MayBeEmpty("optional rear lamp group, lowered with the rear travel")]
    public GameObject? LampRear;
    /// <summary>Wheel tilt about the forward axis, degrees, mirrored on the left side.</summary>
    public float CamberFront, CamberRear;
    /// <summary>How far the axle's wheels and lamps sit below their template height, m.</summary>
    public float TravelFront, TravelRear;
    /// <summary>How far the axle's wheels move outward from the centre line, m.</summary>
    public float OffsetFront, OffsetRear;
    /// <summary>The wheel colliders in the physics component's wheel order.</summary>
    [NonSerialized] public List<WheelCollider> colliders = new();
    /// <summary>Each collider's local position when detected.</summary>
    [NonSerialized] public List<Vector3> basePos = new();
    /// <summary>Each collider's local rotation when detected.</summary>
    [NonSerialized] public List<Quaternion> baseRot = new();

    [NonSerialized] Vector3 lampFrontBase, lampRearBase;

    /// <summary>The vehicle index of the saved keys (-1 without a <see cref="VehicleMod"/>).</summary>
    public int VehicleID => vehicleMod != null ? vehicleMod.VehicleID : -1;

    bool OnlinePlay =>
        string.Equals(SceneManager.GetActiveScene()?.name, SceneNames.Play, StringComparison.OrdinalIgnoreCase)
        && PlayerPrefs.GetString(SavedKeys.GameType, "") == PlayModes.Online;

    /// <inheritdoc/>
    protected override void Awake()
    {
        networkView = GetComponent<NetworkView>();
        vehicleController = GetComponent<VehicleController>();
        vehicleMod = GetComponent<VehicleMod>();
        DetectColliders();
        if (LampFront != null) lampFrontBase = LampFront.transform.localPosition;
        if (LampRear != null) lampRearBase = LampRear.transform.localPosition;

        bool saved = PlayerPrefs.HasKey(SavedKeys.SetupWheel(VehicleID));
        bool ownCopy = !OnlinePlay || (networkView != null && networkView.IsMine);
        if (saved) LoadSaved();
        // Another player's copy keeps the template pose until the owner's call arrives, unless this device has its own tuning.
        if (ownCopy || saved) ApplySuspension();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (OnlinePlay && networkView != null && networkView.IsMine)
            RemoteCalls.Send(networkView, RemoteCalls.SetSuspension, CamberFront, CamberRear, TravelFront, TravelRear, OffsetFront, OffsetRear);
    }

    /// <summary>Reads the six saved values of this vehicle (0 for an absent key).</summary>
    public void LoadSaved()
    {
        int id = VehicleID;
        CamberFront = ReadFloat(SavedKeys.WithId(SavedKeys.CamberFrontPrefix, id));
        CamberRear = ReadFloat(SavedKeys.WithId(SavedKeys.CamberRearPrefix, id));
        TravelFront = ReadFloat(SavedKeys.WithId(SavedKeys.TravelFrontPrefix, id));
        TravelRear = ReadFloat(SavedKeys.WithId(SavedKeys.TravelRearPrefix, id));
        OffsetFront = ReadFloat(SavedKeys.WithId(SavedKeys.OffsetFrontPrefix, id));
        OffsetRear = ReadFloat(SavedKeys.WithId(SavedKeys.OffsetRearPrefix, id));
    }

    // A whole number typed on the command line is stored as an int; read it as the float it means.
    // Non-finite values (a hand-edited store) count as 0.
    static float ReadFloat(string key)
    {
        float v = PlayerPrefs.GetFloat(key, PlayerPrefs.GetInt(key, 0));
        return float.IsFinite(v) ? v : 0f;
    }

    /// <summary>Receives the owner's tuning: stores the six values and applies them.</summary>
    [RemoteCall]
    public void SetSuspension(float camberFront, float camberRear, float travelFront, float travelRear, float offsetFront, float offsetRear)
    {
        CamberFront = camberFront;
        CamberRear = camberRear;
        TravelFront = travelFront;
        TravelRear = travelRear;
        OffsetFront = offsetFront;
        OffsetRear = offsetRear;
        ApplySuspension();
    }

    /// <summary>Places the wheel colliders and lamp groups from the six values, relative to their base poses.</summary>
    public void ApplySuspension()
    {
        if (colliders.Count == 0) DetectColliders();
        if (colliders.Count == 0) return;
        for (int i = 0; i < colliders.Count; i++)
        {
            var wc = colliders[i];
            if (!wc.IsAlive()) continue;
            bool front = i < 2;
            float c = front ? CamberFront : CamberRear;
            float t = front ? TravelFront : TravelRear;
            float o = front ? OffsetFront : OffsetRear;
            var p = basePos[i];
            float s = p.X < 0f ? -1f : 1f;
            wc.transform.localPosition = new Vector3(p.X + s * o, p.Y - t, p.Z);
            wc.transform.localRotation = baseRot[i] * Quaternion.AngleAxis(s * c, Vector3.UnitZ);
        }
        if (LampFront != null)
            LampFront.transform.localPosition = new Vector3(lampFrontBase.X, lampFrontBase.Y - TravelFront, lampFrontBase.Z);
        if (LampRear != null)
            LampRear.transform.localPosition = new Vector3(lampRearBase.X, lampRearBase.Y - TravelRear, lampRearBase.Z);
    }

    void DetectColliders()
    {
        colliders.Clear();
        basePos.Clear();
        baseRot.Clear();
        if (vehicleController == null || vehicleController.wheels == null) return;
        foreach (var w in vehicleController.wheels)
        {
            var wc = w?.wheelCollider;
            if (wc == null) continue;
            colliders.Add(wc);
            basePos.Add(wc.transform.localPosition);
            baseRot.Add(wc.transform.localRotation);
        }
    }
}
