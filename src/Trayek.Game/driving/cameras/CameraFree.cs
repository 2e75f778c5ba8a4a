/*
 * Keeps yaw and pitch as plain angles with a turning speed for each, and slerps the rig toward
 * them while its position is left alone. Enabling the mode reads the angles and field of view from
 * the rig, so the view starts without a jump. Touches are read after the rotation step, so a drag
 * shows from the next frame.
 */
using Trayek.Engine.Rendering;

namespace Trayek.Game.Driving.Cameras;

/// <summary>Free look: the rig stays in place; one finger turns it, two fingers zoom the field of view.</summary>
[Serializable]
public sealed class CameraFree : CameraMode
{
    public float rotationYAxis;
    public float rotationXAxis;
    public float velocityX;
    public float velocityY;
    public bool uiBlocking;
    [NonSerialized] Camera? m_camera;
    [NonSerialized] float m_fov = 50f;

    /// <inheritdoc/>
    public override void Initialize(Transform rig) => m_camera = FindCamera(rig);

    /// <inheritdoc/>
    public override void OnEnable(Transform rig, Transform? target)
    {
        var e = rig.eulerAngles;
        rotationYAxis = e.Y;
        // Maps a pitch of 350 to -10; otherwise the clamp in Update would throw a slightly raised
        // view to 80.
        rotationXAxis = e.X > 180f ? e.X - 360f : e.X;
        if (m_camera != null) m_fov = m_camera.fieldOfView;
    }

    /// <inheritdoc/>
    public override void Update(Transform rig, Transform? target)
    {
        if (target == null) return;
        float dt = Time.deltaTime;
        float ease = Mathf.Clamp01(dt * 5f);
        rotationYAxis += velocityX;
        rotationXAxis -= velocityY;
        velocityX = Mathf.Lerp(velocityX, 0f, ease);
        velocityY = Mathf.Lerp(velocityY, 0f, ease);
        rotationXAxis = Mathf.Clamp(rotationXAxis, -80f, 80f);
        rig.rotation = Quaternion.Slerp(rig.rotation, Quaternion.Euler(rotationXAxis, rotationYAxis, 0f), MathF.Min(dt * 5f, 1f));

        uiBlocking = TouchInput.PointerOverUI();
        if (!uiBlocking)
        {
            if (Input.touchCount == 1)
            {
                var t = Input.GetTouch(0);
                // The ratio is near 1 at normal speed and 0 while time is stopped, so a drag then
                // adds no velocity.
                float k = dt / (Time.unscaledDeltaTime + 0.001f) * 0.01f;
                velocityX += t.deltaPosition.X * k;
                velocityY += t.deltaPosition.Y * k;
            }
            else if (Input.touchCount == 2)
                m_fov = Mathf.Clamp(TouchInput.PinchShrink() * 10000f, 10f, 70f);
        }
        if (m_camera != null) m_camera.fieldOfView = Mathf.Lerp(m_camera.fieldOfView, m_fov, Mathf.Clamp01(2f * dt));
    }
}
