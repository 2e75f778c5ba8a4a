namespace Trayek.Game.Tools;

/// <summary>Marks a waypoint of a traffic lane.</summary>
public sealed class TrafficNode : Component
{
}
