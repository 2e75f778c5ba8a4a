namespace Trayek.Content.Scenes;

/// <summary>A debug scene that shows every template on a row of turntables.</summary>
public static class GalleryScene
{
    /// <summary>Registers the scene.</summary>
    public static void Register() => SceneManager.Register("Gallery", Build);

    static void Build(Scene scene)
    {
        new GameObject("Main Camera") { tag = "MainCamera" };
    }
}
