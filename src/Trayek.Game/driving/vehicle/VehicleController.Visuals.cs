/*
 * Turns the steering input into wheel angles and places the visible wheels and calipers once per
 * frame. Update first refreshes the shared m_steerAngle, then for each wheel passes it to the
 * collider and, unless visuals are disabled, positions the meshes. That order matters, because
 * steering reads the fresh angle and placement reads the wheel's own steerAngle. Spin comes from
 * the angularVelocity that ComputeTireForces leaves in the wheel data.
 */
using Trayek.Engine.Physics;

namespace Trayek.Game.Driving.Vehicle;

// Steering and the visual wheels and calipers.
public sealed partial class VehicleController
{
    /// <summary>The steer angle from the input, the speed and the assists.</summary>
    public void ComputeSteerAngle()
    {
        // Fades the speed-dependent parts in from 0 at 0.1 m/s to 1 at 3 m/s; in reverse it stays
        // 0, so neither limit nor assist acts.
        float f = Mathf.Clamp01((m_speed - 0.1f) / 2.9f);
        float a = maxSteerAngle * steerInput;
        if (steeringLimit)
        {
            float denom = f * m_speed * steeringLimitRatio;
            // At 20 m/s and ratio 0.5 the denominator is 10, so the limit is asin(0.3), about 17.5
            // degrees. Denominators up to 3 give 90, leaving maxSteerAngle in charge.
            float limit = denom > 0f ? MathF.Asin(Mathf.Clamp01(3f / denom)) * (180f / MathF.PI) : 90f;
            // The limit never drops below the current slide angle, so the driver can still
            // countersteer fully into a slide.
            limit = MathF.Min(maxSteerAngle, MathF.Max(limit, MathF.Abs(m_speedAngle)));
            a = Mathf.Clamp(a, -limit, limit);
        }
        // Steers toward the direction of travel; the last factor gives nothing up to 2 degrees of
        // slide and full effect from 3.
        if (steeringAssist)
            a += f * m_speedAngle * steeringAssistRatio * Mathf.Clamp01(MathF.Abs(m_speedAngle) - 2f);
        m_steerAngle = Mathf.Clamp(a, -maxSteerAngle, maxSteerAngle);
    }

    void UpdateSteering(WheelData wd)
    {
        var wc = wd.collider!;
        // Steered wheels with a positionRatio below 0.5 turn the opposite way.
        float angle = wd.wheel.steer ? (wd.positionRatio < 0.5f ? -m_steerAngle : m_steerAngle) : 0f;
        wd.steerAngle = angle;
        // wd.steerAngle keeps the plain angle for the meshes; only the collider receives the
        // corrected one.
        if (disableSteerAngleCorrection || angle == 0f) { wc.steerAngle = angle; return; }
        var t = cachedTransform;
        var up = wc.transform.up;
        // A collider mounted at a tilt would not point where the angle says, so its turned forward
        // is flattened onto the vehicle's floor plane and measured against the vehicle's forward.
        var turned = Quaternion.AngleAxis(angle, up) * wc.transform.forward;
        var vUp = t.up;
        var flat = turned - vUp * Vector3.Dot(turned, vUp);
        // A direction parallel to the vehicle's up has no heading, and normalizing it would give
        // NaN.
        if (flat.LengthSquared() < 1e-12f) { wc.steerAngle = angle; return; }
        flat = Vector3.Normalize(flat);
        var vf = t.forward;
        // Rounding can push the dot product just past 1, where Acos returns NaN.
        float c = Math.Clamp(Vector3.Dot(flat, vf), -1f, 1f);
        float signed = MathF.Acos(c) * (180f / MathF.PI);
        if (Vector3.Dot(flat, t.right) < 0f) signed = -signed;
        wc.steerAngle = signed;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (m_paused)
        {
            // The frame half of a single step waits until the physics half is no longer pending.
            if (m_singleFixedStep) return;
            if (!m_singleUpdateStep) return;
            m_singleUpdateStep = false;
        }
        if (m_wheelData.Length == 0) return;
        float dt = m_paused ? Time.fixedDeltaTime : Time.deltaTime;
        switch (wheelUpdateRate)
        {
            case UpdateRate.Disabled:
                ComputeSteerAngle();
                foreach (var wd in m_wheelData) UpdateSteering(wd);
                break;
            case UpdateRate.OnUpdate:
            // OnFixedUpdate with Fast positioning matches no case, so nothing is steered or placed
            // from here.
            case UpdateRate.OnFixedUpdate when wheelPositionMode == PositionMode.Accurate:
                ComputeSteerAngle();
                foreach (var wd in m_wheelData)
                {
                    UpdateSteering(wd);
                    UpdateTransform(wd, dt);
                }
                break;
        }
        if (processContacts) UpdateDragState(Vector3.Zero, Vector3.Zero, m_localDragHardness);
    }

    void UpdateTransform(WheelData wd, float dt)
    {
        var w = wd.wheel;
        var wc = wd.collider!;
        if (w.wheelTransform == null && w.caliperTransform == null)
        {
            wd.visualHit = default;
            wd.visualHitCollider = wd.grounded ? wd.hit.collider : null;
            wd.visualGrounded = wd.grounded;
            return;
        }
        if (!wc.enabled || !wc.gameObject.activeInHierarchy)
        {
            if (w.wheelTransform != null) w.wheelTransform.gameObject.SetActive(false);
            if (w.caliperTransform != null) w.caliperTransform.gameObject.SetActive(false);
            return;
        }
        float spin = wd.angularVelocity * dt;
        if (invertVisualWheelSpinDirection) spin = -spin;
        // Wrapping to one turn keeps the angle small, so float precision does not decay on long
        // drives.
        wd.angularPosition = Mathf.Repeat(wd.angularPosition + spin, 2f * MathF.PI);

        var origin = wc.transform.TransformPoint(wc.center);
        var up = wc.transform.up;
        // With 0.3 travel, compression 0.5 and radius 0.5 the drop is 0.15 + 0.025 = 0.175.
        float fastDrop = wc.suspensionDistance * (1f - wd.suspensionCompression) + wc.radius * 0.05f;
        float drop = fastDrop;
        wd.visualGrounded = wd.grounded;
        if (wheelPositionMode == PositionMode.Accurate)
        {
            float len = wc.suspensionDistance + wc.radius;
            if (Physics.Raycast(origin, -up, out var hit, len, ~(1 << 2), QueryTriggerInteraction.Ignore, IgnoreSelf))
            {
                // Ground the wheel's layer does not collide with cannot carry it, so the
                // suspension-based drop stays.
                if (hit.collider != null && Physics.GetIgnoreLayerCollision(wc.gameObject.layer, hit.collider.gameObject.layer))
                    drop = fastDrop;
                else
                {
                    // Same 5% sink as the fast drop: a hit at 0.65 with radius 0.5 also gives
                    // 0.175.
                    drop = hit.distance - wc.radius * 0.95f;
                    wd.visualHit = hit;
                    wd.visualHitCollider = hit.collider;
                    wd.visualGrounded = true;
                }
            }
            else
            {
                drop = wc.suspensionDistance + wc.radius * 0.05f;
                wd.visualGrounded = false;
            }
        }
        var pos = origin - up * drop;
        var colRot = wc.transform.rotation;
        float spinDeg = wd.angularPosition * (180f / MathF.PI);
        if (w.caliperTransform != null)
        {
            w.caliperTransform.gameObject.SetActive(true);
            w.caliperTransform.SetPositionAndRotation(pos, colRot * Quaternion.AngleAxis(wd.steerAngle, Vector3.UnitY));
        }
        if (w.wheelTransform != null)
        {
            w.wheelTransform.gameObject.SetActive(true);
            // A child wheel inherits position and steering from the caliper, so only the spin is
            // set.
            if (wd.isWheelChildOfCaliper) w.wheelTransform.localRotation = Quaternion.AngleAxis(spinDeg, Vector3.UnitX);
            else w.wheelTransform.SetPositionAndRotation(pos, colRot * Quaternion.Euler(spinDeg, wd.steerAngle, 0f));
        }
    }
}
