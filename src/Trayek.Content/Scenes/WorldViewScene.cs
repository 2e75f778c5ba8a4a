/*
 * Builds one of two worlds for inspection, replaces its render settings with plain daylight and
 * thin fog, and places a camera from a stored setting. Build does this in order, and Parse turns
 * the camera text into five numbers.
 */
using System.Globalization;
using Trayek.Content.World;
using Trayek.Engine.Rendering;

namespace Trayek.Content.Scenes;

/// <summary>
/// A debug scene that shows a generated world from a free camera: "WorldViewMap" picks the map ("Play" or
/// "Extreme"), "WorldViewCam" the camera as "x,y,z,pitch,yaw" (both set with --set).
/// </summary>
public static class WorldViewScene
{
    /// <summary>Registers the scene.</summary>
    public static void Register() => SceneManager.Register("WorldView", Build);

    static void Build(Scene scene)
    {
        string map = PlayerPrefs.GetString("WorldViewMap", "Play");
        // Case is ignored, and any value other than "Extreme" gives the Play world.
        if (string.Equals(map, "Extreme", StringComparison.OrdinalIgnoreCase)) ExtremeWorld.Build(scene);
        else PlayWorld.Build(scene);

        // Must follow the world's build, to drop settings made there, and precede the fog lines,
        // which it would otherwise undo.
        RenderSettings.Reset();
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = 600f;
        RenderSettings.fogEndDistance = 4000f;
        RenderSettings.fogColor = RenderSettings.horizonColor;
        var sunGo = new GameObject("Sun");
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 1f;
        sunGo.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        RenderSettings.sun = sun;

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        // Lies beyond the fog's end at 4000, so distant ground fades out before it is cut off.
        cam.farClipPlane = 6000f;
        cam.nearClipPlane = 0.5f;
        var p = Parse(PlayerPrefs.GetString("WorldViewCam", "0,900,-1300,40,0"));
        camGo.transform.position = new Vector3(p[0], p[1], p[2]);
        camGo.transform.rotation = Quaternion.Euler(p[3], p[4], 0f);
    }

    static float[] Parse(string text)
    {
        // Missing or unreadable parts stay 0 and extra ones are ignored: "0,900" gives 0, 900, 0,
        // 0, 0.
        var r = new float[5];
        var parts = text.Split(',');
        for (int i = 0; i < r.Length && i < parts.Length; i++)
            float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out r[i]);
        return r;
    }
}
