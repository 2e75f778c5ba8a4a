namespace Trayek.Engine.Core;

/// <summary>
/// Orders a behaviour's callbacks against others: lower runs first. Without it the order is 0,
/// and ties run in creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute : Attribute
{
    /// <summary>The order value.</summary>
    public int Order { get; }
    /// <summary>Creates the attribute.</summary>
    public ExecutionOrderAttribute(int order) => Order = order;
}
