namespace Trayek.Engine.Animation;

/// <summary>One test of a parameter that a transition needs.</summary>
public sealed class AnimatorCondition
{
    /// <summary>The parameter name.</summary>
    public string parameter = "";
    /// <summary>The test.</summary>
    public AnimatorConditionMode mode;
    /// <summary>Threshold of the float tests.</summary>
    public float threshold;
}
