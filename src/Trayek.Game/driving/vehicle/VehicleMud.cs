using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>Sprays mud from the wheels while driving fast on ground tagged "Mud".</summary>
public class VehicleMud : Behaviour
{
    /// <summary>Game speed units per m/s (the speedometer's unit).</summary>
    public const float SpeedUnit = 3.2f;

    /// <summary>Spray at front-left, front-right, rear-left and rear-right.</summary>
    public ParticleSystem? MudFL, MudFR, MudRL, MudRR;
    /// <summary>Vehicle physics and body, taken when the component wakes.</summary>
    [NonSerialized] public VehicleController? vehicleController;
    [NonSerialized] public Rigidbody? rb;
    /// <summary>Speed in game units above which mud sprays.</summary>
    public float SpeedThreshold = 10f;

    /// <inheritdoc/>
    protected override void Awake()
    {
        vehicleController = GetComponent<VehicleController>();
        rb = GetComponent<Rigidbody>();
    }

    /// <summary>Whether a wheel stands on mud.</summary>
    public bool OnMud()
    {
        if (vehicleController == null) return false;
        foreach (var w in vehicleController.m_wheelData)
            if (w.grounded && w.hit.collider != null && w.hit.collider.CompareTag(MudController.MudTag)) return true;
        return false;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (vehicleController == null || rb == null) return;
        bool spray = rb.velocity.Length() * SpeedUnit > SpeedThreshold && OnMud();
        Set(MudFL, spray); Set(MudFR, spray); Set(MudRL, spray); Set(MudRR, spray);
    }

    static void Set(ParticleSystem? ps, bool on)
    {
        if (!ps.IsAlive()) return;
        if (on && !ps!.isPlaying) ps.Play();
        else if (!on && ps!.isPlaying) ps.Stop();
    }
}
