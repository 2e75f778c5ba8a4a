/*
 * Slerps its own rotation toward the target each frame, keeping world up, and never moves.
 */
namespace Trayek.Game.Driving.Cameras;

/// <summary>Turns smoothly toward a target.</summary>
[NotInScene("a general turn-toward helper; no object in our scenes needs one")]
public class LookAtObject : Behaviour
{
    public Transform? target;
    public float rotationSpeed = 5f;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (target == null) return;
        var d = target.position - transform.position;
        // At practically the same position there is no direction to build a rotation from, so the
        // current one stays.
        if (d.LengthSquared() < 1e-12f) return;
        transform.rotation = Quaternion.Slerp(transform.rotation, Quaternion.LookRotation(d, Vector3.UnitY), rotationSpeed * Time.deltaTime);
    }
}
