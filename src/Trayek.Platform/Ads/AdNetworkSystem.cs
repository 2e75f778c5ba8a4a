using Trayek.Engine.Core;

namespace Trayek.Platform.Ads;

/// <summary>
/// Delivers the house advert network's answers and events on the main thread at the start of each frame and
/// keeps the app-state watcher alive. Installing it configures the network afresh.
/// </summary>
public sealed class AdNetworkSystem : EngineSystem
{
    GameObject? watcher;

    /// <summary>Installs the network with settings (null: the data folder's settings file or the defaults).</summary>
    public AdNetworkSystem(AdSettings? settings = null)
    {
        AdNetwork.Configure(settings ?? AdSettings.LoadOrDefault());
    }

    /// <inheritdoc/>
    public override int Order => 50;

    /// <inheritdoc/>
    public override void BeginFrame()
    {
        if (!watcher.IsAlive())
        {
            watcher = new GameObject("AdNetworkAppState");
            watcher.AddComponent<AppStateWatcher>();
            EngineObject.DontDestroyOnLoad(watcher);
        }
        AdNetwork.Pump();
    }
}
