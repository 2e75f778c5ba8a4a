using System.Collections;
using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Game.Driving.Controls;
using Trayek.Platform.Sky;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// Switches the vehicle's parts on or off for the scene it wakes in (the menu garage or a driving scene)
/// and, in a driving scene, for the saved play mode. The same template therefore serves as garage
/// preview, offline, online, race and extreme vehicle.
/// </summary>
public class VehicleManager : Behaviour
{
    /// <summary>The child holding the vehicle's sound sources.</summary>
    public GameObject? Audio;
    /// <summary>The exhaust effect child.</summary>
    public GameObject? Exhaust;
    /// <summary>The child holding the parts shown only online.</summary>
    public GameObject? Online;
    /// <summary>The vehicle's own reflection probe (optional); in the garage the object carrying it is switched off.</summary>
    [MayBeEmpty("optional: the vehicle's own reflection probe")]
    public ReflectionProbe? vehicleReflectionProbe;
    /// <summary>Engine audio and gearbox (found on the same object when it wakes).</summary>
    public Behaviour? vehicleAudio;
    /// <summary>The vehicle's network view (found on the same object).</summary>
    [NonSerialized] public Trayek.Platform.Multiplayer.NetworkView? networkView;
    /// <summary>Observed state stream (optional).</summary>
    public Behaviour? vehicleNetwork;
    /// <summary>Race progress, time and rank (optional).</summary>
    public Behaviour? statistics;
    /// <summary>Race route progress (optional).</summary>
    public Behaviour? progressTracker;
    /// <summary>Player controls.</summary>
    [NonSerialized] public VehicleInput? vehicleInput;
    /// <summary>True when the active scene is not the menu.</summary>
    [NonSerialized] public bool isPlayScene;

    /// <summary>Seconds after start before the probe first takes the hour's intensity.</summary>
    public const float InitialReflectionDelay = 2f;
    [NonSerialized] SkyClock? subscribedSky;
    [NonSerialized] Action<int>? hourHandler;

    /// <inheritdoc/>
    protected override void Awake()
    {
        vehicleInput = GetComponent<VehicleInput>();
        if (vehicleAudio == null) vehicleAudio = GetComponent<VehicleAudio>();
        networkView = GetComponent<Trayek.Platform.Multiplayer.NetworkView>();
        string scene = SceneManager.GetActiveScene()?.name ?? "";
        isPlayScene = !SceneNames.IsMenu(scene);
        if (isPlayScene) ConfigureByGameType();
        else Apply(VehiclePartSwitches.For(SceneNames.Menu, ""));
    }

    /// <summary>Applies the saved play mode's column of the switch table.</summary>
    public void ConfigureByGameType() =>
        Apply(VehiclePartSwitches.For(SceneManager.GetActiveScene()?.name ?? "", PlayerPrefs.GetString(SavedKeys.GameType, "")));

    void Apply(in VehiclePartSwitches s)
    {
        Set(vehicleAudio, s.VehicleAudio);
        Set(Audio, s.AudioObject);
        Set(Exhaust, s.Exhaust);
        Set(Online, s.OnlineObject);
        Set(networkView, s.NetworkView);
        Set(vehicleNetwork, s.VehicleNetwork);
        Set(statistics, s.Statistics);
        Set(progressTracker, s.ProgressTracker);
        Set(vehicleInput, s.VehicleInput);
        // The probe may sit on the vehicle's own root: then only the probe's component is switched, never the vehicle.
        if (s.ReflectionProbe is bool on && vehicleReflectionProbe != null)
        {
            if (vehicleReflectionProbe.gameObject == gameObject) Set(vehicleReflectionProbe, on);
            else vehicleReflectionProbe.gameObject.SetActive(on);
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (!isPlayScene || vehicleReflectionProbe == null) return;
        var sky = SkyClock.Instance;
        if (sky == null) return;
        StartCoroutine(InitialReflectionRoutine());
        hourHandler ??= _ => ApplyReflectionAuto();
        sky.HourPassed += hourHandler;
        subscribedSky = sky;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (subscribedSky != null && hourHandler != null) subscribedSky.HourPassed -= hourHandler;
        subscribedSky = null;
    }

    /// <summary>Waits <see cref="InitialReflectionDelay"/> s, then sets the probe for the hour once.</summary>
    public IEnumerator InitialReflectionRoutine()
    {
        yield return new WaitForSeconds(InitialReflectionDelay);
        ApplyReflectionAuto();
    }

    /// <summary>Sets the probe's intensity for the sky clock's hour and renders it again; nothing without either.</summary>
    public void ApplyReflectionAuto()
    {
        var sky = SkyClock.Instance;
        if (sky == null || !vehicleReflectionProbe.IsAlive()) return;
        vehicleReflectionProbe!.intensity = ReflectionIntensityForHour(sky.Hour);
        vehicleReflectionProbe.RenderProbe();
    }

    static void Set(Behaviour? b, bool? on)
    {
        if (b != null && on is bool v) b.enabled = v;
    }

    static void Set(GameObject? go, bool? on)
    {
        if (go != null && on is bool v) go.SetActive(v);
    }

    /// <summary>Probe intensity for a whole clock hour.</summary>
    public static float ReflectionIntensityForHour(int hour) => hour switch
    {
        >= 5 and <= 9 => 1.1f,
        >= 10 and <= 15 => 0.85f,
        >= 16 and <= 19 => 1.1f,
        _ => 1.2f,
    };
}
