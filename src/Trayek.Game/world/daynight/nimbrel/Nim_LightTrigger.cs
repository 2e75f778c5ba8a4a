namespace Trayek.Game.World.DayNight.Nimbrel;

/// <summary>
/// A decal lamp: at night it burns its real light near the player, shows its decals farther out and goes
/// dark beyond; at day it is off. The shared night flag and player reference live here.
/// </summary>
public class Nim_LightTrigger : Nim_LampBase
{
    /// <summary>Night flag, written every frame by the day/night manager.</summary>
    public static bool IS_NIGHT;
    /// <summary>Reference point of the distance rule.</summary>
    public static Transform? PLAYER;
    /// <summary>Below this distance in metres a lamp burns its real light.</summary>
    public static float REAL_LIGHT_DISTANCE = 60f;
    /// <summary>Below this distance in metres a lamp shows its decals; beyond it is off.</summary>
    public static float DECAL_MAX_DISTANCE = 300f;

    /// <summary>Back to the start values (a new run or test).</summary>
    public static void ResetShared()
    {
        IS_NIGHT = false;
        PLAYER = null;
        REAL_LIGHT_DISTANCE = 60f;
        DECAL_MAX_DISTANCE = 300f;
    }

    /// <inheritdoc/>
    protected override string SizeWarning =>
        "[Nimbrel] Manual decal size is not set (Projector Size/Depth must be > 0). Using a small fallback size. Fix this on the Nim_LightTrigger component.";

    /// <summary>Applies the night and distance rule once.</summary>
    public void ManualUpdate() => ApplyDayNightState();

    void ApplyDayNightState()
    {
        if (!IS_NIGHT) { ForceOffImmediate(); return; }
        if (!PLAYER.IsAlive()) return;
        float d = Vector3.Distance(PLAYER!.position, transform.position);
        if (d < REAL_LIGHT_DISTANCE)
        {
            if (light != null) { light.enabled = true; light.intensity = cachedLightIntensity; }
            SetProjectors(false, 1f);
            SetGlow(true);
            SetRenderers(true);
        }
        else if (d < DECAL_MAX_DISTANCE) ShowDecalsOnly();
        else
        {
            if (light != null) light.enabled = false;
            foreach (var p in myFakeLightDecalProjectors) p.enabled = false;
            SetGlow(false);
            SetRenderers(false);
        }
    }

    /// <summary>The decal look: real light off, every decal on at full strength, glow and lamp meshes off.</summary>
    public void ShowDecalsOnly()
    {
        if (light != null) light.enabled = false;
        SetProjectors(true, 1f);
        SetGlow(false);
        SetRenderers(false);
    }

    void SetProjectors(bool on, float fade)
    {
        foreach (var p in myFakeLightDecalProjectors)
        {
            p.enabled = on;
            if (on) p.fadeFactor = fade;
        }
    }

    /// <summary>Real light off at intensity 0, every decal off.</summary>
    public void ForceOffImmediate()
    {
        if (light != null) { light.intensity = 0f; light.enabled = false; }
        foreach (var p in myFakeLightDecalProjectors) p.enabled = false;
    }

    /// <inheritdoc/>
    public override void FadeLight(bool fadeIn)
    {
        if (!IS_NIGHT) { ForceOffImmediate(); return; }
        StartFade(fadeIn);
    }
}
