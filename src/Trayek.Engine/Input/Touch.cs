using System.Numerics;

namespace Trayek.Engine.Input;

/// <summary>One finger (or the mouse) on the screen this frame; positions from the bottom-left corner, y up.</summary>
public readonly struct Touch
{
    /// <summary>Creates a touch record.</summary>
    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
    {
        this.fingerId = fingerId; this.position = position; this.deltaPosition = deltaPosition; this.phase = phase;
    }

    /// <summary>Stable id of the finger while it stays down.</summary>
    public int fingerId { get; }
    /// <summary>Position in screen pixels.</summary>
    public Vector2 position { get; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 deltaPosition { get; }
    /// <summary>The touch's stage this frame.</summary>
    public TouchPhase phase { get; }
}
