using System.Collections;
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Driving.Controls;

/// <summary>
/// A local HUD lamp panel: switches lamp materials and glow objects of one vehicle from on-screen buttons,
/// without remote calls, and blinks the HUD's turn-signal icons at 0.2 s per step. With a player vehicle
/// lamp it follows that lamp's state each frame, so keys and buttons that switch the vehicle's lamps show here.
/// </summary>
public class LampController : Behaviour
{
    /// <summary>Seconds per icon blink step.</summary>
    public const float IconBlink = 0.2f;

    [MayBeEmpty("found by the player tag at start, and again while it is missing")]
    public GameObject? player;
    [MayBeEmpty("found on the player at start, and again while it is missing")]
    public VehicleLamp? vehicleLamp;
    public Color originalColor = new(1f, 1f, 1f, 1f);
    public Color activeColor = new(1f, 1f, 1f, 1f);
    public Color yellowColor = new(1f, 235f / 255f, 4f / 255f, 1f);
    public Color redColor = new(1f, 0f, 0f, 1f);
    public Image? IndRetingKiri, IndRetingKanan;
    [MayBeEmpty("the button manager tints the lamp and high-beam buttons from the vehicle's lamp state")]
    public Image? IndLampu, IndLampuJauh;
    [MayBeEmpty("the vehicle's own lamp component switches its glow objects; this panel follows it")]
    public GameObject? LampuJauh, LampuNyalaDepan, LampuNyalaBelakang, Reting;
    [MayBeEmpty("the vehicle's own lamp component switches its lamp materials; this panel follows it")]
    public Renderer? LampuDepan, LampuBelakang, LampuBelakangG;
    [MayBeEmpty("the vehicle's own lamp component switches its lamp materials; this panel follows it")]
    public Renderer? LampuRetingKiri, LampuRetingKiriG, LampuRetingKanan, LampuRetingKananG;
    [MayBeEmpty("the vehicle's own strobe component runs its strobes; this panel follows the lamp state")]
    public Renderer? StroboLamp, StroboList;
    public Material? LampuMati, LampuKuning, LampuPutih, LampuMerah, LampuStroboOff, LampuStroboOn;
    public bool isShowing, isKiri, isKanan, isHazard, isStrobo;
    bool isJauh;
    int nextLookup;

    /// <summary>Main lamps on, shared by every panel.</summary>
    public static bool LampuOn;

    /// <summary>Played by the buttons that click (optional).</summary>
    public static Action? Click;

    /// <inheritdoc/>
    protected override void Start()
    {
        player = GameObject.FindWithTag(Tags.Player);
        vehicleLamp = player != null ? player.GetComponent<VehicleLamp>() : null;
        if (IndRetingKiri != null) originalColor = IndRetingKiri.color;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!vehicleLamp.IsAlive())
        {
            // The player may arrive after this panel starts; look again a few times a second, not every frame.
            if (Time.frameCount < nextLookup) return;
            nextLookup = Time.frameCount + 15;
            player = GameObject.FindWithTag(Tags.Player);
            vehicleLamp = player != null ? player.GetComponent<VehicleLamp>() : null;
            if (vehicleLamp == null) return;
        }
        Follow(vehicleLamp!);
    }

    /// <summary>Brings the panel's lamps, signals and icons in line with a vehicle's lamp state, without clicks.</summary>
    public void Follow(VehicleLamp lamp)
    {
        // Hazard first, then the signal going off before the other comes on; three steps settle any change.
        for (int i = 0; i < 3; i++)
        {
            if (lamp.isHazard != isHazard) Hazard(click: false);
            else if (lamp.isKiri != isKiri) Signal(left: true, click: false);
            else if (lamp.isKanan != isKanan) Signal(left: false, click: false);
            else break;
        }
        if (lamp.isLampOn != isShowing) Utama(click: false);
        if (lamp.isHighBeam != isJauh)
        {
            if (lamp.isHighBeam) Jauh(click: false); else TombolLampuJauhMati();
        }
    }

    static void Mat(Renderer? r, Material? m) { if (r.IsAlive() && m != null) r!.sharedMaterial = m; }
    static void Active(GameObject? go, bool on) { if (go.IsAlive()) go!.SetActive(on); }
    static void Tint(Image? img, Color c) { if (img != null) img.color = c; }

    /// <summary>Main lamps on or off.</summary>
    public void TombolLampuUtama() => Utama(click: true);

    // The HUD's lamp buttons switch the vehicle's lamps and the panel follows them, as it does for the
    // keys; without a vehicle lamp they work the panel alone.

    /// <summary>The lamp button.</summary>
    public void PressLamp() { if (Vehicle() is { } l) { l.TombolLampu(); Click?.Invoke(); } else TombolLampuUtama(); }
    /// <summary>The left-signal button.</summary>
    public void PressSignalLeft() { if (Vehicle() is { } l) { l.TombolSignalLeft(); Click?.Invoke(); } else TombolLampuKiri(); }
    /// <summary>The right-signal button.</summary>
    public void PressSignalRight() { if (Vehicle() is { } l) { l.TombolSignalRight(); Click?.Invoke(); } else TombolLampuKanan(); }
    /// <summary>The hazard button.</summary>
    public void PressHazard() { if (Vehicle() is { } l) { l.TombolHazard(); Click?.Invoke(); } else TombolLampuHazard(); }
    /// <summary>The high-beam button: flips the vehicle's high beam; nothing without a vehicle lamp.</summary>
    public void PressHighBeam()
    {
        if (Vehicle() is not { } l) return;
        l.SetHighBeam(!l.isHighBeam);
        if (l.isHighBeam) Click?.Invoke();
    }

    VehicleLamp? Vehicle()
    {
        if (!vehicleLamp.IsAlive())
        {
            player = GameObject.FindWithTag(Tags.Player);
            vehicleLamp = player != null ? player.GetComponent<VehicleLamp>() : null;
        }
        return vehicleLamp;
    }

    void Utama(bool click)
    {
        isShowing = !isShowing;
        Active(LampuNyalaDepan, isShowing); Active(LampuNyalaBelakang, isShowing);
        Mat(LampuDepan, isShowing ? LampuPutih : LampuMati);
        Mat(LampuBelakang, isShowing ? LampuMerah : LampuMati); Mat(LampuBelakangG, isShowing ? LampuMerah : LampuMati);
        LampuOn = isShowing;
        Tint(IndLampu, isShowing ? activeColor : originalColor);
        foreach (var c in FindObjectsOfType<ColorImg>()) c.setColor(isShowing ? 1 : 0);
        if (click) Click?.Invoke();
    }

    /// <summary>Strobe on or off.</summary>
    public void TombolLampuStrobo()
    {
        isStrobo = !isStrobo;
        Mat(StroboLamp, isStrobo ? LampuStroboOn : LampuStroboOff); Mat(StroboList, isStrobo ? LampuStroboOn : LampuStroboOff);
    }

    /// <summary>High beam on.</summary>
    public void TombolLampuJauh() => Jauh(click: true);

    void Jauh(bool click)
    {
        isJauh = true;
        Mat(LampuDepan, LampuPutih);
        Active(LampuJauh, true);
        if (isShowing) Active(LampuNyalaDepan, false);
        Tint(IndLampuJauh, activeColor);
        if (click) Click?.Invoke();
    }

    /// <summary>High beam off.</summary>
    public void TombolLampuJauhMati()
    {
        isJauh = false;
        Active(LampuJauh, false);
        Tint(IndLampuJauh, originalColor);
        Mat(LampuDepan, LampuOn ? LampuPutih : LampuMati);
        if (isShowing) Active(LampuNyalaDepan, true);
    }

    /// <summary>Brake lamps on.</summary>
    public void TombolLampuRem()
    {
        Active(LampuNyalaBelakang, true);
        Mat(LampuBelakang, LampuMerah); Mat(LampuBelakangG, LampuMerah);
    }

    /// <summary>Brake lamps off (the tail lamps stay lit with the main lamps on).</summary>
    public void TombolLampuRemMati()
    {
        Active(LampuNyalaBelakang, LampuOn);
        var m = LampuOn ? LampuMerah : LampuMati;
        Mat(LampuBelakang, m); Mat(LampuBelakangG, m);
    }

    /// <summary>Reverse lamp on.</summary>
    public void TombolLampuMundur() => Mat(LampuBelakang, LampuPutih);

    /// <summary>Reverse lamp off.</summary>
    public void TombolLampuMundurMati() => Mat(LampuBelakang, LampuOn ? LampuMerah : LampuMati);

    /// <summary>Left signal on or off.</summary>
    public void TombolLampuKiri() => Signal(left: true, click: true);

    /// <summary>Right signal on or off.</summary>
    public void TombolLampuKanan() => Signal(left: false, click: true);

    void Signal(bool left, bool click)
    {
        Mat(left ? LampuRetingKanan : LampuRetingKiri, LampuMati); Mat(left ? LampuRetingKananG : LampuRetingKiriG, LampuMati);
        bool on = left ? (isKiri = !isKiri) : (isKanan = !isKanan);
        var a = left ? LampuRetingKiri : LampuRetingKanan;
        var b = left ? LampuRetingKiriG : LampuRetingKananG;
        if (!on)
        {
            Mat(a, LampuMati); Mat(b, LampuMati);
            Active(Reting, false);
        }
        else
        {
            Mat(a, LampuKuning); Mat(b, LampuKuning);
            Active(Reting, true);
            if (left) isKanan = false; else isKiri = false;
            isHazard = false;
            StartCoroutine(IconBlinks(left ? 1 : 2));
        }
        if (click) Click?.Invoke();
    }

    /// <summary>Hazard on or off.</summary>
    public void TombolLampuHazard() => Hazard(click: true);

    void Hazard(bool click)
    {
        isHazard = !isHazard;
        var m = isHazard ? LampuKuning : LampuMati;
        Active(Reting, isHazard);
        Mat(LampuRetingKiri, m); Mat(LampuRetingKiriG, m); Mat(LampuRetingKanan, m); Mat(LampuRetingKananG, m);
        if (isHazard)
        {
            isKiri = isKanan = false;
            StartCoroutine(IconBlinks(3));
        }
        if (click) Click?.Invoke();
    }

    // 1 left, 2 right, 3 hazard (both icons); ends at the first cycle start whose flag is off.
    IEnumerator IconBlinks(int which)
    {
        var wait = new WaitForSeconds(IconBlink);
        while (which == 1 ? isKiri : which == 2 ? isKanan : isHazard)
        {
            if (which != 2) Tint(IndRetingKiri, yellowColor);
            if (which != 1) Tint(IndRetingKanan, yellowColor);
            yield return wait;
            if (which != 2) Tint(IndRetingKiri, originalColor);
            if (which != 1) Tint(IndRetingKanan, originalColor);
            yield return wait;
        }
    }
}
