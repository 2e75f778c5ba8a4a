namespace Trayek.Engine.Animation;

/// <summary>A named state: its length, whether it loops, and the joint motions it plays.</summary>
public sealed class AnimatorState
{
    /// <summary>The state's name.</summary>
    public string name = "";
    /// <summary>Length of one play-through in seconds.</summary>
    public float length = 1f;
    /// <summary>Loops; otherwise holds its last pose.</summary>
    public bool loop = true;
    /// <summary>The joint motions.</summary>
    public JointMotion[] motions = Array.Empty<JointMotion>();
}
