using System.Collections;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Shell.UI;

namespace Trayek.Game.Shell.Settings;

/// <summary>The settings popup with its graphics, controls and sound tabs and the steering choice ("Controller").</summary>
public class SettingManager : Behaviour
{
    /// <summary>The steering choices stored under "Controller".</summary>
    public const string Steer = "Steer", Arrow = "Arrow", Tilt = "Tilt";

    /// <summary>Scaled from 0 to 1 when the popup opens.</summary>
    public RectTransform? popupPanel;
    /// <summary>Alpha group behind the popup.</summary>
    public CanvasGroup? backgroundFade;
    /// <summary>Seconds of the open and close tweens.</summary>
    public float animDuration = 0.3f;
    /// <summary>The tab panels.</summary>
    public GameObject? panelGraphics, panelControls, panelSound;
    /// <summary>The tab buttons.</summary>
    public Button? btnTabGraphics, btnTabControls, btnTabSound;
    /// <summary>The steering choice buttons.</summary>
    public Button? btnSteer, btnArrow, btnTilt;
    /// <summary>Tint of the active button.</summary>
    public Color activeColor = new(0.8f, 0.8f, 0.8f, 1f);
    /// <summary>Tint of the other buttons.</summary>
    public Color inactiveColor = Color.white;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (popupPanel != null) popupPanel.localScale = Vector3.Zero;
        if (backgroundFade != null) { backgroundFade.alpha = 0f; backgroundFade.gameObject.SetActive(false); }
        btnTabGraphics?.onClick.AddListener(() => SwitchTab("graphics"));
        btnTabControls?.onClick.AddListener(() => SwitchTab("controls"));
        btnTabSound?.onClick.AddListener(() => SwitchTab("sound"));
        btnSteer?.onClick.AddListener(KontrolSteer);
        btnArrow?.onClick.AddListener(KontrolArrow);
        btnTilt?.onClick.AddListener(KontrolTilt);
    }

    /// <summary>Opens the popup on the graphics tab.</summary>
    public void OpenSettings()
    {
        SwitchTab("graphics");
        TintSteering();
        StopAllCoroutines();
        if (backgroundFade != null)
        {
            backgroundFade.gameObject.SetActive(true);
            StartCoroutine(Fade(backgroundFade, 0f, 1f, false));
        }
        if (popupPanel != null) StartCoroutine(Scale(popupPanel, 0f, 1f));
        ShellSeams.Click();
    }

    /// <summary>Closes the popup.</summary>
    public void CloseSettings()
    {
        StopAllCoroutines();
        if (backgroundFade != null) StartCoroutine(Fade(backgroundFade, 1f, 0f, true));
        if (popupPanel != null) StartCoroutine(Scale(popupPanel, 1f, 0f));
        ShellSeams.Click();
    }

    /// <summary>Shows one tab ("graphics", "controls" or "sound", any case); any other name shows none.</summary>
    public void SwitchTab(string tabName)
    {
        panelGraphics?.SetActive(false); panelControls?.SetActive(false); panelSound?.SetActive(false);
        Tint(btnTabGraphics, false); Tint(btnTabControls, false); Tint(btnTabSound, false);
        switch ((tabName ?? "").ToLowerInvariant())
        {
            case "graphics": panelGraphics?.SetActive(true); Tint(btnTabGraphics, true); break;
            case "sound": panelSound?.SetActive(true); Tint(btnTabSound, true); break;
            case "controls": panelControls?.SetActive(true); Tint(btnTabControls, true); TintSteering(); break;
        }
        ShellSeams.Click();
    }

    /// <summary>Steering wheel control.</summary>
    public void KontrolSteer() => SetController(Steer);
    /// <summary>Arrow buttons control.</summary>
    public void KontrolArrow() => SetController(Arrow);
    /// <summary>Tilt control.</summary>
    public void KontrolTilt() => SetController(Tilt);

    void SetController(string value)
    {
        PlayerPrefs.SetString(SavedKeys.Controller, value);
        TintSteering();
        ShellSeams.Click();
    }

    /// <summary>All steering buttons inactive, then the stored one active (none for an unknown value).</summary>
    public void TintSteering()
    {
        string c = PlayerPrefs.GetString(SavedKeys.Controller, Steer);
        Tint(btnSteer, c == Steer); Tint(btnArrow, c == Arrow); Tint(btnTilt, c == Tilt);
    }

    void Tint(Button? b, bool active)
    {
        var img = b != null ? b.GetComponent<Image>() : null;
        if (img != null) img.color = active ? activeColor : inactiveColor;
    }

    IEnumerator Fade(CanvasGroup group, float from, float to, bool hideAtEnd) =>
        UIAnimator.FadeCanvas(group, from, to, animDuration, hideAtEnd);

    IEnumerator Scale(RectTransform rect, float from, float to) =>
        UIAnimator.RectScale(rect, new Vector3(from), new Vector3(to), animDuration);
}
