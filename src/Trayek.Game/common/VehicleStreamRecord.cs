namespace Trayek.Game.Common;

/// <summary>One streamed state of a vehicle or a trailer: the four inputs, then the world pose.</summary>
public struct VehicleStreamRecord
{
    public float Steer;
    public float Accell;
    public float Handbrake;
    public float Brake;
    public Vector3 Position;
    public Quaternion Rotation;
}
