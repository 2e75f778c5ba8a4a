namespace Trayek.Game.World.DayNight;

/// <summary>Owns one switchable light object for the hour window of <see cref="EnviroLightManager"/>.</summary>
public class EnviroLightAgent : Behaviour
{
    /// <summary>The object switched on and off (must be another object than this one or its parents).</summary>
    public GameObject? targetLightObject;
    /// <summary>The state last applied.</summary>
    [NonSerialized] public bool isOn;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (EnviroLightManager.Instance == null)
        {
            Debug.LogWarning(gameObject.name + " gagal register: EnviroLightManager belum ada!");
            return;
        }
        EnviroLightManager.Register(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (EnviroLightManager.Instance != null) EnviroLightManager.Unregister(this);
    }

    /// <summary>Switches the target (the manager logs one line for all of its agents).</summary>
    public void ApplyState(bool on)
    {
        isOn = on;
        if (targetLightObject != null) targetLightObject.SetActive(on);
    }
}
