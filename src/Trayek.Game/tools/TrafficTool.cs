namespace Trayek.Game.Tools;

/// <summary>Holds the lane count chosen in the lane editor; no behaviour.</summary>
[NotInScene("authoring tool: lane-editor state, no behaviour")]
public sealed class TrafficTool : Component
{
    /// <summary>Lane count of the editor's drawing state.</summary>
    public int trafficCount;
}
