using Trayek.Engine.Rendering;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Driving.Cameras;

/// <summary>The driver's seat: the rig sits at the driver's eye.</summary>
[Serializable]
public sealed class CameraAttachTo : CameraMode
{
    /// <summary>The driver's eye (from the vehicle view).</summary>
    public Transform? attachTarget;
    [NonSerialized] Camera? m_camera;

    /// <inheritdoc/>
    public override void SetViewConfig(VehicleView view) => attachTarget = view.driverView;
    /// <inheritdoc/>
    public override void Initialize(Transform rig) => m_camera = FindCamera(rig);
    /// <inheritdoc/>
    public override void OnEnable(Transform rig, Transform? target) => SetLens(m_camera, 70f, 0.1f);

    /// <inheritdoc/>
    public override void Update(Transform rig, Transform? target)
    {
        var t = attachTarget.IsAlive() ? attachTarget : target;
        if (t == null) return;
        rig.SetPositionAndRotation(t.position, t.rotation);
    }
}
