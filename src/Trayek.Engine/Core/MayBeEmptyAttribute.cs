namespace Trayek.Engine.Core;

/// <summary>
/// Marks a public scene reference of a component that may stay unset, with the reason ("found at start",
/// "online only", "set by the spawner"). Every other public scene reference is expected to be wired by
/// the scene that holds the component. Metadata only: nothing reads it while the game runs.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class MayBeEmptyAttribute : Attribute
{
    /// <summary>Why the reference may stay unset.</summary>
    public string Reason { get; }
    /// <summary>Creates the attribute.</summary>
    public MayBeEmptyAttribute(string reason) => Reason = reason;
}
