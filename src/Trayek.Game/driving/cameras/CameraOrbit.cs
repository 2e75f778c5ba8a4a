namespace Trayek.Game.Driving.Cameras;

/// <summary>Turns the player about the world up axis with the mouse.</summary>
[NotInScene("a mouse turner for a player object; the avatar turns through its own walking controls")]
public class CameraOrbit : Behaviour
{
    public Transform? player;
    public float rotationSpeed = 2f;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (player == null) return;
        player.Rotate(new Vector3(0f, Input.GetAxis("Mouse X") * rotationSpeed, 0f), worldSpace: true);
    }
}
