namespace Trayek.Engine.Rendering;

/// <summary>Scene-wide lighting and fog read by the lit shader every frame.</summary>
public static class RenderSettings
{
    /// <summary>Ambient light added to every lit surface.</summary>
    public static Color ambientLight = new(0.36f, 0.38f, 0.44f, 1f);
    /// <summary>Multiplier of <see cref="ambientLight"/>.</summary>
    public static float ambientIntensity = 1f;
    /// <summary>Fog on or off.</summary>
    public static bool fog;
    /// <summary>Fog colour.</summary>
    public static Color fogColor = new(0.62f, 0.68f, 0.75f, 1f);
    /// <summary>Fog curve.</summary>
    public static FogMode fogMode = FogMode.ExponentialSquared;
    /// <summary>Density of the exponential curves.</summary>
    public static float fogDensity = 0.01f;
    /// <summary>Start distance of linear fog.</summary>
    public static float fogStartDistance;
    /// <summary>End distance of linear fog.</summary>
    public static float fogEndDistance = 300f;
    /// <summary>The sun; when null the brightest enabled directional light is used.</summary>
    public static Light? sun;
    /// <summary>Colour at the top of the sky that cameras clear to.</summary>
    public static Color skyColor = new(0.36f, 0.56f, 0.85f, 1f);
    /// <summary>Colour at the horizon of the sky.</summary>
    public static Color horizonColor = new(0.72f, 0.80f, 0.88f, 1f);
    /// <summary>Strength of sky reflections where no reflection probe is near.</summary>
    public static float reflectionIntensity = 1f;

    /// <summary>Back to the defaults (a scene that sets nothing gets these).</summary>
    public static void Reset()
    {
        ambientLight = new(0.36f, 0.38f, 0.44f, 1f);
        ambientIntensity = 1f;
        fog = false;
        fogColor = new(0.62f, 0.68f, 0.75f, 1f);
        fogMode = FogMode.ExponentialSquared;
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        sun = null;
        skyColor = new(0.36f, 0.56f, 0.85f, 1f);
        horizonColor = new(0.72f, 0.80f, 0.88f, 1f);
        reflectionIntensity = 1f;
    }
}
