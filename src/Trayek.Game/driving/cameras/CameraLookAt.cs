using Trayek.Engine.Rendering;

namespace Trayek.Game.Driving.Cameras;

/// <summary>A fixed spectator: the rig stays where it is and turns to watch the vehicle.</summary>
[Serializable]
public sealed class CameraLookAt : CameraMode
{
    [NonSerialized] Camera? m_camera;

    /// <inheritdoc/>
    public override void Initialize(Transform rig) => m_camera = FindCamera(rig);

    /// <inheritdoc/>
    public override void Update(Transform rig, Transform? target)
    {
        if (target == null) return;
        SetLens(m_camera, 50f, 0.3f);
        rig.LookAt(target.position, Vector3.UnitY);
    }
}
