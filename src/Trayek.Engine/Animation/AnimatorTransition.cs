namespace Trayek.Engine.Animation;

/// <summary>A change of state taken when all its conditions hold (and, with exit time, once the state has played through).</summary>
public sealed class AnimatorTransition
{
    /// <summary>The state it leaves; empty for any state other than <see cref="to"/>.</summary>
    public string from = "";
    /// <summary>The state it enters.</summary>
    public string to = "";
    /// <summary>All must hold.</summary>
    public AnimatorCondition[] conditions = Array.Empty<AnimatorCondition>();
    /// <summary>Taken only after the state's normalised time reached 1.</summary>
    public bool hasExitTime;
    /// <summary>Blend time into the new state, seconds.</summary>
    public float duration = 0.15f;
}
