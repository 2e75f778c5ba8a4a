using Trayek.Game.Common;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// Opens and closes the doors of the player vehicle from HUD buttons and the keys 1, 2 and 3, easing each
/// part toward its open or closed pose every frame. Door state is local to this device.
/// </summary>
public class DoorController : Behaviour
{
    /// <summary>Opening turn of the left door about its up axis, degrees.</summary>
    public const float OpenAngle = 75f;
    /// <summary>Opening turn of the second double-door leaf, degrees.</summary>
    public const float DoubleLeafAngle = 165f;
    /// <summary>Opening turn of the lower hatch, degrees.</summary>
    public const float LowerAngle = 60f;

    static readonly Vector3 Up = new(0f, 1f, 0f), Left = new(-1f, 0f, 0f);

    /// <summary>The vehicle tagged "Player", found before the first frame.</summary>
    [MayBeEmpty("found by the player tag at start")]
    public GameObject? player;
    /// <summary>Its door parts.</summary>
    [MayBeEmpty("found on the player at start")]
    public VehicleDoors? vehicleDoors;
    /// <summary>The six door parts, copied from <see cref="vehicleDoors"/>.</summary>
    [MayBeEmpty("copied from the player's doors at start; a bus without that door leaves it empty")]
    public Transform? PintuKiri, PintuDouble1, PintuDouble2, PintuKanan, PintuAtas, PintuBawah;
    /// <summary>Target pose of each part.</summary>
    public Quaternion Rotasi_Pintu_Kiri, Rotasi_Pintu_Double1, Rotasi_Pintu_Double2, Rotasi_Pintu_Kanan, Rotasi_Pintu_Atas, Rotasi_Pintu_Bawah;
    /// <summary>The group's target is the closed pose.</summary>
    public bool kiri = true, kanan = true, atas = true, bawah = true;
    /// <summary>The group is asked to be open.</summary>
    public bool rotateKiri, rotateKanan, rotateAtas, rotateBawah;

    /// <summary>Played on every door button or key (optional).</summary>
    public static Action? Click;

    /// <summary>Seconds between looks for a player vehicle while none with doors is bound.</summary>
    public const float LookupInterval = 0.5f;
    [NonSerialized] float nextLookup;

    /// <inheritdoc/>
    protected override void Start() => Bind();

    // Binds to the vehicle tagged "Player" that has doors; a vehicle spawned later (online) is bound when it appears.
    void Bind()
    {
        player = GameObject.FindWithTag(Tags.Player);
        vehicleDoors = player != null ? player.GetComponent<VehicleDoors>() : null;
        if (vehicleDoors == null)
        {
            // While the driver walks the avatar is tagged "Player" too: look for the one with doors.
            foreach (var go in GameObject.FindGameObjectsWithTag(Tags.Player))
                if (go.GetComponent<VehicleDoors>() is { } d) { player = go; vehicleDoors = d; break; }
        }
        if (vehicleDoors == null) return;
        PintuKiri = vehicleDoors.PintuKiri; PintuDouble1 = vehicleDoors.PintuDouble1; PintuDouble2 = vehicleDoors.PintuDouble2;
        PintuKanan = vehicleDoors.PintuKanan; PintuAtas = vehicleDoors.PintuAtas; PintuBawah = vehicleDoors.PintuBawah;
        Rotasi_Pintu_Kiri = Pose(PintuKiri); Rotasi_Pintu_Double1 = Pose(PintuDouble1); Rotasi_Pintu_Double2 = Pose(PintuDouble2);
        Rotasi_Pintu_Kanan = Pose(PintuKanan); Rotasi_Pintu_Atas = Pose(PintuAtas); Rotasi_Pintu_Bawah = Pose(PintuBawah);
    }

    static Quaternion Pose(Transform? t) => t.IsAlive() ? t!.localRotation : Quaternion.identity;

    /// <summary>Opens or closes the left door group.</summary>
    public void BukaPintuKiri() { rotateKiri = !rotateKiri; Click?.Invoke(); }
    /// <summary>Opens or closes the right door.</summary>
    public void BukaPintuKanan() { rotateKanan = !rotateKanan; Click?.Invoke(); }
    /// <summary>Opens or closes the upper hatch.</summary>
    public void BukaPintuAtas() { rotateAtas = !rotateAtas; Click?.Invoke(); }
    /// <summary>Opens or closes the lower hatch.</summary>
    public void BukaPintuBawah() { rotateBawah = !rotateBawah; Click?.Invoke(); }

    /// <inheritdoc/>
    protected override void Update()
    {
        if ((vehicleDoors == null || !player.IsAlive()) && Time.unscaledTime >= nextLookup)
        {
            nextLookup = Time.unscaledTime + LookupInterval;
            vehicleDoors = null;
            Bind();
        }
        if (vehicleDoors != null)
        {
            float k = 2f * Time.deltaTime;
            if (Retarget(rotateKiri, ref kiri, out float sign))
            {
                Turn(ref Rotasi_Pintu_Kiri, Up, sign * OpenAngle);
                Turn(ref Rotasi_Pintu_Double1, Up, -sign * OpenAngle);
                Turn(ref Rotasi_Pintu_Double2, Up, sign * DoubleLeafAngle);
            }
            Ease(PintuKiri, Rotasi_Pintu_Kiri, k); Ease(PintuDouble1, Rotasi_Pintu_Double1, k); Ease(PintuDouble2, Rotasi_Pintu_Double2, k);
            if (Retarget(rotateKanan, ref kanan, out sign)) Turn(ref Rotasi_Pintu_Kanan, Up, -sign * OpenAngle);
            Ease(PintuKanan, Rotasi_Pintu_Kanan, k);
            if (Retarget(rotateAtas, ref atas, out sign)) Turn(ref Rotasi_Pintu_Atas, Left, -sign * OpenAngle);
            Ease(PintuAtas, Rotasi_Pintu_Atas, k);
            if (Retarget(rotateBawah, ref bawah, out sign)) Turn(ref Rotasi_Pintu_Bawah, Left, sign * LowerAngle);
            Ease(PintuBawah, Rotasi_Pintu_Bawah, k);
        }
        if (Input.GetKeyDown(KeyCode.Alpha1)) BukaPintuKiri();
        if (Input.GetKeyDown(KeyCode.Alpha2)) BukaPintuKanan();
        if (Input.GetKeyDown(KeyCode.Alpha3)) BukaPintuAtas();
    }

    // Moves the target once per change of the request: +1 to open, -1 to close.
    static bool Retarget(bool wantOpen, ref bool closed, out float sign)
    {
        sign = 0f;
        if (wantOpen && closed) { closed = false; sign = 1f; return true; }
        if (!wantOpen && !closed) { closed = true; sign = -1f; return true; }
        return false;
    }

    static void Turn(ref Quaternion target, Vector3 axis, float degrees) => target = target * Quaternion.AngleAxis(degrees, axis);

    static void Ease(Transform? part, Quaternion target, float k)
    {
        if (part.IsAlive()) part!.localRotation = Quaternion.Lerp(part.localRotation, target, k);
    }
}
