using Trayek.Game.Common;

namespace Trayek.Game.World.Gps;

/// <summary>The overhead minimap camera: above and behind the player, looking down at 55° along its heading.</summary>
public sealed class CameraMinimap : Behaviour, IPlayerFollower
{
    /// <summary>The player object.</summary>
    [MayBeEmpty("written by the spawner")]
    public GameObject? Player;
    /// <summary>Height above the player, m.</summary>
    public float height = 30f;

    /// <inheritdoc/>
    public void SetPlayer(GameObject player) => Player = player;

    protected override void LateUpdate()
    {
        if (!Player.IsAlive()) return;
        var p = Player.transform;
        transform.position = p.position + Vector3.UnitY * height - p.forward * 15f;
        transform.rotation = Quaternion.Euler(55f, p.eulerAngles.Y, 0f);
    }
}
