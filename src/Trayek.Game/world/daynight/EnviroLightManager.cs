using System.Collections;
using System.Globalization;
using Trayek.Platform.Sky;

namespace Trayek.Game.World.DayNight;

/// <summary>
/// Switches plain light objects (through their <see cref="EnviroLightAgent"/>s) on inside an hour window,
/// re-checked every second; agents are touched only when the window state changes.
/// </summary>
public class EnviroLightManager : Behaviour
{
    static EnviroLightManager? instance;

    /// <summary>The scene's manager, or null.</summary>
    public static EnviroLightManager? Instance => instance.IsAlive() ? instance : null;

    /// <summary>Hour the lights go on.</summary>
    public int onHour = 17;
    /// <summary>Minute the lights go on.</summary>
    public int onMinute;
    /// <summary>Hour the lights go off.</summary>
    public int offHour = 5;
    /// <summary>Minute the lights go off.</summary>
    public int offMinute;
    /// <summary>Seconds between two checks (at least 0.05).</summary>
    public float checkIntervalSeconds = 1f;
    /// <summary>Log the hour and state at every check.</summary>
    public bool logCurrentTime;
    /// <summary>The registered agents.</summary>
    [NonSerialized] public List<EnviroLightAgent> agents = new();
    /// <summary>The state last applied.</summary>
    [NonSerialized] public bool lastState;
    [NonSerialized] Coroutine? loop;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (Instance != null && instance != this) { DestroyImmediate(gameObject); return; }
        instance = this;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        ApplyNow();
        if (loop != null) StopCoroutine(loop);
        loop = StartCoroutine(Loop());
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (loop != null) { StopCoroutine(loop); loop = null; }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    IEnumerator Loop()
    {
        // One wait object serves every check while the interval stays the same.
        WaitForSeconds? wait = null;
        while (true)
        {
            ApplyNow();
            float seconds = MathF.Max(checkIntervalSeconds, 0.05f);
            if (wait == null || wait.Seconds != seconds) wait = new WaitForSeconds(seconds);
            yield return wait;
        }
    }

    /// <summary>The sky clock's time in hours, or the device's local time of day without a sky clock.</summary>
    public static double GetCurrentHour()
    {
        var sky = SkyClock.Instance;
        if (sky != null) return sky.Hour + sky.Minute / 60.0 + sky.Second / 3600.0;
        return DateTime.Now.TimeOfDay.TotalHours;
    }

    /// <summary>Whether a time lies in the window [on, off); a zero-length window is always on; on after off crosses midnight.</summary>
    public static bool IsWithin(double now, double on, double off)
    {
        if (Math.Abs(on - off) < 0.0001) return true;
        if (on < off) return now >= on && now < off;
        return now >= on || now < off;
    }

    /// <summary>Checks the window now and switches every agent when its state changed.</summary>
    public void ApplyNow()
    {
        double on = onHour + onMinute / 60.0, off = offHour + offMinute / 60.0;
        double now = GetCurrentHour();
        bool state = IsWithin(now, on, off);
        if (logCurrentTime)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "[EnviroLightManager] {0:00.00}h => ON={1} (range {2:00.00}-{3:00.00})", now, state, on, off));
        if (state == lastState) return;
        lastState = state;
        int switched = 0;
        for (int i = 0; i < agents.Count; i++)
            if (agents[i].IsAlive()) { agents[i].ApplyState(state); switched++; }
        if (switched > 0) Debug.Log(string.Format(CultureInfo.InvariantCulture, "[EnviroLightManager] {0} lights ApplyState → {1}", switched, state ? "True" : "False"));
    }

    /// <summary>Adds an agent once and gives it the current state.</summary>
    public static void Register(EnviroLightAgent agent)
    {
        var m = Instance;
        if (m == null || agent == null) return;
        if (!m.agents.Contains(agent)) m.agents.Add(agent);
        agent.ApplyState(m.lastState);
    }

    /// <summary>Removes an agent.</summary>
    public static void Unregister(EnviroLightAgent agent) => Instance?.agents.Remove(agent);
}
