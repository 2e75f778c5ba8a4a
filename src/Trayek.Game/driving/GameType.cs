using Trayek.Game.Common;

namespace Trayek.Game.Driving;

/// <summary>
/// Shows the object root and HUD canvas of the saved play mode ("Offline" or "Online") and hides the other
/// pair; any other mode leaves the scene's own active states. It wakes before every other game component
/// of the scene, so the offline spawner under the hidden root never wakes in an online game.
/// </summary>
[ExecutionOrder(-20000)]
public class GameType : Behaviour
{
    public GameObject? Offline;
    public GameObject? Online;
    public GameObject? CanvasOffline;
    public GameObject? CanvasOnline;

    /// <inheritdoc/>
    protected override void Awake() => Apply(PlayerPrefs.GetString(SavedKeys.GameType, ""));

    /// <summary>Applies one mode to the roots and canvases.</summary>
    public void Apply(string mode)
    {
        bool? offline = mode switch { PlayModes.Offline => true, PlayModes.Online => false, _ => null };
        if (offline == null) return;
        Set(Offline, offline.Value);
        Set(CanvasOffline, offline.Value);
        Set(Online, !offline.Value);
        Set(CanvasOnline, !offline.Value);
    }

    static void Set(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }
}
