using Trayek.Engine.Rendering;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Driving.Cameras;

/// <summary>One mode of the driving camera rig; every operation is empty here and called only by the controller.</summary>
[Serializable]
public abstract class CameraMode
{
    /// <summary>Takes the vehicle's view settings.</summary>
    public virtual void SetViewConfig(VehicleView view) { }
    /// <summary>Finds what the mode needs on the rig.</summary>
    public virtual void Initialize(Transform rig) { }
    /// <summary>The mode becomes current.</summary>
    public virtual void OnEnable(Transform rig, Transform? target) { }
    /// <summary>Puts the mode back to its starting state.</summary>
    public virtual void Reset(Transform rig, Transform? target) { }
    /// <summary>Once per frame while current.</summary>
    public virtual void Update(Transform rig, Transform? target) { }
    /// <summary>The mode stops being current.</summary>
    public virtual void OnDisable(Transform rig, Transform? target) { }

    /// <summary>The camera in the rig's children.</summary>
    protected static Camera? FindCamera(Transform rig) => rig.GetComponentInChildren<Camera>(true);

    /// <summary>Sets field of view and near clip when the camera exists.</summary>
    protected static void SetLens(Camera? cam, float fov, float near)
    {
        if (cam == null) return;
        cam.fieldOfView = fov;
        cam.nearClipPlane = near;
    }
}
