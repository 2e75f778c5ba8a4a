namespace Trayek.Game.Common;

/// <summary>One streamed state of a walking avatar: its two axes, the jump button, then the world pose.</summary>
public struct AvatarStreamRecord
{
    public float Steer;
    public float Accell;
    public bool Jump;
    public Vector3 Position;
    public Quaternion Rotation;
}
