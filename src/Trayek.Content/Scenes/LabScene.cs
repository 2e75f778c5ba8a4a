namespace Trayek.Content.Scenes;

/// <summary>A debug scene that shows the renderer, audio and UI features side by side.</summary>
public static class LabScene
{
    /// <summary>Registers the scene.</summary>
    public static void Register() => SceneManager.Register("Lab", Build);

    static void Build(Scene scene)
    {
        new GameObject("Main Camera") { tag = "MainCamera" };
        LabUI.Build();
    }
}
