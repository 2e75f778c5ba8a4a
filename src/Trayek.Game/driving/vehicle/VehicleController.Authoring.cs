using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;

namespace Trayek.Game.Driving.Vehicle;

// Authoring commands: run by the template builder while a vehicle is set up, never during play.
public sealed partial class VehicleController
{
    /// <summary>
    /// Places each wheel collider at its visual wheel (raised by half the suspension travel) and sizes its
    /// radius from the wheel mesh's scaled bounds. The collider keeps the vehicle's heading: a visual wheel
    /// turned half round to face outward would otherwise turn its collider backward, and with it the drive.
    /// </summary>
    public void AdjustWheelColliders()
    {
        foreach (var w in wheels)
        {
            var wc = w?.wheelCollider;
            if (w == null || wc == null) continue;
            var wt = w.wheelTransform;
            if (wt == null) { Debug.LogError(name + ": A Wheel transform is required"); continue; }
            var ct = wc.transform;
            ct.position = wt.position + wt.up * (wc.suspensionDistance * 0.5f);
            // Same rotation as the wheel, unless that only differs by a half turn about the wheel's up axis.
            var r = wt.rotation;
            if (Vector3.Dot(r * Vector3.UnitZ, transform.forward) < 0f) r = r * Quaternion.AngleAxis(180f, Vector3.UnitY);
            ct.rotation = r;
            var filter = wt.GetComponent<MeshFilter>() ?? wt.GetComponentInChildren<MeshFilter>(true);
            if (filter?.sharedMesh == null)
            {
                Debug.LogError(name + ": Couldn't calculate radius. There are no meshes in the Wheel transform or its children");
                continue;
            }
            var extents = filter.sharedMesh.bounds.extents;
            var scale = filter.transform.lossyScale;
            float vertical = extents.Y * MathF.Abs(scale.Y), forward = extents.Z * MathF.Abs(scale.Z);
            if (MathF.Abs(vertical - forward) > 0.01f * MathF.Max(vertical, forward))
                Debug.LogWarning(name + ": The Wheel mesh might not be a correct wheel. The calculated radius is different along forward and vertical axis.");
            wc.radius = vertical;
        }
    }

    /// <summary>
    /// Turns <see cref="centerOfMassTransform"/> into the parametric centre of mass: its place between the
    /// axles as <see cref="centerOfMassPosition"/> and its height over the wheel base as
    /// <see cref="centerOfMassHeightOffset"/>. Nothing without a transform or wheels.
    /// </summary>
    public void FromTransformToParametricCoM()
    {
        if (centerOfMassTransform == null || wheels.Length == 0) return;
        foreach (var w in wheels) if (w?.wheelCollider == null) return;
        m_transform = transform;
        var frame = ComputeVehicleFrame();
        var local = cachedTransform.InverseTransformPoint(centerOfMassTransform.position);
        float span = frame.frontPosition - frame.rearPosition;
        centerOfMassPosition = span != 0f ? Mathf.Clamp01((local.Z - frame.rearPosition) / span) : 0.5f;
        centerOfMassHeightOffset = local.Y - frame.baseHeight;
    }
}
