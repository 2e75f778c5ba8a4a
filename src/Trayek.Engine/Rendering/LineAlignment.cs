namespace Trayek.Engine.Rendering;

/// <summary>Which way a line's ribbon faces.</summary>
public enum LineAlignment
{
    /// <summary>Towards the camera.</summary>
    View = 0,
    /// <summary>Along the object's z axis (flat lines on the ground face up when the object is rotated to look down).</summary>
    TransformZ = 1,
}
