using Trayek.Game.Driving;
using Trayek.Game.Driving.Cameras;

namespace Trayek.Content.Driving;

/// <summary>The offline driving HUD: steering wheel, arrow buttons, pedals and the pause panel.</summary>
public sealed class DrivingHud
{
    /// <summary>The on-screen driving controls.</summary>
    public GameObject ControlPanel = null!;
    /// <summary>The pause panel.</summary>
    public GameObject PausePanel = null!;

    /// <summary>Builds the HUD under the offline canvas object.</summary>
    public static DrivingHud Build(GameObject canvasRoot)
    {
        var hud = new DrivingHud
        {
            ControlPanel = new GameObject("ControlPanel"),
            PausePanel = new GameObject("PausePanel"),
        };
        hud.ControlPanel.transform.SetParent(canvasRoot.transform, false);
        hud.PausePanel.transform.SetParent(canvasRoot.transform, false);
        hud.PausePanel.SetActive(false);
        return hud;
    }

    /// <summary>Connects the buttons to the scene's manager and camera.</summary>
    public void Bind(GameManager manager, CameraController camera) { }
}
