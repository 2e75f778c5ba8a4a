namespace Trayek.Game.Shell.Loading;

/// <summary>
/// The scene switch every screen calls. It forwards to <see cref="LoadingManager.Instance"/>; when a driving
/// scene was started directly and no loading service exists, the scene is loaded without panel or fades.
/// </summary>
public static class SceneLoading
{
    /// <summary>Loads a scene behind the loading panel.</summary>
    public static void Load(string sceneName)
    {
        var m = LoadingManager.Instance;
        if (m.IsAlive()) m.LoadYourScene(sceneName);
        else Fallback(sceneName);
    }

    /// <summary>Returns to the menu behind a black fade and an interstitial advert.</summary>
    public static void LoadMenu()
    {
        var m = LoadingManager.Instance;
        if (m.IsAlive()) m.LoadMenu();
        else Fallback(LoadingManager.MenuSceneName);
    }

    /// <summary>Reloads the active scene (with an interstitial on every third restart).</summary>
    public static void Restart()
    {
        var m = LoadingManager.Instance;
        if (m.IsAlive()) m.RestartScene();
        else Fallback(SceneManager.GetActiveScene().name);
    }

    static void Fallback(string sceneName)
    {
        Debug.LogWarning($"[SceneLoading] No loading service; loading '{sceneName}' directly.");
        SceneManager.LoadSceneAsync(sceneName);
    }
}
