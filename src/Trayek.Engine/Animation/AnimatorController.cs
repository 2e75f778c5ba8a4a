namespace Trayek.Engine.Animation;

/// <summary>The shared description an animator plays: states, transitions and parameter defaults.</summary>
public sealed class AnimatorController
{
    /// <summary>A name for debugging.</summary>
    public string name = "Controller";
    /// <summary>The states; the first is the default.</summary>
    public List<AnimatorState> states = new();
    /// <summary>Transitions, tested in order.</summary>
    public List<AnimatorTransition> transitions = new();
    /// <summary>Bool parameters and their defaults.</summary>
    public Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    /// <summary>Float parameters and their defaults.</summary>
    public Dictionary<string, float> floats = new(StringComparer.Ordinal);

    /// <summary>The state of a name, or null.</summary>
    public AnimatorState? Find(string stateName)
    {
        foreach (var s in states) if (s.name == stateName) return s;
        return null;
    }
}
