/*
 * Holds yaw, pitch and a wanted distance, and rebuilds the rig's pose from them around the vehicle
 * each frame. Drags feed velocities that fade out, while pinches move the wanted distance, which
 * the actual orbit distance follows with easing. When collisions are on and the target has a
 * vehicle controller, a cast from the centre outward shortens the distance. Touches are read last
 * and act from the next frame; over the UI they are ignored, though the motion already gathered
 * runs on.
 */
using Trayek.Engine.Rendering;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Driving.Cameras;

/// <summary>The touch-orbited camera: one finger orbits, two fingers pinch the distance; it keeps out of walls.</summary>
[Serializable]
public sealed class CameraMouseOrbit : CameraMode
{
    public Transform? centerView;
    public float distance = 10f;
    public float distanceMin = 3f;
    public float distanceMax = 50f;
    public float rotationYAxis;
    public float rotationXAxis;
    public float velocityX;
    public float velocityY;
    public bool uiBlocking;
    [NonSerialized] public CameraController? controller;
    [NonSerialized] VehicleController? m_vehicle;
    [NonSerialized] Camera? m_camera;
    [NonSerialized] float m_orbitDistance;

    /// <summary>The current (eased) orbit distance.</summary>
    public float OrbitDistance => m_orbitDistance;

    /// <inheritdoc/>
    public override void SetViewConfig(VehicleView view)
    {
        centerView = view.centerView;
        distance = view.viewDistance;
    }

    /// <inheritdoc/>
    public override void Initialize(Transform rig)
    {
        m_camera = FindCamera(rig);
        controller = rig.GetComponent<CameraController>();
        var e = rig.eulerAngles;
        rotationYAxis = e.Y;
        rotationXAxis = e.X;
        // Starts the eased distance at the wanted one; a distance that SetViewConfig brings later
        // is approached gradually.
        m_orbitDistance = distance;
    }

    /// <inheritdoc/>
    public override void OnEnable(Transform rig, Transform? target)
    {
        SetLens(m_camera, 50f, 0.3f);
        m_vehicle = target != null ? target.GetComponent<VehicleController>() : null;
    }

    /// <inheritdoc/>
    public override void Update(Transform rig, Transform? player)
    {
        var target = centerView.IsAlive() ? centerView : player;
        if (target == null) return;
        float dt = Time.deltaTime;
        float ease = Mathf.Clamp01(dt * 5f);
        rotationYAxis += velocityX;
        rotationXAxis -= velocityY;
        velocityX = Mathf.Lerp(velocityX, 0f, ease);
        velocityY = Mathf.Lerp(velocityY, 0f, ease);
        m_orbitDistance = Mathf.Lerp(m_orbitDistance, distance, ease);
        // Between 2 and 80 degrees the rig stays above the target's level and short of straight
        // overhead, where yaw would lose its meaning.
        rotationXAxis = Mathf.Clamp(rotationXAxis, 2f, 80f);
        var rot = Quaternion.Euler(rotationXAxis, rotationYAxis, 0f);
        rig.rotation = rot;

        var origin = target.position;
        // Points from the target back to the rig, so the rig looks at the target without a
        // separate LookAt.
        var dir = rot * new Vector3(0f, 0f, -1f);
        bool collide = controller == null || controller.cameraCollisions;
        if (collide && m_vehicle.IsAlive())
        {
            int mask = controller?.collisionMask ?? ~(1 << 2);
            if (m_camera != null)
            {
                // Half the height of the near plane plus a margin: at 50 degrees and a near clip
                // of 0.3 this is about 0.14 + 0.05 = 0.19, wide enough to keep the plane's upper
                // and lower edges off a wall.
                float radius = m_camera.nearClipPlane * MathF.Tan(m_camera.fieldOfView * 0.5f * MathF.PI / 180f) + 0.05f;
                float d = m_vehicle.SphereRaycastOthers(origin, dir, radius, m_orbitDistance - m_camera.nearClipPlane, mask);
                rig.position = origin + dir * d;
            }
            else rig.position = m_vehicle.RaycastOthers(origin, origin + dir * m_orbitDistance, mask);
        }
        else rig.position = origin + dir * m_orbitDistance;

        uiBlocking = TouchInput.PointerOverUI();
        if (uiBlocking) return;
        if (Input.touchCount == 1)
        {
            var t = Input.GetTouch(0);
            float k = dt / (Time.unscaledDeltaTime + 0.001f) * 0.03f;
            velocityX += t.deltaPosition.X * k;
            velocityY += t.deltaPosition.Y * k;
        }
        else if (Input.touchCount == 2)
        {
            float g = TouchInput.PinchShrink();
            // A pixel of pinch far exceeds the range, so the clamp picks distanceMax on closing
            // and distanceMin on opening. The next line moves there gradually: from 10 toward 50,
            // a 0.02 s frame covers 3 percent and gives 11.2.
            float wanted = Mathf.Clamp(distance + g * 100000f * 3f, distanceMin, distanceMax);
            distance = Mathf.Lerp(distance, wanted, Mathf.Clamp01(dt * 1.5f));
        }
    }
}
