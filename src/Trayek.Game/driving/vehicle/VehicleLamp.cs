using Trayek.Engine.Audio;
using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Game.Driving.Controls;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// Lamp state of one vehicle (head lamps, high beam, brake, reverse, turn signals, hazard, horn): shows it
/// as emission on the lamp meshes and on up to three real lights, reads the player's lamp keys and, online,
/// mirrors every change to the other copies of the vehicle through remote calls.
/// </summary>
public class VehicleLamp : Behaviour
{
    /// <summary>Half period of signal and hazard blinking, s.</summary>
    public const float blinkInterval = 0.35f;
    /// <summary>Head lamp emission with the lamps on.</summary>
    public const float headLampMeshInt = 1.3f;
    /// <summary>Head lamp emission with the high beam on.</summary>
    public const float highBeamMeshInt = 5f;
    /// <summary>Tail lamp emission with the lamps on.</summary>
    public const float rearLampMeshInt = 1.4f;
    /// <summary>Brake emission.</summary>
    public const float brakeLampMeshInt = 2f;
    /// <summary>Signal emission in the lit half of a blink.</summary>
    public const float signalMeshInt = 3f;
    /// <summary>Reverse lamp emission.</summary>
    public const float reverseMeshInt = 2f;
    /// <summary>Head light intensity (doubled with the high beam).</summary>
    public const float lightHeadIntensity = 300f;
    /// <summary>Rear light intensity.</summary>
    public const float lightRearIntensity = 30f;
    /// <summary>Added to the rear light while the lamps are on and braking.</summary>
    public const float lightBrakeBoost = 30f;
    /// <summary>Reverse light intensity.</summary>
    public const float lightReverseIntensity = 10f;
    /// <summary>Easing rate of the per-frame emission.</summary>
    public const float emissionSmoothSpeed = 10f;
    /// <summary>Engine layer of the lamp and strobe objects.</summary>
    public const int LampLayer = 14;

    /// <summary>Plays the one-shot sounds.</summary>
    public AudioSource? audioSource;
    /// <summary>Horn.</summary>
    public AudioClip? hornClip;
    /// <summary>Played when the brake lamps come on.</summary>
    public AudioClip? brakeClip;
    /// <summary>Turn-signal tick.</summary>
    public AudioClip? signalClip;

    /// <summary>Lamp meshes, filled by <see cref="Generate"/>.</summary>
    public List<Renderer> HeadLamp = new(), RearLamp = new(), BrakeLamp = new(), ReverseLamp = new(),
        TurnSignalLeft = new(), TurnSignalRight = new();

    /// <summary>Optional real lights.</summary>
    public Light? headLight, rearLight, reverseLight;

    /// <summary>Lamp state flags (read by the HUD every frame).</summary>
    public bool isLampOn, isBraking, isKiri, isKanan, isHazard, isReversing, isHighBeam;

    [NonSerialized] NetworkView? networkView;
    [NonSerialized] VehicleInput? vehicleInput;
    [NonSerialized] Coroutine? blinkRoutine;
    // The material instances of each list, taken once so the per-frame work allocates nothing.
    [NonSerialized] Material[]?[] headMats = [], rearMats = [], brakeMats = [], reverseMats = [], leftMats = [], rightMats = [];

    static readonly Color HeadColor = new(1f, 0.95f, 0.85f, 1f);
    static readonly Color RearColor = new(0.6f, 0.05f, 0.05f, 1f);
    static readonly Color BrakeColor = new(0.8f, 0.05f, 0.05f, 1f);
    static readonly Color SignalColor = new(1f, 0.6f, 0f, 1f);
    static readonly Color ReverseColor = new(0.7f, 0.7f, 0.7f, 1f);
    static readonly Color NoColor = new(0f, 0f, 0f, 1f);

    /// <summary>The base emission colour of a lamp object by its name.</summary>
    public static Color BaseColor(string name)
    {
        if (name.Contains("HeadLamp", StringComparison.Ordinal)) return HeadColor;
        if (name.Contains("RearLamp", StringComparison.Ordinal)) return RearColor;
        if (name.Contains("BrakeLamp", StringComparison.Ordinal)) return BrakeColor;
        if (name.Contains("TurnSignal", StringComparison.Ordinal)) return SignalColor;
        if (name.Contains("ReverseLamp", StringComparison.Ordinal)) return ReverseColor;
        return NoColor;
    }

    /// <inheritdoc/>
    protected override void Awake() => networkView = GetComponent<NetworkView>();

    /// <inheritdoc/>
    protected override void Start()
    {
        vehicleInput = GetComponent<VehicleInput>();
        Generate();
    }

    /// <summary>True when the saved play mode is "Online" and the client is in a room.</summary>
    public bool IsOnline() => PlayModes.Saved == PlayModes.Online && RoomNetwork.InRoom;

    /// <summary>The negation of <see cref="IsOnline"/>.</summary>
    public bool IsOffline() => !IsOnline();

    bool Online => networkView != null && IsOnline();

    /// <summary>Collects the lamp renderers of the hierarchy by name and puts them on the lamp layer.</summary>
    public void Generate()
    {
        HeadLamp.Clear(); RearLamp.Clear(); BrakeLamp.Clear(); ReverseLamp.Clear(); TurnSignalLeft.Clear(); TurnSignalRight.Clear();
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            string n = r.gameObject.name;
            if (n.Contains("HeadLamp", StringComparison.Ordinal)) HeadLamp.Add(r);
            if (n.Contains("RearLamp", StringComparison.Ordinal)) { RearLamp.Add(r); BrakeLamp.Add(r); }
            else if (n.Contains("BrakeLamp", StringComparison.Ordinal)) BrakeLamp.Add(r);
            else if (n.Contains("ReverseLamp", StringComparison.Ordinal)) ReverseLamp.Add(r);
            else if (n.Contains("TurnSignalLeft", StringComparison.Ordinal)) TurnSignalLeft.Add(r);
            else if (n.Contains("TurnSignalRight", StringComparison.Ordinal)) TurnSignalRight.Add(r);
        }
        foreach (var list in new[] { HeadLamp, RearLamp, BrakeLamp, ReverseLamp, TurnSignalLeft, TurnSignalRight })
            foreach (var r in list) r.gameObject.layer = LampLayer;
        headMats = Instances(HeadLamp); rearMats = Instances(RearLamp); brakeMats = Instances(BrakeLamp);
        reverseMats = Instances(ReverseLamp); leftMats = Instances(TurnSignalLeft); rightMats = Instances(TurnSignalRight);
    }

    static Material[]?[] Instances(List<Renderer> list)
    {
        var res = new Material[]?[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsAlive()) continue;
            var mats = r.materials;
            var own = new List<Material>(mats.Length);
            foreach (var m in mats) if (m != null) own.Add(m);
            res[i] = own.ToArray();
        }
        return res;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        float k = EaseFactor(Time.deltaTime);
        SetEmission(HeadLamp, headMats, isHighBeam ? highBeamMeshInt : isLampOn ? headLampMeshInt : 0f, k, null);
        SetEmission(RearLamp, rearMats, isBraking ? brakeLampMeshInt : isLampOn ? rearLampMeshInt : 0f, k, null);
        SetEmission(ReverseLamp, reverseMats, isReversing ? reverseMeshInt : 0f, k, null);
        // Tail lamps also sit in the brake list; their tail target already holds the brake, so they are eased once.
        SetEmission(BrakeLamp, brakeMats, isBraking ? brakeLampMeshInt : 0f, k, RearLamp);

        if (headLight.IsAlive())
        {
            headLight!.enabled = isLampOn || isHighBeam;
            headLight.intensity = isHighBeam ? lightHeadIntensity * 2f : lightHeadIntensity;
        }
        if (rearLight.IsAlive())
        {
            rearLight!.enabled = isLampOn || isBraking;
            rearLight.intensity = isLampOn && isBraking ? lightRearIntensity + lightBrakeBoost : lightRearIntensity;
        }
        if (reverseLight.IsAlive())
        {
            reverseLight!.enabled = isReversing;
            reverseLight.intensity = lightReverseIntensity;
        }

        ReadKeys();
    }

    void ReadKeys()
    {
        if (Online && !networkView!.IsMine) return;
        if (!vehicleInput.IsAlive() || !vehicleInput!.enabled) return;
        if (Input.GetKeyDown(KeyCode.H)) TombolBel();
        if (Input.GetKeyDown(KeyCode.L)) TombolLampu();
        if (Input.GetKeyDown(KeyCode.F)) SetHighBeam(true);
        if (Input.GetKeyUp(KeyCode.F)) SetHighBeam(false);
        if (Input.GetKeyDown(KeyCode.Q)) TombolSignalLeft();
        if (Input.GetKeyDown(KeyCode.E)) TombolSignalRight();
        if (Input.GetKeyDown(KeyCode.Z)) TombolHazard();
        if (Input.GetKey(KeyCode.B)) SetBrake(true);
        if (Input.GetKeyUp(KeyCode.B)) SetBrake(false);
    }

    /// <summary>
    /// Share of the way to its target a lamp's emission moves in a frame of <paramref name="dt"/> seconds:
    /// an exponential approach, so the lamps light alike at any frame rate.
    /// </summary>
    public static float EaseFactor(float dt) => dt > 0f ? 1f - MathF.Exp(-emissionSmoothSpeed * dt) : 0f;

    static void SetEmission(List<Renderer> list, Material[]?[] mats, float intensity, float k, List<Renderer>? skip)
    {
        for (int i = 0; i < list.Count && i < mats.Length; i++)
        {
            var r = list[i];
            if (!r.IsAlive() || mats[i] is not { } own) continue;
            if (skip != null && skip.Contains(r)) continue;
            var target = Scale(BaseColor(r.gameObject.name), intensity);
            foreach (var m in own)
            {
                if (!m.IsAlive()) continue;
                m.EnableKeyword("_EMISSION");
                var c = m.GetColor("_EmissionColor");
                m.SetColor("_EmissionColor", new Color(c.r + (target.r - c.r) * k, c.g + (target.g - c.g) * k,
                    c.b + (target.b - c.b) * k, c.a + (target.a - c.a) * k));
            }
        }
    }

    static void SetEmissionInstant(List<Renderer> list, Material[]?[] mats, float intensity)
    {
        for (int i = 0; i < list.Count && i < mats.Length; i++)
        {
            var r = list[i];
            if (!r.IsAlive() || mats[i] is not { } own) continue;
            var target = Scale(BaseColor(r.gameObject.name), intensity);
            foreach (var m in own)
            {
                if (!m.IsAlive()) continue;
                m.EnableKeyword("_EMISSION");
                m.SetColor("_EmissionColor", target);
            }
        }
    }

    static Color Scale(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);

    void Play(AudioClip? clip, float volume)
    {
        if (clip != null && audioSource.IsAlive()) audioSource!.PlayOneShot(clip, volume);
    }

    /// <summary>Sounds the horn (and on the other copies online).</summary>
    public void TombolBel()
    {
        Play(hornClip, 1f);
        if (Online) RemoteCalls.Send(networkView, RemoteCalls.Bel);
    }

    /// <summary>Toggles the head and tail lamps; online the toggle arrives through the remote call on every copy.</summary>
    public void TombolLampu()
    {
        if (Online) RemoteCalls.Send(networkView, RemoteCalls.Lampu);
        else isLampOn = !isLampOn;
    }

    /// <summary>Sets the high beam.</summary>
    public void SetHighBeam(bool state)
    {
        if (state == isHighBeam) return;
        isHighBeam = state;
        if (Online) RemoteCalls.Send(networkView, RemoteCalls.HighBeam, state);
    }

    /// <summary>Toggles the left turn signal.</summary>
    public void TombolSignalLeft()
    {
        ToggleSignal(left: true);
        if (Online) RemoteCalls.Send(networkView, RemoteCalls.SignalLeft);
    }

    /// <summary>Toggles the right turn signal.</summary>
    public void TombolSignalRight()
    {
        ToggleSignal(left: false);
        if (Online) RemoteCalls.Send(networkView, RemoteCalls.SignalRight);
    }

    /// <summary>Toggles the hazard lights.</summary>
    public void TombolHazard()
    {
        ToggleHazard();
        if (Online) RemoteCalls.Send(networkView, RemoteCalls.Hazard);
    }

    /// <summary>Sets the brake lamps; the brake sound plays when they come on.</summary>
    public void SetBrake(bool value)
    {
        if (value == isBraking) return;
        isBraking = value;
        if (value) Play(brakeClip, 0.6f);
        if (Online) RemoteCalls.Send(networkView, RemoteCalls.SetBrake, value);
    }

    /// <summary>Brake lamps on.</summary>
    public void TombolRem() => SetBrake(true);
    /// <summary>Brake lamps off.</summary>
    public void TombolRemOff() => SetBrake(false);

    /// <summary>Sets the reverse lamps.</summary>
    public void SetReverse(bool state)
    {
        if (state == isReversing) return;
        isReversing = state;
        if (Online) RemoteCalls.Send(networkView, RemoteCalls.SetReverse, state);
    }

    /// <summary>Reverse lamps on.</summary>
    public void TombolMundur() => SetReverse(true);
    /// <summary>Reverse lamps off.</summary>
    public void TombolMundurOff() => SetReverse(false);

    void ToggleSignal(bool left)
    {
        if (left) { isKiri = !isKiri; isKanan = false; }
        else { isKanan = !isKanan; isKiri = false; }
        isHazard = false;
        StopBlinking();
        if (left ? isKiri : isKanan) blinkRoutine = StartCoroutine(Blink(left, !left));
    }

    void ToggleHazard()
    {
        isKiri = false; isKanan = false;
        isHazard = !isHazard;
        StopBlinking();
        if (isHazard) blinkRoutine = StartCoroutine(Blink(true, true));
    }

    void StopBlinking()
    {
        StopAllCoroutines();
        blinkRoutine = null;
        SetEmissionInstant(TurnSignalLeft, leftMats, 0f);
        SetEmissionInstant(TurnSignalRight, rightMats, 0f);
    }

    System.Collections.IEnumerator Blink(bool left, bool right)
    {
        bool lit = false;
        var wait = new WaitForSeconds(blinkInterval);
        while (true)
        {
            lit = !lit;
            float v = lit ? signalMeshInt : 0f;
            if (left) SetEmissionInstant(TurnSignalLeft, leftMats, v);
            if (right) SetEmissionInstant(TurnSignalRight, rightMats, v);
            if (lit && signalClip != null && (!Online || networkView!.IsMine)) Play(signalClip, 1f);
            yield return wait;
        }
    }

    /// <summary>Whether a signal or hazard blink routine is running.</summary>
    public bool IsBlinking => blinkRoutine != null;

    [RemoteCall] void RPC_Bel() => Play(hornClip, 0.8f);
    [RemoteCall] void RPC_Lampu() => isLampOn = !isLampOn;
    [RemoteCall] void RPC_HighBeam(bool state) => isHighBeam = state;
    [RemoteCall] void RPC_SetBrake(bool value) => isBraking = value;
    [RemoteCall] void RPC_SetReverse(bool state) => isReversing = state;
    [RemoteCall] void RPC_SignalLeft() => ToggleSignal(left: true);
    [RemoteCall] void RPC_SignalRight() => ToggleSignal(left: false);
    [RemoteCall] void RPC_Hazard() => ToggleHazard();
}
