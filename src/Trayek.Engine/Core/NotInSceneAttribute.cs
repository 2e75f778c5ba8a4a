namespace Trayek.Engine.Core;

/// <summary>
/// Marks a component type that no scene places, with the reason ("an authoring tool that removes
/// itself", "added at run time by ..."). Metadata only: nothing reads it while the game runs.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class NotInSceneAttribute : Attribute
{
    /// <summary>Why no scene holds the type.</summary>
    public string Reason { get; }
    /// <summary>Creates the attribute.</summary>
    public NotInSceneAttribute(string reason) => Reason = reason;
}
