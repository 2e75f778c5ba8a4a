using System.Globalization;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Driving.Controls;

/// <summary>
/// The rev-counter and speed dials of the offline HUD: turns both needles and shows the engine speed and gear
/// of the vehicle sound's simulated engine. The rev needle moves 20 % of the way each frame; the speed needle
/// follows at once.
/// </summary>
public class SpeedoMeter : Behaviour
{
    /// <summary>Share of the remaining angle the rev needle keeps each frame.</summary>
    public const float RpmLag = 0.8f;

    [MayBeEmpty("found by the player tag once the player spawns")]
    public GameObject? player;
    public Transform? needleRPM, needleSpeed;
    public Text? RPMText, GearText;
    /// <summary>The speed in whole HUD units.</summary>
    public Text? SpeedText;
    public float currentSpeed;
    public float maxSpeed = 250f;
    [NonSerialized] public VehicleController? vehicleController;
    [NonSerialized] public VehicleAudio? vehicleAudio;
    public float maxRPM = 10000f;
    public float startAngle = 520f, endAngle = 100f;
    public float currentRPM, angle, prevAngle, percent, percentSpeed, anglespeed;
    public float startAngleSpeed = 505f, endAngleSpeed = 100f;

    /// <summary>Gear text: "R" reverse, "N" neutral, else the gear number.</summary>
    public static string GearLabel(int gear) => gear switch
    {
        -1 => "R",
        0 => "N",
        1 => "1", 2 => "2", 3 => "3", 4 => "4", 5 => "5", 6 => "6", 7 => "7", 8 => "8",
        _ => gear.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The needle angle for a value on a dial from <paramref name="start"/> (0) to <paramref name="end"/> (max).</summary>
    public static float DialAngle(float value, float max, float start, float end)
    {
        float p = max > 0f ? Mathf.Clamp01(MathF.Abs(value) / max) : 0f;
        return start + p * (end - start);
    }

    /// <summary>One frame of the rev needle: 20 % of the way from the previous angle to the target.</summary>
    public static float SmoothAngle(float previous, float target) => target + (previous - target) * RpmLag;

    /// <inheritdoc/>
    protected override void Start()
    {
        string mode = PlayerPrefs.GetString(SavedKeys.GameType, "");
        if (mode != PlayModes.Offline && mode != PlayModes.Extreme)
        {
            gameObject.SetActive(false);
            return;
        }
        angle = startAngle;
        if (player == null) player = GameObject.FindWithTag(Tags.Player);
        if (player != null)
        {
            vehicleController = player.GetComponent<VehicleController>();
            vehicleAudio = player.GetComponent<VehicleAudio>();
        }
    }

    // Last values written to the labels, so the texts change only when the shown value does.
    [NonSerialized] int shownGear = int.MinValue, shownRpm = int.MinValue, shownSpeed = int.MinValue;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (player == null || vehicleAudio == null) return;
        int gear = vehicleAudio.m_gear;
        if (GearText != null && gear != shownGear) { GearText.text = GearLabel(gear); shownGear = gear; }
        currentRPM = MathF.Abs(vehicleAudio.m_engineRpm);
        percent = Mathf.Clamp01(currentRPM / maxRPM);
        float target = startAngle + percent * (endAngle - startAngle);
        prevAngle = angle;
        angle = SmoothAngle(prevAngle, target);
        if (needleRPM != null) needleRPM.localEulerAngles = new Vector3(0f, 0f, angle);
        int rpm = (int)MathF.Round(currentRPM, MidpointRounding.AwayFromZero);
        if (RPMText != null && rpm != shownRpm) { RPMText.text = rpm.ToString(CultureInfo.InvariantCulture); shownRpm = rpm; }
        currentSpeed = MathF.Abs(vehicleAudio.Speed);
        percentSpeed = Mathf.Clamp01(currentSpeed / maxSpeed);
        anglespeed = startAngleSpeed + (endAngleSpeed - startAngleSpeed) * percentSpeed;
        if (needleSpeed != null) needleSpeed.localEulerAngles = new Vector3(0f, 0f, anglespeed);
        int speed = (int)currentSpeed;
        if (SpeedText != null && speed != shownSpeed) { SpeedText.text = speed.ToString(CultureInfo.InvariantCulture); shownSpeed = speed; }
    }
}
