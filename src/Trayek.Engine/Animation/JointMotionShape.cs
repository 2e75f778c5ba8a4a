namespace Trayek.Engine.Animation;

/// <summary>How a joint motion moves over a state's normalised time.</summary>
public enum JointMotionShape
{
    /// <summary>A sine of the given cycles per state length, looping.</summary>
    Sine,
    /// <summary>One half sine: 0 at the start and end of the state, full at its middle.</summary>
    Pulse,
}
