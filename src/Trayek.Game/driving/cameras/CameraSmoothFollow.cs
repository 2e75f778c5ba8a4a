/*
 * Derives the vehicle's velocity from its change of position between frames, so no physics body is
 * needed. The smoothed horizontal velocity yields a heading, the rig's yaw eases toward it, and
 * the rig is placed behind the target along that yaw. Reset must seed the last position and
 * heading before Update runs, because a stale position would read as a huge velocity.
 */
using Trayek.Engine.Rendering;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Driving.Cameras;

/// <summary>The chase camera: behind the vehicle along its travel direction, smoothed.</summary>
[Serializable]
public sealed class CameraSmoothFollow : CameraMode
{
    public Transform? centerView;
    public float distance = 10f;
    public float height = 5f;
    public float viewHeightRatio = 0.5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public bool followVelocity = true;
    public float velocityDamping = 5f;
    [NonSerialized] Camera? m_camera;
    [NonSerialized] Vector3 m_smoothLastPos;
    [NonSerialized] Vector3 m_smoothVelocity;
    [NonSerialized] float m_smoothTargetAngle;

    /// <inheritdoc/>
    public override void SetViewConfig(VehicleView view)
    {
        centerView = view.centerView;
        distance = view.viewDistance;
        height = view.viewHeight;
    }

    /// <inheritdoc/>
    public override void Initialize(Transform rig) => m_camera = FindCamera(rig);

    /// <inheritdoc/>
    public override void OnEnable(Transform rig, Transform? target) => SetLens(m_camera, 50f, 0.3f);

    // Reset and the per-frame step follow the same point: the centre view when set, else the player.
    Transform? Target(Transform? player) => centerView.IsAlive() ? centerView : player;

    /// <inheritdoc/>
    public override void Reset(Transform rig, Transform? player)
    {
        var target = Target(player);
        if (target == null) return;
        m_smoothLastPos = target.position;
        // Gives the smoothing a forward direction to start from, so the first movement blends from
        // the vehicle's facing instead of from zero.
        m_smoothVelocity = target.forward * 2f;
        m_smoothTargetAngle = target.eulerAngles.Y;
    }

    /// <inheritdoc/>
    public override void Update(Transform rig, Transform? player)
    {
        var target = Target(player);
        if (target == null) return;
        float dt = Time.deltaTime;
        // Paused (or a zero-length frame): nothing moves, and dividing by the frame time would give NaN.
        if (dt <= 0f) return;

        var pos = target.position;
        var v = (pos - m_smoothLastPos) / dt;
        // Climbing and bouncing must not count as speed or bend the heading.
        v.Y = 0f;
        m_smoothLastPos = pos;
        // At 1 unit per second or less the last heading is held, so jitter in a standing vehicle
        // does not swing the camera.
        if (v.Length() > 1f)
        {
            m_smoothVelocity = Vector3.Lerp(m_smoothVelocity, new Vector3(v.X, 0f, v.Z), Mathf.Clamp01(velocityDamping * dt));
            // Yaw is measured from +Z toward +X: a velocity of (1, 0, 0) gives 90 degrees.
            m_smoothTargetAngle = MathF.Atan2(m_smoothVelocity.X, m_smoothVelocity.Z) * (180f / MathF.PI);
        }
        // Without velocity following, the vehicle's own yaw replaces the heading, so reversing
        // does not turn the camera round.
        if (!followVelocity) m_smoothTargetAngle = target.eulerAngles.Y;

        // LerpAngle takes the short way across the wrap: from 350 to 10 it turns 20 degrees, not
        // 340.
        float yaw = Mathf.LerpAngle(rig.eulerAngles.Y, m_smoothTargetAngle, Mathf.Clamp01(rotationDamping * dt));
        float y = rig.position.Y + (pos.Y + height - rig.position.Y) * Mathf.Clamp01(heightDamping);
        var back = Quaternion.Euler(0f, yaw, 0f) * Vector3.UnitZ;
        var p = pos - back * distance;
        p.Y = y;
        rig.position = p;
        // Aims above the target's origin: a height of 5 with ratio 0.5 looks 2.5 units up.
        rig.LookAt(pos + Vector3.UnitY * (height * viewHeightRatio));
    }
}
