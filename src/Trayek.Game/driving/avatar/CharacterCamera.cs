using Trayek.Game.Common;
using Trayek.Engine.Physics;

namespace Trayek.Game.Driving.Avatar;

/// <summary>
/// Third-person camera orbiting the walking avatar, turned by the second joystick ("Camera X", "Camera Y"),
/// pitch kept within -5..45 degrees, pulled in front of anything in <see cref="lineOfSightMask"/>.
/// </summary>
public class CharacterCamera : Behaviour, IFollowCamera
{
    /// <summary>Lowest and highest pitch, degrees.</summary>
    public const float MinPitch = -5f, MaxPitch = 45f;

    /// <summary>The avatar followed (set by the HUD).</summary>
    [MayBeEmpty("set when the player gets out")]
    public Transform? target;
    Transform? IFollowCamera.target { get => target; set => target = value; }
    /// <summary>Distance behind the avatar, m.</summary>
    public float distance = 5f;
    /// <summary>Yaw, degrees.</summary>
    [NonSerialized] public float rotationYAxis;
    /// <summary>Pitch, degrees.</summary>
    [NonSerialized] public float rotationXAxis;
    /// <summary>Yaw speed, degrees per frame.</summary>
    [NonSerialized] public float velocityX;
    /// <summary>Pitch speed, degrees per frame.</summary>
    [NonSerialized] public float velocityY;
    /// <summary>Layers that block the view (none by default).</summary>
    public int lineOfSightMask;
    /// <summary>Smooth time of the target offset.</summary>
    public float smoothRotate = 0.1f;
    /// <summary>Offset of the look point.</summary>
    public Vector3 targetOffset;
    /// <summary>Side and height sway inputs of the look point.</summary>
    public float xSmooth2, ySmooth2;
    /// <summary>Smoothing speed of <see cref="targetPos"/>.</summary>
    [NonSerialized] public Vector3 posVelocity;
    /// <summary>Smoothed offset of the look point.</summary>
    [NonSerialized] public Vector3 targetPos;

    /// <inheritdoc/>
    protected override void Start()
    {
        TakeAngles();
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.constraints = RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Velocities to 0, yaw and pitch from the camera's current rotation.</summary>
    public void ResetValues()
    {
        velocityX = velocityY = 0f;
        TakeAngles();
    }

    void TakeAngles()
    {
        var e = transform.eulerAngles;
        rotationYAxis = e.Y;
        rotationXAxis = e.X > 180f ? e.X - 360f : e.X;
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        velocityX += Input.GetAxis("Camera X") * 0.03f;
        velocityY += Input.GetAxis("Camera Y") * 0.013f;
        rotationYAxis += velocityX;
        rotationXAxis = Math.Clamp(rotationXAxis - velocityY, MinPitch, MaxPitch);
        var r = Quaternion.Euler(rotationXAxis, rotationYAxis, 0f);
        transform.rotation = r;
        float ease = Mathf.Clamp01(Time.deltaTime * 5f);
        velocityX = Mathf.Lerp(velocityX, 0f, ease);
        velocityY = Mathf.Lerp(velocityY, 0f, ease);

        var goal = r * new Vector3(Math.Clamp(xSmooth2, -0.4f, 0.4f), 0f, 0f)
            + new Vector3(0f, targetOffset.Y - Math.Clamp(ySmooth2, -0.2f, 0.2f), 0f);
        float dt = Time.deltaTime;
        targetPos.X = Mathf.SmoothDamp(targetPos.X, goal.X, ref posVelocity.X, smoothRotate, float.PositiveInfinity, dt);
        targetPos.Y = Mathf.SmoothDamp(targetPos.Y, goal.Y, ref posVelocity.Y, smoothRotate, float.PositiveInfinity, dt);
        targetPos.Z = Mathf.SmoothDamp(targetPos.Z, goal.Z, ref posVelocity.Z, smoothRotate, float.PositiveInfinity, dt);

        var back = r * new Vector3(0f, 0f, -1f);
        var look = target!.position + targetPos;
        float b = distance;
        if (lineOfSightMask != 0 && Physics.Raycast(look, back, out var hit, distance, lineOfSightMask, QueryTriggerInteraction.Ignore))
            b = hit.distance;
        transform.position = look + r * new Vector3(targetOffset.X, 1.1f, 0.1f) + back * b;
    }
}
