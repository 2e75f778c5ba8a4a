using System;
using System.Numerics;
using Trayek.Engine.Core;
using Trayek.Engine.Maths;
using Trayek.Engine.Rendering;
using Color = Trayek.Engine.Maths.Color;
using Quaternion = Trayek.Engine.Maths.Quaternion;

namespace Trayek.Platform.Sky;

/// <summary>
/// The sky and time-of-day service of a scene: a clock (hour and date) that runs or is held, a day length
/// setting, an event for every hour that passes, and the sun, ambient, sky and fog colours it writes to
/// <see cref="RenderSettings"/> from the hour. One per scene; <see cref="Instance"/> is the living one.
/// </summary>
[ExecutionOrder(-200)]
public sealed class SkyClock : Behaviour
{
    static SkyClock? instance;

    /// <summary>The scene's sky clock, or null when the scene has none.</summary>
    public static SkyClock? Instance => instance.IsAlive() ? instance : null;

    /// <summary>The sun light it drives; created as a child when none is set.</summary>
    public Light? sun;
    /// <summary>True: the clock advances; false: it is held.</summary>
    public bool running = true;
    /// <summary>Real minutes per game day while running (at least 0.01).</summary>
    public float dayLengthMinutes = 24f;
    /// <summary>Use the engine's fog (writes <see cref="RenderSettings.fog"/> every frame).</summary>
    public bool useFog = true;
    /// <summary>Sun intensity at noon.</summary>
    public float sunIntensity = 1.25f;
    /// <summary>Compass angle of the sun's arc in degrees.</summary>
    public float sunAzimuth = 160f;

    /// <summary>Raised once for every whole hour the clock passes while running, with the new hour (0..23).</summary>
    public event Action<int>? HourPassed;

    double hours = 12.0;
    DateTime date = new(2024, 1, 1);

    /// <summary>The time of day in hours, 0 (inclusive) to 24 (exclusive).</summary>
    public double TimeOfDay => hours;
    /// <summary>The whole hour, 0..23.</summary>
    public int Hour => (int)hours;
    /// <summary>The whole minute of the hour, 0..59.</summary>
    public int Minute => (int)((hours - Hour) * 60.0);
    /// <summary>The whole second of the minute, 0..59.</summary>
    public int Second => (int)((hours * 3600.0) % 60.0);
    /// <summary>The calendar date; advances at midnight while running.</summary>
    public DateTime Date { get => date; set => date = value.Date; }

    /// <summary>Sets the time of day from a fractional hour (wrapped into 0..24); fires no hour event.</summary>
    public void SetTime(double hour)
    {
        if (double.IsNaN(hour) || double.IsInfinity(hour)) return;
        hours = hour % 24.0;
        if (hours < 0) hours += 24.0;
        Apply();
    }

    /// <summary>Advances the clock by real seconds when running, raising the hour event for each hour passed.</summary>
    public void Advance(float seconds)
    {
        if (!running || seconds <= 0f) return;
        double gameHours = seconds * 24.0 / (Math.Max(dayLengthMinutes, 0.01f) * 60.0);
        double next = hours + gameHours;
        int from = (int)Math.Floor(hours);
        int to = (int)Math.Floor(next);
        hours = next % 24.0;
        for (int h = from + 1; h <= to; h++)
        {
            int hour = h % 24;
            if (hour == 0) date = date.AddDays(1);
            HourPassed?.Invoke(hour);
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (Instance != null && Instance != this) { Debug.LogWarning("[SkyClock] A second sky clock in the scene is idle."); enabled = false; return; }
        instance = this;
        if (sun == null)
        {
            var go = new GameObject("Sun");
            go.transform.SetParent(transform, false);
            sun = go.AddComponent<Light>();
            sun.type = LightType.Directional;
        }
        RenderSettings.sun = sun;
        Apply();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        Advance(Time.deltaTime);
        Apply();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (sun != null && RenderSettings.sun == sun) RenderSettings.sun = null;
    }

    /// <summary>How high the sun stands, -1 (midnight) to 1 (noon), from the hour.</summary>
    public static float SunHeight(double hour) => -MathF.Cos((float)(hour / 24.0 * 2.0 * Math.PI));

    /// <summary>Writes the sun, ambient, sky and fog of the current hour to the render settings.</summary>
    public void Apply()
    {
        float h = SunHeight(hours);
        float day = Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(-0.25f, 0.3f, h));
        float dusk = Mathf.Clamp01(1f - MathF.Abs(h) / 0.35f) * Mathf.Clamp01((h + 0.3f) / 0.3f);
        if (sun != null)
        {
            float elevation = Math.Max(h, 0.02f) * 85f;
            float azimuth = sunAzimuth + (float)((hours - 12.0) * 15.0);
            sun.transform.rotation = Quaternion.Euler(elevation, azimuth, 0f);
            sun.intensity = sunIntensity * Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(-0.05f, 0.35f, h));
            sun.color = Color.Lerp(new Color(1f, 0.92f, 0.82f), new Color(1f, 0.55f, 0.3f), dusk);
        }
        var nightAmbient = new Color(0.07f, 0.08f, 0.14f);
        var dayAmbient = new Color(0.36f, 0.38f, 0.44f);
        RenderSettings.ambientLight = Color.Lerp(Color.Lerp(nightAmbient, dayAmbient, day), new Color(0.42f, 0.30f, 0.28f), dusk * 0.5f);
        var sky = Color.Lerp(new Color(0.02f, 0.03f, 0.08f), new Color(0.36f, 0.56f, 0.85f), day);
        var horizon = Color.Lerp(Color.Lerp(new Color(0.05f, 0.06f, 0.12f), new Color(0.72f, 0.80f, 0.88f), day), new Color(0.95f, 0.55f, 0.35f), dusk * 0.7f);
        RenderSettings.skyColor = sky;
        RenderSettings.horizonColor = horizon;
        RenderSettings.fogColor = horizon;
        RenderSettings.fog = useFog;
        var cam = Camera.main;
        if (cam != null) cam.backgroundColor = horizon;
    }
}
