namespace Trayek.Game.Shell.Garage;

/// <summary>A garage shop that works on the vehicle standing on the turntable.</summary>
public interface IPreviewVehicleUser
{
    /// <summary>Hands over the current preview vehicle (a new instance after every carousel step).</summary>
    void SetPreviewVehicle(GameObject vehicle);
}
