using Trayek.Engine.UI;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Modes.Online;

/// <summary>Shows the service's count of players online, two digits at least, every 2 s while in the lobby.</summary>
public class NumberPlayerOnline : Behaviour
{
    /// <summary>Countdown to the next refresh.</summary>
    [NonSerialized] public float time;
    /// <summary>The label.</summary>
    public Text? numberPlayer;
    [NonSerialized] int shown = -1;

    /// <inheritdoc/>
    protected override void Start() => Show();

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!RoomNetwork.InLobby) return;
        time -= Time.deltaTime;
        if (time > 0f) return;
        time = 2f;
        Show();
    }

    void Show()
    {
        int n = RoomNetwork.PlayersOnline;
        if (numberPlayer == null || n == shown) return;
        shown = n;
        numberPlayer.text = n.ToString("00");
    }
}
