namespace Trayek.Game.Common;

/// <summary>
/// A scene component that follows the player object (HUD, teleports, GPS, minimap camera, day/night).
/// The spawners hand the created player over through it; each follower keeps the object or its transform.
/// </summary>
public interface IPlayerFollower
{
    /// <summary>Receives the player object.</summary>
    void SetPlayer(GameObject player);
}
