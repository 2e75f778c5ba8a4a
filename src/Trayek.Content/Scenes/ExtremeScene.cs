using Trayek.Content.Driving;
using Trayek.Content.World;

namespace Trayek.Content.Scenes;

/// <summary>The extreme course: hills and ramps down to the sea, plus the driving rig.</summary>
public static class ExtremeScene
{
    /// <summary>Registers the scene.</summary>
    public static void Register() => SceneManager.Register("Extreme", Build);

    static void Build(Scene scene)
    {
        var world = ExtremeWorld.Build(scene);
        var rig = DrivingRig.Build(scene, world);
        ExtremeRig.Build(world, rig);
    }
}
