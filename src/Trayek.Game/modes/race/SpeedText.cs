using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Modes.Race;

/// <summary>A small speed label for the race HUD.</summary>
public class SpeedText : Behaviour
{
    /// <summary>The label.</summary>
    public Text? speedText;
    /// <summary>Physics speed to shown speed.</summary>
    public float speedMultiplier = 2.7f;
    /// <summary>The speed shown.</summary>
    public float currentSpeed;
    /// <summary>The player's vehicle.</summary>
    [NonSerialized] public GameObject? player;
    [NonSerialized] VehicleController? vehicleController;
    int shown = int.MinValue;

    /// <inheritdoc/>
    protected override void Start()
    {
        player = GameObject.FindWithTag(Tags.Player);
        vehicleController = player?.GetComponent<VehicleController>();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (vehicleController == null) return;
        currentSpeed = MathF.Abs(vehicleController.m_speed * speedMultiplier);
        int whole = (int)currentSpeed;
        if (speedText != null && whole != shown)
        {
            shown = whole;
            speedText.text = whole.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
