/*
 * Configures the advert network when the object wakes, then starts it; the in-world adverts start
 * from the success callback, and a static flag carries that success across scenes.
 */
using System.Globalization;
using Trayek.Platform.Ads;

namespace Trayek.Game.Shell.Ads;

/// <summary>Starts the advert network once per run and then the in-world display adverts.</summary>
public sealed class MobileAdsController : Behaviour
{
    /// <summary>Set once the network reported its start.</summary>
    public static bool _isInitialized;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (_isInitialized) return;
        AdNetwork.PauseOnBackground = true;
        AdNetwork.RaiseEventsOnMainThread = true;
        // The simulator's id comes first, so the list has an entry even when the settings name no
        // test devices.
        var ids = new List<string> { AdNetwork.SimulatorId };
        ids.AddRange(AdNetwork.Settings.TestDeviceIds);
        AdNetwork.TestDeviceIds = ids;
        Debug.Log("Initializing the advert network.");
        AdNetwork.Initialize(status =>
        {
            // A null status leaves the flag false, so a later Awake tries again.
            if (status == null)
            {
                Debug.LogError("Advert network initialization failed.");
                return;
            }
            foreach (var a in status) Debug.Log(string.Format(CultureInfo.InvariantCulture, "Adapter {0} is {1}", a.Name, a.State));
            Debug.Log("Advert network initialization complete.");
            AdNetwork.InitializeImmersive(() => Debug.Log("Immersive initialization complete."));
            // Does not depend on the in-world start having reported completion.
            _isInitialized = true;
        });
    }
}
