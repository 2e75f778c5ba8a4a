using Trayek.Engine.UI;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Modes.Online;

/// <summary>Shows how many room tiles its object holds, every 3 s while in the lobby.</summary>
public class RoomNumber : Behaviour
{
    /// <summary>Countdown to the next refresh.</summary>
    [NonSerialized] public float time;
    /// <summary>The label.</summary>
    public Text? JumlahRoom;
    [NonSerialized] int shown = -1;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!RoomNetwork.InLobby) return;
        time -= Time.deltaTime;
        if (time > 0f) return;
        time = 3f;
        int n = transform.childCount;
        if (JumlahRoom == null || n == shown) return;
        shown = n;
        JumlahRoom.text = n.ToString();
    }
}
