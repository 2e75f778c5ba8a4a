using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Driving.Cameras;

/// <summary>
/// The driving camera rig: follows <see cref="Player"/> through six modes held in one array. The C key
/// cycles the modes; HUD buttons pick one.
/// </summary>
public class CameraController : Behaviour
{
    /// <summary>The camera modes; also the index into the mode array. Their names are shown to the player.</summary>
    public enum Mode { Driver = 0, Follow = 1, Orbit = 2, LookAt = 3, Free = 4, Cinematic = 5 }

    /// <summary>Number of modes.</summary>
    public const int ModeCount = 6;

    public Mode mode = Mode.Follow;
    [MayBeEmpty("written by every spawner")]
    public Transform? Player;
    /// <summary>Shows the current mode's name.</summary>
    public Text? NoCam;
    public Trayek.Game.Driving.Cameras.CameraAttachTo Driver = new();
    public Trayek.Game.Driving.Cameras.CameraCinematic Cinematic = new();
    public Trayek.Game.Driving.Cameras.CameraSmoothFollow Follow = new();
    public Trayek.Game.Driving.Cameras.CameraMouseOrbit Orbit = new();
    public Trayek.Game.Driving.Cameras.CameraLookAt LookAt = new();
    public Trayek.Game.Driving.Cameras.CameraFree Free = new();
    public GameObject? CameraLooks;
    public bool cameraCollisions = true;
    public int collisionMask = ~(1 << LayerNames.IgnoreRaycast);

    [NonSerialized] Transform? m_transform;
    [NonSerialized] Mode m_prevMode;
    [NonSerialized] CameraMode[] m_cameraModes = Array.Empty<CameraMode>();
    [NonSerialized] Transform? m_prevTarget;
    [NonSerialized] public Camera? myCamera;

    /// <summary>The mode after <paramref name="m"/>, wrapping from the last to <see cref="Mode.Driver"/>.</summary>
    public static Mode NextMode(Mode m) => (Mode)(((int)m + 1) % ModeCount);

    CameraMode Current => m_cameraModes[(int)mode];

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        m_transform = transform;
        m_cameraModes = new CameraMode[] { Driver, Follow, Orbit, LookAt, Free, Cinematic };
        foreach (var m in m_cameraModes) m.Initialize(m_transform);
        AcquireTarget();
        m_prevTarget = Player;
        Current.OnEnable(m_transform, Player);
        Current.Reset(m_transform, Player);
        m_prevMode = mode;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        myCamera = GetComponentInChildren<Camera>(true);
        if (Player == null)
        {
            var p = GameObject.FindWithTag(Tags.Player);
            if (p != null) Player = p.transform;
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (m_cameraModes.Length == ModeCount && m_transform != null) Current.OnDisable(m_transform, Player);
    }

    void AcquireTarget()
    {
        if (Player.IsAlive())
        {
            var view = Player.GetComponent<VehicleView>();
            if (view != null) SetViewConfig(view);
        }
        ResetCamera();
    }

    /// <summary>Every mode takes the vehicle's view settings.</summary>
    public void SetViewConfig(VehicleView view)
    {
        foreach (var m in m_cameraModes) m.SetViewConfig(view);
    }

    /// <summary>Resets the current mode (when the controller is enabled).</summary>
    public void ResetCamera()
    {
        if (!isActiveAndEnabled && !enabled) return;
        if (m_transform != null && m_cameraModes.Length == ModeCount) Current.Reset(m_transform, Player);
    }

    /// <summary>Cycles to the next mode, showing its name and the look buttons only in the driver view.</summary>
    public void NextCameraMode()
    {
        if (!enabled) return;
        mode = NextMode(mode);
        if (NoCam != null) NoCam.text = mode.ToString();
        if (CameraLooks != null) CameraLooks.SetActive(mode == Mode.Driver);
    }

    /// <summary>Driver's seat (nothing else changes).</summary>
    public void CameraSopir() => mode = Mode.Driver;

    /// <summary>Chase camera.</summary>
    public void CameraFollow()
    {
        mode = Mode.Follow;
        if (NoCam != null) NoCam.text = "Follow";
        if (CameraLooks != null) CameraLooks.SetActive(false);
    }

    /// <summary>Orbit camera.</summary>
    public void CameraOrbit()
    {
        mode = Mode.Orbit;
        if (CameraLooks != null) CameraLooks.SetActive(false);
    }

    /// <summary>Cinematic points.</summary>
    public void CameraCinematic()
    {
        mode = Mode.Cinematic;
        if (CameraLooks != null) CameraLooks.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (m_transform == null) return;
        if (Player != m_prevTarget)
        {
            AcquireTarget();
            m_prevTarget = Player;
        }
        if (Input.GetKeyDown(KeyCode.C)) NextCameraMode();
        if (mode != m_prevMode)
        {
            m_cameraModes[(int)m_prevMode].OnDisable(m_transform, Player);
            Current.OnEnable(m_transform, Player);
            Current.Reset(m_transform, Player);
            m_prevMode = mode;
        }
        Current.Update(m_transform, Player.IsAlive() ? Player : null);
    }
}
