using System.Collections;
using Trayek.Engine.UI;

namespace Trayek.Game.Shell.Garage;

/// <summary>
/// The garage camera: orbits its target under a one-finger (or mouse) drag, zooms with a two-finger pinch or
/// the mouse wheel, can turn slowly by itself, ignores pointers over the UI and glides to another target
/// in <see cref="switchSmoothTime"/> seconds.
/// </summary>
public class CameraMenu : Behaviour
{
    /// <summary>Orbit centre.</summary>
    public Transform? target;
    /// <summary>The vehicle's turntable point and the avatar's stand.</summary>
    public Transform? SpawnPointCar, SpawnPointCharacter;
    /// <summary>Wanted distance, m.</summary>
    public float distance = 10f;
    /// <summary>Zoom limits, m.</summary>
    public float distanceMin = 5f, distanceMax = 15f;
    /// <summary>Easing rate of the distance, auto-rotation and decay.</summary>
    public float smoothTime = 2f;
    /// <summary>Shown distance, m.</summary>
    public float lerpDistance;
    /// <summary>Yaw and pitch, degrees.</summary>
    public float rotationYAxis, rotationXAxis;
    /// <summary>The pointer is over the UI this frame.</summary>
    public bool uiBlocking;
    /// <summary>Turn by itself.</summary>
    public bool AutoRotate;
    /// <summary>Degrees per frame of the auto-rotation.</summary>
    public float orbitingSpeed = 0.2f;
    /// <summary>Current yaw and pitch speeds, degrees per frame.</summary>
    public float velocityX, velocityY;
    /// <summary>Degrees per pixel of finger movement.</summary>
    public float touchSensitivity = 0.15f;
    /// <summary>Easing rate towards the finger's speed.</summary>
    public float touchSmooth = 8f;
    /// <summary>Speeds asked for by the finger.</summary>
    public float targetVelX, targetVelY;
    /// <summary>Metres of zoom per notch of the mouse wheel.</summary>
    public float wheelZoomStep = 1f;
    /// <summary>The garage view's values, taken at start.</summary>
    public float defaultDistance, defaultMin, defaultMax;
    /// <summary>Seconds of a target switch.</summary>
    public float switchSmoothTime = 0.6f;
    /// <summary>A switch runs.</summary>
    public bool isSwitching;

    [NonSerialized] EventSystem? eventSystem;

    /// <inheritdoc/>
    protected override void Start()
    {
        target = SpawnPointCar;
        defaultDistance = distance; defaultMin = distanceMin; defaultMax = distanceMax;
        ResetValues();
        lerpDistance = distance;
        eventSystem = EventSystem.current;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        eventSystem ??= EventSystem.current;
        if (eventSystem == null) return;
        // A drag keeps the decision taken where it began: one that starts on a button never turns the camera,
        // one that starts on the garage keeps turning it when it passes over a panel.
        if (Input.touchCount == 0 || Input.GetTouch(0).phase == TouchPhase.Began) uiBlocking = eventSystem.IsPointerOverGameObject();
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (target == null || isSwitching) return;
        float dt = Time.deltaTime;
        int touches = Input.touchCount;
        if (touches == 1 && !uiBlocking)
        {
            var d = Input.GetTouch(0).deltaPosition;
            targetVelX = d.X * touchSensitivity;
            targetVelY = d.Y * touchSensitivity;
        }
        else { targetVelX = 0f; targetVelY = 0f; }
        if (touches == 2 && !uiBlocking)
        {
            var a = Input.GetTouch(0); var b = Input.GetTouch(1);
            float previous = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
            float current = Vector2.Distance(a.position, b.position);
            distance = Mathf.Clamp(distance + (previous - current) * 0.01f, distanceMin, distanceMax);
        }
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0f && !uiBlocking) distance = Mathf.Clamp(distance - wheel * wheelZoomStep, distanceMin, distanceMax);

        velocityX += (targetVelX - velocityX) * Mathf.Clamp01(dt * touchSmooth);
        velocityY += (targetVelY - velocityY) * Mathf.Clamp01(dt * touchSmooth);
        rotationYAxis += velocityX;
        rotationXAxis = Mathf.Clamp(rotationXAxis - velocityY, 0f, 50f);
        lerpDistance += (distance - lerpDistance) * Mathf.Clamp01(smoothTime * dt);
        Place(target.position, rotationXAxis, rotationYAxis, lerpDistance);
        if (AutoRotate) velocityX += (orbitingSpeed - velocityX) * Mathf.Clamp01(dt * smoothTime);
        float decay = Mathf.Clamp01(dt * smoothTime * 0.5f);
        velocityX -= velocityX * decay;
        velocityY -= velocityY * decay;
    }

    void Place(Vector3 centre, float pitch, float yaw, float dist)
    {
        var rotation = Quaternion.Euler(pitch, yaw, 0f);
        transform.position = centre + rotation * new Vector3(0f, 0f, -dist);
        transform.rotation = rotation;
    }

    /// <summary>Glides to a new target with new distance limits; a switch during a switch starts again from here.</summary>
    public void ForceSwitch(Transform? newTarget, float newDistance, float min, float max)
    {
        if (newTarget == null) return;
        StopAllCoroutines();
        isSwitching = false;
        StartCoroutine(SwitchRoutine(newTarget, newDistance, min, max));
    }

    IEnumerator SwitchRoutine(Transform newTarget, float newDistance, float min, float max)
    {
        isSwitching = true;
        var startPos = transform.position;
        var startRot = transform.rotation;
        float startDistance = lerpDistance;
        target = newTarget;
        distance = newDistance; distanceMin = min; distanceMax = max;
        ResetValues();
        var wanted = Quaternion.Euler(rotationXAxis, rotationYAxis, 0f);
        float t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime / switchSmoothTime;
            float s = Mathf.Clamp01(t);
            s = s * s * (3f - 2f * s);
            if (!target.IsAlive()) break;
            var offset = wanted * new Vector3(0f, 0f, -(startDistance + (newDistance - startDistance) * s));
            transform.position = startPos + s * (target.position + offset - startPos);
            transform.rotation = Quaternion.Slerp(startRot, wanted, s);
            yield return null;
        }
        isSwitching = false;
        lerpDistance = newDistance;
    }

    /// <summary>Yaw and pitch from the camera's current angles, all speeds 0.</summary>
    public void ResetValues()
    {
        var e = transform.eulerAngles;
        // Angles come back as 0..360: a camera looking slightly up reads 350, which is a pitch of -10, not 350.
        rotationYAxis = e.Y; rotationXAxis = e.X > 180f ? e.X - 360f : e.X;
        velocityX = velocityY = targetVelX = targetVelY = 0f;
    }

    /// <summary>Button: back to the vehicle with the garage values.</summary>
    public void TombolCameraCar() => ForceSwitch(SpawnPointCar, defaultDistance, defaultMin, defaultMax);

    /// <summary>Button: to the avatar stand.</summary>
    public void TombolCameraCharacter() => ForceSwitch(SpawnPointCharacter, 3.5f, 2f, 5f);

    /// <summary>Button: turn by itself.</summary>
    public void EnableAutoRotate() => AutoRotate = true;

    /// <summary>Button: stop turning by itself.</summary>
    public void DisableAutoRotate() { AutoRotate = false; velocityX = 0f; targetVelX = 0f; }
}
