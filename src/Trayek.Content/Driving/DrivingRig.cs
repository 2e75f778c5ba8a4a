using Trayek.Content.World;

namespace Trayek.Content.Driving;

/// <summary>Adds the driving scene's managers, camera rig and controls on top of a generated world.</summary>
public static class DrivingRig
{
    /// <summary>Builds the rig into the scene being built.</summary>
    public static void Build(Scene scene, WorldInfo world)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 6f, -14f);
        cam.transform.rotation = Quaternion.Euler(18f, 0f, 0f);
    }
}
