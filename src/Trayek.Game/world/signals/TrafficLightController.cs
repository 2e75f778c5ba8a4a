namespace Trayek.Game.World.Signals;

/// <summary>
/// A signal that gives green to its heads in list order: green, yellow, then all red before the next head.
/// Every head that is not green has its blocker enabled, which stops the traffic driver.
/// </summary>
public class TrafficLightController : Behaviour
{
    /// <summary>The phases of the current head.</summary>
    public enum LightPhase
    {
        /// <summary>The current head is green.</summary>
        Green = 0,
        /// <summary>The current head is yellow.</summary>
        Yellow = 1,
        /// <summary>Every head is red.</summary>
        AllRed = 2,
    }

    /// <summary>Optional object activated at start.</summary>
    [MayBeEmpty("optional object activated at start")]
    public GameObject? slowBox;
    /// <summary>The heads, served in list order.</summary>
    public List<TrafficLightGroup> lights = new();
    /// <summary>Seconds of green.</summary>
    public float greenDuration = 10f;
    /// <summary>Seconds of yellow.</summary>
    public float yellowDuration = 3f;
    /// <summary>Seconds with every head red between two greens.</summary>
    public float allRedDelay = 1f;
    /// <summary>Index of the head that has (or last had) green.</summary>
    public int currentIndex;
    /// <summary>Seconds in the current phase.</summary>
    public float timer;
    /// <summary>The current phase.</summary>
    public LightPhase phase = LightPhase.Green;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (slowBox != null)
        {
            slowBox.SetActive(true);
            Debug.Log("[TrafficLightController] SlowBox has been forced to Active.");
        }
        if (lights == null || lights.Count == 0)
        {
            Debug.LogWarning("[TrafficLightController] No lights configured!");
            return;
        }
        currentIndex = Math.Clamp(currentIndex, 0, lights.Count - 1);
        AllRedExcept(-1);
        SetLightState(lights[currentIndex], false, false, true);
        SetBlocker(lights[currentIndex], false);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (lights == null || lights.Count == 0) return;
        timer += Time.deltaTime;
        switch (phase)
        {
            case LightPhase.Green:
                if (timer >= greenDuration)
                {
                    timer = 0f;
                    phase = LightPhase.Yellow;
                    var head = lights[currentIndex % lights.Count];
                    SetLightState(head, false, true, false);
                    SetBlocker(head, true);
                }
                break;
            case LightPhase.Yellow:
                if (timer >= yellowDuration)
                {
                    timer = 0f;
                    phase = LightPhase.AllRed;
                    AllRedExcept(-1);
                }
                break;
            default:
                if (timer >= allRedDelay)
                {
                    timer = 0f;
                    phase = LightPhase.Green;
                    currentIndex = (currentIndex + 1) % lights.Count;
                    AllRedExcept(currentIndex);
                    SetLightState(lights[currentIndex], false, false, true);
                    SetBlocker(lights[currentIndex], false);
                }
                break;
        }
    }

    void AllRedExcept(int except)
    {
        for (int i = 0; i < lights.Count; i++)
        {
            if (i == except || lights[i] == null) continue;
            SetLightState(lights[i], true, false, false);
            SetBlocker(lights[i], true);
        }
    }

    /// <summary>Sets each existing lamp of the head on or off.</summary>
    public void SetLightState(TrafficLightGroup? head, bool redOn, bool yellowOn, bool greenOn)
    {
        if (head == null) return;
        if (head.red != null) head.red.SetActive(redOn);
        if (head.yellow != null) head.yellow.SetActive(yellowOn);
        if (head.green != null) head.green.SetActive(greenOn);
    }

    /// <summary>Enables or disables the head's blocker when it has one.</summary>
    public void SetBlocker(TrafficLightGroup? head, bool on)
    {
        if (head?.trafficBlocker != null) head.trafficBlocker.enabled = on;
    }
}
