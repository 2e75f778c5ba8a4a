namespace Trayek.Game.Common;

/// <summary>Converts a rotation read off the wire into the engine's rotation.</summary>
internal static class StreamRotation
{
    public static Quaternion FromWire(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
