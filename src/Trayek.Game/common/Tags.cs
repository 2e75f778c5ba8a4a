/*
 * Names scene object tags as compile-time constants, so a changed value reaches other assemblies
 * only once they are rebuilt.
 */
namespace Trayek.Game.Common;

/// <summary>The object tags of the scene contract.</summary>
public static class Tags
{
    /// <summary>
    /// GameManager looks this tag up as it wakes and spawns the saved vehicle only when no object
    /// carries it.
    /// </summary>
    public const string Player = "Player";
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
    public const string BikeTrigger = "BikeTrigger";
    public const string GameController = "GameController";
    public const string Car = "Car";
    public const string TrafficLight = "TrafficLight";
    public const string Crosswalk = "Crosswalk";
    public const string Teleport = "Teleport";
    public const string Crane = "Crane";
    public const string Mud = "Mud";
    public const string Cinematic = "Cinematic";
    public const string Finish = "Finish";
    public const string Pickup = "Pickup";
    public const string Penumpang = "Penumpang";
    public const string POM = "POM";
    public const string Laut = "Laut";
}
