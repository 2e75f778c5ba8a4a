namespace Trayek.Game.Common;

/// <summary>The scene names the game loads.</summary>
public static class SceneNames
{
    public const string Menu = "Menu";
    public const string Play = "Play";
    public const string Race = "Race";
    public const string Extreme = "Extreme";

    /// <summary>True for the menu scene, also when it was loaded as "menu".</summary>
    public static bool IsMenu(string? sceneName) => string.Equals(sceneName, Menu, StringComparison.OrdinalIgnoreCase);

    /// <summary>True when the active scene is the menu.</summary>
    public static bool ActiveIsMenu => IsMenu(SceneManager.GetActiveScene()?.name);
}
