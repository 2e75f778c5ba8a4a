namespace Trayek.Game.Driving.Cameras;

/// <summary>Rotates around a target about world up with the mouse.</summary>
[NotInScene("a stand-alone orbit camera; the camera controller's views already circle the vehicle")]
public class MouseOrbit : Behaviour
{
    public Transform? target;
    public float rotationSpeed = 2f;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (target == null) { Debug.LogError("Target object is not set for camera orbit!"); return; }
        transform.RotateAround(target.position, Vector3.UnitY, Input.GetAxis("Mouse X") * rotationSpeed);
    }
}
