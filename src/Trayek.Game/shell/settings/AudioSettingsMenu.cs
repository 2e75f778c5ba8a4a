using Trayek.Engine.Audio;
using Trayek.Engine.UI;
using Trayek.Game.Common;

namespace Trayek.Game.Shell.Settings;

/// <summary>
/// The sound tab of the settings: main, effects and music sliders and a mute toggle, applied to the mixer's
/// "mainVolume", "fxVolume" and "musicVolume" in decibels and saved on the panel's save button.
/// </summary>
public sealed class AudioSettingsMenu : Behaviour
{
    /// <summary>The main parameter while muted, dB.</summary>
    public const float MutedDb = -80f;
    /// <summary>Smallest slider value (0 would be minus infinity decibels).</summary>
    public const float MinVolume = 0.0001f;

    public AudioMixer? masterMixer;
    public Text? mainVolumeText, fxsVolumeText, musicVolumeText;
    public Slider? mainVolumeSlider, fxsVolumeSlider, musicVolumeSlider;
    public Toggle? muteToggle;
    public bool isMuted;
    public float currentMainVolume = 1f, currentFXsVolume = 1f, currentMusicVolume = 1f;
    [NonSerialized] public bool initiated, isApplying;

    /// <summary>Volume 0..1 to decibels: 20 log10(volume), never below the muted level.</summary>
    public static float ToDb(float volume) => volume <= 0f || !float.IsFinite(volume) ? MutedDb : MathF.Max(MutedDb, 20f * MathF.Log10(volume));

    /// <inheritdoc/>
    protected override void Start()
    {
        if (PlayerPrefs.HasKey(SavedKeys.Muted))
        {
            currentMainVolume = Volume(PlayerPrefs.GetFloat(SavedKeys.MainVolume));
            currentFXsVolume = Volume(PlayerPrefs.GetFloat(SavedKeys.FxVolume));
            currentMusicVolume = Volume(PlayerPrefs.GetFloat(SavedKeys.MusicVolume));
            isMuted = PlayerPrefs.GetInt(SavedKeys.Muted) == 1;
        }
        Apply();
        initiated = true;
    }

    // Stored volumes are outside input: keep them in the sliders' range.
    static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, MinVolume, 1f) : 1f;

    void Apply()
    {
        isApplying = true;
        Push(SavedKeys.MainVolume, currentMainVolume, mainVolumeSlider, mainVolumeText);
        Push(SavedKeys.FxVolume, currentFXsVolume, fxsVolumeSlider, fxsVolumeText);
        Push(SavedKeys.MusicVolume, currentMusicVolume, musicVolumeSlider, musicVolumeText);
        SetMain();
        if (muteToggle != null) muteToggle.isOn = isMuted;
        isApplying = false;
    }

    void Push(string parameter, float volume, Slider? slider, Text? label)
    {
        masterMixer?.SetFloat(parameter, ToDb(volume));
        if (slider != null) slider.value = volume;
        Label(label, volume);
    }

    static void Label(Text? label, float volume)
    {
        if (label != null) label.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0}%", volume * 100f);
    }

    void SetMain() => masterMixer?.SetFloat(SavedKeys.MainVolume, isMuted ? MutedDb : ToDb(currentMainVolume));

    /// <summary>Mute toggle: mutes or unmutes the main parameter only.</summary>
    public void UI_ToggleMute()
    {
        if (isApplying) return;
        isMuted = !isMuted;
        SetMain();
    }

    /// <summary>Main slider: remembered, applied unless muted.</summary>
    public void UI_SetMainVolume(float value)
    {
        if (isApplying) return;
        currentMainVolume = Volume(value);
        if (!isMuted) SetMain();
        Label(mainVolumeText, currentMainVolume);
    }

    /// <summary>Effects slider: applied also while muted.</summary>
    public void UI_SetFXsVolume(float value)
    {
        if (isApplying) return;
        currentFXsVolume = Volume(value);
        masterMixer?.SetFloat(SavedKeys.FxVolume, ToDb(currentFXsVolume));
        Label(fxsVolumeText, currentFXsVolume);
    }

    /// <summary>Music slider: applied also while muted.</summary>
    public void UI_SetMusicVolume(float value)
    {
        if (isApplying) return;
        currentMusicVolume = Volume(value);
        masterMixer?.SetFloat(SavedKeys.MusicVolume, ToDb(currentMusicVolume));
        Label(musicVolumeText, currentMusicVolume);
    }

    /// <summary>Save button: stores the mute flag and the three volumes (left to the store's own flushing).</summary>
    public void UI_SaveSettings()
    {
        if (!initiated) return;
        PlayerPrefs.SetInt(SavedKeys.Muted, isMuted ? 1 : 0);
        PlayerPrefs.SetFloat(SavedKeys.MainVolume, currentMainVolume);
        PlayerPrefs.SetFloat(SavedKeys.FxVolume, currentFXsVolume);
        PlayerPrefs.SetFloat(SavedKeys.MusicVolume, currentMusicVolume);
    }
}
