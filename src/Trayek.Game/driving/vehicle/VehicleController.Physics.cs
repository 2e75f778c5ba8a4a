/*
 * Replaces the engine's tire friction with the vehicle's own tire forces, one fixed step at a
 * time. OnEnable checks the set-up, derives the axle frame and centre of mass, and fills one
 * WheelData per wheel. FixedUpdate then measures speed against the ground or a moving body
 * underneath, takes each wheel from suspension reading to applied force, and adds aerodynamics and
 * pending impact reports. The wheel helpers pass their results on through WheelData, so their
 * order matters. The reference body counts carry over from one step to the next.
 */
using System.Diagnostics;
using Trayek.Engine.Physics;

namespace Trayek.Game.Driving.Vehicle;

// The physics step and the body contacts of the vehicle.
public sealed partial class VehicleController
{
    [NonSerialized] Rigidbody? m_rigidbody;
    [NonSerialized] GroundMaterialManager? m_groundMaterialManager;
    /// <summary>
    /// The candidate is a body touched by wheels that is not yet the reference; it is promoted at
    /// the start of the next step if enough wheels stood on it.
    /// </summary>
    [NonSerialized] Rigidbody? m_referenceBody, m_referenceCandidate;
    [NonSerialized] int m_referenceCandidateCount, m_referenceCount, m_groundedCount;
    /// <summary>
    /// Index i here matches index i in m_colLayers; both are rebuilt together in OnEnable.
    /// </summary>
    [NonSerialized] Collider[] m_colliders = Array.Empty<Collider>();
    /// <summary>Saved layers of the vehicle's own solid colliders, one per collider.</summary>
    [NonSerialized] internal int[] m_colLayers = Array.Empty<int>();
    /// <summary>The friction curve that switches the engine's own tire friction off (stiffness 0).</summary>
    [NonSerialized] internal WheelFrictionCurve m_colliderFriction = new() { stiffness = 0f };
    [NonSerialized] readonly List<Collider> m_colliderScratch = new();
    [NonSerialized] readonly HashSet<Rigidbody> IgnoreSelf = new();
    /// <summary>
    /// This material and the ground material below form a one-entry cache used by
    /// ImpactGroundMaterial, so they must change together.
    /// </summary>
    [NonSerialized] PhysicMaterial? m_lastImpactedMaterial;
    [NonSerialized] GroundMaterial? m_impactedGroundMaterial;
    [NonSerialized] int m_sumImpactCount;
    /// <summary>
    /// Sums in vehicle-local space, so that samples taken at different vehicle poses can be
    /// averaged. They mean nothing until divided by m_sumImpactCount.
    /// </summary>
    [NonSerialized] Vector3 m_sumImpactPosition, m_sumImpactVelocity;
    [NonSerialized] int m_sumImpactHardness;
    /// <summary>
    /// Holds the report time plus a random offset, so it can lie slightly before or after the real
    /// report.
    /// </summary>
    [NonSerialized] float m_lastImpactTime;
    [NonSerialized] Vector3 m_localDragPosition, m_localDragVelocity;
    /// <summary>
    /// Sum of the surface votes of the last scrape, not a flag; isHardDrag tests its sign.
    /// </summary>
    [NonSerialized] int m_localDragHardness;
    [NonSerialized] Vector3 m_localImpactPosition, m_localImpactVelocity;
    [NonSerialized] bool m_isHardImpact;

    /// <summary>The vehicle's rigid body.</summary>
    public Rigidbody? cachedRigidbody => m_rigidbody;
    /// <summary>World point of the front axle.</summary>
    public Vector3 frontAxlePosition => cachedTransform.TransformPoint(new Vector3(0f, m_vehicleFrame.baseHeight, m_vehicleFrame.frontPosition));
    /// <summary>World point of the rear axle.</summary>
    public Vector3 rearAxlePosition => cachedTransform.TransformPoint(new Vector3(0f, m_vehicleFrame.baseHeight, m_vehicleFrame.rearPosition));
    /// <summary>Mean vehicle-local position of the last reported impact.</summary>
    public Vector3 localImpactPosition => m_localImpactPosition;
    /// <summary>Mean vehicle-local velocity of the last reported impact.</summary>
    public Vector3 localImpactVelocity => m_localImpactVelocity;
    /// <summary>The last reported impact was on hard ground.</summary>
    public bool isHardImpact => m_isHardImpact;
    /// <summary>Vehicle-local position of the current scrape.</summary>
    public Vector3 localDragPosition => m_localDragPosition;
    /// <summary>Vehicle-local velocity of the current scrape.</summary>
    public Vector3 localDragVelocity => m_localDragVelocity;
    /// <summary>The current scrape is on hard ground.</summary>
    public bool isHardDrag => m_localDragHardness >= 0;
    /// <summary>The moving body the speeds are measured against, when standing on one.</summary>
    public Rigidbody? referenceBody => m_referenceBody;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        m_transform = transform;
        m_rigidbody = GetComponent<Rigidbody>();
        m_groundMaterialManager = FindObjectOfType<GroundMaterialManager>();
        m_colliderScratch.Clear();
        // Inactive children are included. Triggers and wheel colliders are left out, which leaves
        // only the solid body shapes.
        foreach (var c in GetComponentsInChildren<Collider>(true))
            if (!c.isTrigger && c is not WheelCollider) m_colliderScratch.Add(c);
        m_colliders = m_colliderScratch.ToArray();
        m_colLayers = new int[m_colliders.Length];
        for (int i = 0; i < m_colliders.Length; i++) m_colLayers[i] = m_colliders[i].gameObject.layer;
        m_referenceBody = m_referenceCandidate = null;
        m_referenceCandidateCount = m_referenceCount = m_groundedCount = 0;

        if (m_rigidbody == null)
        {
            Debug.LogError("[VehicleController] No Rigidbody on " + name + ". Component is disabled.");
            enabled = false;
            return;
        }
        IgnoreSelf.Clear();
        IgnoreSelf.Add(m_rigidbody);
        m_rigidbody.maxAngularVelocity = 14f;
        m_rigidbody.maxDepenetrationVelocity = 8f;

        if (wheels.Length == 0)
        {
            Debug.LogWarning("The wheels property is empty. You must configure wheels and WheelColliders first. Component is disabled.");
            enabled = false;
            return;
        }
        // The whole list is checked before anything is derived from it, because the code below and
        // the physics step use each wheel's collider without a null test.
        foreach (var w in wheels)
        {
            if (w?.wheelCollider == null)
            {
                Debug.LogError("A WheelCollider is missing in the list of wheels for this vehicle: " + name);
                enabled = false;
                return;
            }
        }

        // The order matters: the parametric centre of mass is placed between the axles of this
        // frame, and ForceDistance further down reads the centre of mass.
        m_vehicleFrame = ComputeVehicleFrame();
        ConfigureCenterOfMass();
        m_usesHandbrake = false;
        m_wheelData = new WheelData[wheels.Length];
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var wc = w.wheelCollider!;
            if (w.caliperTransform != null && w.wheelTransform != null && w.caliperTransform.IsChildOf(w.wheelTransform) && w.caliperTransform != w.wheelTransform)
                Debug.LogWarning(ToString() + ": caliper (" + w.caliperTransform.name + ") should not be child of wheel (" + w.wheelTransform.name
                    + ").\nVisual issues will surely appear. Either make wheel child of caliper, or put both at the same level (siblings).");
            // The fresh PhysicMaterial equals no surface's material, not even null, so the first
            // ground contact triggers a lookup in UpdateGroundMaterial.
            var wd = new WheelData
            {
                wheel = w,
                collider = wc,
                transform = wc.transform,
                isWheelChildOfCaliper = w.caliperTransform != null && w.wheelTransform != null && w.wheelTransform.parent == w.caliperTransform,
                lastPhysicMaterial = new PhysicMaterial(),
            };
            m_usesHandbrake |= w.handbrake;
            // Must come before ForceDistance, which reads the spring's target position set here.
            AdaptSuspension(wc);
            wd.forceDistance = ForceDistance(wc);
            // 0 marks a rear wheel and 1 a front wheel, with the same test as ComputeVehicleFrame;
            // a wheel exactly on the middle point counts as front.
            wd.positionRatio = LocalWheelPosition(wc).Z < m_vehicleFrame.middlePoint ? 0f : 1f;
            m_wheelData[i] = wd;
        }
        foreach (var wd in m_wheelData)
        {
            var wc = wd.collider!;
            // With zero stiffness the wheel collider only carries the suspension; grip comes from
            // ApplyTireForces. Restoring the stiffness would add the engine's friction on top of
            // it.
            wc.forwardFriction = m_colliderFriction;
            wc.sidewaysFriction = m_colliderFriction;
            wc.motorTorque = 0.00001f;
            AdaptSuspension(wc);
            // One substep on either side of the speed threshold, so the substep count does not
            // change with speed.
            wc.ConfigureVehicleSubsteps(1000f, 1, 1);
        }
        // An instance no contact can carry, so the first body contact looks up its ground material
        // even when its own material is null.
        m_lastImpactedMaterial = new PhysicMaterial();
    }

    /// <summary>
    /// The collider's center is in the wheel collider's own space, so it goes through world space
    /// to reach the vehicle's space.
    /// </summary>
    Vector3 LocalWheelPosition(WheelCollider wc) => cachedTransform.InverseTransformPoint(wc.transform.TransformPoint(wc.center));

    /// <summary>
    /// Splits the wheels at their mean Z and averages each group into one axle. Three pairs at Z 2,
    /// -1 and -2 have a middle point of -0.33, giving a front axle at 2 and a rear axle at -1.5.
    /// Needs at least one wheel, since it divides by the count, and a collider on every wheel.
    /// </summary>
    VehicleFrame ComputeVehicleFrame()
    {
        int n = wheels.Length;
        float sumZ = 0f, sumY = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = LocalWheelPosition(wheels[i].wheelCollider!);
            sumZ += p.Z; sumY += p.Y;
        }
        var f = new VehicleFrame { middlePoint = sumZ / n, baseHeight = sumY / n };
        float fz = 0, fx = 0, rz = 0, rx = 0; int fc = 0, rc = 0;
        for (int i = 0; i < n; i++)
        {
            var p = LocalWheelPosition(wheels[i].wheelCollider!);
            if (p.Z < f.middlePoint) { rz += p.Z; rx += MathF.Abs(p.X); rc++; }
            else { fz += p.Z; fx += MathF.Abs(p.X); fc++; }
        }
        // With an empty group the frame still gets usable numbers: a missing rear axle copies the
        // front one, which makes the wheel base zero.
        f.frontPosition = fc > 0 ? fz / fc : f.middlePoint;
        f.frontWidth = fc > 0 ? fx / fc : 0f;
        f.rearPosition = rc > 0 ? rz / rc : f.frontPosition;
        f.rearWidth = rc > 0 ? rx / rc : f.frontWidth;
        return f;
    }

    /// <summary>
    /// In parametric mode 0 is the rear axle and 1 the front one: with axles at -1.2 and 1.4, a
    /// position of 0.25 gives Z -0.55. In the other mode the transform's place is used, and without
    /// a transform the body keeps the centre it has.
    /// </summary>
    void ConfigureCenterOfMass()
    {
        if (m_rigidbody == null) return;
        Vector3 com;
        if (centerOfMassMode == CenterOfMassMode.Parametric)
            com = new Vector3(0f, m_vehicleFrame.baseHeight + centerOfMassHeightOffset,
                m_vehicleFrame.rearPosition + (m_vehicleFrame.frontPosition - m_vehicleFrame.rearPosition) * Mathf.Clamp01(centerOfMassPosition));
        else if (centerOfMassTransform != null)
            com = cachedTransform.InverseTransformPoint(centerOfMassTransform.position);
        else return;
        // This can run every physics step, so the body is written only when the centre has moved
        // by at least 0.00001 units.
        if ((m_rigidbody.centerOfMass - com).LengthSquared() >= 1e-10f) m_rigidbody.centerOfMass = com;
    }

    // Raises the spring so it can carry its share of the load and sets the rest point to match. A zero
    // travel or a zero spring cannot be divided by; such a wheel keeps its own set-up.
    void AdaptSuspension(WheelCollider wc)
    {
        if (!wc.enabled) return;
        float distance = wc.suspensionDistance;
        if (distance <= 0f) return;
        // Gravity's Y is negative, so the minus sign makes the load positive: a sprung mass of 300
        // at -9.81 gives 2943.
        float load = -wc.sprungMass * Physics.gravity.Y;
        var s = wc.suspensionSpring;
        // For a load of 2943, a spring of 30000 and a travel of 0.2 the target is 0.49. A spring
        // too weak for the load clamps to 1, which also fits the raised spring below, as that one
        // holds the load at exactly full travel.
        if (s.spring > 0f) s.targetPosition = Mathf.Clamp01(load / s.spring / distance);
        s.spring = MathF.Max(s.spring, load / distance);
        if (s.spring <= 0f) return;
        wc.suspensionSpring = s;
    }

    /// <summary>
    /// Estimates the height of the centre of mass above the contact point at rest: wheel radius,
    /// plus its height over the wheel centre, plus the travel left below the rest point. A radius
    /// of 0.35, a height of 0.1, a travel of 0.2 and a target of 0.5 give 0.55.
    /// </summary>
    float ForceDistance(WheelCollider wc)
    {
        float comY = m_rigidbody != null ? m_rigidbody.centerOfMass.Y : 0f;
        return wc.radius + (comY - LocalWheelPosition(wc).Y) + wc.suspensionDistance * (1f - wc.suspensionSpring.targetPosition);
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        // While paused, a requested single step is let through once and its flag is used up here.
        if (m_paused)
        {
            if (!m_singleFixedStep) return;
            m_singleFixedStep = false;
        }
        var rb = m_rigidbody;
        if (rb == null || m_wheelData.Length == 0) return;
        long t0 = Stopwatch.GetTimestamp();
        float dt = Time.fixedDeltaTime;

        // Runs before the wheel loop, because ForceDistance and the aerodynamic point read the
        // centre of mass. With disallowRuntimeChanges on, the values from OnEnable stay in force.
        if (!disallowRuntimeChanges) ConfigureCenterOfMass();
        throttleInput = Math.Clamp(throttleInput, -1f, 1f);
        brakeInput = Math.Clamp(brakeInput, 0f, 1f);
        handbrakeInput = Math.Clamp(handbrakeInput, 0f, 1f);

        // Moving ground, counted per candidate body over the previous step: a body carrying more than half
        // the wheels becomes the reference; the reference is released once it carries at most half of the
        // grounded wheels.
        if (m_referenceBody != null && (!m_referenceBody.IsAlive() || m_referenceCount * 2 <= m_groundedCount)) m_referenceBody = null;
        // The division is in integers: four wheels need three on the candidate, and three wheels
        // need two.
        if (m_referenceCandidate != null && m_referenceCandidateCount > m_wheelData.Length / 2) m_referenceBody = m_referenceCandidate;

        var t = cachedTransform;
        var fwd = t.forward;
        var v = rb.velocity;
        // On a moving platform the speed is relative to it, so a vehicle parked on a moving body
        // reads about zero.
        if (m_referenceBody != null) v -= m_referenceBody.velocity;
        m_speed = Vector3.Dot(v, fwd);
        float vv = v.LengthSquared();
        // Close to standstill the direction of travel is undefined, and the division below would
        // blow up, so the angle is set to zero.
        if (vv * fwd.LengthSquared() < 1e-15f) m_speedAngle = 0f;
        else
        {
            float c = Math.Clamp(Vector3.Dot(v, fwd) / MathF.Sqrt(vv * fwd.LengthSquared()), -1f, 1f);
            // Degrees between heading and travel, positive to the right: sliding straight right
            // gives 90, straight left -90, and reversing 180. The clamp above keeps rounding from
            // pushing Acos out of its range.
            m_speedAngle = MathF.Acos(c) * (180f / MathF.PI);
            if (Vector3.Dot(v, t.right) < 0f) m_speedAngle = -m_speedAngle;
        }

        // An equal share of the vehicle's weight per wheel, needed only for the extended tire
        // data.
        float referenceDownforce = computeExtendedTireData ? rb.mass * Physics.gravity.Length() / m_wheelData.Length : 1f;
        // Cleared only after the tests above have used last step's counts; UpdateLocalFrame counts
        // afresh in the wheel loop.
        m_referenceCandidate = null;
        m_referenceCandidateCount = 0;
        m_referenceCount = 0;
        bool visualsHere = wheelUpdateRate == UpdateRate.OnFixedUpdate && wheelPositionMode == PositionMode.Fast;
        if (visualsHere) ComputeSteerAngle();

        int grounded = 0;
        float gravityY = Physics.gravity.Y;
        for (int i = 0; i < m_wheelData.Length; i++)
        {
            var wd = m_wheelData[i];
            var wc = wd.collider!;
            if (!disallowRuntimeChanges) AdaptSuspension(wc);
            if (visualsHere) UpdateSteering(wd);
            // Each call feeds the next: this one reads the contact, UpdateLocalFrame turns it into
            // velocities or builds a virtual contact, and the ground material is settled before
            // the tire forces are computed and then applied.
            UpdateSuspension(wd, rb, dt);
            UpdateLocalFrame(wd, rb, dt, gravityY);
            UpdateGroundMaterial(wd);
            ComputeTireForces(wd, wc.radius);
            ApplyTireForces(wd, rb);
            UpdateWheelSleep(wd);
            if (visualsHere) UpdateTransform(wd, dt);
            if (computeExtendedTireData) ComputeExtendedTireData(wd, wd.hit.force, referenceDownforce);
            if (wd.grounded) grounded++;
        }
        // Kept for the next step, where it decides whether the reference body is released.
        m_groundedCount = grounded;

        // Aerodynamics with the body's own velocity.
        var bodyV = rb.velocity;
        float speed = bodyV.Length();
        // An aeroBalance of 0 puts the point at the rear axle and 1 at the front axle, at the
        // height of the centre of mass.
        var aeroPoint = t.TransformPoint(new Vector3(0f, rb.centerOfMass.Y,
            m_vehicleFrame.rearPosition + (m_vehicleFrame.frontPosition - m_vehicleFrame.rearPosition) * Mathf.Clamp01(aeroBalance)));
        // The guard avoids dividing by zero at standstill; a zero direction then makes both forces
        // zero.
        var d = speed > 0.00001f ? bodyV / speed : Vector3.Zero;
        if (aeroDrag != 0f) rb.AddForceAtPosition(d * (-aeroDrag * speed * speed), aeroPoint);
        // Scaled by how far the motion points forward: full when driving ahead, none when sliding
        // sideways, and reversed in sign when moving backward. No downforce acts with all wheels
        // in the air.
        if (grounded > 0 && aeroDownforce != 0f)
            rb.AddForceAtPosition(t.up * (Vector3.Dot(d, fwd) * -aeroDownforce * speed * speed), aeroPoint);

        // Inside the timed span, so the time spent in onImpact handlers counts toward StepTicks.
        if (processContacts) HandleImpacts();
        StepTicks += Stopwatch.GetTimestamp() - t0;
        StepCount++;
    }

    void UpdateSuspension(WheelData wd, Rigidbody rb, float dt)
    {
        var wc = wd.collider!;
        wd.grounded = wc.GetGroundHit(out wd.hit);
        wd.origin = wc.transform.TransformPoint(wc.center);
        // Carries the contact along with the body by one step, so the later velocity and force
        // points use the advanced position. In the air UpdateLocalFrame overwrites it.
        wd.hit.point += rb.velocity * dt;
        if (wd.grounded)
        {
            // How far the spring is extended: contact depth under the wheel centre minus the
            // radius. A depth of 0.45, a radius of 0.35 and a travel of 0.2 give 0.1, a
            // compression of 0.5. The result is not clamped to 0..1, and zero travel counts as
            // fully compressed.
            float below = -(wc.transform.InverseTransformPoint(wd.hit.point).Y - wc.center.Y) - wc.radius;
            wd.suspensionCompression = wc.suspensionDistance > 0f ? 1f - below / wc.suspensionDistance : 1f;
            if (wd.hit.force < 0f) wd.hit.force = 0f;
            wd.downforce = wd.hit.force;
        }
        else
        {
            wd.suspensionCompression = 0f;
            wd.downforce = 0f;
        }
    }

    void UpdateLocalFrame(WheelData wd, Rigidbody rb, float dt, float gravityY)
    {
        var wc = wd.collider!;
        // Wheels in the air still need contact directions, because their velocities are computed
        // below as well.
        if (!wd.grounded)
        {
            // No contact: a virtual one below the wheel, directed by the steered collider frame.
            var up = wc.transform.up;
            var steered = wc.transform.rotation * Quaternion.AngleAxis(wc.steerAngle, Vector3.UnitY);
            wd.hit.point = wd.origin - up * (wc.suspensionDistance + wc.radius);
            wd.hit.normal = up;
            wd.hit.forwardDir = steered * Vector3.UnitZ;
            wd.hit.sidewaysDir = steered * Vector3.UnitX;
            wd.hit.force = 0f;
            wd.hit.collider = null;
        }
        var pointV = rb.GetPointVelocity(wd.hit.point);
        var other = wd.hit.collider != null ? wd.hit.collider.attachedRigidbody : null;
        if (other != null && other != rb)
        {
            pointV -= other.GetPointVelocity(wd.hit.point);
            // The current reference has its own count. Among other bodies, the first one met in
            // the wheel loop becomes the candidate, and wheels on yet another body are not
            // counted.
            if (other == m_referenceBody) m_referenceCount++;
            else if (m_referenceCandidate == null || m_referenceCandidate == other)
            {
                m_referenceCandidate = other;
                m_referenceCandidateCount++;
            }
        }
        var n = wd.hit.normal;
        // Removes the part along the normal, leaving the sliding velocity in the contact plane.
        wd.velocity = pointV - n * Vector3.Dot(pointV, n);
        // X is sideways and Y is forward; tireForce and dragForce follow the same order in
        // ApplyTireForces.
        wd.localVelocity = new Vector2(Vector3.Dot(wd.velocity, wd.hit.sidewaysDir), Vector3.Dot(wd.velocity, wd.hit.forwardDir));
        wd.localRigForce = wd.grounded
            ? ComputeRigForce(wd.velocity, wd.localVelocity, n, wd.hit.sidewaysDir, wd.hit.forwardDir, wd.hit.force, wc.sprungMass, gravityY, dt, wc.transform.up)
            : Vector2.Zero;
    }

    void UpdateGroundMaterial(WheelData wd)
    {
        if (!wd.grounded || wd.hit.collider == null) return;
        var mat = wd.hit.collider.sharedMaterial;
        // The lookup is skipped while the material stays the same. A wheel leaving the ground
        // keeps its last ground material.
        if (mat != wd.lastPhysicMaterial && m_groundMaterialManager != null)
        {
            wd.lastPhysicMaterial = mat;
            wd.groundMaterial = m_groundMaterialManager.GetGroundMaterial(mat);
        }
    }

    void ApplyTireForces(WheelData wd, Rigidbody rb)
    {
        if (!wd.grounded) return;
        // Refreshed because the centre of mass and the suspension may have changed during this
        // step.
        if (!disallowRuntimeChanges) wd.forceDistance = ForceDistance(wd.collider!);
        var fwdForce = wd.hit.forwardDir * (wd.tireForce.Y + wd.dragForce.Y);
        var sideForce = wd.hit.sidewaysDir * (wd.tireForce.X + wd.dragForce.X);
        // Only the sideways force acts at a raised point, since its height above the contact sets
        // how much the body rolls; the forward force stays at the contact.
        var sidePoint = GetSidewaysForceAppPoint(wd, wd.hit.point);
        rb.AddForceAtPosition(fwdForce, wd.hit.point);
        rb.AddForceAtPosition(sideForce, sidePoint);
        var other = wd.hit.collider != null ? wd.hit.collider.attachedRigidbody : null;
        // The surface gets the equal and opposite push at the same points, unless it belongs to
        // this vehicle or is kinematic and would not respond to forces.
        if (other != null && other != rb && !other.isKinematic)
        {
            other.AddForceAtPosition(-fwdForce, wd.hit.point);
            other.AddForceAtPosition(-sideForce, sidePoint);
        }
    }

    /// <summary>Where the sideways force acts: above the contact by the anti-roll share of the force distance, shifted by the handling bias on steered wheels.</summary>
    public Vector3 GetSidewaysForceAppPoint(WheelData wd, Vector3 contactPoint)
    {
        var wc = wd.collider!;
        var p = contactPoint + wc.transform.up * (antiRoll * wd.forceDistance);
        // Applies only while steer angle and sideways slip differ in sign. A bias of 0.5 shifts
        // nothing; with a wheel base of 2.6, a bias of 0.7 moves the point 0.52 forward, and one
        // below 0.5 moves it backward.
        if (wd.wheel.steer && wd.steerAngle != 0f && CommonTools.Sign(wd.steerAngle) != CommonTools.Sign(wd.tireSlip.X))
            p += wc.transform.forward * ((m_vehicleFrame.frontPosition - m_vehicleFrame.rearPosition) * (handlingBias - 0.5f));
        return p;
    }

    /// <summary>Levels the vehicle (yaw kept), lifts it 1.6 m and stops it.</summary>
    public void ResetVehicle()
    {
        var rb = m_rigidbody;
        if (rb == null) return;
        var e = cachedTransform.localEulerAngles;
        rb.MoveRotation(Quaternion.Euler(0f, e.Y, 0f));
        rb.MovePosition(rb.position + Vector3.UnitY * 1.6f);
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
    }

    /// <summary>Casts a ray from <paramref name="from"/> toward <paramref name="to"/> ignoring this vehicle's body; the hit point, or <paramref name="to"/>.</summary>
    public Vector3 RaycastOthers(Vector3 from, Vector3 to, int layerMask)
    {
        var dir = to - from;
        float len = dir.Length();
        // Guards the division below when both points coincide.
        if (len <= 0f) return to;
        return Physics.Raycast(from, dir / len, out var hit, len, layerMask, QueryTriggerInteraction.Ignore, IgnoreSelf) ? hit.point : to;
    }

    /// <summary>Casts a sphere ignoring this vehicle's body; the hit distance, or <paramref name="maxDistance"/>.</summary>
    public float SphereRaycastOthers(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask)
    {
        // A zero or negative distance is returned unchanged, without a cast.
        if (maxDistance <= 0f) return maxDistance;
        return Physics.SphereCast(origin, radius, direction, out var hit, maxDistance, layerMask, QueryTriggerInteraction.Ignore, IgnoreSelf)
            ? hit.distance : maxDistance;
    }
}
