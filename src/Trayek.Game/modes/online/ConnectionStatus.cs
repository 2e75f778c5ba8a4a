using Trayek.Engine.UI;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Modes.Online;

/// <summary>Shows the name of the room client's connection state.</summary>
public class ConnectionStatus : Behaviour
{
    /// <summary>The label.</summary>
    public Text? ConnectionStatusText;

    /// <inheritdoc/>
    protected override void Update()
    {
        // The state names are constant strings, so this allocates nothing.
        if (ConnectionStatusText != null) ConnectionStatusText.text = RoomNetwork.StateName;
    }
}
