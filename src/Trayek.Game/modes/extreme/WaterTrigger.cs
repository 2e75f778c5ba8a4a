using Trayek.Engine.Physics;
using Trayek.Game.Common;

namespace Trayek.Game.Modes.Extreme;

/// <summary>The water volume at the end of the course: the player reaching it ends the run.</summary>
public class WaterTrigger : Behaviour
{
    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Player)) ExtremeManager.Find()?.HandleWaterCrash();
    }
}
