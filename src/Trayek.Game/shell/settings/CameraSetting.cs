using System.Globalization;
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Common;

namespace Trayek.Game.Shell.Settings;

/// <summary>
/// The camera's far clip distance: a slider with its label, stored as "farClip". Without a stored value the
/// slider starts at the driving camera's own distance, so opening the settings and saving keeps what the
/// player drove with.
/// </summary>
public class CameraSetting : Behaviour
{
    /// <summary>The far clip of the driving scenes' camera, m.</summary>
    public const float DrivingFarClip = 1500f;

    /// <summary>The camera to set; the main camera when unset.</summary>
    [MayBeEmpty("the main camera, found at start")]
    public Camera? m_MainCamera;
    /// <summary>Shows the distance.</summary>
    public Text? farClipText;
    /// <summary>Chooses the distance (its range clamps the stored value).</summary>
    public Slider? farClipSlider;
    /// <summary>The distance shown while nothing is stored.</summary>
    public float defaultFarClip = DrivingFarClip;
    [NonSerialized] public float currentFarClip;
    [NonSerialized] public bool initiated, isApplying;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (m_MainCamera == null) m_MainCamera = Camera.main;
        currentFarClip = PlayerPrefs.HasKey(SavedKeys.FarClip) ? PlayerPrefs.GetFloat(SavedKeys.FarClip, defaultFarClip) : defaultFarClip;
        farClipSlider?.onValueChanged.AddListener(UI_SetFarClip);
        isApplying = true;
        if (farClipSlider != null)
        {
            farClipSlider.value = currentFarClip;
            Apply(farClipSlider.value);
        }
        isApplying = false;
        initiated = true;
    }

    /// <summary>Slider: far clip to the value, label updated.</summary>
    public void UI_SetFarClip(float value)
    {
        if (isApplying) return;
        Apply(value);
    }

    /// <summary>Button: stores the slider's value.</summary>
    public void UI_SaveSettings()
    {
        if (initiated && farClipSlider != null) PlayerPrefs.SetFloat(SavedKeys.FarClip, farClipSlider.value);
    }

    void Apply(float value)
    {
        if (m_MainCamera != null) m_MainCamera.farClipPlane = value;
        if (farClipText != null) farClipText.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
