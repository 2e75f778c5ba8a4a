namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// The trailer's observed state stream: the same record and pose correction as <see cref="VehicleNetwork"/>,
/// written into the trailer's own input component; it sets no labels.
/// </summary>
[NotInScene("no player vehicle tows a trailer; the traffic trailer is driven locally and streams nothing")]
public class VehicleNetworkTrailer : VehicleNetwork
{
    /// <inheritdoc/>
    protected override bool ShowsOwnerName => false;
}
