using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// Switches a trailer's network parts when it wakes: off in the menu and offline, on online, and left as
/// the template sets them in the other modes.
/// </summary>
[NotInScene("no player vehicle tows a trailer; the traffic trailer is driven locally and has no network parts")]
public class TrailerManager : Behaviour
{
    /// <summary>The trailer's network view (found when it wakes).</summary>
    [NonSerialized] public NetworkView? networkView;
    /// <summary>The trailer's stream (found when it wakes).</summary>
    [NonSerialized] public VehicleNetworkTrailer? vehicleNetworkTrailer;

    /// <inheritdoc/>
    protected override void Awake()
    {
        networkView = GetComponent<NetworkView>();
        vehicleNetworkTrailer = GetComponent<VehicleNetworkTrailer>();
        bool? on = SceneNames.IsMenu(SceneManager.GetActiveScene()?.name ?? "")
            ? false
            : PlayerPrefs.GetString(SavedKeys.GameType, "") switch
            {
                PlayModes.Offline => false,
                PlayModes.Online => true,
                _ => null,
            };
        if (on is not bool v) return;
        if (networkView != null) networkView.enabled = v;
        if (vehicleNetworkTrailer != null) vehicleNetworkTrailer.enabled = v;
    }
}
