using Trayek.Engine.Core;

namespace Trayek.Platform.Ads;

/// <summary>Turns the engine's focus changes into the network's app state events.</summary>
internal sealed class AppStateWatcher : Behaviour
{
    protected override void OnApplicationFocus(bool hasFocus) =>
        AdNetwork.NotifyAppState(hasFocus ? AppState.Foreground : AppState.Background);
}
