using Trayek.Game.Common;

namespace Trayek.Game.Shell.Settings;

/// <summary>The settings reset button.</summary>
public class GameMenuController : Behaviour
{
    /// <summary>Deletes "Qualitylevel", "antiAliasSlider", "RenderScale", "AntiAliaslevel", "muted" and "mainVolume".</summary>
    public void DeleteSavedSettings() => SavedPrefsWipes.DeleteSavedSettings();
}
