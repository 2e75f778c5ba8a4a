namespace Trayek.Game.World.Traffic;

/// <summary>
/// One traffic lane: its waypoints in driving order and the lanes a car may continue on.
/// The lane tool writes it; the traffic system reads it at play time.
/// </summary>
public class TrafficPath : Behaviour
{
    /// <summary>The side of the road the lane was laid out for.</summary>
    public enum TrafficDirection
    {
        /// <summary>Left-hand traffic.</summary>
        LeftHand = 0,
        /// <summary>Right-hand traffic.</summary>
        RightHand = 1,
    }

    /// <summary>Side written by the lane tool; not read during play.</summary>
    public TrafficDirection trafficDirection = TrafficDirection.LeftHand;
    /// <summary>The lane's points in driving order.</summary>
    public List<Transform> waypoints = new();
    /// <summary>Link the lanes of the same name whose start lies near this lane's end when the lane starts.</summary>
    public bool autoNextPath;
    /// <summary>Lanes a car may continue on after the last waypoint.</summary>
    public List<TrafficPath> nextPaths = new();
    /// <summary>Keep cars from being placed at the first and last waypoints.</summary>
    public bool skipEndpoints = true;
    /// <summary>Waypoints at the start that are not used for placing cars.</summary>
    public int skipStartNodes = 1;
    /// <summary>Waypoints at the end that are not used for placing cars.</summary>
    public int skipEndNodes = 1;
    /// <summary>A placed car faces along the lane rather than along the waypoint's rotation.</summary>
    public bool alignToPathDirection = true;
    /// <summary>Editing state of the lane tool; not read during play.</summary>
    public bool editMode;
}
