namespace Trayek.Game.Driving.Vehicle;

// The per-wheel tire-force model: drive, brake and cornering forces from one friction budget per wheel,
// directed by the wheel's combined slip. It holds a standing vehicle on slopes without creep and spins
// the wheels for the visuals, the sound and the tire effects.
public sealed partial class VehicleController
{
    /// <summary>value split by a ramp: at bias 0.5 every wheel gets the full value.</summary>
    public static float GetRampBalancedValue(float value, float bias, float ratio) =>
        value * (ratio * Mathf.Clamp01(2f * bias) + (1f - ratio) * Mathf.Clamp01(2f * (1f - bias)));

    /// <summary>value split between the axles keeping the axle totals constant: at bias 0.5 every wheel gets the value.</summary>
    public static float GetBalancedValue(float value, float bias, float ratio) =>
        2f * value * (bias * ratio + (1f - bias) * (1f - ratio));

    /// <summary>
    /// The force curve over speed: full force at rest, shaped toward zero at the top speed, and a force
    /// against the motion above it (full at twice the top speed).
    /// </summary>
    public float ComputeDriveForce(float demandedForce, float maxForce, bool grounded = true)
    {
        float topSpeed = m_speed < 0f ? maxSpeedReverse : maxSpeedForward;
        float s = MathF.Abs(m_speed);
        bool opposing = (demandedForce > 0f && m_speed < 0f) || (demandedForce < 0f && m_speed > 0f);
        if (s < topSpeed)
        {
            if (opposing) return Mathf.Clamp(demandedForce, -maxForce, maxForce);
            float limit = maxForce * CommonTools.BiasedLerp(1f - s / topSpeed, forceCurveShape, m_forceBiasCtx);
            return Mathf.Clamp(demandedForce, -limit, limit);
        }
        // A top speed of 0 would make s / topSpeed undefined: treat any motion as twice the top speed.
        float r = topSpeed > 0f ? MathF.Max(1f - s / topSpeed, -1f) : (s > 0f ? -1f : 0f);
        float counter = m_speed >= 0f ? r * maxForce : -r * maxForce;
        if (opposing) return Mathf.Clamp(counter + demandedForce, -maxForce, maxForce);
        return counter;
    }

    /// <summary>The brake input, slip limit and ratio of one wheel by its brake and handbrake flags.</summary>
    public void ComputeBrakeValues(WheelData wd, out float input, out float slipLimit, out float ratio)
    {
        var w = wd.wheel;
        bool useHandbrake;
        if (w.brake && w.handbrake)
        {
            input = MathF.Max(brakeInput, handbrakeInput);
            useHandbrake = handbrakeInput >= brakeInput;
        }
        else if (w.brake) { input = brakeInput; useHandbrake = false; }
        else if (w.handbrake) { input = handbrakeInput; useHandbrake = true; }
        else { input = 0f; slipLimit = 0f; ratio = 0f; return; }

        var mode = useHandbrake ? handbrakeMode : brakeMode;
        if (mode == BrakeMode.Slip)
        {
            slipLimit = useHandbrake ? maxHandbrakeSlip : maxBrakeSlip;
            ratio = 1f;
        }
        else
        {
            slipLimit = MathF.Abs(wd.localVelocity.Y);
            ratio = useHandbrake ? maxHandbrakeRatio : maxBrakeRatio;
        }
    }

    /// <summary>
    /// The rig force of a grounded wheel: the force that would stop the contact's slide within one step
    /// plus the share of the load that holds the slope. <paramref name="suspensionUp"/> is the direction the
    /// suspension pushes along (zero: along the normal); when the body leans on its springs that push has a
    /// part along the ground, which the tire holds as well, or a braked vehicle creeps.
    /// </summary>
    public static Vector2 ComputeRigForce(Vector3 velocity, Vector2 localVelocity, Vector3 normal, Vector3 sidewaysDir,
        Vector3 forwardDir, float hitForce, float sprungMass, float gravityY, float dt, Vector3 suspensionUp = default)
    {
        float factor = Mathf.Clamp01((1f - velocity.LengthSquared()) / 0.75f);
        var slope = Vector2.Zero;
        if (factor > 0f)
        {
            float c = Vector3.Dot(Vector3.UnitY, normal);
            Vector3 f;
            if (c > 0.000001f)
            {
                f = Vector3.UnitY * (hitForce / c);
                f -= normal * Vector3.Dot(f, normal);
            }
            else f = Vector3.UnitY * 100000f;
            if (suspensionUp != Vector3.Zero)
            {
                var push = suspensionUp * hitForce;
                f -= push - normal * Vector3.Dot(push, normal);
            }
            slope = new Vector2(Vector3.Dot(f, sidewaysDir), Vector3.Dot(f, forwardDir)) * factor;
        }
        float g = -gravityY;
        float share = g > 0f ? hitForce / g : 0f;
        float m = share < 0f ? 0f : 0.5f * MathF.Min(share, sprungMass);
        return dt > 0f ? slope - localVelocity * (m / dt) : slope;
    }

    /// <summary>Computes the tire slip, tire force, drag force and wheel spin of one wheel.</summary>
    public void ComputeTireForces(WheelData wd, float radius)
    {
        var w = wd.wheel;
        float throttle = w.drive ? throttleInput : 0f;
        float throttleSign = CommonTools.Sign(throttle);
        float driveSlipLimit = maxDriveSlip;
        if (throttleSign != CommonTools.Sign(wd.localVelocity.Y))
            driveSlipLimit -= wd.localVelocity.Y * throttleSign;

        ComputeBrakeValues(wd, out float brake, out float brakeSlip, out float brakeRatio);

        float rr = rollingResistance;
        float demand = MathF.Abs(throttle) * (1f + rr) - rr - brake * (1f - rr);
        float force;
        if (demand >= 0f)
        {
            wd.isBraking = false;
            wd.finalInput = throttleSign * demand;
            float maxForce = GetRampBalancedValue(maxDriveForce, driveBalance, wd.positionRatio);
            force = ComputeDriveForce(wd.finalInput * maxForce, maxForce, wd.grounded);
        }
        else
        {
            wd.isBraking = true;
            wd.finalInput = -demand;
            force = GetRampBalancedValue(maxBrakeForce, brakeBalance, wd.positionRatio) * wd.finalInput;
        }

        if (!wd.grounded)
        {
            wd.tireSlip = Vector2.Zero;
            wd.tireForce = Vector2.Zero;
            wd.dragForce = Vector2.Zero;
        }
        else
        {
            if (tractionControl)
                driveSlipLimit += (0.1f - driveSlipLimit) * Mathf.Clamp01(tractionControlRatio);
            if (brakeAssist && brakeInput > handbrakeInput)
            {
                float k = Mathf.Clamp01(brakeAssistRatio);
                brakeSlip += (0.1f - brakeSlip) * k;
                brakeRatio += (0.1f * brakeRatio - brakeRatio) * k;
            }

            var slip = new Vector2(wd.localVelocity.X, wd.localVelocity.Y - wd.angularVelocity * radius);

            float grip = wd.groundMaterial?.grip ?? defaultGroundGrip;
            float drag = wd.groundMaterial?.drag ?? defaultGroundDrag;
            float muF = grip * GetBalancedValue(tireFriction, tireFrictionBalance, wd.positionRatio) * wd.downforce;

            // Minimum longitudinal slip so that the slip direction can carry the demanded force. With no
            // friction budget the ratio is unbounded (or 0 when nothing is demanded), never NaN.
            float lateralDemand = MathF.Abs(force * slip.X);
            float needed = muF > 0f ? lateralDemand / muF : (lateralDemand > 0f ? float.PositiveInfinity : 0f);
            float minSlip;
            if (wd.isBraking)
                minSlip = Mathf.Clamp(needed, 0f, MathF.Max(MathF.Abs(brakeRatio * wd.localVelocity.Y), brakeSlip));
            else
            {
                minSlip = MathF.Min(needed, driveSlipLimit);
                if (minSlip < 0.1f && force != 0f) minSlip = 0.1f;
            }
            if (MathF.Abs(slip.Y) < minSlip) slip.Y = minSlip * CommonTools.Sign(slip.Y);
            wd.tireSlip = slip;

            float len = slip.Length();
            var n = len < 0.00001f ? Vector2.Zero : slip / len;
            // A braked wheel that barely moves holds by static friction: its budget points along the force
            // that keeps it from sliding, not along the noise of a near-zero slip, which would let the
            // vehicle slip down a slope for a step each time the slip turns sideways.
            float rigLength = wd.localRigForce.Length();
            if (wd.isBraking && wd.localVelocity.Length() < sleepVelocity && rigLength > 0.00001f)
                n = wd.localRigForce / rigLength;
            wd.rawTireForce = new Vector2(MathF.Abs(muF * n.X), MathF.Abs(muF * n.Y));

            float fx = Mathf.Clamp(wd.localRigForce.X, -wd.rawTireForce.X, wd.rawTireForce.X);
            float fy;
            if (wd.isBraking)
            {
                float m = MathF.Min(wd.rawTireForce.Y, force);
                fy = Mathf.Clamp(wd.localRigForce.Y, -m, m);
            }
            else fy = Mathf.Clamp(force, -wd.rawTireForce.Y, wd.rawTireForce.Y);
            wd.tireForce = new Vector2(fx, fy);

            wd.dragForce = wd.localVelocity * (-0.001f * drag * muF * wd.localVelocity.Length());
        }

        // Wheel spin from the force the tire could not pass to the ground.
        float toMaxSlip = wd.isBraking ? brakeForceToMaxSlip : driveForceToMaxSlip;
        float excess = MathF.Abs(force) - MathF.Abs(wd.tireForce.Y);
        float spinK = toMaxSlip > 0f ? Mathf.Clamp01(excess / toMaxSlip) : (excess > 0f ? 1f : 0f);
        float wheelSlip;
        if (wd.isBraking)
            wheelSlip = Mathf.Clamp(-(spinK * wd.localVelocity.Y) * brakeRatio, -brakeSlip, brakeSlip);
        else
        {
            wheelSlip = driveSlipLimit * spinK;
            if (force < 0f) wheelSlip = -wheelSlip;
        }
        wd.angularVelocity = radius > 0f ? (wheelSlip + wd.localVelocity.Y) / radius : 0f;
    }

    /// <summary>True when the wheel may sleep: slow, no recent strong impact, and held by its brakes or the handbrake.</summary>
    public bool WheelMaySleep(WheelData wd, float now)
    {
        if (wd.localVelocity.Length() >= sleepVelocity) return false;
        if (now - m_lastStrongImpactTime <= 0.2f) return false;
        bool held = wd.isBraking
            && MathF.Abs(wd.localRigForce.Y) <= wd.rawTireForce.Y
            && MathF.Abs(wd.localRigForce.X) <= wd.rawTireForce.X;
        return held || (m_usesHandbrake && handbrakeInput > 0.1f);
    }

    /// <summary>Lets the wheel's collider sleep (motor torque 0) while <see cref="WheelMaySleep"/> holds; else keeps it awake.</summary>
    public void UpdateWheelSleep(WheelData wd)
    {
        if (wd.collider != null) wd.collider.motorTorque = WheelMaySleep(wd, Time.time) ? 0f : 0.00001f;
    }

    /// <summary>Combined slip: sideways slip weighted by the sideways share of the velocity, with the forward slip.</summary>
    public static float ComputeCombinedSlip(Vector2 localVelocity, Vector2 slip)
    {
        float speed = localVelocity.Length();
        if (speed > 0.01f)
        {
            float x = localVelocity.X * slip.X / speed;
            return MathF.Sqrt(x * x + slip.Y * slip.Y);
        }
        return slip.Length();
    }

    /// <summary>The slip angle of a contact velocity, radians.</summary>
    public static float ComputeSlipAngle(Vector2 localVelocity) =>
        localVelocity.Length() > 0.01f ? MathF.Atan2(localVelocity.X, MathF.Abs(localVelocity.Y)) : 0f;

    /// <summary>Fills the extended tire data of one wheel.</summary>
    public static void ComputeExtendedTireData(WheelData wd, float hitForce, float referenceDownforce)
    {
        wd.combinedTireSlip = ComputeCombinedSlip(wd.localVelocity, wd.tireSlip);
        wd.downforceRatio = referenceDownforce != 0f ? hitForce / referenceDownforce : 0f;
    }
}
