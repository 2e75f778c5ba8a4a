using Trayek.Engine.Physics;

namespace Trayek.Game.World.Signals;

/// <summary>One signal head of a <see cref="TrafficLightController"/>: its three lamps and the blocker across its lane.</summary>
[Serializable]
public class TrafficLightGroup
{
    /// <summary>Label of the head.</summary>
    public string name = "Traffic Light";
    /// <summary>The red lamp object.</summary>
    public GameObject? red;
    /// <summary>The yellow lamp object.</summary>
    public GameObject? yellow;
    /// <summary>The green lamp object.</summary>
    public GameObject? green;
    /// <summary>Collider across the lane, tagged "TrafficLight"; traffic stops for it while it is enabled.</summary>
    public Collider? trafficBlocker;
}
