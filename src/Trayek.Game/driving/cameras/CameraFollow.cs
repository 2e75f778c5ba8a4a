/*
 * Eases its own transform toward a spot behind and above the target, then turns to face it.
 */
namespace Trayek.Game.Driving.Cameras;

/// <summary>A simple stand-alone follow camera.</summary>
[NotInScene("a stand-alone follow camera; the scene camera's controller follows the vehicle itself")]
public class CameraFollow : Behaviour
{
    public Transform? target;
    public float distance = 5f;
    public float height = 3f;
    public float smoothSpeed = 5f;

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (target == null) { Debug.LogError("Camera target is not set!"); return; }
        var want = target.position + Vector3.UnitY * height - target.forward * distance;
        // The clamp stops a long frame from overshooting; at speed 5 a 0.02 s frame covers a tenth
        // of the gap.
        transform.position = Vector3.Lerp(transform.position, want, Mathf.Clamp01(smoothSpeed * Time.deltaTime));
        transform.LookAt(target);
    }
}
