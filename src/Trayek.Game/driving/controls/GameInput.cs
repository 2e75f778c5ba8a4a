namespace Trayek.Game.Driving.Controls;

/// <summary>Static input values that on-screen buttons write through their press and release events.</summary>
public class GameInput : Behaviour
{
    public static float accelAmount, steerAmount, brakeAmount, handbrakeAmount;
    public static bool Jump, Brake, Wheelie, reverse, emergencyBrake;

    public void VehicleAccel(float amount) => accelAmount = amount;
    public void VehicleSteer(float amount) => steerAmount = amount;
    public void VehicleBrake(float amount) => brakeAmount = amount;
    public void VehicleHandbrake(float amount) => handbrakeAmount = amount;
    public void PlayerJump() => Jump = true;
    public void PlayerJumpOff() => Jump = false;
    public void VehicleBrake() => Brake = true;
    public void VehicleBrakeOff() => Brake = false;
    public void VehicleWheelie() => Wheelie = true;
    public void VehicleWheelieOff() => Wheelie = false;
    public void TrainThrottle(float amount) => accelAmount = amount;
    public void TrainBrake(float amount) => brakeAmount = amount;
    public void TrainReverseToggle(bool isOn) => reverse = isOn;
    public void TrainEmergencyBrakeOn() => emergencyBrake = true;
    public void TrainEmergencyBrakeOff() => emergencyBrake = false;

    /// <summary>Every value except <see cref="reverse"/> returns to 0 or false.</summary>
    protected override void OnDisable() => Clear(keepReverse: true);

    /// <summary>Resets the values (a new scene or a test starts clean).</summary>
    public static void Clear(bool keepReverse = false)
    {
        accelAmount = steerAmount = brakeAmount = handbrakeAmount = 0f;
        Jump = Brake = Wheelie = emergencyBrake = false;
        if (!keepReverse) reverse = false;
    }
}
