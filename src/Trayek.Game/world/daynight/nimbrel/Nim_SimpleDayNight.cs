using Trayek.Engine.Rendering;

namespace Trayek.Game.World.DayNight.Nimbrel;

/// <summary>Swings a directional light over a short day arc by the game time: up, over and down again.</summary>
[NotInScene("the day/night manager moves the sun; a second sun swinger would fight it")]
public class Nim_SimpleDayNight : Behaviour
{
    /// <summary>The sun light it drives.</summary>
    public Light? directionalLight;
    /// <summary>Seconds of one full rise and set.</summary>
    public float cycleDurationSeconds = 30f;
    /// <summary>Intensity with the sun straight up.</summary>
    public float maxIntensity = 1.5f;
    /// <summary>Fixed compass angle of the arc.</summary>
    public float azimuthDegrees = 170f;
    /// <summary>Colour at the horizon.</summary>
    public Color dawnDuskColor = new(1f, 0f, 0f, 1f);
    /// <summary>Colour with the sun straight up.</summary>
    public Color middayColor = new(1f, 1f, 1f, 1f);

    /// <inheritdoc/>
    protected override void Update()
    {
        if (directionalLight == null) return;
        Apply(Time.time);
    }

    /// <summary>Sets the light for a game time in seconds.</summary>
    public void Apply(float seconds)
    {
        if (directionalLight == null || cycleDurationSeconds <= 0f) return;
        float a = Mathf.Repeat(seconds * 360f / cycleDurationSeconds, 360f);
        float e = 180f - MathF.Abs(a - 180f);
        directionalLight.transform.rotation = Quaternion.Euler(e, azimuthDegrees, 0f);
        float k = Mathf.Clamp01(MathF.Sin(e * MathF.PI / 180f));
        directionalLight.intensity = k * maxIntensity;
        directionalLight.color = dawnDuskColor + (middayColor + dawnDuskColor * -1f) * k;
    }
}
