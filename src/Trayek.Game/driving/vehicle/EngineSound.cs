using Trayek.Engine.Audio;
using Trayek.Game.Driving.Cameras;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// Swaps its audio source's engine clip by the driving camera: the interior clip in the driver's seat, the
/// exterior clip in the chase, orbit and cinematic views; the look-at and free views keep what plays.
/// </summary>
public class EngineSound : Behaviour
{
    /// <summary>The camera rig's object.</summary>
    [MayBeEmpty("found with the camera rig at start; the garage has none")]
    public GameObject? carCamera;
    /// <summary>The driving camera (the rig's controller).</summary>
    [MayBeEmpty("found at start; the garage has no camera rig")]
    public CameraController? cameraController;
    /// <summary>The last view the clip was set for: 1 chase, 2 orbit, 3 driver, 4 cinematic; 0 before the first.</summary>
    public int currentCamera;
    /// <summary>Heard from the driver's seat.</summary>
    public AudioClip? audioClipInt;
    /// <summary>Heard from outside.</summary>
    public AudioClip? audioClipExt;

    [NonSerialized] AudioSource? source;

    /// <summary>The remembered view for a camera mode; 0 for the modes that keep the clip.</summary>
    public static int ViewCode(CameraController.Mode mode) => mode switch
    {
        CameraController.Mode.Follow => 1,
        CameraController.Mode.Orbit => 2,
        CameraController.Mode.Driver => 3,
        CameraController.Mode.Cinematic => 4,
        _ => 0,
    };

    /// <inheritdoc/>
    protected override void Start()
    {
        source = GetComponent<AudioSource>();
        if (cameraController == null) cameraController = FindObjectOfType<CameraController>();
        if (cameraController != null) carCamera = cameraController.gameObject;
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (cameraController == null || source == null) return;
        int code = ViewCode(cameraController.mode);
        if (code == 0 || code == currentCamera) return;
        currentCamera = code;
        var clip = code == 3 ? audioClipInt : audioClipExt;
        if (clip == null || source.clip == clip) return;
        bool playing = source.isPlaying;
        source.clip = clip;
        if (playing) source.Play();
    }
}
