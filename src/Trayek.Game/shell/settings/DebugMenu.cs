using System.Collections;
using System.Globalization;
using System.Text;
using Trayek.Engine.Audio;
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;

namespace Trayek.Game.Shell.Settings;

/// <summary>
/// The developer readout of the engine settings and the mixer levels, rebuilt every 0.5 s while on, with the
/// clear-save object beside it. While on it also keeps its two test sources playing, so the volume
/// sliders can be heard against them.
/// </summary>
public class DebugMenu : Behaviour
{
    /// <summary>Seconds between readout rebuilds.</summary>
    public const float RefreshSeconds = 0.5f;

    /// <summary>Whether the readout shows.</summary>
    public bool debugOn;
    /// <summary>The readout.</summary>
    public Text? debugText;
    /// <summary>The mixer whose "mainVolume", "fxVolume" and "musicVolume" are read.</summary>
    public AudioMixer? masterMixer;
    /// <summary>Test sources of the effects and music groups; each may be absent.</summary>
    public AudioSource? fxsAudio, musicAudio;
    /// <summary>Shown only while on.</summary>
    public GameObject? clearSaveObj;

    readonly StringBuilder sb = new();

    /// <inheritdoc/>
    protected override void Start()
    {
        debugText?.gameObject.SetActive(debugOn);
        clearSaveObj?.SetActive(debugOn);
        if (debugOn) StartCoroutine(Refresh());
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!debugOn) return;
        if (fxsAudio != null && !fxsAudio.isPlaying) fxsAudio.Play();
        if (musicAudio != null && !musicAudio.isPlaying) musicAudio.Play();
    }

    IEnumerator Refresh()
    {
        var wait = new WaitForSeconds(RefreshSeconds);
        while (true)
        {
            if (debugText != null) debugText.text = Readout();
            yield return wait;
        }
    }

    /// <summary>The clear-save button: the wallet's full data reset.</summary>
    public void ClearSave() => Trayek.Game.Shell.Wallet.CurrencyManager.Instance?.ResetAllData();

    /// <summary>The readout text: "Engine Settings" and one "value : name" line per setting.</summary>
    public string Readout()
    {
        var names = QualitySettings.names;
        int q = QualitySettings.GetQualityLevel();
        sb.Clear().Append("Engine Settings\n");
        Line(q >= 0 && q < names.Length ? names[q] : q.ToString(CultureInfo.InvariantCulture), "Quality");
        Line(Window.Width.ToString(CultureInfo.InvariantCulture) + "x" + Window.Height.ToString(CultureInfo.InvariantCulture), "Resolution");
        Line("None", "ShadorResolution");
        Line(Window.IsOpen ? "Windowed" : "Headless", "ScreenMode");
        Line(QualitySettings.vSyncCount.ToString(CultureInfo.InvariantCulture), "Vsync");
        Line("0", "AA");
        Line("0", "TextureQuality");
        Line("Disable", "AnisoFilteringMode");
        Line(Db("mainVolume"), "Vol Main");
        Line(Db("fxVolume"), "Vol FXs");
        Line(Db("musicVolume"), "Vol Music");
        Line("Stereo", "SpeakerMode");
        return sb.ToString();
    }

    string Db(string parameter) =>
        masterMixer != null && masterMixer.GetFloat(parameter, out float db) ? db.ToString("0.0", CultureInfo.InvariantCulture) : "-";

    void Line(string value, string name) => sb.Append(value).Append(" : ").Append(name).Append('\n');
}
