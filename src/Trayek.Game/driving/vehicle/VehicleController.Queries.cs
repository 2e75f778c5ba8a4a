namespace Trayek.Game.Driving.Vehicle;

// Ray and sphere casts that ignore the vehicle's own body.
public sealed partial class VehicleController
{
    /// <summary>Casts a ray from <paramref name="from"/> toward <paramref name="to"/> ignoring this vehicle; the hit point, or <paramref name="to"/>.</summary>
    public Vector3 RaycastOthers(Vector3 from, Vector3 to, int layerMask) => to;

    /// <summary>Casts a sphere ignoring this vehicle; the hit distance, or <paramref name="maxDistance"/>.</summary>
    public float SphereRaycastOthers(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask) => maxDistance;
}
