using Jitter2.Collision.Shapes;

namespace Trayek.Engine.Physics;

/// <summary>
/// A ray-cast wheel on the rigid body above it. Each physics step, just before the solver runs, it
/// casts from <see cref="center"/> down its object's -up for suspensionDistance + radius, works out
/// the suspension force
/// sprungMass·|g| + spring·(compression − targetPosition·suspensionDistance) + damper·compressionSpeed,
/// and pushes the body up (and dynamic ground down) with it. So a FixedUpdate reads the contact of the
/// previous step. A simple built-in tire friction driven by the torques can be switched off with zero stiffness.
/// </summary>
public sealed class WheelCollider : Collider
{
    Vector3 wheelCenter;
    float wheelRadius = 0.5f;
    float travel = 0.3f;
    float wheelMass = 20f;
    JointSpring spring = new() { spring = 35000f, damper = 4500f, targetPosition = 0.5f };
    WheelFrictionCurve fwdFriction = new() { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };
    WheelFrictionCurve sideFriction = new() { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };

    /// <summary>Drive torque on the wheel, N·m (negative drives backwards).</summary>
    public float motorTorque;
    /// <summary>Brake torque, N·m (0 and up).</summary>
    public float brakeTorque;
    /// <summary>Steer angle in degrees about the object's up axis (positive turns right).</summary>
    public float steerAngle;

    [NonSerialized] internal float sprung;
    [NonSerialized] WheelHit contact;
    [NonSerialized] bool grounded;
    [NonSerialized] float hitDistance;
    [NonSerialized] float omega;
    [NonSerialized] float spinDegrees;

    /// <summary>Wheel centre in the object's local space (top of the suspension travel).</summary>
    public Vector3 center { get => wheelCenter; set => wheelCenter = value; }
    /// <summary>Wheel radius, m.</summary>
    public float radius { get => wheelRadius; set => wheelRadius = value; }
    /// <summary>Suspension travel, m.</summary>
    public float suspensionDistance { get => travel; set => travel = value; }
    /// <summary>Wheel mass, kg (sets the spin inertia).</summary>
    public float mass { get => wheelMass; set => wheelMass = value; }
    /// <summary>The suspension spring, damper and rest target.</summary>
    public JointSpring suspensionSpring { get => spring; set => spring = value; }
    /// <summary>Built-in friction along the rolling direction.</summary>
    public WheelFrictionCurve forwardFriction { get => fwdFriction; set => fwdFriction = value; }
    /// <summary>Built-in friction across the rolling direction.</summary>
    public WheelFrictionCurve sidewaysFriction { get => sideFriction; set => sideFriction = value; }

    /// <summary>The share of the body's mass this wheel carries, from the body's mass and centre of mass over all its wheels.</summary>
    public float sprungMass
    {
        get
        {
            if (proxy == null) return 0f;
            system?.FlushBody(proxy);
            proxy.UpdateSprungMasses();
            return sprung;
        }
    }

    /// <summary>True when the wheel touched the ground in the last step.</summary>
    public bool isGrounded => grounded;

    /// <summary>Wheel spin, revolutions per minute.</summary>
    public float rpm => omega * 60f / (2f * MathF.PI);

    /// <summary>The ground contact of the last step; false when airborne.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = contact;
        return grounded;
    }

    /// <summary>World pose of the wheel: down its travel to the ground, steered and spun.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = transform;
        var rot = t.rotation;
        float susp = MathF.Max(0f, travel);
        float ext = grounded ? Math.Clamp(hitDistance - wheelRadius, 0f, susp) : susp;
        pos = t.TransformPoint(wheelCenter) - rot * Vector3.UnitY * ext;
        quat = rot * Quaternion.AngleAxis(steerAngle, Vector3.UnitY) * Quaternion.AngleAxis(spinDegrees, Vector3.UnitX);
    }

    /// <summary>Accepted for compatibility; the wheel runs once per physics step.</summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold) { }

    internal override bool IsWheel => true;
    internal override bool HasVolume => false;
    internal override void BuildShapes(in BodyFrame frame, List<RigidBodyShape> into) { }

    internal void ClearContact()
    {
        grounded = false;
        contact = default;
    }

    /// <summary>One step of the wheel: ground ray, suspension force and built-in friction.</summary>
    internal void Simulate(float dt, BodyProxy p, bool applyForces)
    {
        var rb = p.rb!;
        var t = transform;
        if (!(wheelRadius > 0f) || !float.IsFinite(wheelRadius) || !float.IsFinite(travel)) { ClearContact(); return; }
        float susp = MathF.Max(0f, travel);
        float length = susp + wheelRadius;
        var rot = t.rotation;
        var up = rot * Vector3.UnitY;
        var origin = t.TransformPoint(wheelCenter);
        float inertia = MathF.Max(1e-3f, 0.5f * MathF.Max(wheelMass, 0.01f) * wheelRadius * wheelRadius);

        if (!p.sys.queries.WheelCast(origin, -up, length, gameObject.layer, rb, out var dist, out var point, out var normal, out var ground))
        {
            grounded = false;
            contact = default;
            // Free spin: the motor spins the wheel up, the brake slows it.
            omega += motorTorque / inertia * dt;
            float brakeDw = MathF.Max(0f, brakeTorque) / inertia * dt;
            omega = MathF.Abs(omega) <= brakeDw ? 0f : omega - MathF.Sign(omega) * brakeDw;
            AdvanceSpin(dt);
            return;
        }

        grounded = true;
        hitDistance = dist;
        float compression = Math.Clamp(susp - (dist - wheelRadius), 0f, susp);
        var groundRb = ground!.attachedRigidbody;
        var comWorld = p.body.Position.ToV();
        var vBody = rb.GetPointVelocity(point);
        var vGround = groundRb != null ? groundRb.GetPointVelocity(point) : Vector3.Zero;
        var vRel = vBody - vGround;
        float compressionSpeed = -Vector3.Dot(vRel, up);
        float g = Physics.gravity.Length();
        float force = sprung * g + spring.spring * (compression - spring.targetPosition * susp) + spring.damper * compressionSpeed;
        if (!(force > 0f) || !float.IsFinite(force)) force = 0f;

        // Rolling directions in the contact plane.
        var steered = steerAngle == 0f ? rot * Vector3.UnitZ : rot * (Quaternion.AngleAxis(steerAngle, Vector3.UnitY) * Vector3.UnitZ);
        var fwd = steered - normal * Vector3.Dot(steered, normal);
        fwd = fwd.LengthSquared() > 1e-10f ? Vector3.Normalize(fwd) : Vector3.Normalize(Vector3.Cross(rot * Vector3.UnitX, normal));
        var side = Vector3.Cross(normal, fwd);

        float vf = Vector3.Dot(vRel, fwd), vs = Vector3.Dot(vRel, side);
        float fx = 0f, fy = 0f, slipF = 0f;
        bool friction = fwdFriction.stiffness > 0f || sideFriction.stiffness > 0f;
        if (friction)
        {
            float share = MathF.Max(sprung, 1f);
            // Drive and brake ask for a force; the grip of the load caps it.
            float want = motorTorque / wheelRadius;
            bool braking = brakeTorque > 0f;
            if (braking)
            {
                float stop = 0.5f * share * MathF.Abs(vf) / dt;
                want -= MathF.Sign(vf) * MathF.Min(brakeTorque / wheelRadius, stop);
            }
            float limitX = force * fwdFriction.Evaluate(omega * wheelRadius - vf);
            float limitY = force * sideFriction.Evaluate(vs);
            fx = Math.Clamp(want, -limitX, limitX);
            // Half the slide is taken out per step: four wheels act on one body at once.
            fy = Math.Clamp(-0.5f * vs * share / dt, -limitY, limitY);
            if (limitX > 0f && limitY > 0f)
            {
                float e = (fx / limitX) * (fx / limitX) + (fy / limitY) * (fy / limitY);
                if (e > 1f) { float k = 1f / MathF.Sqrt(e); fx *= k; fy *= k; }
            }
            float excess = want - fx;
            if (MathF.Abs(excess) > 1e-3f && !(braking && MathF.Sign(excess) != MathF.Sign(motorTorque)))
            {
                // Wheelspin: the torque the ground could not take spins the wheel.
                omega += excess * wheelRadius / inertia * dt;
                float maxSlip = 30f;
                omega = Math.Clamp(omega, (vf - maxSlip) / wheelRadius, (vf + maxSlip) / wheelRadius);
            }
            else if (braking && MathF.Abs(excess) > 1e-3f) omega = 0f; // locked
            else omega = vf / wheelRadius;
            slipF = omega * wheelRadius - vf;
        }
        else omega = vf / wheelRadius;

        if (applyForces)
        {
            var total = up * force + fwd * fx + side * fy;
            rb.AddStepForceAtPosition(total, point, comWorld);
            if (groundRb != null && groundRb.proxy != null && groundRb.proxy.IsDynamic)
                groundRb.AddStepForceAtPosition(-total, point, groundRb.proxy.body.Position.ToV());
        }

        contact.point = point;
        contact.normal = normal;
        contact.forwardDir = fwd;
        contact.sidewaysDir = side;
        contact.force = force;
        contact.forwardSlip = slipF;
        contact.sidewaysSlip = vs;
        contact.collider = ground;
        AdvanceSpin(dt);
    }

    void AdvanceSpin(float dt)
    {
        if (!float.IsFinite(omega)) omega = 0f;
        float spin = spinDegrees + omega * dt * (180f / MathF.PI);
        // The remainder only when a turn is complete: the same value, without the division most steps.
        spinDegrees = spin >= 360f || spin <= -360f ? spin % 360f : spin;
    }
}
