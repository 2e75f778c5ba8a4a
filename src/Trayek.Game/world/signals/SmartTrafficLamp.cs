using Trayek.Game.World.DayNight.Nimbrel;

namespace Trayek.Game.World.Signals;

/// <summary>A lamp group whose direct children are lit at night; checks the night flag every 2 s.</summary>
public class SmartTrafficLamp : Behaviour
{
    /// <summary>The night flag last applied.</summary>
    public bool lastState;
    /// <summary>Seconds since the last check.</summary>
    public float timer;

    /// <summary>Seconds between two checks.</summary>
    public const float CheckInterval = 2f;

    /// <inheritdoc/>
    protected override void OnEnable() => Sync();

    /// <summary>Applies the night flag to the group's children.</summary>
    public void Sync()
    {
        lastState = Nim_LightTrigger.IS_NIGHT;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(lastState);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        timer += Time.deltaTime;
        if (timer < CheckInterval) return;
        timer = 0f;
        if (lastState != Nim_LightTrigger.IS_NIGHT) Sync();
    }
}
