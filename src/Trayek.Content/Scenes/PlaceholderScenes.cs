namespace Trayek.Content.Scenes;

/// <summary>Simple scenes with a camera, a sun and a ground, used until the real builders replace them.</summary>
public static class PlaceholderScenes
{
    /// <summary>Registers "Menu", "Play", "Race" and "Extreme" when nothing else has.</summary>
    public static void Register()
    {
        if (!SceneManager.IsRegistered("Menu")) SceneManager.Register("Menu", BuildMenu);
        foreach (var name in new[] { "Play", "Race", "Extreme" })
            if (!SceneManager.IsRegistered(name)) SceneManager.Register(name, Build);
    }

    static void BuildMenu(Scene scene)
    {
        Build(scene);
        Shell.ShellServices.Build();
    }

    static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 6f, -14f);
        cam.transform.rotation = Quaternion.Euler(18f, 0f, 0f);
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        var ground = new GameObject("Ground");
        ground.transform.localScale = new Vector3(200f, 1f, 200f);
    }
}
