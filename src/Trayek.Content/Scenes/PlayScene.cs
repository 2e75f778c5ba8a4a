using Trayek.Content.Driving;
using Trayek.Content.World;

namespace Trayek.Content.Scenes;

/// <summary>The free-driving and online scene: the generated town plus the driving rig.</summary>
public static class PlayScene
{
    /// <summary>Registers the scene.</summary>
    public static void Register() => SceneManager.Register("Play", Build);

    static void Build(Scene scene)
    {
        var world = PlayWorld.Build(scene);
        DrivingRig.Build(scene, world);
    }
}
