namespace Trayek.Engine.Rendering;

/// <summary>
/// A real-time light. A directional light shines along its forward axis with colour × intensity. Point
/// and spot lights reach <see cref="range"/> metres; their strength at distance d is
/// intensity / (4π d²) (intensity as luminous power), faded smoothly to zero at the range. The renderer
/// uses the nearest 8 point or spot lights per object (fewer on lower quality tiers).
/// </summary>
public sealed class Light : Behaviour
{
    internal override bool GatheredForDrawing => true;

    /// <summary>Kind of light.</summary>
    public LightType type = LightType.Point;
    /// <summary>Colour (the temperature tint is applied on top when <see cref="useColorTemperature"/> is set).</summary>
    public Color color = Color.white;
    /// <summary>Strength.</summary>
    public float intensity = 1f;
    /// <summary>Reach of point and spot lights in metres.</summary>
    public float range = 10f;
    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float spotAngle = 30f;
    /// <summary>Full angle of the spot cone's bright core in degrees.</summary>
    public float innerSpotAngle = 21.8f;
    /// <summary>Colour temperature in kelvin.</summary>
    public float colorTemperature = 6570f;
    /// <summary>Tint the colour by <see cref="colorTemperature"/>.</summary>
    public bool useColorTemperature;
    /// <summary>Shadow kind (kept as a setting).</summary>
    public LightShadows shadows = LightShadows.None;
    /// <summary>Layers the light affects.</summary>
    public int cullingMask = -1;

    /// <summary>Colour times intensity, with the temperature tint when used (linear-ish, unclamped).</summary>
    internal Vector3 Radiance
    {
        get
        {
            var c = color;
            if (useColorTemperature) c *= KelvinToColor(colorTemperature);
            return new Vector3(c.r, c.g, c.b) * intensity;
        }
    }

    /// <summary>An approximate RGB tint for a black-body temperature (1000..40000 K).</summary>
    public static Color KelvinToColor(float kelvin)
    {
        float t = Math.Clamp(kelvin, 1000f, 40000f) / 100f;
        float r, g, b;
        if (t <= 66f) { r = 1f; g = Mathf.Clamp01((99.4708025861f * MathF.Log(t) - 161.1195681661f) / 255f); }
        else
        {
            r = Mathf.Clamp01(329.698727446f * MathF.Pow(t - 60f, -0.1332047592f) / 255f);
            g = Mathf.Clamp01(288.1221695283f * MathF.Pow(t - 60f, -0.0755148492f) / 255f);
        }
        if (t >= 66f) b = 1f;
        else if (t <= 19f) b = 0f;
        else b = Mathf.Clamp01((138.5177312231f * MathF.Log(t - 10f) - 305.0447927307f) / 255f);
        return new Color(r, g, b, 1f);
    }
}
