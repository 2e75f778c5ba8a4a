namespace Trayek.Game.Shell.Settings;

/// <summary>Flips a drop-down panel between shown and hidden.</summary>
[NotInScene("our settings panel has no drop-down panel to flip")]
public class TogglePanel : Behaviour
{
    /// <summary>The panel.</summary>
    public GameObject? dropDownPanelObj;

    /// <summary>Button: shows a hidden panel, hides a shown one.</summary>
    public void Button_ToggleDropDownPanel()
    {
        if (dropDownPanelObj != null) dropDownPanelObj.SetActive(!dropDownPanelObj.activeSelf);
    }
}
