using Trayek.Engine.Rendering;
using Trayek.Game.Common;

namespace Trayek.Game.Driving;

/// <summary>Applies the saved far clip, quality tier, fog and frame-rate target to the driving scene.</summary>
public class SceneSetup : Behaviour
{
    [NonSerialized] public Camera? m_MainCamera;
    /// <summary>The last far clip applied.</summary>
    public float currentFarClip;
    /// <summary>Render settings of the LOW tier (optional).</summary>
    public TierPreset? lowTier;
    /// <summary>Render settings of the MID tier (optional).</summary>
    public TierPreset? midTier;
    /// <summary>Render settings of the HIGH tier (optional).</summary>
    public TierPreset? highTier;

    /// <inheritdoc/>
    protected override void Awake()
    {
        m_MainCamera = Camera.main;
        if (PlayerPrefs.HasKey(SavedKeys.FarClip))
        {
            currentFarClip = PlayerPrefs.GetFloat(SavedKeys.FarClip);
            if (m_MainCamera != null) m_MainCamera.farClipPlane = currentFarClip;
        }
        ApplySavedGraphics();
    }

    /// <summary>Applies the quality tier and its preset, fog, the frame-rate target and vsync off.</summary>
    public void ApplySavedGraphics()
    {
        int tier = PlayerPrefs.GetInt(SavedKeys.Qualitylevel, 1);
        int fps = PlayerPrefs.GetInt(SavedKeys.FPSTarget, 30);
        bool fog = PlayerPrefs.GetInt(SavedKeys.Fog, 1) == 1;
        QualitySettings.SetQualityLevel(tier);
        var preset = tier switch { 2 => highTier, 1 => midTier, 0 => lowTier, _ => null };
        preset?.Activate();
        RenderSettings.fog = fog;
        QualitySettings.targetFrameRate = fps;
        QualitySettings.vSyncCount = 0;
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Scene Setup: Quality {0}, Fog {1}, FPS {2}", tier, fog ? "True" : "False", fps));
    }
}
