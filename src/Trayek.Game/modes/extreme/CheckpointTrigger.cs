using Trayek.Engine.Physics;
using Trayek.Game.Common;

namespace Trayek.Game.Modes.Extreme;

/// <summary>A checkpoint volume: the player passing through counts it once, then the checkpoint goes away.</summary>
public class CheckpointTrigger : Behaviour
{
    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        ExtremeManager.Find()?.OnPlayerHitCheckpoint();
        gameObject.SetActive(false);
    }
}
