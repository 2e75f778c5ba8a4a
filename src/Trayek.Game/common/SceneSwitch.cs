namespace Trayek.Game.Common;

/// <summary>
/// The one place the pause panels switch scenes from. Loads the scene directly until the loading service
/// with its panel and fades is in the game.
/// </summary>
public static class SceneSwitch
{
    /// <summary>Back to the menu scene.</summary>
    public static void LoadMenu() => SceneManager.LoadSceneAsync(SceneNames.Menu);
}
